using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Rooms.Contract;
using Ludo.Server.Tests.Support;
using Ludo.TestSupport.Redis;

namespace Ludo.Server.Tests.Cluster;

/// <summary>One Redis for every cluster test; the tests keep apart by cluster id.</summary>
public sealed class RedisFixture : IAsyncLifetime
{
    public TestRedis? Redis { get; private set; }

    public async Task InitializeAsync() => Redis = await TestRedis.StartAsync();

    public async Task DisposeAsync()
    {
        if (Redis is not null) await Redis.DisposeAsync();
    }
}

/// <summary>Cluster tests run one after another (each starts several nodes), beside the other test classes.</summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<RedisFixture>
{
    public const string Name = "cluster";
}

/// <summary>Nodes of one cluster in this process, on loopback, meeting in the test Redis under a cluster id of their own.</summary>
public sealed class ClusterNodes : IAsyncDisposable
{
    private readonly List<TestServer?> _nodes = [];
    private readonly List<NodeProcess> _processes = [];

    private ClusterNodes(string redis, string clusterId)
    {
        Redis = redis;
        ClusterId = clusterId;
    }

    public string Redis { get; }
    public string ClusterId { get; }

    public TestServer this[int node] => _nodes[node] ?? throw new InvalidOperationException($"node {node} was stopped");

    /// <summary>Options of a node: the fast test limits, a dead node noticed within a few seconds.</summary>
    public RoomServerOptions Options(TimeSpan rejoinWindow)
    {
        var o = TestServer.FastOptions();
        o.Redis = Redis;
        o.ClusterId = ClusterId;
        o.RejoinWindow = rejoinWindow;
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.MissedProbesLimit = 2;
        return o;
    }

    /// <summary>Starts <paramref name="count"/> nodes, or skips the test when there is no Redis to meet in.</summary>
    public static async Task<ClusterNodes> StartAsync(RedisFixture fixture, int count, TimeSpan? rejoinWindow = null)
    {
        Skip.If(fixture.Redis?.Endpoint is null, fixture.Redis?.Unavailable);
        var nodes = new ClusterNodes(fixture.Redis!.Endpoint!, "test-" + Guid.NewGuid().ToString("N")[..12]);
        var window = rejoinWindow ?? TimeSpan.FromSeconds(20);
        foreach (var server in await Task.WhenAll(Enumerable.Range(0, count).Select(_ => TestServer.StartAsync(nodes.Options(window)))))
            nodes._nodes.Add(server);
        return nodes;
    }

    /// <summary>Starts a node of this cluster as a process of its own, the way a deployment runs it, so a test can kill
    /// it outright.</summary>
    public async Task<NodeProcess> StartProcessAsync(TimeSpan rejoinWindow)
    {
        var port = FreePort();
        var dataDir = Directory.CreateTempSubdirectory("ludo-node-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var inv = CultureInfo.InvariantCulture;
        foreach (var a in new[]
                 {
                     typeof(RoomServer).Assembly.Location, "--port", port.ToString(inv), "--redis", Redis, "--cluster-id", ClusterId,
                     "--silo-port", "0", "--gateway-port", "0", "--data-dir", dataDir,
                     "--Rooms:RejoinWindow", rejoinWindow.ToString("c", inv), "--Rooms:StatefulReconnectWindow", "00:00:02",
                     "--Rooms:ProbeTimeout", "00:00:01", "--Rooms:MissedProbesLimit", "2",
                 })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var node = new NodeProcess(process, $"http://127.0.0.1:{port}", dataDir);
        _processes.Add(node);
        await node.UntilUpAsync();
        return node;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Stops a node and drops every connection it held.</summary>
    public async Task StopAsync(int node)
    {
        if (_nodes[node] is { } server) await server.DisposeAsync();
        _nodes[node] = null;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _processes) p.Kill();
        for (var i = 0; i < _nodes.Count; i++) await StopAsync(i);
    }
}

/// <summary>A node running as its own process.</summary>
public sealed class NodeProcess(Process process, string url, string dataDir)
{
    public string RoomsUrl => url + RoomPaths.Rooms;

    public async Task UntilUpAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(process.HasExited, "the node process ended at start-up");
            try
            {
                if ((await http.GetAsync(url + RoomPaths.Stats)).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the node process did not come up");
            await Task.Delay(100);
        }
    }

    /// <summary>Ends the process at once: no shutdown, no goodbye to the cluster.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            Directory.Delete(dataDir, recursive: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
    }
}
