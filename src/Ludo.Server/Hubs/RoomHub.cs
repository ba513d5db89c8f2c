using Ludo.Rooms.Contract;
using Ludo.Server.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Hubs;

/// <summary>The room hub: a thin shell that hands each call to <see cref="RoomManager"/> with the caller's session.</summary>
internal sealed class RoomHub(RoomManager rooms) : Hub<IRoomClient>, IRoomHub
{
    /// <summary>Hub method that malformed invocations are rewritten to (see <see cref="RefusingHubProtocol"/>).</summary>
    public const string MalformedMethod = "RefuseMalformed";

    private static readonly object SessionKey = new();

    internal static Session? SessionOf(HubCallerContext context) =>
        context.Items.TryGetValue(SessionKey, out var s) ? s as Session : null;

    private Session Me => SessionOf(Context) ?? throw new InvalidOperationException("connection has no session");

    public override Task OnConnectedAsync()
    {
        Context.Items[SessionKey] = rooms.Connect(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (SessionOf(Context) is { } s) rooms.Disconnect(s, exception);
        return Task.CompletedTask;
    }

    // The methods return at once: deliveries are started, never awaited (see RoomManager).

    public Task Hello(string gameVersion, string nickname, string userId)
    {
        rooms.Hello(Me, gameVersion, nickname, userId);
        return Task.CompletedTask;
    }

    public Task JoinLobby()
    {
        rooms.JoinLobby(Me);
        return Task.CompletedTask;
    }

    public Task JoinRandomRoom(Dictionary<string, object>? expectedProperties, int maxPlayers)
    {
        rooms.JoinRandomRoom(Me, expectedProperties, maxPlayers);
        return Task.CompletedTask;
    }

    public Task CreateRoom(CreateRoomRequest request)
    {
        rooms.CreateRoom(Me, request);
        return Task.CompletedTask;
    }

    public Task JoinRoom(string roomName)
    {
        rooms.JoinRoom(Me, roomName);
        return Task.CompletedTask;
    }

    public Task LeaveRoom()
    {
        rooms.LeaveRoom(Me);
        return Task.CompletedTask;
    }

    public Task SetNickname(string nickname)
    {
        rooms.SetNickname(Me, nickname);
        return Task.CompletedTask;
    }

    public Task SetMasterClient(int actorNumber)
    {
        rooms.SetMasterClient(Me, actorNumber);
        return Task.CompletedTask;
    }

    public Task SetRoomVisible(bool visible)
    {
        rooms.SetRoomFlags(Me, visible, null);
        return Task.CompletedTask;
    }

    public Task SetRoomOpen(bool open)
    {
        rooms.SetRoomFlags(Me, null, open);
        return Task.CompletedTask;
    }

    public Task RemovePlayer(int actorNumber)
    {
        rooms.RemovePlayer(Me, actorNumber);
        return Task.CompletedTask;
    }

    public Task Call(int seq, int target, int targetActor, string method, object[] args)
    {
        rooms.Call(Me, seq, target, targetActor, method, args);
        return Task.CompletedTask;
    }


    /// <summary>Not part of <see cref="IRoomHub"/>: reached only through rewritten binding failures (or a client
    /// calling it by hand, which just earns it an error).</summary>
    public Task RefuseMalformed(string method, string reason)
    {
        rooms.RefuseMalformed(Me, method, reason);
        return Task.CompletedTask;
    }

}

/// <summary>Plain echo with the room hub's call shape, so the load baseline pays the same serialization.</summary>
internal sealed class EchoHub(ServerStats stats) : Hub<IRoomClient>, IEchoHub
{
    public override Task OnConnectedAsync()
    {
        Interlocked.Increment(ref stats.EchoConnections);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        Interlocked.Decrement(ref stats.EchoConnections);
        return Task.CompletedTask;
    }

    public Task Call(int seq, int target, int targetActor, string method, object[] args)
    {
        Interlocked.Increment(ref stats.Echoes);
        return Clients.Caller.OnCall(0, seq, method, args);
    }
}
