using Ludo.Game.Online;
using Ludo.LoadTest;
using Ludo.TestSupport.Online;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Online.Tests;

/// <summary>A phone given several node addresses: it connects to the first that answers and, when its node goes
/// away, takes its seat back through the next one, with the match going on as if nothing happened.</summary>
public class NodeAddressTests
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

    private static RoomClient Client(Phone phone) => phone.Read(() => phone.Online.Client!);
}
