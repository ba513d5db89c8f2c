using System.Reflection;

namespace Ludo.Rooms.Contract;

/// <summary>
/// Client-side <see cref="IRoomHub"/> that turns each call into a named send. The transport is a delegate
/// (for SignalR: <c>(name, args) =&gt; connection.SendCoreAsync(name, args)</c>) so this assembly needs no
/// SignalR reference.
/// </summary>
public sealed class RoomHubProxy(Func<string, object?[], Task> send) : IRoomHub
{
    /// <inheritdoc />
    public Task Hello(string gameVersion, string nickname, string userId) => send(nameof(Hello), [gameVersion, nickname, userId]);
    /// <inheritdoc />
    public Task Rejoin(RejoinRequest request) => send(nameof(Rejoin), [request]);
    /// <inheritdoc />
    public Task Ack(int received) => send(nameof(Ack), [received]);
    /// <inheritdoc />
    public Task JoinLobby() => send(nameof(JoinLobby), []);
    /// <inheritdoc />
    public Task JoinRandomRoom(Dictionary<string, object>? expectedProperties, int maxPlayers) => send(nameof(JoinRandomRoom), [expectedProperties, maxPlayers]);
    /// <inheritdoc />
    public Task CreateRoom(CreateRoomRequest request) => send(nameof(CreateRoom), [request]);
    /// <inheritdoc />
    public Task JoinOrCreateRandomRoom(CreateRoomRequest request) => send(nameof(JoinOrCreateRandomRoom), [request]);
    /// <inheritdoc />
    public Task JoinRoom(string roomName) => send(nameof(JoinRoom), [roomName]);
    /// <inheritdoc />
    public Task LeaveRoom() => send(nameof(LeaveRoom), []);
    /// <inheritdoc />
    public Task SetNickname(string nickname) => send(nameof(SetNickname), [nickname]);
    /// <inheritdoc />
    public Task SetMasterClient(int actorNumber) => send(nameof(SetMasterClient), [actorNumber]);
    /// <inheritdoc />
    public Task SetRoomVisible(bool visible) => send(nameof(SetRoomVisible), [visible]);
    /// <inheritdoc />
    public Task SetRoomOpen(bool open) => send(nameof(SetRoomOpen), [open]);
    /// <inheritdoc />
    public Task RemovePlayer(int actorNumber) => send(nameof(RemovePlayer), [actorNumber]);
    /// <inheritdoc />
    public Task Call(int seq, int target, int targetActor, string method, object[] args) => send(nameof(Call), [seq, target, targetActor, method, args]);
}

/// <summary>Registers a receiver for every method of <see cref="IRoomClient"/>, read from the interface
/// itself so the client can never listen for a name the server no longer sends.</summary>
public static class RoomClientBinding
{
    /// <summary>Calls <paramref name="register"/> once per client method with its name, parameter types and a
    /// handler that forwards the bound arguments to <paramref name="receiver"/>.</summary>
    public static void Bind(IRoomClient receiver, Action<string, Type[], Func<object?[], Task>> register)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        foreach (var method in typeof(IRoomClient).GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var m = method;
            var types = m.GetParameters().Select(p => p.ParameterType).ToArray();
            register(m.Name, types, args => (Task)m.Invoke(receiver, args)!);
        }
    }
}
