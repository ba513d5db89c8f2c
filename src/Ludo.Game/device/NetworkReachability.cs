using Ludo.Engine;

namespace Ludo.Game.Device;

/// <summary>
/// Whether the device can reach the online services, and where they are. The services count as reachable
/// when the server answers its health request; an answer is kept a few seconds, and asking after that
/// starts a new check. <see cref="Reachable"/> fixes the answer (tests).
/// </summary>
public sealed class NetworkReachability
{
    public const string HealthPath = "/health";
    public static readonly TimeSpan AnswerKept = TimeSpan.FromSeconds(5);

    private Task<bool>? _check;
    private DateTime _checkStarted;
    private volatile bool _lastAnswer;

    /// <summary>Base address of our server (see <see cref="ServerAddress"/>).</summary>
    public string ServerUrl { get; set; } = ServerAddress.FromEnvironment();

    /// <summary>Address of the room hub on that server.</summary>
    public string RoomServiceUrl => ServerAddress.RoomsUrl(ServerUrl);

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

    /// <summary>The answer of a check younger than <see cref="AnswerKept"/>, or of a new one.</summary>
    public Task<bool> Check()
    {
        if (Reachable is { } fixedAnswer) return Task.FromResult(fixedAnswer);
        if (ServerUrl.Length == 0) return Task.FromResult(false);
        var now = DateTime.UtcNow;
        if (_check == null || (_check.IsCompleted && now - _checkStarted > AnswerKept))
        {
            _checkStarted = now;
            _check = Ask(ServerUrl + HealthPath);
        }
        return _check;
    }

    private async Task<bool> Ask(string url)
    {
        var answer = await WebRequests.Answers(url).ConfigureAwait(false);
        _lastAnswer = answer;
        return answer;
    }
}
