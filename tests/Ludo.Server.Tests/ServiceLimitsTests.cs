/*
 * Checks the limits the server sets on names, sockets, connections and call rate, and that empty
 * lobbies are removed. Tests that change options or count lobbies start a server of their own,
 * because players of other tests on the shared fixture server would upset the numbers. Where a
 * test counts sockets or holds up traffic, a LoopbackProxy sits between client and server.
 * Refusals are read from the events and reasons a Player records.
 */
using Ludo.LoadTest;
using Ludo.Rooms.Contract;
using Ludo.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.Server.Tests;

public sealed class ServiceLimitsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_rename_to_a_nickname_taken_in_the_room_is_refused_with_a_reason()
    {
        await using var t = Table.For(fixture.Server);
        var ann = await t.JoinAsync("ann");
        var ben = await t.JoinAsync("ben");
        // Two players who typed the same name still meet; their seat names tell them apart.
        var twin = await t.JoinAsync("ann");
        await t.SeatAsync(ann, 4, ben, twin);
        await ann.Client.SetNicknameAsync("Player1");
        await ben.Client.SetNicknameAsync("Player2");
        await twin.Client.SetNicknameAsync("Player3");
        await t.UntilAsync(() => ann.Client.Players.Select(p => p.Nickname).SequenceEqual(["Player1", "Player2", "Player3"]), "seat names");

        // The different case is deliberate: "PLAYER1" clashes with "Player1", so names are
        // compared without regard to case.
        await ben.Client.SetNicknameAsync("PLAYER1");
        await t.UntilAsync(() => ben.Saw($"error:{FailureCodes.NicknameTaken}"), "rename refused");
        // Seats close up when a player leaves: the freed name can be taken.
        await ann.Client.LeaveRoomAsync();
        // The order matters: ann's leaving frees Player1 for ben, and only ben's move frees
        // Player2 for twin.
        await ben.Client.SetNicknameAsync("Player1");
        await twin.Client.SetNicknameAsync("Player2");
        await t.UntilAsync(() => twin.Client.Players.Select(p => p.Nickname).SequenceEqual(["Player1", "Player2"]), "closed up");
        // The one error is the refusal above, so the renames after ann left raised none.
        Assert.Single(ben.Events, e => e.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_client_holds_one_socket()
    {
        await using var proxy = new LoopbackProxy(fixture.Server.RoomsUrl);
        await using var t = Table.For(fixture.Server);
        var p = await t.JoinAsync("p", proxy.Through(fixture.Server.RoomsUrl));
        await p.Client.CreateRoomAsync(null, 2);
        await t.UntilAsync(() => p.Client.InRoom, "room");
        // Connecting and creating a room both went through the proxy, so a second socket at either
        // stage would make this 2.
        Assert.Equal(1, proxy.Accepted);
    }

    [Fact]
    public async Task Connections_past_the_cap_are_refused_with_a_reason_and_the_server_carries_on()
    {
        var options = TestServer.FastOptions();
        // a and b fill both places, so the next connection is the one past the cap.
        options.MaxConnections = 2;
        await using var server = await TestServer.StartAsync(options);
        await using var t = Table.For(server);
        var a = await t.JoinAsync("a");
        var b = await t.JoinAsync("b");

        var late = new Player("late");
        Assert.False(await late.Client.ConnectAsync(server.RoomsUrl, t.Version, "late"));
        // late is not one of the Table's players, so the condition drains its dispatcher itself to
        // get the queued event raised.
        await t.UntilAsync(() => { late.Dispatcher.Drain(); return late.Saw("connection-failed"); }, "refusal raised");
        // Only the start is compared, as the reason may carry more text after the code.
        Assert.StartsWith(FailureCodes.ServerFull, late.Reasons.Single(), StringComparison.Ordinal);
        // A connection that never came up counts as failed, not as lost.
        Assert.DoesNotContain("disconnected", late.Events);

        await t.SeatAsync(a, 2, b);
        a.Client.Send("still", RpcTarget.Others);
        await t.UntilAsync(() => b.Calls.Count == 1, "the held connections work");
        await b.DisposeAsync();
        // The freed place shows once the server has closed b's connection.
        var again = new Player("again");
        while (!await again.Client.ConnectAsync(server.RoomsUrl, t.Version, "again"))
        {
            Assert.True(again.Reasons.Count < 200 || again.Reasons.All(r => r.StartsWith(FailureCodes.ServerFull, StringComparison.Ordinal)));
            await Task.Delay(20);
            again.Dispatcher.Drain();
        }
        await again.DisposeAsync();
        await late.DisposeAsync();
    }

    [Fact]
    public async Task A_lobby_goes_away_with_its_last_connection_and_room()
    {
        await using var server = await TestServer.StartAsync();
        await using (var t = Table.For(server))
        {
            var a = await t.JoinAsync("a");
            // Another version puts b in a lobby of its own, which gives the two lobbies counted
            // below.
            var b = await t.JoinAsync("b", version: "other-version");
            await a.Client.CreateRoomAsync(null, 2);
            await t.UntilAsync(() => a.Client.InRoom, "room");
            Assert.Equal(2, server.Server.Rooms.LobbyCount);
            await b.Client.DisconnectAsync();
            // b was alone there and had no room, so its disconnect is enough. The lobby of a
            // stays, with its room.
            await t.UntilAsync(() => server.Server.Rooms.LobbyCount == 1, "the empty lobby is gone");
            Assert.Equal(1, server.Server.Rooms.RoomCount);
        }
        // Leaving the block above disposed the first Table and its players. This one has no
        // players and only lends its UntilAsync.
        await new Table(server.RoomsUrl, "x").UntilAsync(() => server.Server.Rooms.LobbyCount == 0 && server.Server.Rooms.RoomCount == 0, "all gone");
    }

    [Fact]
    public async Task A_stall_then_a_burst_over_the_rate_is_delivered_in_order_without_a_refusal()
    {
        var options = TestServer.FastOptions();
        // At this rate the 150 calls beyond the first 50 need about 3 s more, so the backlog can
        // only arrive whole if the server slows it down instead of refusing it.
        options.ConnectionCallsPerSecond = 50;
        options.ConnectionBurst = 50;
        await using var server = await TestServer.StartAsync(options);
        await using var proxy = new LoopbackProxy(server.RoomsUrl);
        await using var t = Table.For(server);
        // Only the sender is behind the proxy, so the stall holds back its calls while the
        // receiver's own link stays open.
        var sender = await t.JoinAsync("sender", proxy.Through(server.RoomsUrl));
        var receiver = await t.JoinAsync("receiver");
        await t.SeatAsync(sender, 2, receiver);

        proxy.Stall();
        var sent = 0;
        // 10 s at 20 calls a second pile up behind the stall: four times the burst the server takes at once.
        for (; sent < 200; sent++)
        {
            // Send has to return true during the stall as well: the call is taken and waits. Its
            // argument is its place in the order, checked at the end.
            Assert.True(sender.Client.Send("n", RpcTarget.Others, sent));
            await Task.Delay(50);
        }
        // Draining first lets calls that did arrive show up, without which the empty check would
        // prove nothing.
        t.Drain();
        Assert.Empty(receiver.Calls);
        proxy.Resume();

        await t.UntilAsync(() => receiver.Calls.Count == sent, "the backlog arrives");
        // Comparing with 0 to 199 in sequence catches a lost, repeated or swapped call at once.
        Assert.Equal(Enumerable.Range(0, sent), receiver.Calls.Select(c => (int)c.Args[0]));
        Assert.DoesNotContain(sender.Events, e => e.StartsWith("call-refused", StringComparison.Ordinal) || e.StartsWith("error", StringComparison.Ordinal));
        Assert.Equal(0, receiver.Client.CallGapsDetected);
        // A stall of 10 s must not be taken for a lost connection.
        Assert.DoesNotContain("reconnecting", sender.Events);
    }
}
