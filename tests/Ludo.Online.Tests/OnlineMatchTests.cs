using Ludo.Game.Player;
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

        // Every phone was paid for the place the others saw it take; a random room charged its fee first.
        var places = OnlineMatch.Places(phones);
        foreach (var phone in phones)
        {
            var rank = places.IndexOf(phone.Read(() => phone.Manager.PlayerTeam)) + 1;
            var gold = 100_000 - (privateRoom ? 0 : StatsManager.RoomEntryFee(0)) + (rank > 0 ? StatsManager.RoomPrize(0) / rank : 0);
            var settings = phone.Game.Settings;
            Assert.Equal((rank > 0 ? 1 : 0, rank > 0 ? 0 : 1, gold), phone.Read(() => (settings.GetInt("Wins"), settings.GetInt("Loses"), settings.GetInt("Gold"))));
        }
        Assert.Equal(PeopleIn(versus) - 1, places.Count);
    }

    [Fact]
    public async Task EachPhoneShowsOnlyItsOwnChatIconAndPausesOnTheOnlineDialogWhileTheMatchGoesOn()
    {
        await using var table = await OnlineTable.StartAsync();
        var (blue, green) = OnlineMatch.StartTwoPlayerMatch(table);
        Assert.Equal("B", Icons(blue));
        Assert.Equal("G", Icons(green));

        green.Do(() => green.Game.PressBack());
        table.RunFor(1);
        Assert.True(green.Read(() => green.Screens.pauseOnlineScreen.ActiveSelf && !green.Screens.pauseLocalScreen.ActiveSelf));
        // The autoplayer goes on behind the dialog, on both phones.
        var turns = blue.TurnStates.Count;
        table.RunUntilOrFail(() => blue.TurnStates.Count > turns + 4, 120, "turns go on");

        // Leaving from the dialog is a loss, and the other phone wins.
        green.Do(() => green.Screens.AbandonGame());
        table.RunUntilOrFail(() => blue.Read(() => blue.Manager.isGameComplete), 10, "Blue's match ends");
        Assert.Equal(1, green.Read(() => green.Game.Settings.GetInt("Loses")));
        Assert.Equal(1, blue.Read(() => blue.Game.Settings.GetInt("Wins")));
        Assert.Null(table.FirstDisagreement());
    }

    private static string Icons(Phone phone) =>
        phone.Read(() => string.Concat(Enumerable.Range(0, 4).Where(c => phone.Screens.chatIcons[c].ActiveSelf).Select(c => "BRGY"[c])));

    private static int PeopleIn(Versus versus) => versus switch { Versus.Vs2 => 2, Versus.Vs3 => 3, _ => 4 };
}
