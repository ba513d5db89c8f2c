using System.Collections.Concurrent;
using Ludo.Game.Online;
using Ludo.LoadTest;
using Ludo.Rooms.Contract;
using Ludo.TestSupport.Online;
using Ludo.TestSupport.Redis;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Online.Tests;

/// <summary>Phones given several node addresses: each connects to the first that answers and, when its node goes
/// away, takes its seat back through the next one, with the match going on as if nothing happened.</summary>
public class SeveralNodesTests
{
    [Fact]
    public async Task APhoneWhoseNodeGoesAwayMidMatchRejoinsThroughTheNextAddressAndTheMatchPlaysToTheEnd()
    {
        await using var table = await OnlineTable.StartAsync();
        // Two ways in to the one service stand for two nodes; the first address answers nothing at all.
        await using var nodeA = new LoopbackProxy(table.ServerUrl);
        await using var nodeB = new LoopbackProxy(table.ServerUrl);
        const string nobody = "http://127.0.0.1:9";
        var ann = table.AddPhone("Ann");
        var bob = table.AddPhone("Bob", serverUrl: $"{nobody},{nodeA.Through(table.ServerUrl)},{nodeB.Through(table.ServerUrl)}");
        table.RunFor(1);
        OnlineMatch.MeetInARandomRoom(table, [ann, bob], Versus.Vs2);
        Assert.True(nodeA.Accepted > 0 && nodeB.Accepted == 0, $"Bob went in through A: {nodeA.Accepted}, B: {nodeB.Accepted}");

        var leaves = 0;
        ann.Do(() => ann.Online.Client!.PlayerLeft += (_, _) => leaves++);
        table.RunUntilOrFail(() => ann.TurnStates.Count >= 8, 600, "a few turns");
        nodeA.Refuse();

        OnlineMatch.PlayToTheEnd(table, [ann, bob]);
        var (bobClient, annClient) = (Client(bob), Client(ann));
        Assert.True(nodeB.Accepted > 0, "Bob came back through B");
        Assert.Equal(1, bobClient.Rejoins);
        Assert.Equal(0, leaves);
        Assert.Single(OnlineMatch.Places([ann, bob]));
        foreach (var c in new[] { annClient, bobClient })
            Assert.Equal((0L, 0L), (c.DuplicateCallsDropped, c.CallGapsDetected));
    }

    [SkippableFact]
    public async Task FourPhonesOnTwoNodesPlayAMatchToTheEndThroughTheLossOfTheNodeHoldingTheRoomAndTheMaster()
    {
        await using var redis = await TestRedis.StartAsync();
        Skip.If(redis.Endpoint is null, redis.Unavailable);
        await using var table = await OnlineTable.StartAsync(nodes: 2, redis: redis.Endpoint);
        // Phones 0 and 2 on node 0, 1 and 3 on node 1; each lists the other node next.
        var phones = Enumerable.Range(0, 4).Select(i => table.AddPhone("P" + i, serverUrl: table.NodeAddressesFrom(i % 2))).ToList();
        table.RunFor(1);
        OnlineMatch.MeetInARandomRoom(table, phones, Versus.Vs4);
        Assert.True(phones[0].Read(() => phones[0].Online.IsMasterClient()), "the first searcher made the room on node 0");
        // The phones that came in through node 1 moved to the room's node, so the loss below takes all four.
        table.RunUntilOrFail(() => phones.Select(p => p.Read(() => p.Online.Client!.Moves)).SequenceEqual([0L, 1L, 0L, 1L]), 600,
            "phones 1 and 3 on the room's node");

        // A player who is done leaves at the end of the match; nobody is dropped on the way.
        var drops = new ConcurrentQueue<string>();
        foreach (var phone in phones)
            phone.Do(() => phone.Online.Client!.PlayerLeft += (p, cause) =>
            {
                if (cause != LeaveCauses.Left) drops.Enqueue($"{phone.Name} was told actor {p.ActorNumber} left: {cause}");
            });
        table.RunUntilOrFail(() => phones[0].TurnStates.Count >= 12, 600, "a few turns");
        await table.StopNodeAsync(0);
        table.RunUntilOrFail(() => phones[0].TurnStates.Count >= 16, 600, "turns after the loss of node 0");
        // The master came back in time, so it kept the role.
        var master = phones[0].Read(() => phones[0].Online.Client!.LocalActorNumber);
        Assert.All(phones, p => Assert.Equal(master, p.Read(() => p.Online.Client!.MasterActorNumber)));

        OnlineMatch.PlayToTheEnd(table, phones);
        var clients = phones.Select(Client).ToArray();
        Assert.Equal([1L, 1L, 1L, 1L], clients.Select(c => c.Rejoins));
        Assert.True(drops.IsEmpty, string.Join("\n", drops));
        // Nothing went missing. The room, started again from its record on node 1, sends its players the calls they
        // may not have got once more; each client drops what it has, so the boards above agree move for move.
        Assert.All(clients, c => Assert.Equal(0, c.CallGapsDetected));
        Assert.Equal(3, OnlineMatch.Places(phones).Count);
    }

    private static RoomClient Client(Phone phone) => phone.Read(() => phone.Online.Client!);
}
