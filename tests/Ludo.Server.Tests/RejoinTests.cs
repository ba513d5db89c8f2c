/*
 * Covers lost and stalled connections on a real server. The player under test connects through
 * LoopbackProxy and the other players directly, so cutting or stalling the proxy touches that
 * player alone. A test seats the players, breaks the link, lets the room go on and restores it,
 * then checks that missed events arrive, that a stranger cannot take the seat, or that a receiver
 * too far behind is dropped. Two tests wait for the client's reconnecting event before they go on,
 * so that the loss has really happened.
 */
using Ludo.LoadTest;
using Ludo.Rooms.Contract;
using Ludo.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.Server.Tests;

/// <summary>A player whose transport is lost keeps the seat: the real server on loopback, a proxy the test cuts.</summary>
public sealed class RejoinTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    [InlineData(25)]
    public async Task A_cut_mid_stream_within_the_window_loses_nothing_repeats_nothing_and_nobody_sees_a_leave(int seconds)
    {
        var options = TestServer.FastOptions();
        // Longer than the longest outage, 25 seconds, so the seat is still held when the link
        // returns.
        options.RejoinWindow = TimeSpan.FromSeconds(30);
        await using var server = await TestServer.StartAsync(options);
        await using var proxy = new LoopbackProxy(server.RoomsUrl);
        await using var t = Table.For(server, $"cut-{seconds}");
        var cut = await t.JoinAsync("cut", proxy.Through(server.RoomsUrl));
        var steady = await t.JoinAsync("steady");
        var third = await t.JoinAsync("third");
        // The outage is passed as a callback, so the helper decides when in the stream it falls.
        await MidStreamCut.RunAsync(t, cut, steady, third, async () =>
        {
            proxy.Cut();
            await Task.Delay(TimeSpan.FromSeconds(seconds)); // the outage itself
            proxy.Restore();
        });
    }

    [Fact]
    public async Task Room_events_missed_while_away_are_replayed_in_order()
    {
        await using var server = await TestServer.StartAsync();
        await using var proxy = new LoopbackProxy(server.RoomsUrl);
        await using var t = Table.For(server);
        var away = await t.JoinAsync("away", proxy.Through(server.RoomsUrl));
        var master = await t.JoinAsync("master");
        await t.SeatAsync(master, 4, away);

        proxy.Cut();
        // Whether or not the server has noticed yet, what follows only reaches the seat's outbox.
        await t.UntilAsync(() => away.Saw("reconnecting"), "transport lost");
        await master.Client.SetNicknameAsync("Player1");
        var late = await t.JoinAsync("late");
        await late.Client.JoinRoomAsync(master.Client.RoomName!);
        master.Client.Send("after-join", RpcTarget.Others, 1);
        await master.Client.SetMasterClientAsync(away.Actor);
        // The call reached late, so the room went on while away was cut off.
        await t.UntilAsync(() => late.Calls.Count == 1, "the others carried on");
        proxy.Restore();

        // Reconnected alone is too early: the replayed call and the change of master must also
        // have arrived.
        await t.UntilAsync(() => away.Saw("reconnected") && away.Calls.Count == 1 && away.Client.IsMasterClient, "caught up");
        // Keeps what followed the loss and leaves out the client's own connection events. The call
        // is not among them, since calls are recorded in Calls.
        var tail = away.Events.SkipWhile(e => e != "reconnecting").Where(e => e != "reconnecting" && e != "reconnected").ToArray();
        Assert.Equal([$"nickname:{master.Actor}:Player1", $"player-joined:{late.Actor}", $"master:{away.Actor}"], tail);
        Assert.Equal(["Player1", "away", "late"], away.Client.Players.Select(p => p.Nickname));
        Assert.DoesNotContain(master.Events, e => e.StartsWith("player-left", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_rejoin_needs_the_seats_token_and_user_id()
    {
        await using var server = await TestServer.StartAsync();
        await using var proxy = new LoopbackProxy(server.RoomsUrl);
        await using var t = Table.For(server);
        var owner = await t.JoinAsync("owner", proxy.Through(server.RoomsUrl));
        var other = await t.JoinAsync("other");
        var room = await t.SeatAsync(other, 4, owner);
        var token = owner.Rooms.Single().RejoinToken;
        Assert.False(string.IsNullOrEmpty(token));
        // The others in the room hold different tokens, so they do not learn the owner's from
        // their own join data.
        Assert.All(other.Rooms, r => Assert.NotEqual(token, r.RejoinToken));
        proxy.Cut();
        await t.UntilAsync(() => owner.Saw("reconnecting"), "transport lost");

        await using var thief = await RawClient.ConnectAsync(server.RoomsUrl, version: null);
        // One attempt has the right user id with a wrong token, the other the right token with a
        // wrong user id. Both get the same seat-gone answer, which does not tell which part was
        // wrong.
        foreach (var (userId, guess) in new[] { ("id-owner", "0123456789abcdef0123456789abcdef"), ("id-thief", token) })
            await thief.Connection.SendAsync(nameof(IRoomHub.Rejoin), new RejoinRequest(t.Version, userId, room, owner.Actor, guess, 0));
        await t.UntilAsync(() => thief.Count("rejoin-failed:seat-gone") == 2, "both refused");
        Assert.Null(thief.Room);

        proxy.Restore();
        await t.UntilAsync(() => owner.Saw("reconnected"), "the owner is back");
        // A call to the others reaches whoever holds the seat, so its arrival shows who that is.
        other.Client.Send("hi", RpcTarget.Others);
        await t.UntilAsync(() => owner.Calls.Count == 1, "the seat is the owner's");
        Assert.Empty(thief.Calls);
    }

    [Fact]
    public async Task A_receiver_that_stops_reading_is_dropped_at_the_limit_and_told_why_when_it_comes_back()
    {
        var options = TestServer.FastOptions();
        options.MaxUnacknowledgedEvents = 300;
        await using var server = await TestServer.StartAsync(options);
        await using var proxy = new LoopbackProxy(server.RoomsUrl);
        await using var t = Table.For(server);
        // Healthy receivers acknowledge often enough to stay far under the small limit.
        var acks = new Ludo.Game.Online.RoomClientOptions { AckEvery = 16 };
        var stuck = await t.JoinAsync("stuck", proxy.Through(server.RoomsUrl), options: acks);
        var sender = await t.JoinAsync("sender", options: acks);
        var third = await t.JoinAsync("third", options: acks);
        await t.SeatAsync(sender, 4, stuck, third);

        proxy.Stall(); // the connection stays open but nothing it is sent is read
        // In steps the healthy receiver keeps up with, so only the stuck one falls behind.
        var sent = 0;
        // The drop can come in the middle of a step, so the wait inside ends on either full
        // delivery or the leave.
        while (!third.Saw($"player-left:{stuck.Actor}:stuck:disconnected"))
        {
            // Bounds the loop at 1,000 calls, or 20 steps, should the drop not come.
            Assert.True(sent < 1_000, "the stuck receiver was never dropped");
            for (var i = 0; i < 50; i++) sender.Client.Send("n", RpcTarget.Others, sent++);
            await t.UntilAsync(() => third.Calls.Count == sent || third.Saw($"player-left:{stuck.Actor}:stuck:disconnected"), "step delivered");
        }
        Assert.Contains(server.LogLines, l => l.Contains($"dropped: 300 room events unacknowledged", StringComparison.Ordinal));
        Assert.Equal(2, sender.Client.Players.Count);
        await t.UntilAsync(() => third.Calls.Count == sent, "the others get everything");
        // The count grows by 50 a step, so 300, 350 and 400 are the values let through.
        Assert.InRange(sent, 300, 400);

        proxy.Resume();
        await t.UntilAsync(() => stuck.Saw("disconnected"), "the dropped client learns it");
        Assert.Contains("fell 300 room events behind", stuck.Reasons.Last(), StringComparison.Ordinal);
        // The stuck client's return causes no second leave for the players who stayed.
        Assert.Single(third.Events, e => e.StartsWith("player-left", StringComparison.Ordinal));
    }
}
