/*
 * Sends calls through room clients and a running server, then checks who gets them, in which order
 * and with which argument values. Each test seats its players through a Table, sends, and polls
 * with UntilAsync until the recorded Calls show that delivery is over, because sending does not
 * wait for arrival. The tests share the fixture's server, apart from the transport drop, which
 * needs its own reconnect window and a proxy in front of the server.
 */
using Ludo.Game.Online;
using Ludo.Rooms.Contract;
using Ludo.LoadTest;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class CallTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData(RpcTarget.Others, "ben", "ann,cat,dan")]
    [InlineData(RpcTarget.All, "ben", "ann,ben,cat,dan")]
    [InlineData(RpcTarget.MasterClient, "ben", "ann")]
    [InlineData(RpcTarget.MasterClient, "ann", "ann")]
    [InlineData(RpcTarget.Player, "ben", "cat")]
    public async Task Each_target_reaches_exactly_its_players(RpcTarget target, string sender, string receivers)
    {
        await using var t = Table.For(fixture.Server, $"target-{target}-{sender}");
        var players = new[] { await t.JoinAsync("ann"), await t.JoinAsync("ben"), await t.JoinAsync("cat"), await t.JoinAsync("dan") };
        // ann is seated first, which makes her the master that the MasterClient rows expect to be
        // reached.
        await t.SeatAsync(players[0], 4, players[1..]);
        var from = players.Single(p => p.Name == sender);

        // The overload with a number in place of a target addresses one actor. Here 3 is cat, the
        // third to be seated, and 7 is the only argument that arrives.
        if (target == RpcTarget.Player) from.Client.Send("hit", 3, 7);
        else from.Client.Send("hit", target, 7);
        // A second call to everyone marks the end: once it has arrived, the first one has too if it was coming.
        from.Client.Send("end", RpcTarget.All);
        await t.UntilAsync(() => players.All(p => p.Calls.Any(c => c.Method == "end")), "end marker everywhere");

        var got = players.Where(p => p.Calls.Any(c => c.Method == "hit")).Select(p => p.Name);
        // The names come out in the order of the players array, not in order of arrival, so the
        // expected strings list them in seating order.
        Assert.Equal(receivers, string.Join(",", got));
        // Single also fails when a receiver got the call twice.
        foreach (var p in players.Where(p => p.Calls.Any(c => c.Method == "hit")))
            Assert.Equal([7], p.Calls.Single(c => c.Method == "hit").Args);
        Assert.All(players.SelectMany(p => p.Calls), c => Assert.Equal(from.Actor, c.SenderActor));
    }

    [Fact]
    public async Task Argument_types_arrive_exactly_as_sent()
    {
        await using var t = Table.For(fixture.Server);
        var a = await t.JoinAsync("a");
        var b = await t.JoinAsync("b");
        await t.SeatAsync(a, 2, b);
        // Small ints travel as MessagePack's one-byte forms and floats with whole values look like ints in
        // text formats: both must still come back as exactly what was sent.
        object[] ints = [0, 1, -1, 127, 128, 255, 256, -129, 65_536, int.MaxValue, int.MinValue];
        object[] others = [0f, 1f, 4f, -2.5f, float.MaxValue, float.Epsilon, true, false, "", "piece-3", "ünïcødé ✓"];

        // An object array fills the argument list itself, so this call carries eleven arguments
        // and not one array.
        a.Client.Send("ints", RpcTarget.Others, ints);
        a.Client.Send("others", RpcTarget.Others, others);
        a.Client.Send("enum", RpcTarget.Others, RpcTarget.MasterClient, DayOfWeek.Friday);
        await t.UntilAsync(() => b.Calls.Count == 3, "calls arrive");

        var sent = ints.Concat(others).ToArray();
        var got = b.Calls[0].Args.Concat(b.Calls[1].Args).ToArray();
        Assert.Equal(sent.Length, got.Length);
        for (var i = 0; i < sent.Length; i++)
        {
            // Comparing the types first makes a 1f that came back as the int 1 fail as a type
            // mismatch.
            Assert.Equal(sent[i].GetType(), got[i].GetType());
            Assert.Equal(sent[i], got[i]);
        }
        // Enums arrive as their int values: 2 for MasterClient and 5 for Friday, as DayOfWeek
        // counts from Sunday = 0.
        Assert.Equal([2, 5], b.Calls[2].Args);
        Assert.IsType<int>(b.Calls[2].Args[0]);
    }

    [Fact]
    public async Task Unsupported_arguments_and_sends_without_a_connection_are_logged_not_sent()
    {
        LogCapture.Start();
        await using var t = Table.For(fixture.Server);
        var a = await t.JoinAsync("a");
        var b = await t.JoinAsync("b");
        await t.SeatAsync(a, 2, b);

        a.Client.Send("bad-double", RpcTarget.Others, 1.5d);
        a.Client.Send("bad-long", RpcTarget.Others, 5L);
        // The brackets make a list that holds one null; a bare null would be taken for the
        // argument list itself.
        a.Client.Send("bad-null", RpcTarget.Others, [null!]);
        // An int array is not an object array, so it counts as one argument, of a type that cannot
        // be sent.
        a.Client.Send("bad-array", RpcTarget.Others, new[] { 1, 2 });
        a.Client.Send("ok", RpcTarget.Others);
        // One sender's calls keep their order, so a bad call that had been sent would have arrived
        // before this one.
        await t.UntilAsync(() => b.Calls.Count >= 1, "marker");
        Assert.Equal(["ok"], b.Calls.Select(c => c.Method));
        Assert.True(LogCapture.Contains("'bad-double' not sent"));
        Assert.True(LogCapture.Contains("'bad-array' not sent"));
        // A call refused on the sender's side must not leave a hole that the receiver counts as a
        // lost call.
        Assert.Equal(0, b.Client.CallGapsDetected);

        // This client is never connected. Send answers with false and a log line, while joining a
        // room throws.
        var offline = new RoomClient(new Ludo.Engine.MainThreadDispatcher());
        Assert.False(offline.Send("offline-call", RpcTarget.All, 1));
        await Assert.ThrowsAsync<InvalidOperationException>(() => offline.JoinRandomRoomAsync());
        Assert.True(LogCapture.Contains("'offline-call' not sent: not connected"));
    }

    [Fact]
    public async Task Ten_thousand_calls_from_four_senders_arrive_in_order_exactly_once()
    {
        await using var t = Table.For(fixture.Server);
        var players = new[] { await t.JoinAsync("a"), await t.JoinAsync("b"), await t.JoinAsync("c"), await t.JoinAsync("d") };
        await t.SeatAsync(players[0], 4, players[1..]);
        const int perSender = 2_500;

        // Interleave the senders so the server sees their calls mixed.
        for (var i = 0; i < perSender; i++)
            foreach (var p in players)
                p.Client.Send("n", RpcTarget.All, i);

        // RpcTarget.All includes the sender, so each player must receive 4 × 2,500 = 10,000 calls.
        await t.UntilAsync(() => players.All(p => p.Calls.Count >= perSender * players.Length), "all calls delivered", TimeSpan.FromSeconds(40));
        foreach (var receiver in players)
        {
            Assert.Equal(perSender * players.Length, receiver.Calls.Count);
            foreach (var sender in players)
            {
                // Calls of different senders may mix in any way, so order is checked per sender. A
                // sequence equal to 0 to 2,499 rules out a loss, a repeat and a swap at once.
                var fromSender = receiver.Calls.Where(c => c.SenderActor == sender.Actor).Select(c => (int)c.Args[0]);
                Assert.Equal(Enumerable.Range(0, perSender), fromSender);
            }
            Assert.Equal(0, receiver.Client.DuplicateCallsDropped);
            Assert.Equal(0, receiver.Client.CallGapsDetected);
        }
    }

    [Fact]
    public async Task A_transport_drop_mid_stream_loses_and_repeats_nothing()
    {
        var options = TestServer.FastOptions();
        // The window has to outlast the time the clients take to come back after the cut, or their
        // connections could not be resumed.
        options.StatefulReconnectWindow = TimeSpan.FromSeconds(10);
        await using var server = await TestServer.StartAsync(options);
        await using var proxy = new LoopbackProxy(server.RoomsUrl);
        await using var t = Table.For(server);
        var url = proxy.Through(server.RoomsUrl);
        var sender = await t.JoinAsync("sender", url);
        var receiver = await t.JoinAsync("receiver", url);
        await t.SeatAsync(sender, 2, receiver);
        // Taken after both players have joined, so a higher count at the end can only come from
        // new connections made after the cut.
        var before = proxy.Accepted;
        const int total = 4_000;

        for (var i = 0; i < total / 2; i++) sender.Client.Send("n", RpcTarget.All, i);
        await t.UntilAsync(() => receiver.Calls.Count >= 200, "stream under way");
        // The cut falls mid-stream: at least 200 calls have arrived and the second half is still
        // to be sent.
        proxy.Sever();
        // These 2,000 calls follow without waiting for a reconnect, so calls made while the
        // transport is down are covered too.
        for (var i = total / 2; i < total; i++) sender.Client.Send("n", RpcTarget.All, i);

        await t.UntilAsync(() => receiver.Calls.Count >= total && sender.Calls.Count >= total, "every call delivered", TimeSpan.FromSeconds(40));
        Assert.True(proxy.Accepted > before, "the clients had to reconnect");
        foreach (var p in new[] { sender, receiver })
        {
            Assert.Equal(Enumerable.Range(0, total), p.Calls.Select(c => (int)c.Args[0]));
            Assert.Equal(0, p.Client.DuplicateCallsDropped);
            Assert.Equal(0, p.Client.CallGapsDetected);
            Assert.DoesNotContain("disconnected", p.Events);
            Assert.True(p.Client.InRoom);
        }
        Assert.DoesNotContain(server.LogLines, l => l.Contains("never arrived", StringComparison.Ordinal));
    }
}
