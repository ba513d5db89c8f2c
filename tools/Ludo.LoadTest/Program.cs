/*
 * Runs a load test against room servers and prints one table of results. The options choose the
 * target: a server inside this process, a set of node processes started here, or servers already
 * running at given URLs. A rooms phase runs first and an echo phase may follow, each as a LoadRun
 * whose PhaseResult becomes a column in Print. One cancellation token bounds the startup of nodes
 * and both phases, and whatever was started is disposed on every way out. The exit code tells a
 * script the outcome: 0 clean, 1 measured with losses, 2 bad arguments, 3 not completed.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.LoadTest;
using Ludo.Server;

var options = LoadOptions.Parse(args, out var error);
if (options is null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

// Thousands of connections open at once; do not make the thread pool ramp up one thread at a time.
ThreadPool.GetMinThreads(out var workers, out var io);
// Math.Max only ever raises the minimums: with 8 processors both become at least 32, and a higher
// existing setting stays.
ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), Math.Max(io, Environment.ProcessorCount * 4));

// A hard stop so a stuck run ends by itself: starting nodes, both phases, connecting, seating and draining included.
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds((options.Seconds + options.Warmup) * 2 + 240 + (options.Nodes > 0 ? 120 : 0)));
Console.CancelKeyPress += (_, e) =>
{
    // Without this, Ctrl+C would end the process at once and skip the finally block that disposes
    // the server or nodes. Cancelling the token instead lets the run unwind.
    e.Cancel = true;
    stop.Cancel();
};

// The clients' own warnings (reconnects, refusals): the first few are shown, all are counted.
var clientWarnings = 0;
Log.Sink = line =>
{
    if (Interlocked.Increment(ref clientWarnings) <= 20) Console.Error.WriteLine(line);
};

// Declared outside the try so that the finally can reach them. At most one is set, as the branches
// below exclude each other, and both stay null when given URLs are used.
RoomServer? server = null;
NodeProcesses? nodes = null;
try
{
    IReadOnlyList<string> baseUrls = options.Urls.Select(u => u.TrimEnd('/')).ToArray();
    if (options.InProcess)
    {
        // Port 0 asks the system for a free port, so the address is known only after the start and
        // is read from server.Url.
        server = await RoomServer.StartAsync(new RoomServerOptions { Port = 0 });
        baseUrls = [server.Url];
        Console.WriteLine($"in-process server on {server.Url} (server CPU below includes the clients)");
    }
    else if (options.Nodes > 0)
    {
        Console.WriteLine($"starting {options.Nodes} server nodes" + (options.Redis.Length > 0 ? $" on Redis {options.Redis}" : "") +
            (options.CpusPerNode > 0 ? $", {options.CpusPerNode} cores each ({string.Join(", ", Enumerable.Range(0, options.Nodes).Select(options.NodeCpus))}), this tool on {options.OwnCpus}" : ""));
        try
        {
            // Inside the same try as the node start, so a listed exception from either ends with
            // code 3. If StartAsync throws, nodes stays null and the finally has nothing to
            // dispose.
            if (options.CpusPerNode > 0) CpuList.PinThisProcess(options.OwnCpus);
            nodes = await NodeProcesses.StartAsync(options, stop.Token);
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"the server nodes could not be started: {ex.Message}");
            return 3;
        }
        baseUrls = nodes.Urls;
        Console.WriteLine($"nodes up on {string.Join(", ", baseUrls)} (logs in {nodes.Folder} while the run lasts)");
    }

    // The rooms phase must stay first in the list: Print divides results[0] by results[1] under
    // the heading rooms/echo.
    var results = new List<PhaseResult> { await new LoadRun(options, baseUrls, rooms: true, nodes).RunAsync(stop.Token) };
    // The echo hub relays within one node only.
    if (options.Baseline && baseUrls.Count == 1) results.Add(await new LoadRun(options, baseUrls, rooms: false, nodes).RunAsync(stop.Token));
    else if (options.Baseline) Console.WriteLine("echo baseline skipped: it relays within one node only (run it against one node)");
    Print(options, baseUrls, results);
    if (nodes is not null && options.KillNodeAfter >= 0)
        Console.WriteLine($"last lines of the killed node:\n{nodes.LogTail(options.Nodes - 1, 5)}");
    Console.WriteLine($"client log lines: {clientWarnings}");
    // Every phase has to pass: all its clients still connected at the end, nothing lost or
    // repeated, and no dropped client still away. One lost delivery is enough for exit code 1.
    return results.All(r => r.ConnectionsHeld == r.Clients && r.Lost == 0 && r.Repeated == 0 && r.Outages.NotBack == 0) ? 0 : 1;
}
catch (OperationCanceledException)
{
    // Reached by Ctrl+C and by the time limit alike. For 30 s measured and 10 s warm-up on started
    // nodes, that limit is 40 * 2 + 240 + 120 = 440 s.
    Console.Error.WriteLine("load run stopped before it finished");
    return 3;
}
finally
{
    if (server is not null) await server.DisposeAsync();
    if (nodes is not null) await nodes.DisposeAsync();
}

static void Print(LoadOptions o, IReadOnlyList<string> urls, List<PhaseResult> results)
{
    // Keeps the decimal point the same on every machine, whatever its regional settings.
    var c = CultureInfo.InvariantCulture;
    Console.WriteLine();
    Console.WriteLine($"clients {o.Clients}, rooms {o.Rooms}, {o.Rate.ToString(c)} calls/s per client, {o.Seconds} s measured after {o.Warmup} s warm-up, " +
                      $"{urls.Count} node{(urls.Count == 1 ? "" : "s")}: {string.Join(", ", urls)}");
    Console.WriteLine(o.UsesGameClient
        ? "clients: the game's RoomClient on the room hub, a full SignalR client on the echo hub; latency to the stand-in main threads"
        : "clients: the tool's bare hub socket on both hubs (MessagePack over one WebSocket each); latency to where the message is read");
    // Widths must match those in Row: 28 for the label, 16 per phase, 12 for the ratio, which
    // exists only with two phases.
    var header = string.Concat(results.Select(r => $"{r.Name,16}")) + (results.Count == 2 ? $"{"rooms/echo",12}" : "");
    Console.WriteLine($"{"",-28}{header}");
    void Row(string label, Func<PhaseResult, double> value, string format, bool ratio = false)
    {
        var cells = string.Concat(results.Select(r => $"{value(r).ToString(format, c),16}"));
        // Rooms over echo, so 3.0 ms against 2.0 ms prints 1.50. These are doubles: a zero echo
        // value gives infinity or NaN, not an exception.
        var tail = ratio && results.Count == 2 ? $"{(value(results[0]) / value(results[1])).ToString("F2", c),12}" : "";
        Console.WriteLine($"{label,-28}{cells}{tail}");
    }
    Row("connected", r => r.Connected, "F0");
    Row("connections held at end", r => r.ConnectionsHeld, "F0");
    Row("clients cut", r => r.CutClients, "F0");
    Row("calls sent", r => r.CallsSent, "F0");
    Row("deliveries expected", r => r.Expected, "F0");
    Row("deliveries received", r => r.Delivered, "F0");
    Row("lost", r => r.Lost, "F0");
    Row("repeated", r => r.Repeated, "F0");
    Row("sent again, dropped by client", r => r.RepeatsDropped, "F0");
    Row("gaps seen by clients", r => r.GapsSeen, "F0");
    Row("rejoined", r => r.Rejoined, "F0");
    Row("moved to the room's node", r => r.Moved, "F0");
    Row("clients dropped", r => r.Outages.Dropped, "F0");
    Row("dropped, not back at end", r => r.Outages.NotBack, "F0");
    Row("back after drop p99 s", r => r.Outages.Away.PercentileMs(0.99) / 1000, "F2");
    Row("back after drop max s", r => r.Outages.Away.MaxMs / 1000, "F2");
    if (results.Any(r => r.Outages.AllBackAfterKill is not null))
        Row("all back after the kill s", r => r.Outages.AllBackAfterKill ?? double.NaN, "F2");
    Row("calls sent per s", r => r.CallsSent / r.Seconds, "F0");
    Row("deliveries per s", r => r.Delivered / r.Seconds, "F0");
    Row("latency p50 ms", r => r.Latency.PercentileMs(0.50), "F2", ratio: true);
    Row("latency p99 ms", r => r.Latency.PercentileMs(0.99), "F2", ratio: true);
    Row("latency max ms", r => r.Latency.MaxMs, "F2", ratio: true);
    foreach (var r in results.Where(r => r.ConnectFailures.Count > 0))
        Console.WriteLine($"[{r.Name}] {r.ConnectFailures.Count} connections failed; reasons: " +
            string.Join("; ", r.ConnectFailures.GroupBy(f => f).Select(g => $"{g.Count()} x {g.Key}")));
    if (results.All(r => r.ServerCpuMs is not null))
    {
        Row("server CPU s", r => r.ServerCpuMs!.Value / 1000, "F2", ratio: true);
        // Milliseconds times 1000 are microseconds: 500 ms over 20,000 calls prints 25.0. Math.Max
        // avoids dividing by zero when no call was sent.
        Row("server CPU us per call", r => r.ServerCpuMs!.Value * 1000 / Math.Max(1, r.CallsSent), "F1", ratio: true);
        Row("server CPU us per delivery", r => r.ServerCpuMs!.Value * 1000 / Math.Max(1, r.Delivered), "F1", ratio: true);
        // Only ServerCpuMs was checked above, so a phase that sets it must also set the GC and
        // allocation figures, or .Value throws.
        Row("server GC pauses ms", r => r.ServerGcPauseMs!.Value, "F0");
        Row("server GCs", r => r.ServerGcCount!.Value, "F0");
        Row("server bytes allocated per call", r => r.ServerAllocatedMb!.Value * (1 << 20) / Math.Max(1, r.CallsSent), "F0", ratio: true);
    }
    // An uneven spread caps a cluster at its busiest node.
    foreach (var r in results.Where(r => r.Nodes is { Count: > 1 }))
        for (var i = 0; i < r.Nodes!.Count; i++)
        {
            var node = r.Nodes[i];
            Console.WriteLine($"[{r.Name}] node {i}: {node.Connections} connections, {node.Rooms} rooms, {node.Calls} calls handled, " +
                              $"CPU {(node.CpuMs / 1000).ToString("F2", c)} s ({(node.CpuMs * 1000 / Math.Max(1, node.Calls)).ToString("F1", c)} us per call)");
        }
    // The tool's figures cover this whole process, so with an in-process server they include the
    // server's work too.
    Row("tool CPU s", r => r.Tool.CpuMs / 1000, "F2");
    Row("tool GC pauses ms", r => r.Tool.GcPauseMs, "F0");
    Row("tool GCs", r => r.Tool.GcCount, "F0");
    Row("tool CPU us per call", r => r.Tool.CpuMs * 1000 / Math.Max(1, r.CallsSent), "F1");
    // The cast avoids integer division, which would cut off the fraction before F0 can round it.
    Row("tool bytes allocated per call", r => (double)r.Tool.AllocatedBytes / Math.Max(1, r.CallsSent), "F0");
    Row("tool thread pool lag p99 ms", r => r.Tool.ThreadPool.PercentileMs(0.99), "F2");
    Row("tool main thread lag p99 ms", r => r.Tool.MainThreads.PercentileMs(0.99), "F2");
}
