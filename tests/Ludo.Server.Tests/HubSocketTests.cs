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

        var got = new ConcurrentQueue<InvocationMessage>();
        await using var bare = await HubSocket.ConnectAsync(fixture.Server.RoomsUrl, RoomClientBinder.Instance, got.Enqueue, CancellationToken.None);
        await bare.InvokeAsync(nameof(IRoomHub.Hello), [t.Version, "bare", ""], CancellationToken.None);
        Assert.True(bare.Send(nameof(IRoomHub.JoinRoom), [host.Client.RoomName]));
        await t.UntilAsync(() => got.Any(m => m.Target == nameof(IRoomClient.OnJoinedRoom)), "bare socket seated");

        // Longer than the socket's first receive buffer, so a message arrives over several reads.
        var big = Enumerable.Range(0, 12).Select(i => (object)new string((char)('a' + i), 500)).ToArray();
        host.Client.Send("big", RpcTarget.Others, big);
        host.Client.Send("small", RpcTarget.Others, 7, true);
        await t.UntilAsync(() => got.Count(m => m.Target == nameof(IRoomClient.OnCall)) == 2, "both calls at the bare socket");
        var calls = got.Where(m => m.Target == nameof(IRoomClient.OnCall)).Select(m => m.Arguments).ToArray();
        Assert.Equal(["big", "small"], calls.Select(a => (string)a[3]!));
        Assert.Equal(big, (object[])calls[0][4]!);
        Assert.Equal([1, 2], calls.Select(a => (int)a[1]!));

        Assert.True(bare.Send(nameof(IRoomHub.Call), [1, (int)RpcTarget.Others, 0, "back", new object[] { 3 }]));
        await t.UntilAsync(() => host.Calls.Any(c => c.Method == "back"), "call from the bare socket");
        Assert.Equal([3], host.Calls.Single(c => c.Method == "back").Args);

    }

    [Fact]
    public async Task An_invocation_the_hub_fails_throws_its_error_and_the_socket_stays_open()
    {
        // The echo hub keeps SignalR's own handling of an unknown method: an error completion.
        await using var bare = await HubSocket.ConnectAsync(fixture.Server.EchoUrl, RoomClientBinder.Instance, _ => { }, CancellationToken.None);
        await Assert.ThrowsAsync<HubException>(() => bare.InvokeAsync("NoSuchMethod", [], CancellationToken.None));
        await bare.InvokeAsync(nameof(IEchoHub.JoinGroup), ["g"], CancellationToken.None);
        Assert.True(bare.IsOpen);
    }
}
