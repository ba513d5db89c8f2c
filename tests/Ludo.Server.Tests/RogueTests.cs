/*
 * Sends the server what a well-behaved client would not: malformed calls, master-only requests
 * from another player, a flood and oversized messages. The rogue is a RawClient, which calls hub
 * methods directly, while the players to be shielded are ordinary game clients in the same or a
 * neighbouring room. Where calls are refused, the test waits for the refusals and then sends a
 * harmless call, whose arrival shows that nothing unwanted came before it.
 */
using Ludo.Rooms.Contract;
using Ludo.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.Server.Tests;

public sealed class RogueTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Malformed_and_out_of_bounds_calls_are_refused_to_the_sender_alone()
    {
        var server = fixture.Server;
        await using var t = Table.For(server);
        var victim = await t.JoinAsync("victim");
        await victim.Client.CreateRoomAsync("a", 4);
        await t.UntilAsync(() => victim.Client.InRoom, "room a");
        // A neighbour room whose actor 3 the rogue will try to reach.
        var b = new[] { await t.JoinAsync("b1"), await t.JoinAsync("b2"), await t.JoinAsync("b3") };
        // Seats b1, b2 and b3 as actors 1 to 3, while room a has only actors 1 and 2 once the
        // rogue joins.
        await t.SeatAsync(b[0], 4, b[1..]);

        await using var rogue = await RawClient.ConnectAsync(server.RoomsUrl, t.Version);
        await rogue.Connection.SendAsync(nameof(IRoomHub.JoinRoom), "a");
        await t.UntilAsync(() => rogue.Room is not null && victim.Client.Players.Count == 2, "rogue seated");
        var h = rogue.Connection;
        var o = (int)RpcTarget.Others;
        // Each entry must draw one refusal, since they are counted afterwards. The first ones have
        // bad arguments: a double, a nested array, a dictionary, null, an integer beyond 32 bits,
        // 17 arguments, 513 characters. Entries that build the call by hand raise Seq first where
        // the number is not what is tested, so that a stale number is not the cause of the
        // refusal.
        var bad = new Func<Task>[]
        {
            () => rogue.CallAsync(RpcTarget.Others, 0, "m", 1.5d),
            () => rogue.CallAsync(RpcTarget.Others, 0, "m", new object[] { new object[] { 1 } }),
            () => rogue.CallAsync(RpcTarget.Others, 0, "m", new Dictionary<string, object> { ["x"] = 1 }),
            () => rogue.CallAsync(RpcTarget.Others, 0, "m", new object[] { null! }),
            () => rogue.CallAsync(RpcTarget.Others, 0, "m", 5_000_000_000L),
            () => rogue.CallAsync(RpcTarget.Others, 0, "m", Enumerable.Range(0, 17).Cast<object>().ToArray()),
            () => rogue.CallAsync(RpcTarget.Others, 0, "m", new string('x', 513)),
            () => rogue.CallAsync(RpcTarget.Others, 0, new string('m', 65)),
            () => rogue.CallAsync(RpcTarget.Others, 0, ""),
            () => rogue.CallAsync((RpcTarget)9, 0, "m"),
            () => rogue.CallAsync(RpcTarget.Player, 3, "m"), // actor 3 exists only in the other room
            () => h.SendCoreAsync(nameof(IRoomHub.Call), [rogue.Seq, o, 0, "m", Array.Empty<object>()]), // a repeated number
            () => h.SendCoreAsync(nameof(IRoomHub.Call), [++rogue.Seq, o, 0, "m", null]),
            () => h.SendCoreAsync(nameof(IRoomHub.Call), ["1", o, 0, "m", Array.Empty<object>()]),
            () => h.SendCoreAsync(nameof(IRoomHub.Call), [++rogue.Seq, o, 0, "m", Array.Empty<object>(), 1]), // a forged sender
            () => h.SendCoreAsync("Teleport", [1]),
            () => h.SendCoreAsync(nameof(IRoomHub.CreateRoom), [new CreateRoomRequest("x", 1000, null, null, true, true)]),
            () => h.SendCoreAsync(nameof(IRoomHub.SetNickname), [new string('n', 33)]),
        };
        foreach (var send in bad) await send();
        // The refusals arrive as three kinds of event, so their sum is compared with the 18
        // entries.
        await t.UntilAsync(() => rogue.Count("error:") + rogue.Count("call-refused:") + rogue.Count("create-failed:") == bad.Length, "every bad call refused");

        // Goes out on the same connection after the bad calls, so once it arrives, any of them let
        // through would already be in the list.
        await rogue.CallAsync(RpcTarget.Others, 0, "marker", 1);
        await t.UntilAsync(() => victim.Calls.Count >= 1, "marker");
        b[0].Client.Send("b-marker", RpcTarget.Others);
        await t.UntilAsync(() => b[2].Calls.Count >= 1, "neighbour marker");

        var only = Assert.Single(victim.Calls);
        Assert.Equal("marker", only.Method);
        // The sender seen by the victim matches the seat that the server gave the rogue.
        Assert.Equal(rogue.Room!.LocalActorNumber, only.SenderActor);
        Assert.Equal(["b-marker"], b[2].Calls.Select(c => c.Method));
        Assert.Equal(["b-marker"], b[1].Calls.Select(c => c.Method));
        // The refused 33-character nickname left the old one in place.
        Assert.Equal("rogue", victim.Client.Players[1].Nickname);
        Assert.Contains(server.LogLines, l => l.Contains("Refused", StringComparison.Ordinal) && l.Contains("is a Double", StringComparison.Ordinal));
        Assert.Contains(rogue.Events, e => e.Contains("malformed call to 'Teleport'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_the_master_controls_the_room()
    {
        await using var t = Table.For(fixture.Server);
        var master = await t.JoinAsync("master");
        var friend = await t.JoinAsync("friend");
        await t.SeatAsync(master, 4, friend);
        await using var rogue = await RawClient.ConnectAsync(fixture.Server.RoomsUrl, t.Version);
        await rogue.Connection.SendAsync(nameof(IRoomHub.JoinRoom), master.Client.RoomName);
        await t.UntilAsync(() => master.Client.Players.Count == 3, "rogue seated");
        // Taken after the rogue's arrival, so its join does not count as a change.
        var eventsBefore = master.Events.Count;

        // Actor 1 is the master, 2 the friend and 3 the rogue itself, in order of seating.
        await rogue.Connection.SendAsync(nameof(IRoomHub.RemovePlayer), 1);
        await rogue.Connection.SendAsync(nameof(IRoomHub.RemovePlayer), 2);
        await rogue.Connection.SendAsync(nameof(IRoomHub.SetRoomOpen), false);
        await rogue.Connection.SendAsync(nameof(IRoomHub.SetRoomVisible), false);
        await rogue.Connection.SendAsync(nameof(IRoomHub.SetMasterClient), 3);
        await t.UntilAsync(() => rogue.Count("error:not-master") == 5, "all refused");

        // A round trip through the room after the refusals: had anything changed, it would have been told first.
        await rogue.CallAsync(RpcTarget.All, 0, "sync");
        // Target All reaches both the master and the friend, so one call covers both.
        await t.UntilAsync(() => master.Calls.Count == 1 && friend.Calls.Count == 1, "sync call");
        Assert.Equal(eventsBefore, master.Events.Count);
        Assert.Equal(3, friend.Client.Players.Count);
        Assert.True(master.Client.IsMasterClient);
        Assert.True(master.Client.IsRoomOpen && master.Client.IsRoomVisible);
    }

    [Fact]
    public async Task A_flood_is_slowed_to_the_rate_without_dropping_a_call_or_holding_up_the_others()
    {
        var options = TestServer.FastOptions();
        // The room's rate is four times the connection's, so the rogue meets its own limit first
        // and leaves capacity for the others.
        options.ConnectionCallsPerSecond = 50;
        options.ConnectionBurst = 10;
        options.RoomCallsPerSecond = 200;
        options.RoomBurst = 10;
        await using var server = await TestServer.StartAsync(options);
        await using var t = Table.For(server);
        var victim = await t.JoinAsync("victim");
        var honest = await t.JoinAsync("honest");
        await t.SeatAsync(victim, 4, honest);
        await using var rogue = await RawClient.ConnectAsync(server.RoomsUrl, t.Version);
        await rogue.Connection.SendAsync(nameof(IRoomHub.JoinRoom), victim.Client.RoomName);
        await t.UntilAsync(() => victim.Client.Players.Count == 3, "rogue seated");

        const int spam = 150; // three seconds' worth at the rate, sent at once
        for (var i = 0; i < spam; i++) await rogue.CallAsync(RpcTarget.Others, 0, "spam", i);
        // A few calls must be through and many still queued before the honest player speaks, or
        // there would be no backlog to pass.
        await t.UntilAsync(() => victim.Calls.Count(c => c.Method == "spam") >= 5, "flood under way");
        honest.Client.Send("move", RpcTarget.Others, 1);
        await t.UntilAsync(() => victim.Calls.Count(c => c.Method == "spam") == spam && victim.Calls.Any(c => c.Method == "move"), "everything delivered");

        // All 150 arrive once each and in order, so slowing neither drops nor reorders.
        Assert.Equal(Enumerable.Range(0, spam), victim.Calls.Where(c => c.Method == "spam").Select(c => (int)c.Args[0]));
        // The honest player's call went past the rogue's backlog instead of waiting behind it.
        Assert.True(victim.Calls.FindIndex(c => c.Method == "move") < victim.Calls.FindLastIndex(c => c.Method == "spam"));
        Assert.Equal(0, rogue.Count("error:") + rogue.Count("call-refused:"));
        // The receiver found no hole in the call numbers either.
        Assert.Equal(0, victim.Client.CallGapsDetected);
    }

    [Fact]
    public async Task Garbage_and_oversized_messages_are_refused_to_the_sender_with_a_reason()
    {
        var server = fixture.Server;
        await using var t = Table.For(server);
        var a = await t.JoinAsync("a");
        var b = await t.JoinAsync("b");
        await t.SeatAsync(a, 2, b);

        // With a null version no hello is sent, so this connection stays in the state before it.
        await using var early = await RawClient.ConnectAsync(server.RoomsUrl, version: null);
        await early.CallAsync(RpcTarget.All, 0, "before-hello");
        await early.Connection.SendAsync(nameof(IRoomHub.CreateRoom), new CreateRoomRequest("x", 2, null, null, true, true));
        // The two are refused for different reasons: the call because there is no room, the create
        // request because the hello is missing.
        await t.UntilAsync(() => early.Count("call-refused:not-in-room") == 1 && early.Count("error:not-ready") == 1, "pre-hello refusals");

        // Over the size limit: skipped with a reason, and the connection goes on.
        await using var big = await RawClient.ConnectAsync(server.RoomsUrl, t.Version);
        // The name alone is 65,536 characters, and the message around it adds more.
        await big.Connection.SendAsync(nameof(IRoomHub.SetNickname), new string('x', 64 * 1024));
        // The same connection then creates an unnamed room, and its being seated shows that the
        // oversized message did not end it.
        await big.Connection.SendAsync(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 2, null, null, true, true));
        await t.UntilAsync(() => big.Room is not null, "the big sender still works");
        Assert.Contains(big.Events, e => e.StartsWith($"error:{FailureCodes.TooLarge}:", StringComparison.Ordinal) && e.Contains("65", StringComparison.Ordinal));

        a.Client.Send("still-fine", RpcTarget.Others);
        await t.UntilAsync(() => b.Calls.Count == 1, "room unaffected");
        // A new player can still connect, so the server itself carried on.
        await using var late = await t.JoinAsync("late");
        Assert.True(late.Client.IsConnected);
    }
}
