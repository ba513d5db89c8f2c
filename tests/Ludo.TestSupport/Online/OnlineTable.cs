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
/// only to the next moment a phone has something to do; then every phone runs a frame to that moment, each on
/// its own thread, so a whole online match takes seconds.
/// </summary>
public sealed class OnlineTable : IAsyncDisposable
{
    private const double Epsilon = RoutineScheduler.TimeEpsilon;
    private static readonly TimeSpan QuietDeadline = TimeSpan.FromSeconds(60);

    private readonly RoomServer _server;
    private readonly RoomClientOptions _clientOptions;
    private readonly List<Phone> _phones = [];
    private readonly int _errorsAtStart = Log.ErrorCount;
    private double _now;

    private readonly ConcurrentQueue<string> _log = new();

    private OnlineTable(RoomServer server)
    {
        _server = server;
        // Every phone's log, marked with its thread, for the message of a failing test.
        Log.KeptOn = true;
        Log.Sink = line => _log.Enqueue($"{Thread.CurrentThread.Name}: {line}");
        _clientOptions = new RoomClientOptions { Activity = Activity };
    }

    public const float FrameTime = 1f / 60f;

    /// <summary>Counts of every phone's room clients.</summary>
    public NetworkActivity Activity { get; } = new();

    public string ServerUrl => _server.Url;
    public IReadOnlyList<Phone> Phones => _phones;

    /// <summary>The table's time: game seconds since the start, also every phone's wall clock.</summary>
    public double Now => Volatile.Read(ref _now);

    /// <summary>Runs on each phone after every build of its scene (the first and every reload).</summary>
    public Action<Phone, Engine.Scene>? OnBuild { get; set; }

    /// <summary>The last log lines of every phone, oldest first.</summary>
    public string LastLogLines(int count = 60) => string.Join("\n", _log.Skip(Math.Max(0, _log.Count - count)));

    /// <summary>Log lines containing the text.</summary>
    public IEnumerable<string> LogLinesWith(string text) => _log.Where(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Errors the game logged since the table was made.</summary>
    public int ErrorsLogged => Log.ErrorCount - _errorsAtStart;

    public static async Task<OnlineTable> StartAsync()
    {
        ScreenManager.ShowedRateUsAlready = true;
        var server = await RoomServer.StartAsync(new RoomServerOptions
        {
            Port = 0,
            // Simulated minutes pass in real milliseconds: the flood limits must not see a burst.
            ConnectionCallsPerSecond = 1_000_000,
            ConnectionBurst = 1_000_000,
            RoomCallsPerSecond = 1_000_000,
            RoomBurst = 1_000_000,
            ExposeStats = false,
        }, logging => logging.SetMinimumLevel(LogLevel.Warning));
        return new OnlineTable(server);
    }

    /// <summary>Adds a phone with a guest profile of that name; the computer plays its colour when <paramref name="autoplay"/>.</summary>
    public Phone AddPhone(string name, bool autoplay = true)
    {
        var phone = new Phone(this, _phones.Count, name, seed: 1000 + 17 * _phones.Count, autoplay);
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
            WaitQuiet();
            if (condition()) return true;
            var targets = _phones.Select(Target).ToArray();
            var next = targets.Min();
            if (next > limit + Epsilon)
            {
                Volatile.Write(ref _now, limit);
                return condition();
            }
            Volatile.Write(ref _now, next);
            // Every phone keeps up with the table's clock, as phones running at a steady frame rate would: a
            // call arriving after a long quiet spell then meets timers that have already counted down.
            var frames = new List<Task>();
            foreach (var phone in _phones)
            {
                if (phone.Paused) continue;
                var dt = next - (phone.Scene.Clock.Time + phone.Offset);
                frames.Add(phone.Run(() => phone.Scene.RunFrame(Math.Max(0, dt))));
            }
            Task.WaitAll(frames.ToArray());
        }
        return true;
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
        var wake = scene.NextWakeTime() + phone.Offset;
        return wake - Now > Epsilon ? wake : Now + FrameTime;
    }

    /// <summary>Waits (in real time) until nothing is in flight between the phones and the service.</summary>
    public void WaitQuiet()
    {
        if (!SpinWait.SpinUntil(IsQuiet, QuietDeadline))
        {
            var s = _server.Activity;
            throw new TimeoutException(
                $"The network did not settle: clients busy {Activity.Busy}, requests {Activity.Requests} sent / {s.Requests} handled, " +
                $"messages {s.MessagesToOpen} sent / {Activity.ReceivedOnOpen} received, connections {Activity.Opened}/{s.Connects} opened, " +
                $"{Activity.Closed}/{s.Disconnects} closed.");
        }
    }

    private bool IsQuiet()
    {
        var s = _server.Activity;
        return Activity.Busy == 0 && Activity.Requests == s.Requests && s.MessagesToOpen == Activity.ReceivedOnOpen &&
               Activity.Opened == s.Connects && Activity.Closed == s.Disconnects &&
               // A second look: nothing moved while the counts were read.
               _server.Activity == s;
    }

    /// <summary>The first end of turn at which two phones (of <paramref name="among"/>, else all) saw different
    /// boards, or null when they agree.</summary>
    public string? FirstDisagreement(IReadOnlyList<Phone>? among = null)
    {
        var phones = among ?? _phones;
        var states = phones.Select(p => p.TurnStates).ToArray();
        var turns = states.Min(s => s.Count);
        for (var t = 0; t < turns; t++)
            for (var p = 1; p < states.Length; p++)
                if (states[p][t] != states[0][t])
                    return $"turn {t + 1}: {phones[0].Name} has '{states[0][t]}', {phones[p].Name} has '{states[p][t]}'";
        return null;
    }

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
        await _server.DisposeAsync();
    }
}
