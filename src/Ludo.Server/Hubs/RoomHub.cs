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

    public override Task OnDisconnectedAsync(Exception? exception) =>
        SessionOf(Context) is { } s ? rooms.DisconnectAsync(s, exception) : Task.CompletedTask;

    public Task Hello(string gameVersion, string nickname, string userId) => rooms.HelloAsync(Me, gameVersion, nickname, userId);
    public Task JoinLobby() => rooms.JoinLobbyAsync(Me);
    public Task JoinRandomRoom(Dictionary<string, object>? expectedProperties, int maxPlayers) => rooms.JoinRandomRoomAsync(Me, expectedProperties, maxPlayers);
    public Task CreateRoom(CreateRoomRequest request) => rooms.CreateRoomAsync(Me, request);
    public Task JoinRoom(string roomName) => rooms.JoinRoomAsync(Me, roomName);
    public Task LeaveRoom() => rooms.LeaveRoomAsync(Me);
    public Task SetNickname(string nickname) => rooms.SetNicknameAsync(Me, nickname);
    public Task SetMasterClient(int actorNumber) => rooms.SetMasterClientAsync(Me, actorNumber);
    public Task SetRoomVisible(bool visible) => rooms.SetRoomFlagsAsync(Me, visible, null);
    public Task SetRoomOpen(bool open) => rooms.SetRoomFlagsAsync(Me, null, open);
    public Task RemovePlayer(int actorNumber) => rooms.RemovePlayerAsync(Me, actorNumber);
    public Task Call(int seq, int target, int targetActor, string method, object[] args) => rooms.CallAsync(Me, seq, target, targetActor, method, args);

    /// <summary>Not part of <see cref="IRoomHub"/>: reached only through rewritten binding failures (or a client
    /// calling it by hand, which just earns it an error).</summary>
    public Task RefuseMalformed(string method, string reason) => rooms.RefuseMalformedAsync(Me, method, reason);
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
