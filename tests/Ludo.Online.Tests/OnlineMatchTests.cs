using Ludo.TestSupport.Online;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Online.Tests;

/// <summary>Whole online matches between phones on the real room service, every phone checked against the others.</summary>
public class OnlineMatchTests
{
    [Theory]
    [InlineData(Versus.Vs2, false)]
    [InlineData(Versus.Vs3, false)]
    [InlineData(Versus.Vs4, false)]
    [InlineData(Versus.Vs3, true)]
    public async Task AMatchOfPeoplePlaysToTheEndWithEveryPhoneAgreeing(Versus versus, bool privateRoom)
    {
        await using var table = await OnlineTable.StartAsync();
        var phones = Enumerable.Range(0, PeopleIn(versus)).Select(i => table.AddPhone("P" + i)).ToList();
        table.RunFor(1);
        if (privateRoom) OnlineMatch.MeetInAPrivateRoom(table, phones, versus);
        else OnlineMatch.MeetInARandomRoom(table, phones, versus);

        OnlineMatch.PlayToTheEnd(table, phones);

        // Every phone was paid for the place the others saw it take.
        var places = OnlineMatch.Places(phones);
        foreach (var phone in phones)
        {
            var won = places.Contains(phone.Read(() => phone.Manager.PlayerTeam));
            Assert.Equal((won ? 1 : 0, won ? 0 : 1), phone.Read(() => (phone.Game.Settings.GetInt("Wins"), phone.Game.Settings.GetInt("Loses"))));
        }
        Assert.Equal(PeopleIn(versus) - 1, places.Count);
    }

    private static int PeopleIn(Versus versus) => versus switch { Versus.Vs2 => 2, Versus.Vs3 => 3, _ => 4 };
}
