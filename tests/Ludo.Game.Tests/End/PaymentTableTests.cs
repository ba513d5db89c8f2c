/*
 * Checks what the end of a match pays and shows, by mode, number of players and the user's rank.
 * The theory sets the winners by hand and calls OnGameComplete directly, then compares gold, wins
 * and losses with values taken just before. The last test goes through OnWin instead, to check
 * that an online player is paid once while later places are still being recorded.
 */
using Ludo.Game.Player;
using Ludo.Game.Tests.Core;
using Ludo.Game.UI;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.End;

public class PaymentTableTests
{
    /// <summary>
    /// A user who isn't placed gets the last place of the match: 3 in Vs4, 2 in Vs3 and 1 in Vs2.
    /// The −1 can't be a real payment here, so it marks the rows whose amount is read from
    /// StatsManager.
    /// </summary>
    public static TheoryData<Modes, bool, string, int, int, int> Table => new()
    {
        // mode, bots match, versus, the user's rank (0 not placed), its place on the result screen, coins (−1: the lose amount)
        { Modes.Singleplayer, false, "Vs4", 1, 0, 150 },
        { Modes.Singleplayer, false, "Vs4", 2, 1, 75 },
        { Modes.Singleplayer, false, "Vs4", 3, 2, 50 },
        { Modes.Singleplayer, false, "Vs4", 0, 3, -1 },
        { Modes.Singleplayer, false, "Vs3", 0, 2, -1 },
        { Modes.Singleplayer, false, "Vs2", 0, 1, -1 },
        { Modes.Singleplayer, true, "Vs4", 1, 0, 3000 },
        { Modes.Singleplayer, true, "Vs4", 2, 1, 1500 },
        { Modes.OnlineMultiplayer, false, "Vs3", 2, 1, 1500 },
        { Modes.OnlineMultiplayer, false, "Vs2", 0, 1, 0 },
        { Modes.PrivateOnlineMultiplayer, false, "Vs4", 0, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EveryModePaysByThePlaceOfTheUser(Modes mode, bool bots, string versus, int rank, int place, int coins)
    {
        var scene = new BoardTestScene("Blue", versus);
        var game = scene.Game;
        var screens = scene.Scene.FindAll<ScreenManager>().Single();
        var stats = scene.Scene.FindAll<StatsManager>().Single();
        game.Mode = mode;
        // Set for every row, yet single player without bots still expects 150, 75 and 50, so the
        // room must not affect those payments.
        game.selectedOnlineRoom = 2;
        screens.fakeMultiplayer = bots;
        Team[] others = [Team.Red, Team.Green, Team.Yellow];
        var winners = new List<Team>(others.Take(game.PlacesToRecord));
        // Puts Blue at its rank and moves the others down: rank 2 in Vs4 gives Red, Blue, Green.
        // With rank 0 Blue is left out of the list, which is how the game learns that the user
        // lost.
        if (rank > 0) winners.Insert(rank - 1, Team.Blue);
        (game.firstWinner, game.secondtWinner, game.thirdWinner) = (winners[0], winners.ElementAtOrDefault(1), winners.ElementAtOrDefault(2));
        // Taken before the match ends because the checks below are on differences, not on totals.
        var (gold, wins, loses) = (stats.gold, stats.wins, stats.loses);
        game.OnGameComplete();

        var expected = coins == -1 ? stats.singleplayerLoseGold : coins;
        Assert.True(game.GameOver && game.isGameComplete);
        Assert.Equal(ScreenManager.Screen.End, screens.CurrentScreen);
        var shown = rank > 0 ? screens.placeLabel : screens.lostPlaceLabel;
        Assert.Equal(ScreenManager.PlaceText(place), shown!.Text);
        Assert.Equal(gold + expected, stats.gold);
        // Any recorded place counts as a win, even third. Only an unplaced user gets a loss, and
        // exactly one of the two counters moves.
        Assert.Equal(rank > 0 ? (wins + 1, loses) : (wins, loses + 1), (stats.wins, stats.loses));
    }

    [Fact]
    public void OnlineTheUsersPlaceIsPaidOnceThoughThePlacesAfterItStillCome()
    {
        var scene = new BoardTestScene("Blue", "Vs4");
        var game = scene.Game;
        var stats = scene.Scene.FindAll<StatsManager>().Single();
        game.Mode = Modes.OnlineMultiplayer;
        var (gold, wins) = (stats.gold, stats.wins);

        game.OnWin(Team.Blue);
        // The payment is measured right after Blue's win, so the later wins of Red and Green can
        // be shown to add nothing to it.
        var paid = stats.gold - gold;
        game.OnWin(Team.Red);
        game.OnWin(Team.Green);

        Assert.True(paid > 0);
        Assert.Equal((gold + paid, wins + 1), (stats.gold, stats.wins));
        Assert.Equal((Team.Blue, Team.Red, Team.Green), (game.firstWinner, game.secondtWinner, game.thirdWinner));
    }
}
