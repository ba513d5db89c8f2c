using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Rooms.Contract;

namespace Ludo.LoadTest;

internal sealed record PhaseResult(
    string Name,
    int Clients,
    int Connected,
    int ConnectionsHeld,
    IReadOnlyList<string> ConnectFailures,
    int CutClients,
    long CallsSent,
    long Expected,
    long Delivered,
    long Repeated,
    long RepeatsDropped,
    long GapsSeen,
    long Rejoined,
    long Moved,
    double Seconds,
    LatencyHistogram Latency,
    double? ServerCpuMs,
    double? ServerGcPauseMs,
    int? ServerGcCount,
    double? ServerAllocatedMb,
    IReadOnlyList<NodeStats>? Nodes,
    Outages Outages,
    ToolLag Tool)
{
    public long Lost => Math.Max(0, Expected - Delivered);
}

/// <summary>A node's counts from its stats: totals, or (see <see cref="Since"/>) what a phase added, with the connections
/// and rooms it held at the end.</summary>
internal sealed record NodeStats(double CpuMs, double GcPauseMs, int GcCount, double AllocatedMb, long Calls, long Connections, int Rooms)
{
    public NodeStats Since(NodeStats start) =>
        this with { CpuMs = CpuMs - start.CpuMs, GcPauseMs = GcPauseMs - start.GcPauseMs, GcCount = GcCount - start.GcCount,
            AllocatedMb = AllocatedMb - start.AllocatedMb, Calls = Calls - start.Calls };

    public NodeStats Plus(NodeStats other) =>
        new(CpuMs + other.CpuMs, GcPauseMs + other.GcPauseMs, GcCount + other.GcCount, AllocatedMb + other.AllocatedMb, Calls + other.Calls,
            Connections + other.Connections, Rooms + other.Rooms);
}

/// <summary>Clients that lost their connection during the phase and how long they took to get back.</summary>
/// <param name="Dropped">Clients that lost their connection at least once.</param>
/// <param name="NotBack">Of those, the ones still away at the end.</param>
/// <param name="Away">Each outage that ended, from the loss to being back in the room.</param>
/// <param name="AllBackAfterKill">From the kill until the last client it dropped was back (s); null without a
/// kill or while one is still away.</param>
internal sealed record Outages(int Dropped, int NotBack, LatencyHistogram Away, double? AllBackAfterKill);

/// <summary>One phase: connect, seat, send at the set rate for the set time (cutting a share of the clients
/// through the proxy, or killing a node, on the way if asked), drain, measure, disconnect. Failures are counted,
/// not fatal. Clients are spread over the nodes in turn; a room's players sit on different nodes.</summary>
internal sealed class LoadRun(LoadOptions options, IReadOnlyList<string> baseUrls, bool rooms, NodeProcesses? nodes)
{
    private readonly LatencyHistogram _latency = new();
    private readonly ConcurrentQueue<string> _failures = new();
    private Dictionary<int, int>[] _lastSeqFrom = [];
    private int[] _groupSize = [];
    private long _delivered;
    private long _repeated;
    private long _sent;
    private long _expected;
    private int _measureFrom = int.MaxValue;
    private int? _killedAt;

    private static int NowMicros() => LoadClock.NowMicros();

    public async Task<PhaseResult> RunAsync(CancellationToken stop)
    {
        var name = rooms ? "rooms" : "echo";
        var hubs = baseUrls.Select(u => u + (rooms ? RoomPaths.Rooms : RoomPaths.Echo)).ToArray();
        var proxies = options.CutShare > 0 ? baseUrls.Select(u => new LoopbackProxy(u)).ToArray() : null;
        await using var proxiesStopped = new Proxies(proxies);
        using var mainThreads = new MainThreads(options.UsesGameClient ? Math.Max(2, Environment.ProcessorCount) : 0);
        var n = options.Clients;
        _lastSeqFrom = Enumerable.Range(0, n).Select(_ => new Dictionary<int, int>()).ToArray();
        _groupSize = new int[n];
        var peers = new ILoadPeer[n];
        var cut = new bool[n];
        for (var i = 0; i < n; i++)
        {
            cut[i] = proxies is not null && (int)((i + 1) * options.CutShare) > (int)(i * options.CutShare);
            peers[i] = !options.UsesGameClient ? new LightPeer(i, OnDelivered, rooms, follow: !options.StayOnOwnNode)
                : rooms ? new RoomPeer(i, mainThreads.For(i), OnDelivered) : new EchoPeer(i, OnDelivered);
        }
        // Client i's own node is i mod n (or its room's, rooms being runs of neighbouring clients), then the others in turn.
        int NodeOf(int i) => (int)((options.RoomsOnOneNode ? (long)i * options.Rooms / n : i) % hubs.Length);
        string[] AddressesOf(int i) => Enumerable.Range(0, hubs.Length).Select(k => (NodeOf(i) + k) % hubs.Length)
            .Select(k => cut[i] ? proxies![k].Through(hubs[k]) : hubs[k]).ToArray();

        Console.WriteLine($"[{name}] connecting {n} clients to {string.Join(", ", hubs)}" + (proxies is null ? "" : $" ({cut.Count(c => c)} through the cutting proxies)"));
        var watch = Stopwatch.StartNew();
        var up = new bool[n];
        await ForEachAsync(Enumerable.Range(0, n), options.ConnectParallelism, async i =>
        {
            var reason = await peers[i].ConnectAsync(AddressesOf(i), stop);
            if (reason is null) up[i] = true;
            else _failures.Enqueue(reason);
        });
        var connected = up.Count(u => u);
        Console.WriteLine($"[{name}] {connected} of {n} connected in {watch.Elapsed.TotalSeconds:F1} s" +
            (_failures.IsEmpty ? "" : $"; {_failures.Count} failed, first: {_failures.First()}"));

        var seated = await SeatAsync(peers, up, stop);
        Console.WriteLine($"[{name}] sending {options.Rate}/s per client: {options.Warmup} s warm-up, then {options.Seconds} s measured" +
            (proxies is null ? "" : $"; cutting {cut.Count(c => c)} clients for {options.CutSeconds} s in the middle") +
            (rooms && options.KillNodeAfter >= 0 ? $"; killing node {hubs.Length - 1} after {options.KillNodeAfter} s" : ""));
        var warmup = TimeSpan.FromSeconds(options.Warmup);
        var until = warmup + TimeSpan.FromSeconds(options.Seconds);
        var sending = SendAllAsync(peers, seated, until, stop);
        await Task.Delay(warmup, stop);
        var before = await ServerTimesAsync();
        var sendWatch = Stopwatch.StartNew();
        Volatile.Write(ref _measureFrom, NowMicros());
        using var tool = new ToolLag(mainThreads.Dispatchers);
        if (proxies is not null) _ = CutAsync(proxies, stop);
        var killing = rooms && options.KillNodeAfter >= 0 ? KillAsync(hubs.Length - 1, stop) : Task.CompletedTask;
        await sending;
        await killing;
        tool.Dispose();
        var sendSeconds = sendWatch.Elapsed.TotalSeconds;

        // Wait for stragglers and rejoins (a rejoin window at most), but not forever.
        var drain = Stopwatch.StartNew();
        var drainLimit = TimeSpan.FromSeconds(30 + (proxies is null ? 0 : options.CutSeconds) + (_killedAt is null ? 0 : 30));
        while ((Interlocked.Read(ref _delivered) < Interlocked.Read(ref _expected) || peers.Any(p => p.Outages is [.., (_, null)]))
               && drain.Elapsed < drainLimit)
            await Task.Delay(50, stop);
        var after = await ServerTimesAsync();

        var held = peers.Count(p => p.IsUp);
        var shares = before is { } b && after is { } a ? a.Zip(b, (x, y) => x.Since(y)).ToArray() : null;
        var total = shares?.Aggregate((x, y) => x.Plus(y));
        var result = new PhaseResult(name, n, connected, held, _failures.ToArray(), cut.Count(c => c), _sent, _expected, _delivered,
            _repeated, peers.Sum(p => p.RepeatsDropped), peers.Sum(p => p.GapsSeen), peers.Sum(p => p.Rejoins), peers.Sum(p => p.Moves), sendSeconds, _latency,
            total?.CpuMs, total?.GcPauseMs, total?.GcCount, total?.AllocatedMb, shares, OutagesOf(peers), tool);

        Console.WriteLine($"[{name}] disconnecting");
        await ForEachAsync(peers, options.ConnectParallelism, p => p.DisposeAsync().AsTask());
        return result;
    }

    private async Task CutAsync(LoopbackProxy[] proxies, CancellationToken stop)
    {
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, options.Seconds / 2.0 - options.CutSeconds / 2.0)), stop);
        Console.WriteLine($"[cut] cutting {proxies.Sum(p => p.Accepted)} proxied connections for {options.CutSeconds} s");
        foreach (var p in proxies) p.Cut();
        await Task.Delay(TimeSpan.FromSeconds(options.CutSeconds), stop);
        foreach (var p in proxies) p.Restore();
        Console.WriteLine("[cut] restored");
    }

    private async Task KillAsync(int node, CancellationToken stop)
    {
        await Task.Delay(TimeSpan.FromSeconds(options.KillNodeAfter), stop);
        _killedAt = NowMicros();
        nodes!.Kill(node);
        Console.WriteLine($"[kill] node {node} ({baseUrls[node]}) killed");
    }

    private Outages OutagesOf(ILoadPeer[] peers)
    {
        var away = new LatencyHistogram();
        var all = peers.Select(p => p.Outages).Where(o => o.Count > 0).ToArray();
        foreach (var (lost, back) in all.SelectMany(o => o))
            if (back is { } b) away.Record(b - lost);
        var notBack = all.Count(o => o[^1].BackAt is null);
        double? allBack = null;
        if (_killedAt is { } killed && notBack == 0)
            allBack = all.SelectMany(o => o).Where(o => o.LostAt >= killed).Select(o => (o.BackAt!.Value - killed) / 1e6).DefaultIfEmpty(0).Max();
        return new Outages(all.Length, notBack, away, allBack);
    }

    private void OnDelivered(int receiver, int sender, int seq, int sentAt)
    {
        // One receiver's calls arrive one at a time, so its map needs no lock.
        var last = _lastSeqFrom[receiver];
        last.TryGetValue(sender, out var previous);
        if (seq <= previous)
        {
            Interlocked.Increment(ref _repeated);
            return;
        }
        last[sender] = seq;
        if (sentAt < Volatile.Read(ref _measureFrom)) return;
        Interlocked.Increment(ref _delivered);
        _latency.Record(NowMicros() - sentAt);
    }

    private async Task<bool[]> SeatAsync(ILoadPeer[] peers, bool[] up, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        var live = Enumerable.Range(0, peers.Length).Where(i => up[i]).ToArray();
        var roomCount = Math.Min(options.Rooms, Math.Max(1, live.Length / 2));
        var size = live.Length / roomCount;
        var extra = live.Length % roomCount;
        var groups = new List<int[]>();
        var next = 0;
        for (var r = 0; r < roomCount; r++)
        {
            var count = size + (r < extra ? 1 : 0);
            groups.Add(live[next..(next + count)]);
            next += count;
        }
        var seated = new bool[peers.Length];
        var prefix = $"load-{Guid.NewGuid():N}"[..13];
        await ForEachAsync(groups.Select((g, r) => (g, r)), options.ConnectParallelism, async x =>
        {
            var (group, r) = x;
            var room = $"{prefix}-{r}";
            if (!await peers[group[0]].SeatAsync(room, group.Length, create: true, stop)) return;
            seated[group[0]] = true;
            foreach (var i in group[1..]) seated[i] = await peers[i].SeatAsync(room, group.Length, create: false, stop);
            var inRoom = group.Count(i => seated[i]);
            foreach (var i in group) _groupSize[i] = inRoom;
        });
        Console.WriteLine($"[{(rooms ? "rooms" : "echo")}] seated {seated.Count(s => s)} clients in {roomCount} rooms of {size}{(extra > 0 ? $"-{size + 1}" : "")} in {watch.Elapsed.TotalSeconds:F1} s");
        return seated;
    }

    /// <summary>
    /// Sends every seated client's calls at the set rate, each starting at a random point of the interval so the calls
    /// do not all go on the same tick. A few threads keep the clients' due times in order and send what is due; a timer
    /// per client and call would cost the tool more than its sockets do.
    /// </summary>
    private Task SendAllAsync(ILoadPeer[] peers, bool[] seated, TimeSpan duration, CancellationToken stop)
    {
        var interval = Stopwatch.Frequency / options.Rate;
        var end = (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        return Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            var due = new PriorityQueue<int, long>();
            var seq = new int[peers.Length];
            for (var i = t; i < peers.Length; i += threads)
                if (seated[i]) due.Enqueue(i, (long)(interval * Random.Shared.NextDouble()));
            var clock = Stopwatch.StartNew();
            while (due.TryPeek(out var i, out var at) && !stop.IsCancellationRequested)
            {
                // A call may go up to a millisecond late; its time is taken when it goes, and the next keeps the rate.
                if (at > clock.ElapsedTicks)
                {
                    Thread.Sleep(1);
                    continue;
                }
                due.Dequeue();
                var now = NowMicros();
                if (peers[i].Send(now, ++seq[i]) && now >= Volatile.Read(ref _measureFrom))
                {
                    Interlocked.Add(ref _expected, _groupSize[i] - 1);
                    Interlocked.Increment(ref _sent);
                }
                var next = (long)(at + interval);
                if (next < end) due.Enqueue(i, next);
            }
        }, stop, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
    }

    /// <summary>Each node's counts; null when one does not tell (a killed node, above all).</summary>
    private async Task<NodeStats[]?> ServerTimesAsync()
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var nodes = new NodeStats[baseUrls.Count];
            for (var i = 0; i < nodes.Length; i++)
            {
                var stats = await http.GetFromJsonAsync<JsonElement>(baseUrls[i] + RoomPaths.Stats);
                nodes[i] = new NodeStats(stats.GetProperty("cpuMs").GetDouble(), stats.GetProperty("gcPauseMs").GetDouble(),
                    stats.GetProperty("gcCount").GetInt32(), stats.GetProperty("allocatedMb").GetDouble(), stats.GetProperty("calls").GetInt64(),
                    stats.GetProperty("roomConnections").GetInt64(), stats.GetProperty("rooms").GetInt32());
            }
            return nodes;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static async Task ForEachAsync<T>(IEnumerable<T> items, int parallelism, Func<T, Task> body)
    {
        await Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, async (item, _) => await body(item));
    }
}

/// <summary>The phase's cutting proxies, one per node, stopped together.</summary>
internal sealed class Proxies(LoopbackProxy[]? proxies) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        foreach (var p in proxies ?? []) await p.DisposeAsync();
    }
}
