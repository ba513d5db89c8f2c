using System.Collections.Concurrent;
using Ludo.Engine;
using Ludo.Game.Online;
using Ludo.Game.UI;
using Ludo.Server;
using Microsoft.Extensions.Logging;

namespace Ludo.TestSupport.Online;

/// <summary>
/// Several phones and the real room service on a free loopback port, on one simulated clock. Time only jumps
/// while the network is quiet (every request handled, every message handed to its phone's dispatcher), and
/// only to the next moment a phone has something to do; then the phones that are due run their frames, each
/// on its own thread, so a whole online match takes seconds.
/// </summary>
public sealed class OnlineTable : IAsyncDisposable
{
    private const double Epsilon = RoutineScheduler.TimeEpsilon;
    private static readonly TimeSpan QuietDeadline = TimeSpan.FromSeconds(60);

    // The room service's nodes (one unless the table runs a cluster); a stopped node leaves its last counts.
    private readonly RoomServer?[] _servers;
    private readonly string[] _urls;
    private (long Requests, long MessagesToOpen, long Connects, long Disconnects) _stoppedNodes;
    // A service the table did not start: it stays up, and what it did before the table counts for nothing.
    private readonly bool _ownsServers;
    private readonly (long Requests, long MessagesToOpen, long Connects, long Disconnects) _before;
    private readonly RoomClientOptions _clientOptions;
    private readonly List<Phone> _phones = [];
    private readonly int _errorsAtStart = Log.ErrorCount;
    private double _now;

    private readonly ConcurrentQueue<string> _log = new();

    private OnlineTable(RoomServer[] servers, bool keepLog, bool ownsServers = true)
    {
        _servers = servers;
        _ownsServers = ownsServers;
        if (!ownsServers) _before = ServiceActivity();
        _urls = servers.Select(s => s.Url).ToArray();
        // Every phone's log, marked with its thread, for the message of a failing test.
        Log.KeptOn = keepLog;
        if (keepLog) Log.Sink = line => _log.Enqueue($"{Thread.CurrentThread.Name}: {line}");
        _clientOptions = new RoomClientOptions { Activity = Activity };
    }

    public const float FrameTime = 1f / 60f;

    /// <summary>The phones' clocks go on, a frame at a time, while messages travel: a message then meets its
    /// receivers at whatever frame it arrives in, as on a real network, rather than at the moment it was sent. Only
    /// while no phone has anything to do within a frame does the table wait for the network. Matches then differ from
    /// run to run, so tests keep it off; a benchmark turns it on for a match under way to see what the waits cost.</summary>
    public bool ClocksRunOn { get; set; }

    /// <summary>Counts of every phone's room clients.</summary>
    public NetworkActivity Activity { get; } = new();

    public string ServerUrl => _urls[0];

    /// <summary>A phone's server setting for a cluster: every node's address, starting at <paramref name="node"/>.</summary>
    public string NodeAddressesFrom(int node) => string.Join(',', _urls.Select((_, i) => _urls[(node + i) % _urls.Length]));
    public IReadOnlyList<Phone> Phones => _phones;

    /// <summary>The table's time: game seconds since the start, also every phone's wall clock.</summary>
    public double Now => Volatile.Read(ref _now);

    /// <summary>Runs on each phone after every build of its scene (the first and every reload).</summary>
    public Action<Phone, Engine.Scene>? OnBuild { get; set; }

    /// <summary>The last log lines of every phone, oldest first.</summary>
    public string LastLogLines(int count = 60) => string.Join("\n", _log.Skip(Math.Max(0, _log.Count - count)));

    /// <summary>Log lines containing the text.</summary>
    public IEnumerable<string> LogLinesWith(string text) => _log.Where(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Errors the test provokes on purpose; any other logged error fails it when the table is disposed.</summary>
    public int ExpectedErrors { get; set; }

    /// <summary>Errors the game logged since the table was made.</summary>
    public int ErrorsLogged => Log.ErrorCount - _errorsAtStart;

    /// <param name="keepLog">Keep every phone's log (tests read it); off, the game writes none.</param>
    /// <param name="nodes">Nodes of the room service; more than one form a cluster in <paramref name="redis"/>.</param>
    /// <param name="redis">Redis ("host:port") the nodes meet in, under a cluster id of the table's own.</param>
    public static async Task<OnlineTable> StartAsync(bool keepLog = true, int nodes = 1, string? redis = null)
    {
        ScreenManager.ShowedRateUsAlready = true;
        if (nodes > 1 && redis is null) throw new ArgumentException("a cluster needs a Redis", nameof(redis));
        var cluster = "table-" + Guid.NewGuid().ToString("N")[..12];
        var servers = await Task.WhenAll(Enumerable.Range(0, nodes).Select(_ => StartNodeAsync(redis, cluster)));
        return new OnlineTable(servers, keepLog);
    }

    /// <summary>A room service set up as the table's own, for <see cref="On"/>; the caller stops it.</summary>
    public static Task<RoomServer> StartServiceAsync() => StartNodeAsync(null, "");

    /// <summary>A table on a running service (from <see cref="StartServiceAsync"/>) that outlives it, so a run of
    /// matches starts the service once, as phones meeting on a live server do. The service must be idle: every
    /// connection of an earlier table closed.</summary>
    public static OnlineTable On(RoomServer server, bool keepLog = true)
    {
        ScreenManager.ShowedRateUsAlready = true;
        var idle = System.Diagnostics.Stopwatch.StartNew();
        // The last table's phones have left, but the service may still be handling their disconnects.
        var spin = new SpinWait();
        while (server.Activity is var a && (a.Connects != a.Disconnects || a.MessagesToOpen != 0))
        {
            if (idle.Elapsed > QuietDeadline) throw new TimeoutException("the room service still has connections open");
            spin.SpinOnce();
        }
        return new OnlineTable([server], keepLog, ownsServers: false);
    }

    private static Task<RoomServer> StartNodeAsync(string? redis, string cluster) =>
        RoomServer.StartAsync(NodeOptions(redis, cluster), logging => logging.SetMinimumLevel(LogLevel.Warning));

    private static RoomServerOptions NodeOptions(string? redis, string cluster)
    {
        var options = new RoomServerOptions
        {
            Port = 0,
            // Simulated minutes pass in real milliseconds: the flood limits must not see a burst.
            ConnectionCallsPerSecond = 1_000_000,
            ConnectionBurst = 1_000_000,
            RoomCallsPerSecond = 1_000_000,
            RoomBurst = 1_000_000,
            ExposeStats = false,
        };
        if (redis is null) return options;
        options.Redis = redis;
        options.ClusterId = cluster;
        // A stopped node is noticed by the others within a few seconds.
        options.ProbeTimeout = TimeSpan.FromSeconds(1);
        options.MissedProbesLimit = 2;
        return options;
    }

    /// <summary>Stops a node of the cluster between steps (the network is quiet then, so nothing was in flight to
    /// it): every connection it held drops, and its phones find their way to the next node.</summary>
    public async Task StopNodeAsync(int node)
    {
        WaitQuiet();
        var server = _servers[node] ?? throw new InvalidOperationException($"node {node} is stopped already");
        var last = server.Activity;
        _servers[node] = null;
        await server.DisposeAsync();
        // What it handled stays handled; none of its connections is open any more.
        _stoppedNodes = (_stoppedNodes.Requests + last.Requests, 0, _stoppedNodes.Connects + last.Connects, _stoppedNodes.Disconnects + last.Connects);
    }

    // The counts of every node together.
    private (long Requests, long MessagesToOpen, long Connects, long Disconnects) ServiceActivity()
    {
        var total = _stoppedNodes;
        foreach (var server in _servers)
        {
            if (server is null) continue;
            var a = server.Activity;
            total = (total.Requests + a.Requests, total.MessagesToOpen + a.MessagesToOpen, total.Connects + a.Connects, total.Disconnects + a.Disconnects);
        }
        return (total.Requests - _before.Requests, total.MessagesToOpen - _before.MessagesToOpen, total.Connects - _before.Connects,
            total.Disconnects - _before.Disconnects);
    }

    /// <summary>Adds a phone with a guest profile of that name; the computer plays its colour when <paramref name="autoplay"/>.</summary>
    /// <param name="seed">Seed of the phone's random generators; by default one of its own per phone.</param>
    /// <param name="serverUrl">The phone's server setting (one address or several); by default the table's service.</param>
    public Phone AddPhone(string name, bool autoplay = true, int? seed = null, string? serverUrl = null)
    {
        var phone = new Phone(this, _phones.Count, name, seed ?? 1000 + 17 * _phones.Count, autoplay, serverUrl ?? ServerUrl);
        phone.Offset = Now;
        _phones.Add(phone);
        return phone;
    }

    internal void Configure(Phone phone, Engine.Scene scene)
    {
        var managers = scene.Find("Managers")!;
        var online = managers.GetComponent<OnlineManager>()!;
        online.ClientOptions = _clientOptions;
        online.Reachability.Reachable = true;
        managers.GetComponent<Game.Match.GameManager>()!.TurnEnded += phone.RecordTurn;
        OnBuild?.Invoke(phone, scene);
    }

    /// <summary>The app goes to the background: its frames stop, the others go on.</summary>
    public void Pause(Phone phone)
    {
        WaitQuiet();
        phone.Do(() => phone.Scene.SetPaused(true));
        phone.Paused = true;
    }

    /// <summary>The app comes back: its clock goes on from where it stopped; the time away is its wall clock's.</summary>
    public void Resume(Phone phone)
    {
        phone.Offset = Now - phone.Scene.Clock.Time;
        phone.Paused = false;
        phone.Do(() => phone.Scene.SetPaused(false));
    }

    /// <summary>Runs until the condition holds (true) or the time limit is reached (false).</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var limit = Now + maxSeconds;
        while (!condition())
        {
            if (!ClocksRunOn) WaitQuiet();
            if (condition()) return true;
            var targets = _phones.Select(Target).ToArray();
            var next = targets.Min();
            // A message still travelling may give a phone work at any moment: time does not jump past it.
            if (ClocksRunOn && next > Now + FrameTime + Epsilon && !IsQuiet())
            {
                WaitQuiet(untilWork: true);
                continue;
            }
            if (next > limit + Epsilon)
            {
                Volatile.Write(ref _now, limit);
                return condition();
            }
            Volatile.Write(ref _now, next);
            for (var i = 0; i < _phones.Count; i++)
            {
                var phone = _phones[i];
                if (targets[i] <= next + Epsilon) phone.Start(() => CatchUpAndRun(phone, next));
            }
            for (var i = 0; i < _phones.Count; i++)
                if (targets[i] <= next + Epsilon) _phones[i].Finish();
            Steps++;
        }
        return true;
    }

    /// <summary>Real time spent waiting for the network to settle.</summary>
    public TimeSpan QuietWait { get; private set; }

    /// <summary>Times the table found the network busy and waited for it.</summary>
    public long NetworkWaits { get; private set; }

    /// <summary>Steps taken so far (a step runs a frame on every phone that is due).</summary>
    public long Steps { get; private set; }

    // A phone that slept through the others' frames first lives through that time with what it received held
    // back, as a phone at a steady frame rate would have; then it takes the received work in a frame of its own.
    private void CatchUpAndRun(Phone phone, double until)
    {
        var scene = phone.Scene;
        var gap = until - (scene.Clock.Time + phone.Offset);
        if (gap > FrameTime + Epsilon && scene.Dispatcher.Pending > 0)
        {
            scene.Dispatcher.Held = true;
            try
            {
                scene.RunFrame(gap - FrameTime);
            }
            finally
            {
                scene.Dispatcher.Held = false;
            }
            gap = FrameTime;
        }
        scene.RunFrame(Math.Max(0, gap));
    }

    /// <summary>Runs until the condition holds and fails with a message when it does not.</summary>
    public void RunUntilOrFail(Func<bool> condition, double maxSeconds, string what)
    {
        if (!RunUntil(condition, maxSeconds))
            throw new TimeoutException($"Not true after {maxSeconds} s of game time: {what}.");
    }

    /// <summary>Runs for some seconds of the table's time.</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    // When a phone next needs a frame, on the table's clock; a paused phone needs none.
    private double Target(Phone phone)
    {
        if (phone.Paused) return double.PositiveInfinity;
        var scene = phone.Scene;
        var own = scene.Clock.Time + phone.Offset;
        var wake = scene.NextWakeTime() + phone.Offset;
        if (wake - own > Epsilon) return wake;
        // Work for the next frame: a phone that slept through the others' frames catches up to now first.
        return Now - own > Epsilon ? Now : own + FrameTime;
    }

    /// <summary>Waits (in real time) until nothing is in flight between the phones and the service, or with
    /// <paramref name="untilWork"/> until then or a phone has received something to do.</summary>
    public void WaitQuiet(bool untilWork = false)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Yielding, never sleeping: a message on loopback takes well under the millisecond a sleep would cost.
        var spin = new SpinWait();
        var quiet = IsQuiet();
        if (!quiet) NetworkWaits++;
        while (!quiet && System.Diagnostics.Stopwatch.GetElapsedTime(start) < QuietDeadline)
        {
            spin.SpinOnce(sleep1Threshold: -1);
            if (untilWork && _phones.Any(p => !p.Paused && p.Scene.Dispatcher.HasPending)) break;
            quiet = IsQuiet();
        }
        if (untilWork && !quiet && System.Diagnostics.Stopwatch.GetElapsedTime(start) < QuietDeadline) quiet = true;
        QuietWait += System.Diagnostics.Stopwatch.GetElapsedTime(start);
        if (!quiet)
        {
            var s = ServiceActivity();
            throw new TimeoutException(
                $"The network did not settle: clients busy {Activity.Busy}, requests {Activity.Requests} sent / {s.Requests} handled, " +
                $"messages {s.MessagesToOpen} sent / {Activity.ReceivedOnOpen} received, connections {Activity.Opened}/{s.Connects} opened, " +
                $"{Activity.Closed}/{s.Disconnects} closed.");
        }
    }

    private bool IsQuiet()
    {
        var s = ServiceActivity();
        return Activity.Busy == 0 && Activity.Requests == s.Requests && s.MessagesToOpen == Activity.ReceivedOnOpen &&
               Activity.Opened == s.Connects && Activity.Closed == s.Disconnects &&
               // A second look: nothing moved while the counts were read.
               ServiceActivity() == s;
    }

    /// <summary>The first end of turn at which two phones (of <paramref name="among"/>, else all) saw different
    /// boards, or null when they agree. Turns already found equal are not compared again.</summary>
    public string? FirstDisagreement(IReadOnlyList<Phone>? among = null)
    {
        var phones = among ?? _phones;
        // Asked after every step of a match: the whole table's key is made without building a string.
        var key = among is null ? "" : string.Join(",", phones.Select(p => p.Index));
        _agreedTurns.TryGetValue(key, out var from);
        var states = phones.Select(p => p.TurnStates).ToArray();
        var turns = states.Min(s => s.Count);
        for (var t = from; t < turns; t++)
            for (var p = 1; p < states.Length; p++)
                if (states[p][t] != states[0][t])
                    return $"turn {t + 1}: {phones[0].Name} has '{states[0][t]}', {phones[p].Name} has '{states[p][t]}'";
        _agreedTurns[key] = turns;
        return null;
    }

    private readonly Dictionary<string, int> _agreedTurns = [];

    public async ValueTask DisposeAsync()
    {
        foreach (var phone in _phones)
        {
            // Leave the service before the phone stops, so no connection outlives the test.
            try
            {
                var client = phone.Read(() => phone.Scene.FindAll<OnlineManager>().SingleOrDefault()?.Client);
                if (client != null) await client.DisconnectAsync();
            }
            catch (Exception ex)
            {
                Log.Warn($"Phone {phone.Name} did not disconnect cleanly: {ex.Message}");
            }
            phone.Dispose();
        }
        if (_ownsServers)
            foreach (var server in _servers)
                if (server is not null) await server.DisposeAsync();
        // The game's guards keep it running through an error; the test that met one still fails.
        if (ErrorsLogged != ExpectedErrors)
            throw new InvalidOperationException($"The game logged {ErrorsLogged} errors, {ExpectedErrors} expected:\n" +
                                                string.Join("\n", LogLinesWith("[error]")));
    }
}
