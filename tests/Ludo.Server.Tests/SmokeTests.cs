/*
 * Runs the shortest full path through the server: two players join, sit in one room, and a call
 * with mixed argument types reaches the other with its values in order.
 */
using Ludo.Rooms.Contract;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class SmokeTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Two_players_meet_and_call()
    {
        await using var t = Table.For(fixture.Server);
        var a = await t.JoinAsync("alice");
        var b = await t.JoinAsync("bob");
        await t.SeatAsync(a, 4, b);
        a.Client.Send("move", RpcTarget.Others, 4, 1.5f, true, "x");
        await t.UntilAsync(() => b.Calls.Count == 1, "call");
        Assert.Equal([4, 1.5f, true, "x"], b.Calls[0].Args);
    }
}
