using System.Collections.Concurrent;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Rooms;

/// <summary>
/// How anything on this node reaches a connection: straight to it when it is held here, else through the hub's
/// lifetime manager, which with a Redis backplane hands the message to the node holding it. Sends are started,
/// never awaited: writes to one connection keep the order in which they are started.
/// </summary>
internal sealed class Delivery(IHubContext<RoomHub, IRoomClient> hub, IGrainFactory grains, ServerStats stats, ILogger<Delivery> log)
    : INodeObserver
{
    // Every connection of the nodes in this process with its node's counts, so a message sent through the backplane
    // to another node of the same process (tests run a whole cluster in one) is counted on the node that holds it.
    private static readonly ConcurrentDictionary<string, (Session Session, ServerStats Stats)> InThisProcess = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    private INodeObserver? _node;

    public ServerStats Stats => stats;

    /// <summary>The room hub's address on this node as clients reach it; set once the node is bound.</summary>
    public string RoomsUrl { get; set; } = "";

    /// <summary>This node as rooms elsewhere reach it.</summary>
    public INodeObserver Node => _node ??= grains.CreateObjectReference<INodeObserver>(this);

    public bool IsLocal(string connectionId) => _sessions.ContainsKey(connectionId);

    public Task<bool> Holds(string connectionId) => Task.FromResult(IsLocal(connectionId));

    public void Add(Session s)
    {
        _sessions[s.ConnectionId] = s;
        InThisProcess[s.ConnectionId] = (s, stats);
    }

    public void Remove(Session s)
    {
        _sessions.TryRemove(new KeyValuePair<string, Session>(s.ConnectionId, s));
        InThisProcess.TryRemove(new KeyValuePair<string, (Session, ServerStats)>(s.ConnectionId, (s, stats)));
    }

    /// <summary>The client of a connection. Every message to a local one is made through here or <see cref="To(Session)"/>,
    /// once per message, and counted for tests that wait until the network is quiet.</summary>
    public IRoomClient To(string connectionId)
    {
        if (_sessions.TryGetValue(connectionId, out var s)) return To(s);
        if (InThisProcess.TryGetValue(connectionId, out var there)) there.Session.CountMessage(there.Stats);
        return hub.Clients.Client(connectionId);
    }

    /// <summary>The client of a connection, for a session to keep; messages through it are counted by <see cref="To(Session)"/>.</summary>
    public IRoomClient Uncounted(string connectionId) => hub.Clients.Client(connectionId);

    public IRoomClient To(Session s)
    {
        s.CountMessage(stats);
        return s.Client;
    }

    /// <summary>A seat was taken from a connection of this node (let go, or taken over by a rejoin): it forgets the
    /// seat, and is closed when <paramref name="close"/>.</summary>
    public Task Unseat(string connectionId, string room, int actor, bool close)
    {
        if (!_sessions.TryGetValue(connectionId, out var s)) return Task.CompletedTask;
        if (s.Seat is { } seat && seat.Room == room && seat.Actor == actor) s.Seat = null;
        if (close) s.Abort();
        return Task.CompletedTask;
    }

    /// <summary>Lets a send run on; a send to a connection that just went away only merits a debug line. Without debug
    /// lines nothing waits on it: a connection that is behind has many sends still running, and a continuation each
    /// would cost the collector just when the node is busiest.</summary>
    public void Fire(Task send)
    {
        if (send.IsCompletedSuccessfully || !log.IsEnabled(LogLevel.Debug)) return;
        send.ContinueWith(
            static (t, state) => ((ILogger)state!).LogDebug(t.Exception, "Send failed"),
            log,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
