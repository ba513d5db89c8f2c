using Ludo.Engine;

namespace Ludo.Game.Device;

/// <summary>
/// Whether the device can reach the online services, and where they are. The services count as reachable
/// when the server (for a cluster: one of its nodes, asked in order) answers its health request; an answer is
/// kept a few seconds, and asking after that starts a new check. <see cref="Reachable"/> fixes the answer (tests).
/// </summary>
public sealed class NetworkReachability
{
    public const string HealthPath = "/health";
    public static readonly TimeSpan AnswerKept = TimeSpan.FromSeconds(5);

    private Task<bool>? _check;
    private DateTime _checkStarted;
    private volatile bool _lastAnswer;
    private volatile bool _answered;

    /// <summary>Base address of our server, or the addresses of a cluster's nodes separated by commas (see
    /// <see cref="ServerAddress"/>).</summary>
    public string ServerUrl { get; set; } = ServerAddress.FromEnvironment();

    /// <summary>The address the web requests go to: the first of <see cref="ServerUrl"/>.</summary>
    public string WebUrl => ServerAddress.Split(ServerUrl).FirstOrDefault() ?? "";

    /// <summary>Addresses of the room hub, one per node, in order.</summary>
    public IReadOnlyList<string> RoomServiceUrls => ServerAddress.Split(ServerUrl).Select(ServerAddress.RoomsUrl).ToArray();

    /// <summary>A fixed answer; null asks the server.</summary>
    public bool? Reachable { get; set; }

    /// <summary>The latest answer (false before the first); a stale one starts a new check.</summary>
    public bool IsReachable
    {
        get
        {
            if (Reachable is { } fixedAnswer) return fixedAnswer;
            Check();
            return _lastAnswer;
        }
    }

    /// <summary>A check has answered (or the answer is fixed); until then <see cref="IsReachable"/> is false for want of one.</summary>
    public bool HasAnswered => Reachable != null || _answered;

    /// <summary>The answer of a check younger than <see cref="AnswerKept"/>, or of a new one.</summary>
    public Task<bool> Check()
    {
        if (Reachable is { } fixedAnswer) return Task.FromResult(fixedAnswer);
        var servers = ServerAddress.Split(ServerUrl);
        if (servers.Length == 0)
        {
            _answered = true;
            return Task.FromResult(false);
        }
        var now = DateTime.UtcNow;
        if (_check == null || (_check.IsCompleted && now - _checkStarted > AnswerKept))
        {
            _checkStarted = now;
            _check = Ask(servers);
        }
        return _check;
    }

    private async Task<bool> Ask(string[] servers)
    {
        var answer = false;
        try
        {
            foreach (var server in servers)
                if (answer = await WebRequests.Answers(server + HealthPath).ConfigureAwait(false)) break;
            _lastAnswer = answer;
            return answer;
        }
        finally
        {
            _answered = true;
        }
    }
}
