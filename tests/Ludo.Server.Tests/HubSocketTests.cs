/*
 * Checks the load tool's HubSocket and MoveBytes against SignalR itself. One test seats a bare
 * socket beside a game client and passes calls both ways, another compares hand-written move bytes
 * with what MessagePackHubProtocol writes and then reads such bytes back, and the last makes the
 * echo hub fail an invocation. The room test depends on its order: the host's room must exist
 * before the bare socket joins it, and the hello goes before the join.
 */
using System.Buffers;
using System.Collections.Concurrent;
using Ludo.LoadTest;
using Ludo.Rooms.Contract;
using Ludo.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Ludo.Server.Tests;

/// <summary>The load tool's bare hub socket must speak the room hub's protocol as the game client does, or the load
/// figures measure something else.</summary>
public sealed class HubSocketTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Bare_socket_and_game_client_share_a_room_both_ways()
    {
        await using var t = Table.For(fixture.Server);
        var host = await t.JoinAsync("host");
        await host.Client.CreateRoomAsync(null, 2);
        await t.UntilAsync(() => host.Client.InRoom, "room created");

        // Messages are queued by the socket's receive callback while the test polls them, so the
        // queue has to be a concurrent one.
        var got = new ConcurrentQueue<InvocationMessage>();
        await using var bare = await HubSocket.ConnectAsync(fixture.Server.RoomsUrl, RoomClientBinder.Instance, got.Enqueue, CancellationToken.None);
        await bare.InvokeAsync(nameof(IRoomHub.Hello), [t.Version, "bare", ""], CancellationToken.None);
        Assert.True(bare.Send(nameof(IRoomHub.JoinRoom), [host.Client.RoomName]));
        await t.UntilAsync(() => got.Any(m => m.Target == nameof(IRoomClient.OnJoinedRoom)), "bare socket seated");

        // Longer than the socket's first receive buffer, so a message arrives over several reads.
        var big = Enumerable.Range(0, 12).Select(i => (object)new string((char)('a' + i), 500)).ToArray();
        host.Client.Send("big", RpcTarget.Others, big);
        host.Client.Send("small", RpcTarget.Others, 7, true);
        // Calls are waited for by count and then checked by position: in OnCall's arguments index
        // 1 is the call's number, 3 the method name and 4 the method's arguments.
        await t.UntilAsync(() => got.Count(m => m.Target == nameof(IRoomClient.OnCall)) == 2, "both calls at the bare socket");
        var calls = got.Where(m => m.Target == nameof(IRoomClient.OnCall)).Select(m => m.Arguments).ToArray();
        Assert.Equal(["big", "small"], calls.Select(a => (string)a[3]!));
        Assert.Equal(big, (object[])calls[0][4]!);
        // The numbers run from 1 without a gap, so the big call, split over several reads, was
        // neither lost nor overtaken.
        Assert.Equal([1, 2], calls.Select(a => (int)a[1]!));

        Assert.True(bare.Send(nameof(IRoomHub.Call), [1, (int)RpcTarget.Others, 0, "back", new object[] { 3 }]));
        await t.UntilAsync(() => host.Calls.Any(c => c.Method == "back"), "call from the bare socket");
        Assert.Equal([3], host.Calls.Single(c => c.Method == "back").Args);

    }

    [Fact]
    public void Move_bytes_are_what_the_protocol_writes_and_reads()
    {
        var protocol = new MessagePackHubProtocol();
        var official = new ArrayBufferWriter<byte>();
        // The numbers need different MessagePack widths, 9,999 fitting 16 bits and 70,000 not, so
        // a wrong width in the hand-written bytes shows as a difference.
        protocol.WriteMessage(new InvocationMessage(nameof(IRoomHub.Call), [70_000, (int)RpcTarget.Others, 0, "move", new object[] { 123_456_789, 9_999, 70_000, true, 0.5f }]), official);
        var ours = new ArrayBufferWriter<byte>();
        MoveBytes.Write(ours, new ArrayBufferWriter<byte>(), 70_000, 123_456_789, 9_999);
        Assert.Equal(official.WrittenSpan.ToArray(), ours.WrittenSpan.ToArray());

        // What the server sends: a move, then a call that is not one, which is left to the protocol.
        var sent = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(new InvocationMessage(nameof(IRoomClient.OnCall), [2, 41, 40, "move", new object[] { 5, 3, 41, true, 0.5f }]), sent);
        protocol.WriteMessage(new InvocationMessage(nameof(IRoomClient.OnCall), [2, 42, 41, "chat", new object[] { "hi" }]), sent);
        var input = new ReadOnlySequence<byte>(sent.WrittenMemory);
        var moves = new List<(int, int, int, int, int, int)>();
        // Ten bytes are less than the first message. The slice is a struct of its own, so the
        // failed read on it leaves input at the start.
        var half = input.Slice(0, 10);
        Assert.False(MoveBytes.TryRead(ref half, (a, b, c, d, e, f) => moves.Add((a, b, c, d, e, f))));
        Assert.True(MoveBytes.TryRead(ref input, (a, b, c, d, e, f) => moves.Add((a, b, c, d, e, f))));
        Assert.Equal([(2, 41, 40, 5, 3, 41)], moves);
        // A refused read must not consume anything: the length is compared before and after, and
        // the protocol then parses the chat call from the same position.
        var rest = input.Length;
        Assert.False(MoveBytes.TryRead(ref input, (a, b, c, d, e, f) => moves.Add((a, b, c, d, e, f))));
        Assert.Equal(rest, input.Length);
        Assert.True(protocol.TryParseMessage(ref input, RoomClientBinder.Instance, out var chat));
        Assert.Equal("chat", ((InvocationMessage)chat).Arguments[3]);
    }

    [Fact]
    public async Task An_invocation_the_hub_fails_throws_its_error_and_the_socket_stays_open()
    {
        // The echo hub keeps SignalR's own handling of an unknown method: an error completion.
        await using var bare = await HubSocket.ConnectAsync(fixture.Server.EchoUrl, RoomClientBinder.Instance, _ => { }, CancellationToken.None);
        await Assert.ThrowsAsync<HubException>(() => bare.InvokeAsync("NoSuchMethod", [], CancellationToken.None));
        // A second invocation that completes shows the connection still works after the error,
        // which IsOpen alone would not.
        await bare.InvokeAsync(nameof(IEchoHub.JoinGroup), ["g"], CancellationToken.None);
        Assert.True(bare.IsOpen);
    }
}
