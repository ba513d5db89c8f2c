using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.LoadTest;

internal sealed record PhaseResult(
    string Name,
    int Clients,
    int ConnectionsHeld,
    long CallsSent,
    long Expected,
    long Delivered,
    long Duplicates,
    long Gaps,
    double Seconds,
    LatencyHistogram Latency,
    double? ServerCpuMs);

/// <summary>One phase: connect, (seat), send at the set rate for the set time, drain, measure, disconnect.</summary>
internal sealed class LoadRun(LoadOptions options, string baseUrl, bool rooms)
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private readonly LatencyHistogram _latency = new();
    private long _delivered;
    private long _duplicates;
    private long _gaps;
    private long _sent;
    private long _expected;
    private volatile bool _measuring;
    private int _measureFrom = int.MaxValue;

    private static int NowMicros() => (int)(Clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);

    private sealed class Client(HubConnection connection)
    {
        public HubConnection Connection { get; } = connection;
        public int Seq;
        public int Receivers = 1; // echo: the sender itself
        public readonly Dictionary<int, int> LastSeqFrom = [];
        public TaskCompletionSource<RoomInfo> Joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public async Task<PhaseResult> RunAsync(CancellationToken stop)
    {
        var name = rooms ? "rooms" : "echo";
        var url = baseUrl + (rooms ? RoomPaths.Rooms : RoomPaths.Echo);
        Console.WriteLine($"[{name}] connecting {options.Clients} clients to {url}");
        var clients = new Client[options.Clients];
        var watch = Stopwatch.StartNew();
        await ForEachAsync(Enumerable.Range(0, clients.Length), options.ConnectParallelism, async i =>
        {
            clients[i] = await ConnectAsync(url, stop);
            if (rooms) await clients[i].Connection.SendAsync(nameof(IRoomHub.Hello), "load-test", $"bot{i}", $"bot{i}", stop);
        });
        Console.WriteLine($"[{name}] connected in {watch.Elapsed.TotalSeconds:F1} s");

        if (rooms) await SeatAsync(clients, stop);

        Console.WriteLine($"[{name}] sending {options.Rate}/s per client: {options.Warmup} s warm-up, then {options.Seconds} s measured");
        var warmup = TimeSpan.FromSeconds(options.Warmup);
        var until = warmup + TimeSpan.FromSeconds(options.Seconds);
        var sending = Task.WhenAll(clients.Select((c, i) => SendLoopAsync(c, i, until, stop)));
        await Task.Delay(warmup, stop);
        var cpuBefore = await ServerCpuMsAsync();
        var sendWatch = Stopwatch.StartNew();
        Volatile.Write(ref _measureFrom, NowMicros());
        _measuring = true;
        await sending;
        var sendSeconds = sendWatch.Elapsed.TotalSeconds;

        // Wait for stragglers, but not forever.
        var drain = Stopwatch.StartNew();
        while (Interlocked.Read(ref _delivered) < Interlocked.Read(ref _expected) && drain.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50, stop);
        _measuring = false;
        var cpuAfter = await ServerCpuMsAsync();

        var held = clients.Count(c => c.Connection.State == HubConnectionState.Connected);
        var result = new PhaseResult(name, clients.Length, held, _sent, _expected, _delivered, _duplicates, _gaps, sendSeconds, _latency,
            cpuBefore is { } b && cpuAfter is { } a ? a - b : null);

        Console.WriteLine($"[{name}] disconnecting");
        await ForEachAsync(clients, options.ConnectParallelism, c => c.Connection.DisposeAsync().AsTask());
        return result;
    }

    private async Task<Client> ConnectAsync(string url, CancellationToken stop)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(url, HttpTransportType.WebSockets)
            .WithStatefulReconnect()
            .AddMessagePackProtocol()
            .Build();
        var client = new Client(connection);
        connection.On<int, int, string, object[]>(nameof(IRoomClient.OnCall), (sender, seq, method, args) => OnCall(client, sender, seq, args));
        connection.On<RoomInfo>(nameof(IRoomClient.OnJoinedRoom), room => client.Joined.TrySetResult(room));
        await connection.StartAsync(stop);
        return client;
    }

    private void OnCall(Client receiver, int sender, int seq, object[] args)
    {
        // Handlers of one connection run one at a time, so the per-receiver map needs no lock.
        receiver.LastSeqFrom.TryGetValue(sender, out var last);
        if (seq <= last)
        {
            Interlocked.Increment(ref _duplicates);
            return;
        }
        if (seq != last + 1) Interlocked.Increment(ref _gaps);
        receiver.LastSeqFrom[sender] = seq;
        var sentAt = Convert.ToInt64(args[0], System.Globalization.CultureInfo.InvariantCulture);
        if (!_measuring || sentAt < Volatile.Read(ref _measureFrom)) return;
        Interlocked.Increment(ref _delivered);
        _latency.Record(NowMicros() - sentAt);
    }

    private async Task SeatAsync(Client[] clients, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        var roomCount = options.Rooms;
        var size = clients.Length / roomCount;
        var extra = clients.Length % roomCount;
        var groups = new List<Client[]>();
        var next = 0;
        for (var r = 0; r < roomCount; r++)
        {
            var n = size + (r < extra ? 1 : 0);
            groups.Add(clients[next..(next + n)]);
            next += n;
        }
        var prefix = $"load-{Guid.NewGuid():N}"[..13];
        await ForEachAsync(groups.Select((g, r) => (g, r)), options.ConnectParallelism, async x =>
        {
            var (group, r) = x;
            var roomName = $"{prefix}-{r}";
            await group[0].Connection.SendAsync(nameof(IRoomHub.CreateRoom),
                new CreateRoomRequest(roomName, group.Length, new Dictionary<string, object> { ["playercount"] = group.Length }, null, true, true), stop);
            await group[0].Joined.Task.WaitAsync(TimeSpan.FromSeconds(30), stop);
            foreach (var c in group[1..])
            {
                await c.Connection.SendAsync(nameof(IRoomHub.JoinRoom), roomName, stop);
                await c.Joined.Task.WaitAsync(TimeSpan.FromSeconds(30), stop);
            }
            foreach (var c in group) c.Receivers = group.Length - 1;
        });
        Console.WriteLine($"[rooms] seated {clients.Length} clients in {roomCount} rooms of {size}{(extra > 0 ? $"-{size + 1}" : "")} in {watch.Elapsed.TotalSeconds:F1} s");
    }

    private async Task SendLoopAsync(Client c, int index, TimeSpan duration, CancellationToken stop)
    {
        var interval = TimeSpan.FromSeconds(1 / options.Rate);
        var start = Stopwatch.StartNew();
        // Spread the clients over the interval so the calls do not all start on the same tick.
        var due = interval * Random.Shared.NextDouble();
        var hubMethod = nameof(IRoomHub.Call);
        while (due < duration && !stop.IsCancellationRequested)
        {
            var wait = due - start.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait, stop);
            var seq = ++c.Seq;
            var now = NowMicros();
            if (now >= Volatile.Read(ref _measureFrom))
            {
                Interlocked.Add(ref _expected, c.Receivers);
                Interlocked.Increment(ref _sent);
            }
            // Typical move message: who, which piece, how far, a flag and a float.
            await c.Connection.SendCoreAsync(hubMethod, [seq, (int)RpcTarget.Others, 0, "move", new object[] { now, index, seq, true, 0.5f }], stop);
            due += interval;
        }
    }

    private async Task<double?> ServerCpuMsAsync()
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var doc = await http.GetFromJsonAsync<JsonElement>(baseUrl + RoomPaths.Stats);
            return doc.GetProperty("cpuMs").GetDouble();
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
