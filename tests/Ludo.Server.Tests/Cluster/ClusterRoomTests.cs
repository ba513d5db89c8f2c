/*
 * Runs players against the nodes of a cluster and checks that joins, calls, leaves and outages
 * come out as they would on a single node. Each test starts its own nodes, opens a Table, chooses
 * the node each player connects to, and polls with UntilAsync until the players have seen what is
 * expected. For an outage, a LoopbackProxy stands between a client and its node, or between a node
 * and Redis, and the test cuts or redirects it. The tests that break a player's stream midway pass
 * the outage to MidStreamCut.RunAsync as a callback. Without a Redis the tests are skipped.
 */
using Ludo.LoadTest;
using Ludo.Rooms.Contract;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Cluster;

/// <summary>Several nodes on one Redis: rooms, matchmaking and names are the cluster's, not a node's.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterRoomTests(RedisFixture redis)
{
    /// <summary>
    /// Makes a value of its own for each test: the prefix and the first 12 of a GUID's 32 hex
    /// digits.
    /// </summary>
    private static string Version() => "cluster-" + Guid.NewGuid().ToString("N")[..12];

    [SkippableFact]
    public async Task Players_on_two_nodes_share_a_room_found_by_random_join_and_each_senders_calls_stay_in_order()
    {
        await using var nodes = await ClusterNodes.StartAsync(redis, 2);
        await using var t = new Table(nodes[0].RoomsUrl, Version());
        var host = await t.JoinAsync("host", nodes[0].RoomsUrl);
        var byName = await t.JoinAsync("by-name", nodes[1].RoomsUrl);
        var byChance = await t.JoinAsync("by-chance", nodes[1].RoomsUrl);
        var props = new Dictionary<string, object> { ["playercount"] = 3 };
        // No name is given, so by-name has to read it from the host once the room is there. The
        // random join below asks for the same property value and size, which must lead it to this
        // room.
        await host.Client.CreateRoomAsync(null, 3, props, ["playercount"]);
        await t.UntilAsync(() => host.Client.InRoom, "room made on node 0");
        await byName.Client.JoinRoomAsync(host.Client.RoomName!);
        await byChance.Client.JoinRandomRoomAsync(props, 3);
        Player[] all = [host, byName, byChance];
        await t.UntilAsync(() => all.All(p => p.Client.Players.Count == 3), "everyone sees everyone");
        Assert.All(all, p => Assert.Equal(host.Client.RoomName, p.Client.RoomName));

        await EachSendsAndAllGetInOrderAsync(t, all, 100);
        Assert.All(all, p => Assert.Equal(0, p.Client.CallGapsDetected + p.Client.DuplicateCallsDropped));

        // The master leaving hands the role to the next in join order, on whichever node that player is.
        await host.Client.LeaveRoomAsync();
        await t.UntilAsync(() => byName.Client.IsMasterClient && byChance.Client.MasterActorNumber == byName.Actor, "next master");
        // The wait above would also pass if the change of master were announced twice; this allows
        // it once.
        Assert.Single(byChance.Events, e => e == $"master:{byName.Actor}");
    }

    [SkippableFact]
    public async Task Players_who_join_through_another_node_move_to_the_rooms_node_unnoticed_and_lose_no_call()
    {
        await using var nodes = await ClusterNodes.StartAsync(redis, 2);
        await using var t = new Table(nodes[0].RoomsUrl, Version());
        // Lists both nodes' addresses with the given one first: From(1) is node 1, then node 0.
        // Players who lead with node 1 start where the room will be, while far starts on node 0
        // and has to be moved.
        string From(int node) => $"{nodes[node].RoomsUrl},{nodes[1 - node].RoomsUrl}";
        // Wherever the partition's matchmaking grain lives, the room it makes starts on the searcher's node.
        var pc = new Dictionary<string, object> { ["playercount"] = 3 };
        var host = await t.JoinAsync("host", From(1));
        await host.Client.JoinOrCreateRandomRoomAsync(3, pc, ["playercount"]);
        await t.UntilAsync(() => host.Client.InRoom, "room made");
        var near = await t.JoinAsync("near", From(1));
        var far = await t.JoinAsync("far", From(0));
        await near.Client.JoinRoomAsync(host.Client.RoomName!);
        await far.Client.JoinRandomRoomAsync(pc, 3);
        Player[] all = [host, near, far];
        await t.UntilAsync(() => all.All(p => p.Client.Players.Count == 3), "everyone sees everyone");

        await EachSendsAndAllGetInOrderAsync(t, all, 50);
        // Only the player who came in through node 0 moved, and the game heard nothing of it.
        Assert.Equal([0L, 0L, 1L], all.Select(p => p.Client.Moves));
        // A move is not a rejoin, so Rejoins stays 0 even for far, whose Moves is 1.
        Assert.All(all, p => Assert.Equal((0L, 0L, 0L), (p.Client.Rejoins, p.Client.CallGapsDetected, p.Client.DuplicateCallsDropped)));
        Assert.All(all, p => Assert.DoesNotContain(p.Events, e => e.StartsWith("reconnect", StringComparison.Ordinal) || e.StartsWith("player-left", StringComparison.Ordinal)));
    }

    /// <summary>Each of three players sends <paramref name="each"/> calls to the others, who get them all, in order.</summary>
    private static async Task EachSendsAndAllGetInOrderAsync(Table t, Player[] all, int each)
    {
        // The players take turns within each round, so their calls mix in the room while each
        // one's own numbers still rise.
        for (var i = 0; i < each; i++)
            foreach (var p in all)
                Assert.True(p.Client.Send("n", RpcTarget.Others, i));
        // A player hears the two others and not itself, so with each = 100 the count is 200. The
        // factor 2 ties this method to three players who have received no calls before.
        await t.UntilAsync(() => all.All(p => p.Calls.Count == 2 * each), "every call delivered");
        foreach (var receiver in all)
        foreach (var sender in all.Where(s => s != receiver))
            Assert.Equal(Enumerable.Range(0, each), CallStream.From(receiver, sender));
    }

    [SkippableFact]
    public async Task A_room_name_is_taken_once_across_three_nodes()
    {
        await using var nodes = await ClusterNodes.StartAsync(redis, 3);
        await using var t = new Table(nodes[0].RoomsUrl, Version());
        var players = new List<Player>();
        // The remainder spreads the six players evenly: p0 and p3 on node 0, p1 and p4 on node 1,
        // p2 and p5 on node 2.
        for (var i = 0; i < 6; i++) players.Add(await t.JoinAsync($"p{i}", nodes[i % 3].RoomsUrl));
        // All six ask at once from three nodes, so the cluster has to settle who gets the name;
        // one node's own knowledge is not enough.
        await Task.WhenAll(players.Select(p => p.Client.CreateRoomAsync("the-room", 8)));
        // A name that is taken shows up as an event, not as an exception from CreateRoomAsync, so
        // each player ends either in the room or with a failure event.
        await t.UntilAsync(() => players.All(p => p.Client.InRoom || p.Events.Any(e => e.StartsWith("create-failed", StringComparison.Ordinal))), "all answered");
        var winner = Assert.Single(players, p => p.Client.InRoom);
        Assert.All(players.Where(p => p != winner), p => Assert.Contains($"create-failed:{FailureCodes.NameTaken}", p.Events));

        // Join-or-create from all three nodes at once fills one room before another is made.
        var seekers = new List<Player>();
        for (var i = 0; i < 6; i++) seekers.Add(await t.JoinAsync($"s{i}", nodes[i % 3].RoomsUrl));
        var pc = new Dictionary<string, object> { ["playercount"] = 3 };
        await Task.WhenAll(seekers.Select(p => p.Client.JoinOrCreateRandomRoomAsync(3, pc, ["playercount"])));
        // Six seekers fill two rooms of three. Had a third room been opened, some room would stay
        // short of three players and this wait would time out.
        await t.UntilAsync(() => seekers.All(p => p.Client.InRoom && p.Client.Players.Count == 3), "two full rooms");
        Assert.Equal(2, seekers.Select(p => p.Client.RoomName).Distinct().Count());
    }

    [SkippableFact]
    public async Task A_call_whose_write_the_broken_Redis_connection_lost_is_asked_again_and_delivered_once()
    {
        // The node is started here directly, because its Redis address has to be the proxy's. The
        // skip that ClusterNodes.StartAsync makes is therefore repeated.
        Skip.If(redis.Redis?.Endpoint is null, redis.Redis?.Unavailable);
        await using var link = new LoopbackProxy("tcp://" + redis.Redis!.Endpoint);
        var options = TestServer.FastOptions();
        options.Redis = $"127.0.0.1:{link.Port}";
        options.ClusterId = "test-" + Guid.NewGuid().ToString("N")[..12];
        await using var node = await TestServer.StartAsync(options);
        await using var t = new Table(node.RoomsUrl, Version());
        var sender = await t.JoinAsync("sender");
        var receiver = await t.JoinAsync("receiver");
        await t.SeatAsync(sender, 2, receiver);

        // The call's write reaches the wire, then the connection breaks before Redis answers it.
        link.Stall();
        // The watch for the Redis list append is set before the call is sent, so the write cannot
        // pass unseen.
        var written = link.Sees("RPUSH"u8.ToArray());
        Assert.True(sender.Client.Send("cut-off", RpcTarget.Others));
        await written.WaitAsync(Table.Timeout);
        // The link is severed while still stalled, because letting traffic flow first could let
        // Redis's answer through. Resume must follow, or the node could not reach Redis again.
        link.Sever();
        link.Resume();

        // Waiting for either outcome lets a refusal fail at the assertion below with its reason,
        // instead of as a time-out here.
        await t.UntilAsync(() => receiver.Calls.Count > 0 || sender.Events.Any(e => e.StartsWith("error", StringComparison.Ordinal)),
            "the call delivered or refused");
        Assert.DoesNotContain(sender.Events, e => e.StartsWith("error", StringComparison.Ordinal) || e.StartsWith("call-refused", StringComparison.Ordinal));
        Assert.Equal("cut-off", Assert.Single(receiver.Calls).Method);
        // A second call shows that the room still takes calls after the break. The gap and
        // duplicate counts are read only after it, when a hole or a repeat before it would have
        // been noticed.
        Assert.True(sender.Client.Send("after", RpcTarget.Others));
        await t.UntilAsync(() => receiver.Calls.Count == 2, "the next call");
        Assert.Equal(0L, receiver.Client.CallGapsDetected + receiver.Client.DuplicateCallsDropped);
    }

    [SkippableFact]
    public async Task A_cut_longer_than_the_window_tells_the_others_once_on_every_node()
    {
        await using var nodes = await ClusterNodes.StartAsync(redis, 2, rejoinWindow: TimeSpan.FromSeconds(3));
        await using var proxy = new LoopbackProxy(nodes[0].RoomsUrl);
        await using var t = new Table(nodes[0].RoomsUrl, Version());
        // The client gets the same three seconds as the nodes, so both sides give up at about the
        // same time and the test need not wait out the default 20 seconds.
        var gone = await t.JoinAsync("gone", proxy.Through(nodes[0].RoomsUrl),
            options: new Ludo.Game.Online.RoomClientOptions { RejoinWindow = TimeSpan.FromSeconds(3) });
        var near = await t.JoinAsync("near", nodes[0].RoomsUrl);
        var far = await t.JoinAsync("far", nodes[1].RoomsUrl);
        await t.SeatAsync(near, 4, gone, far);
        var actor = gone.Actor;

        // No Restore follows, so the player has no way back and the window must run out.
        proxy.Cut();
        await t.UntilAsync(() => near.Saw($"player-left:{actor}:gone:disconnected") && far.Saw($"player-left:{actor}:gone:disconnected")
            && gone.Saw("disconnected"), "the window passed");
        // One more call across the nodes gives a repeated leave notice time to show up before the
        // events are counted.
        near.Client.Send("after", RpcTarget.Others);
        await t.UntilAsync(() => far.Calls.Count == 1, "the room goes on");
        Assert.Single(near.Events, e => e.StartsWith("player-left", StringComparison.Ordinal));
        Assert.Single(far.Events, e => e.StartsWith("player-left", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_two_second_cut_rejoining_through_another_node_loses_nothing_and_nobody_sees_a_leave() =>
        await CutAcrossNodesAsync(TimeSpan.FromSeconds(2));

    /// <summary>
    /// Fifteen seconds stay below the 20-second rejoin window that ClusterNodes.StartAsync uses by
    /// default, so the player's seat must still be held.
    /// </summary>
    [SkippableFact]
    public async Task A_fifteen_second_cut_rejoining_through_another_node_loses_nothing_and_nobody_sees_a_leave() =>
        await CutAcrossNodesAsync(TimeSpan.FromSeconds(15));

    /// <summary>The player's address list stands in as one proxy address that moves to the other node during the cut.</summary>
    private async Task CutAcrossNodesAsync(TimeSpan outage)
    {
        await using var nodes = await ClusterNodes.StartAsync(redis, 2);
        await using var proxy = new LoopbackProxy(nodes[0].RoomsUrl);
        await using var t = new Table(nodes[0].RoomsUrl, Version());
        // Only this player goes through the proxy. The outage leaves steady on the same node and
        // third on the other node untouched, so both can witness what the room does meanwhile.
        var cut = await t.JoinAsync("cut", proxy.Through(nodes[0].RoomsUrl));
        var steady = await t.JoinAsync("steady", nodes[0].RoomsUrl);
        var third = await t.JoinAsync("third", nodes[1].RoomsUrl);
        await MidStreamCut.RunAsync(t, cut, steady, third, async () =>
        {
            // The address is redirected while the link is down, so the first connection after
            // Restore already leads to node 1 and cannot slip back to node 0.
            proxy.Cut();
            proxy.Retarget(nodes[1].RoomsUrl);
            await Task.Delay(outage); // the outage itself
            proxy.Restore();
        });
    }

    [SkippableFact]
    public async Task A_node_killed_mid_stream_its_players_rejoin_on_another_and_no_call_is_lost_or_repeated()
    {
        // Both nodes get the same window, since the room lives first on the doomed node and then
        // on the survivor, which must still accept the returning player.
        var window = TimeSpan.FromSeconds(20);
        await using var nodes = await ClusterNodes.StartAsync(redis, 1, window);
        var doomed = await nodes.StartProcessAsync(window);
        await using var proxy = new LoopbackProxy(doomed.RoomsUrl);
        await using var t = new Table(nodes[0].RoomsUrl, Version());
        // The room starts on the node of the player who makes it: the one that dies.
        var cut = await t.JoinAsync("cut", proxy.Through(doomed.RoomsUrl));
        var steady = await t.JoinAsync("steady", nodes[0].RoomsUrl);
        var third = await t.JoinAsync("third", nodes[0].RoomsUrl);
        await MidStreamCut.RunAsync(t, cut, steady, third, () =>
        {
            // The redirect comes before the kill, so a client that reconnects at once is already
            // led to the live node.
            proxy.Retarget(nodes[0].RoomsUrl);
            doomed.Kill();
            return Task.CompletedTask;
        }, repeatsDropped: true);
        // This line proves that node 0 rebuilt the room from its record. Without the check, the
        // test would also pass if the room had been on node 0 all along.
        Assert.Contains(nodes[0].LogLines, l => l.Contains($"Room {cut.Client.RoomName} started again from its record", StringComparison.Ordinal));
        Assert.True(cut.Client.IsMasterClient, "the master came back in time and stays master");
    }
}
