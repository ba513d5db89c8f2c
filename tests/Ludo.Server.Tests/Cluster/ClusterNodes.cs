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

    /// <summary>Stops a node and drops every connection it held.</summary>
    public async Task StopAsync(int node)
    {
        if (_nodes[node] is { } server) await server.DisposeAsync();
        _nodes[node] = null;
    }

    public async ValueTask DisposeAsync()
    {
        for (var i = 0; i < _nodes.Count; i++) await StopAsync(i);
    }
}
