/*
 * Checks how a room's shared state (its player list, master and open or visible flags) looks from
 * the clients inside it. A test opens a Table on a server, joins players by name and seats them in
 * one room, where the first becomes actor 1 and master. It then acts through one client and waits
 * with UntilAsync until the recorded events or client state of the others show the result. Those
 * waits come before the asserts because changes reach the clients asynchronously. The rejoin test
 * starts its own server with short time limits; the others share the fixture's server.
 */
using Ludo.Rooms.Contract;
using Ludo.LoadTest;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class RoomStateTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Players_are_listed_in_join_order_with_actor_numbers_and_names()
    {
        await using var t = Table.For(fixture.Server);
        var a = await t.JoinAsync("ann");
        var b = await t.JoinAsync("ben");
        var c = await t.JoinAsync("cat");
        await t.SeatAsync(a, 4, b, c);

        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(
                [new PlayerInfo(1, "ann", "id-ann"), new PlayerInfo(2, "ben", "id-ben"), new PlayerInfo(3, "cat", "id-cat")],
                p.Client.Players);
            Assert.Equal(1, p.Client.MasterActorNumber);
        }
        Assert.Equal([1, 2, 3], new[] { a.Actor, b.Actor, c.Actor });
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);

        await b.Client.SetNicknameAsync("benny");
        // The wait includes the renamer's own event, since b's view of its new name is asserted
        // below too.
        await t.UntilAsync(() => a.Saw("nickname:2:benny") && c.Saw("nickname:2:benny") && b.Saw("nickname:2:benny"), "rename seen");
        // Index 1 is actor 2: the list is in join order and actor numbers start at 1.
        Assert.Equal("benny", c.Client.Players[1].Nickname);
        Assert.Equal("benny", b.Client.Nickname);
    }

    [Fact]
    public async Task Master_is_the_earliest_remaining_player_and_can_hand_the_role_on()
    {
        await using var t = Table.For(fixture.Server);
        var a = await t.JoinAsync("ann");
        var b = await t.JoinAsync("ben");
        var c = await t.JoinAsync("cat");
        var d = await t.JoinAsync("dan");
        await t.SeatAsync(a, 4, b, c, d);

        await a.Client.LeaveRoomAsync();
        await t.UntilAsync(() => a.Saw("left:left") && a.Client.InLobby && new[] { b, c, d }.All(p => p.Saw("master:2")), "master left");
        foreach (var p in new[] { b, c, d })
        {
            // This event is not part of the wait above, so it has to be raised by the time
            // master:2 is seen.
            Assert.Contains("player-left:1:ann:left", p.Events);
            Assert.Equal(2, p.Client.MasterActorNumber);
        }
        Assert.True(b.Client.IsMasterClient);

        // Actor 3 joined earlier than actor 4, so this shows that a chosen master overrides join
        // order.
        await b.Client.SetMasterClientAsync(4);
        await t.UntilAsync(() => new[] { b, c, d }.All(p => p.Client.MasterActorNumber == 4), "hand-on seen");
        Assert.True(d.Client.IsMasterClient);

        // The new master leaving passes the role to the earliest remaining player, not back to the giver by choice.
        await c.Client.SetMasterClientAsync(3);
        // The request just above comes from c, who is not master, so it is refused and 4 keeps the
        // role. With 4 gone, 2 and 3 remain and 2 is next.
        await d.Client.LeaveRoomAsync();
        await t.UntilAsync(() => b.Saw("player-left:4:dan:left") && c.Saw("player-left:4:dan:left"), "second master left");
        await t.UntilAsync(() => b.Client.MasterActorNumber == 2 && c.Client.MasterActorNumber == 2, "re-elected");
        Assert.Contains("error:not-master", c.Events);
    }

    [Fact]
    public async Task Master_can_remove_a_player_and_close_or_hide_the_room()
    {
        await using var t = Table.For(fixture.Server);
        var a = await t.JoinAsync("ann");
        var b = await t.JoinAsync("ben");
        var c = await t.JoinAsync("cat");
        await t.SeatAsync(a, 4, b, c);

        await a.Client.RemovePlayerAsync(2);
        // Four effects are awaited together: the removed client learns the reason and is back in
        // the lobby, a bystander sees the same reason, and the master's own list shrinks to two.
        await t.UntilAsync(() => b.Saw("left:removed") && b.Client.InLobby && c.Saw("player-left:2:ben:removed") && a.Client.Players.Count == 2, "removal");
        Assert.False(b.Client.InRoom);
        // Actor numbers do not close up after a removal: 3 stays 3.
        Assert.Equal([1, 3], a.Client.Players.Select(p => p.ActorNumber));

        await a.Client.SetRoomOpenAsync(false);
        await a.Client.SetRoomVisibleAsync(false);
        // Two separate calls set the flags, so the wait is for the state in which both are false.
        await t.UntilAsync(() => c.Saw("room-state:False:False"), "flags seen");
        Assert.False(c.Client.IsRoomOpen);
        Assert.False(c.Client.IsRoomVisible);

        // Removal left b connected and in the lobby, so it can try again by name. The refusal
        // arrives as an event, not as an exception from this call.
        await b.Client.JoinRoomAsync(a.Client.RoomName!);
        await t.UntilAsync(() => b.Events.Any(e => e.EndsWith(":closed", StringComparison.Ordinal)), "closed room refuses");
    }

    [Fact]
    public async Task A_player_gone_past_the_rejoin_window_leaves_and_the_others_are_told_once()
    {
        var options = TestServer.FastOptions();
        options.StatefulReconnectWindow = TimeSpan.FromMilliseconds(300);
        options.RejoinWindow = TimeSpan.FromMilliseconds(500);
        await using var server = await TestServer.StartAsync(options);
        await using var proxy = new LoopbackProxy(server.RoomsUrl);
        await using var t = Table.For(server);
        // Only ann connects through the proxy, so cutting it loses her alone. Her client keeps
        // trying for 1 s, longer than the 500 ms for which the server lets her rejoin.
        var master = await t.JoinAsync("ann", url: proxy.Through(server.RoomsUrl), options: new() { RejoinWindow = TimeSpan.FromSeconds(1) });
        var b = await t.JoinAsync("ben");
        var c = await t.JoinAsync("cat");
        await t.SeatAsync(master, 4, b, c);

        proxy.Refuse();

        // The reason is "disconnected" here, unlike "left" for a voluntary leave and "removed" for
        // a removal by the master.
        await t.UntilAsync(() => b.Saw("player-left:1:ann:disconnected") && c.Saw("player-left:1:ann:disconnected"), "others told");
        await t.UntilAsync(() => b.Client.IsMasterClient && c.Client.MasterActorNumber == 2, "master re-elected");
        await t.UntilAsync(() => master.Saw("disconnected"), "the lost client learns it is disconnected");
        Assert.False(master.Client.IsConnected);
        Assert.Single(master.Events, "disconnected");
        // Matching on the prefix alone means a second notice about actor 1 fails the test even if
        // it gives another reason.
        Assert.Single(b.Events, e => e.StartsWith("player-left:1:", StringComparison.Ordinal));
        Assert.Single(c.Events, e => e.StartsWith("player-left:1:", StringComparison.Ordinal));
    }
}
