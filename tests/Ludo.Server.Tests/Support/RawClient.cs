/*
 * Talks to the room hub over a plain SignalR connection and records what comes back. ConnectAsync
 * wires the IRoomClient callbacks to the connection, starts it and may send Hello. After that,
 * each callback writes one short line into Events, except OnCall, which fills Calls. Callbacks run
 * apart from the test's own thread, so the records are concurrent queues and a volatile field that
 * a test can poll.
 */
using System.Collections.Concurrent;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Support;

/// <summary>A bare hub connection that can send anything, as a rogue client would.</summary>
public sealed class RawClient : IRoomClient, IAsyncDisposable
{
    private RawClient(HubConnection connection) => Connection = connection;

    public HubConnection Connection { get; }
    public ConcurrentQueue<string> Events { get; } = new();
    public ConcurrentQueue<(int Sender, string Method, object[] Args)> Calls { get; } = new();
    public volatile RoomInfo? Room;
    /// <summary>
    /// Number of the last call sent through CallAsync, which increments it first, so the first call
    /// carries 1. A test may set it to send a gap or a repeat: with 5 here, the next call carries
    /// 6.
    /// </summary>
    public int Seq;

    /// <summary>
    /// With a null version no Hello is sent, leaving a connection that never introduced itself.
    /// SendAsync does not wait for the hub method to finish, so the answer must be awaited through
    /// Events.
    /// </summary>
    public static async Task<RawClient> ConnectAsync(string url, string? version, string nickname = "rogue")
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(url, HttpTransportType.WebSockets)
            .AddMessagePackProtocol()
            .Build();
        var raw = new RawClient(connection);
        // Bound before the start, so no early message finds its handler missing.
        RoomClientBinding.Bind(raw, (name, types, handler) => connection.On(name, types, (args, _) => handler(args), raw));
        await connection.StartAsync();
        if (version is not null) await connection.SendAsync(nameof(IRoomHub.Hello), version, nickname, "");
        return raw;
    }

    /// <summary>A well-formed call with the next sequence number.</summary>
    public Task CallAsync(RpcTarget target, int actor, string method, params object[] args) =>
        Connection.SendCoreAsync(nameof(IRoomHub.Call), [++Seq, (int)target, actor, method, args]);

    /// <summary>
    /// Matches by prefix: "player-left:1" also counts player 12, while "player-left:1:" does not.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public ValueTask DisposeAsync() => Connection.DisposeAsync();

    private Task Add(string e)
    {
        Events.Enqueue(e);
        return Task.CompletedTask;
    }

    public Task OnJoinedLobby(string lobby) => Add("lobby");
    public Task OnJoinedRoom(RoomInfo room)
    {
        // Set before the event is queued, so whoever sees "joined:" can already read Room.
        Room = room;
        return Add($"joined:{room.Name}");
    }
    public Task OnPlayerJoined(PlayerInfo player) => Add($"player-joined:{player.ActorNumber}");
    public Task OnPlayerLeft(PlayerInfo player, string cause) => Add($"player-left:{player.ActorNumber}:{cause}");
    public Task OnMasterSwitched(int actorNumber) => Add($"master:{actorNumber}");
    public Task OnPlayerNicknameChanged(int actorNumber, string nickname) => Add($"nickname:{actorNumber}");
    public Task OnRoomStateChanged(bool isVisible, bool isOpen) => Add($"room-state:{isVisible}:{isOpen}");
    public Task OnRandomJoinFailed(string code, string message) => Add($"random-failed:{code}");
    public Task OnJoinRoomFailed(string roomName, string code, string message) => Add($"join-failed:{code}");
    public Task OnCreateRoomFailed(string code, string message) => Add($"create-failed:{code}");
    public Task OnLeftRoom(string cause) => Add($"left:{cause}");
    public Task OnError(string code, string message) => Add($"error:{code}:{message}");
    public Task OnCallRefused(int seq, string method, string code, string message) => Add($"call-refused:{code}:{seq}:{message}");
    public Task OnRejoined(int lastCallSeq) => Add($"rejoined:{lastCallSeq}");
    public Task OnRejoinFailed(string code, string message) => Add($"rejoin-failed:{code}:{message}");
    public Task OnCall(int senderActor, int seq, int prevSeq, string method, object[] args)
    {
        // Both sequence numbers are dropped; a call delivered twice shows up as two entries.
        Calls.Enqueue((senderActor, method, args));
        return Task.CompletedTask;
    }
}
