using Ludo.Rooms.Contract;
using Ludo.Server.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Hubs;

/// <summary>The room hub: a thin shell that hands each call to <see cref="RoomManager"/> with the caller's session.</summary>
internal sealed class RoomHub(RoomManager rooms, ServerStats stats) : Hub<IRoomClient>, IRoomHub
{
    /// <summary>Hub method that malformed invocations are rewritten to (see <see cref="RefusingHubProtocol"/>).</summary>
    public const string MalformedMethod = "RefuseMalformed";

    /// <summary>Hub method that oversized messages are rewritten to (see <see cref="RefusingHubProtocol"/>).</summary>
    public const string OversizedMethod = "RefuseOversized";

    private static readonly object SessionKey = new();

    internal static Session? SessionOf(HubCallerContext context) =>
        context.Items.TryGetValue(SessionKey, out var s) ? s as Session : null;

    private Session Me => SessionOf(Context) ?? throw new InvalidOperationException("connection has no session");

    public override Task OnConnectedAsync()
    {
        // SignalR sends a HubException's text to the client as the reason the connection closed.
        if (!stats.TryOpen(ref stats.RoomConnections, rooms.Options.MaxConnections))
        {
            rooms.Turned();
            throw new HubException($"{FailureCodes.ServerFull}: the room service holds its limit of {rooms.Options.MaxConnections} connections; try again later");
        }
        Context.Items[SessionKey] = rooms.Connect(Context);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (SessionOf(Context) is not { } s) return Task.CompletedTask;
        Interlocked.Decrement(ref stats.RoomConnections);
        return rooms.DisconnectAsync(s, exception);
    }

    // The methods wait for the room's answer, never for a delivery (see RoomGrain).

    public Task Hello(string gameVersion, string nickname, string userId)
    {
        rooms.Hello(Me, gameVersion, nickname, userId);
        return Task.CompletedTask;
    }

    public Task Rejoin(RejoinRequest request) => rooms.RejoinAsync(Me, request);

    public Task Ack(int received)
    {
        rooms.Ack(Me, received);
        return Task.CompletedTask;
    }

    public Task JoinLobby()
    {
        rooms.JoinLobby(Me);
        return Task.CompletedTask;
    }

    public Task JoinRandomRoom(Dictionary<string, object>? expectedProperties, int maxPlayers) => rooms.JoinRandomRoomAsync(Me, expectedProperties, maxPlayers);

    public Task CreateRoom(CreateRoomRequest request) => rooms.CreateRoomAsync(Me, request);

    public Task JoinOrCreateRandomRoom(CreateRoomRequest request) => rooms.JoinOrCreateRandomRoomAsync(Me, request);

    public Task JoinRoom(string roomName) => rooms.JoinRoomAsync(Me, roomName);

    public Task LeaveRoom() => rooms.LeaveRoomAsync(Me);

    public Task SetNickname(string nickname) => rooms.SetNicknameAsync(Me, nickname);

    public Task SetMasterClient(int actorNumber) => rooms.SetMasterClientAsync(Me, actorNumber);

    public Task SetRoomVisible(bool visible) => rooms.SetRoomFlagsAsync(Me, visible, null);

    public Task SetRoomOpen(bool open) => rooms.SetRoomFlagsAsync(Me, null, open);

    public Task RemovePlayer(int actorNumber) => rooms.RemovePlayerAsync(Me, actorNumber);

    public async Task Call(int seq, int target, int targetActor, string method, object[] args)
    {
        var me = Me;
        await rooms.WaitForRoomBudgetAsync(me);
        await rooms.CallAsync(me, seq, target, targetActor, method, args);
    }

    /// <summary>Not part of <see cref="IRoomHub"/>: reached only through rewritten binding failures (or a client
    /// calling it by hand, which just earns it an error).</summary>
    public Task RefuseMalformed(string method, string reason)
    {
        rooms.RefuseMalformed(Me, method, reason);
        return Task.CompletedTask;
    }

    /// <summary>Not part of <see cref="IRoomHub"/>: reached only through a message over the size limit, which the
    /// protocol skips.</summary>
    public Task RefuseOversized(long bytes)
    {
        rooms.RefuseOversized(Me, bytes);
        return Task.CompletedTask;
    }
}

/// <summary>Plain echo or group relay with the room hub's call shape, so the load baseline pays the same
/// serialization and fan-out without any of the room rules.</summary>
internal sealed class EchoHub(ServerStats stats, RoomServerOptions options) : Hub<IRoomClient>, IEchoHub
{
    private static readonly object CountedKey = new();
    private static readonly object GroupKey = new();

    public override Task OnConnectedAsync()
    {
        if (!stats.TryOpen(ref stats.EchoConnections, options.MaxConnections))
            throw new HubException($"{FailureCodes.ServerFull}: the server holds its limit of {options.MaxConnections} connections");
        Context.Items[CountedKey] = true;
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.ContainsKey(CountedKey)) Interlocked.Decrement(ref stats.EchoConnections);
        return Task.CompletedTask;
    }

    public async Task JoinGroup(string group)
    {
        await Groups.AddToGroupAsync(Context.ConnectionId, group);
        Context.Items[GroupKey] = group;
    }

    public Task Call(int seq, int target, int targetActor, string method, object[] args)
    {
        Interlocked.Increment(ref stats.Echoes);
        return Context.Items.TryGetValue(GroupKey, out var group)
            ? Clients.OthersInGroup((string)group!).OnCall(0, seq, seq - 1, method, args)
            : Clients.Caller.OnCall(0, seq, seq - 1, method, args);
    }
}
