using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Scene;
using Ludo.TestSupport;
using Ludo.TestSupport.Online;

// Four-phone online Vs4 matches over the room service on loopback against Vs4 matches of one phone against
// the computer, both on event-jumping hosts; and the real time from a throw's send to its queue entry on
// the other phones.
//   dotnet run -c Release --project tools/Ludo.OnlineBench -- --matches 10
//   dotnet run -c Release --project tools/Ludo.OnlineBench -- --floor 3000
// The latter times single calls instead: over a bare hub, and through the room service to the receivers' queues.
var matches = 10;
var floorCalls = 0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--matches" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0) matches = n;
    else if (args[i] == "--floor" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var c) && c > 0) floorCalls = c;
    else
    {
        Console.Error.WriteLine("Usage: Ludo.OnlineBench [--matches N] [--floor CALLS]");
        return 2;
    }
}
if (floorCalls > 0)
{
    await using var floorService = await OnlineTable.StartServiceAsync();
    await Floor.RunAsync(floorService, floorCalls);
    return 0;
}

var computer = Measure(matches, seed =>
{
    var game = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions { Autoplay = true, QuickMatch = true, Versus = "Vs4" }), seed: seed);
    var gm = game.Scene.FindAll<GameManager>().Single();
    if (!game.RunUntil(() => gm.GameOver, 4 * 3600)) throw new InvalidOperationException("a computer match did not end");
    OnlineParts.ComputerFrames += game.Frames;
    return Task.CompletedTask;
});

// One room service for every online match, as phones meet on a server that is already up. Waited for here, not
// awaited: the table then runs on this thread, as the computer matches did, and holds no pool thread.
var serviceStarting = Stopwatch.GetTimestamp();
await using var service = OnlineTable.StartServiceAsync().GetAwaiter().GetResult();
var serviceStartMs = Stopwatch.GetElapsedTime(serviceStarting).TotalMilliseconds;
var computerFrames = OnlineParts.ComputerFrames / matches;
var online = Measure(matches, seed => PlayOnline(service, seed, keepLog: false));
// Taken now: the match with the log on below adds to the same counts.
var breakdown = string.Create(CultureInfo.InvariantCulture, $"  the room service started once in {serviceStartMs:F0} ms; of an online match: {OnlineParts.StartMs / matches:F0} ms starting the phones and meeting in a room, " +
                  $"{OnlineParts.Playing(matches)}, " +
                  $"{OnlineParts.StopMs / matches:F0} ms stopping\n");
if (OnlineParts.PhonesCpuMs is { } phonesCpu && OnlineParts.TableCpuMs is { } tableCpu)
    breakdown += string.Create(CultureInfo.InvariantCulture, $"  CPU of an online match: {phonesCpu / matches:F0} ms on the four phones' threads, {tableCpu / matches:F0} ms on the table's, " +
                      $"{online.Cpu * 1000 - (phonesCpu + tableCpu) / matches:F0} ms on the thread pool (the room service with the phones' network clients)\n");

// The same matches with the clocks going on while messages travel (no longer repeatable, the same rules).
var runningOn = Measure(matches, seed => PlayOnline(service, seed, keepLog: false, clocksRunOn: true));
var runningOnPlaying = OnlineParts.Playing(matches);

// One more match with the log on: throws are timed from the sender's log line to each receiver's queue line.
var sends = new ConcurrentQueue<(long At, string Phone)>();
var queued = new ConcurrentQueue<(long At, string Phone)>();
PlayOnline(service, 1, keepLog: true, line =>
{
    if (line.Contains("Sent OnRollDice", StringComparison.Ordinal)) sends.Enqueue((Stopwatch.GetTimestamp(), Thread.CurrentThread.Name!));
    else if (line.Contains("Queued 'OnRollDice", StringComparison.Ordinal)) queued.Enqueue((Stopwatch.GetTimestamp(), Thread.CurrentThread.Name!));
}).GetAwaiter().GetResult();

Report("against the computer, 1 phone", computer);
Console.WriteLine($"  {computerFrames} frames a match");
Report("online, 4 phones + room service", online);
Console.WriteLine($"online / computer time per match: {online.Wall / computer.Wall:F2}");
Console.Write(breakdown);
Console.WriteLine($"  window of the online matches for cpu-split.py: {online.Window}");
Report("online, clocks going on while messages travel", runningOn);
Console.WriteLine($"online (clocks going on) / computer time per match: {runningOn.Wall / computer.Wall:F2}; {runningOnPlaying}");

// The turns that pass to another phone: each needs a message to arrive before that phone can throw.
var senders = sends.Select(s => s.Phone).ToArray();
Console.WriteLine($"throws in the logged match: {senders.Length}, of them after a throw of another phone: {senders.Zip(senders.Skip(1)).Count(p => p.First != p.Second)}");
// Each receiver's k-th queued throw is the k-th throw sent by another phone.
var latencies = new List<double>();
var sent = sends.ToArray();
foreach (var group in queued.GroupBy(q => q.Phone))
{
    var theirs = sent.Where(s => s.Phone != group.Key).ToArray();
    var mine = group.ToArray();
    for (var k = 0; k < Math.Min(theirs.Length, mine.Length); k++)
        latencies.Add((mine[k].At - theirs[k].At) * 1000.0 / Stopwatch.Frequency);
}
latencies.Sort();
if (latencies.Count > 0)
    Console.WriteLine($"throw to queue entry on the other phones: {latencies.Count} entries, p50 {Pct(0.5):F2} ms, p99 {Pct(0.99):F2} ms, max {latencies[^1]:F2} ms");
return 0;

double Pct(double p) => latencies[Math.Clamp((int)Math.Ceiling(p * latencies.Count) - 1, 0, latencies.Count - 1)];

static async Task PlayOnline(Ludo.Server.RoomServer service, int seed, bool keepLog, Action<string>? watch = null, bool clocksRunOn = false)
{
    var started = Stopwatch.GetTimestamp();
    var table = OnlineTable.On(service, keepLog);
    try
    {
        PlayOnlineMatch(table, seed, watch, started, clocksRunOn);
    }
    finally
    {
        var stopping = Stopwatch.GetTimestamp();
        await table.DisposeAsync();
        OnlineParts.StopMs += Stopwatch.GetElapsedTime(stopping).TotalMilliseconds;
    }
}

// No awaits: the table's steps all run on the thread that calls this, so its CPU time is this thread's.
static void PlayOnlineMatch(OnlineTable table, int seed, Action<string>? watch, long started, bool clocksRunOn)
{
    var tableCpu = ThreadCpu.Now();
    if (watch != null)
    {
        var sink = Log.Sink;
        Log.Sink = line =>
        {
            sink(line);
            watch(line);
        };
    }
    var phones = Enumerable.Range(0, 4).Select(i => table.AddPhone("P" + i, seed: seed * 100 + i)).ToList();
    table.RunFor(1);
    foreach (var phone in phones)
    {
        phone.Do(() =>
        {
            phone.Manager.Mode = GameRules.Modes.OnlineMultiplayer;
            phone.Manager.Versus = GameRules.Versus.Vs4;
            phone.Manager.FindMatch();
        });
        table.RunUntilOrFail(() => phone.Read(() => phone.Online.InRoom), 30, "in a room");
    }
    // Only the match itself: connecting and meeting in a room take real time that no clock should run through.
    table.ClocksRunOn = clocksRunOn;
    var playing = Stopwatch.GetTimestamp();
    var waited = table.QuietWait;
    var waits = table.NetworkWaits;
    OnlineParts.StartMs += Stopwatch.GetElapsedTime(started, playing).TotalMilliseconds;
    table.RunUntilOrFail(() => phones.All(p => p.Read(() => p.Manager.GameOver)) || table.FirstDisagreement() != null, 4 * 3600, "the match ends");
    OnlineParts.PlayMs += Stopwatch.GetElapsedTime(playing).TotalMilliseconds;
    OnlineParts.NetworkMs += (table.QuietWait - waited).TotalMilliseconds;
    OnlineParts.NetworkWaits += table.NetworkWaits - waits;
    OnlineParts.AddCpu(tableCpu, ThreadCpu.Now(), phones.Select(p =>
    {
        TimeSpan? used = null;
        p.Do(() => used = ThreadCpu.Now());
        return used;
    }).ToList());
    if (table.FirstDisagreement() is { } d) throw new InvalidOperationException(d);
    Console.WriteLine($"  online match: {table.Now:F0} s of game time, {table.Steps} steps, frames per phone {string.Join(", ", phones.Select(p => p.Scene.Clock.FrameCount))}, " +
                      $"{table.QuietWait.TotalMilliseconds:F0} ms waiting for the network");
}

static (double Wall, double Cpu, int Count, string Window) Measure(int count, Func<int, Task> match)
{
    Log.Enabled = Log.KeptOn = false;
    match(1).GetAwaiter().GetResult(); // warm-up, not counted
    OnlineParts.Clear();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var from = Stopwatch.GetTimestamp();
    for (var i = 0; i < count; i++) match(100 + i).GetAwaiter().GetResult();
    var to = Stopwatch.GetTimestamp();
    var wall = Stopwatch.GetElapsedTime(from, to).TotalSeconds / count;
    var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / count;
    // The stopwatch is the monotonic clock on Linux: the window of perf samples (perf record -k mono) these matches took.
    var window = string.Create(CultureInfo.InvariantCulture, $"--from {(double)from / Stopwatch.Frequency:F6} --to {(double)to / Stopwatch.Frequency:F6} --matches {count}");
    return (wall, used, count, window);
}

static void Report(string what, (double Wall, double Cpu, int Count, string Window) m) =>
    Console.WriteLine($"{what}: {m.Count} matches, {1 / m.Wall:F2} matches/s, {m.Wall * 1000:F0} ms and {m.Cpu * 1000:F0} ms CPU per match");

/// <summary>Where the online matches of a measurement spent their time, added up over the matches.</summary>
internal static class OnlineParts
{
    public static double StartMs, PlayMs, NetworkMs, StopMs;
    public static long NetworkWaits, ComputerFrames;
    public static double? PhonesCpuMs = 0, TableCpuMs = 0;

    public static string Playing(int matches) => string.Create(CultureInfo.InvariantCulture,
        $"{PlayMs / matches:F0} ms playing ({NetworkMs / matches:F0} ms of it waiting for the network, {NetworkWaits / matches} waits)");

    public static void Clear()
    {
        StartMs = PlayMs = NetworkMs = StopMs = 0;
        NetworkWaits = ComputerFrames = 0;
        PhonesCpuMs = TableCpuMs = 0;
    }

    /// <summary>A phone's thread lives for one match, so its whole CPU time is the match's; the table's is the difference.</summary>
    public static void AddCpu(TimeSpan? tableBefore, TimeSpan? tableAfter, List<TimeSpan?> phones)
    {
        TableCpuMs = tableBefore is { } b && tableAfter is { } a ? TableCpuMs + (a - b).TotalMilliseconds : null;
        PhonesCpuMs = phones.All(p => p != null) ? PhonesCpuMs + phones.Sum(p => p!.Value.TotalMilliseconds) : null;
    }
}
