namespace Ludo.Server.Tests.Support;

/// <summary>
/// Three seated players, two of them streaming numbered calls; <paramref name="outage"/> takes the "cut" player's
/// transport away and gives it back. Afterwards every call arrived once, in order, and nobody was told of a leave.
/// </summary>
/// <remarks>A room that starts again on another node sends its unacknowledged calls again, since what its old node
/// sent last may not have gone out; <paramref name="repeatsDropped"/> then lets the clients drop the ones they had
/// (the game still sees each call once).</remarks>
public static class MidStreamCut
{
    public static async Task RunAsync(Table t, Player cut, Player steady, Player third, Func<Task> outage, bool repeatsDropped = false)
    {
        await t.SeatAsync(cut, 4, steady, third);
        var fromCut = new CallStream(cut);
        var fromSteady = new CallStream(steady);
        var running = Task.WhenAll(fromCut.RunAsync(), fromSteady.RunAsync());

        await t.UntilAsync(() => CallStream.From(third, cut).Length >= 20 && CallStream.From(cut, steady).Length >= 20, "streams under way");
        await outage(); // while both keep sending
        await t.UntilAsync(() => cut.Saw("reconnected"), "the cut player is back", TimeSpan.FromSeconds(40));
        var sentBefore = fromSteady.Sent;
        await t.UntilAsync(() => CallStream.From(cut, steady).Length > sentBefore + 10, "calls flow again");
        fromCut.Stop();
        fromSteady.Stop();
        await running;

        await t.UntilAsync(() => CallStream.From(steady, cut).Length == fromCut.Sent && CallStream.From(third, cut).Length == fromCut.Sent
            && CallStream.From(cut, steady).Length == fromSteady.Sent && CallStream.From(third, steady).Length == fromSteady.Sent, "every call delivered");
        foreach (var (receiver, sender, count) in new[] { (steady, cut, fromCut.Sent), (third, cut, fromCut.Sent), (cut, steady, fromSteady.Sent), (third, steady, fromSteady.Sent) })
            Assert.Equal(Enumerable.Range(0, count), CallStream.From(receiver, sender));
        foreach (var p in new[] { cut, steady, third })
        {
            if (!repeatsDropped) Assert.Equal(0, p.Client.DuplicateCallsDropped);
            Assert.Equal(0, p.Client.CallGapsDetected);
            Assert.DoesNotContain(p.Events, e => e.StartsWith("player-left", StringComparison.Ordinal) || e == "disconnected");
            Assert.Equal(3, p.Client.Players.Count);
        }
        Assert.Equal(1, cut.Client.Rejoins);
        Assert.Single(cut.Events, "reconnecting");
        Assert.True(cut.Client.InRoom && cut.Client.IsConnected && !cut.Client.IsReconnecting);
    }
}
