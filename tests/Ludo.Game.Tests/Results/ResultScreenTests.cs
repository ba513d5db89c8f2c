/*
 * Checks what the player sees when a match ends: the win screen, the lost screen and the
 * pass-and-play ranking. Some tests call GameComplete or LocalMultiplayerEnded directly with
 * chosen results, while others reach the same screens through a whole computer match or through
 * OnWin. Places passed to GameComplete count from zero, so 2 means third. All these endings share
 * Screen.End, so the tests also check which panel is active.
 */
using Ludo.Game.Core;
using Ludo.Game.Tests.Core;
using static Ludo.Game.Core.GameRules;
using static Ludo.Game.Tests.Results.ResultFixture;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Results;

public class ResultScreenTests
{
    /// <summary>
    /// The columns are mode, zero-based place, whether the opponents disconnected, coins, whether
    /// it counts as a win, and the message. The last place of each mode is the loss: 3 in Vs4, 2 in
    /// Vs3, 1 in Vs2. Messages are matched to the letter, including the D of "Disconnected", which
    /// differs between Vs2 and Vs4.
    /// </summary>
    public static TheoryData<string, int, bool, int, bool, string> Places() => new()
    {
        { "Vs4", 0, false, 150, true, "You Won 150 Coins" },
        { "Vs4", 2, false, 50, true, "You Won 50 Coins" }, // third of four is a win
        { "Vs4", 3, false, 10, false, "You have recieved 10 coins" },
        { "Vs3", 1, false, 75, true, "You Won 75 Coins" },
        { "Vs3", 2, false, 0, false, "You have recieved 0 coins" },
        { "Vs2", 1, false, 0, false, "You have recieved 0 coins" },
        { "Vs2", 0, true, 300, true, "Opponent Disconnected.\nYou Won 300 Coins" },
        { "Vs4", 0, true, 300, true, "Opponent disconnected.\nYou Won 300 Coins" },
    };

    [Theory]
    [InlineData("Vs4", 2, true, "#E0955A")] // third of four: a win with bronze
    [InlineData("Vs3", 2, false, "#E0955A")] // third of three: the last place, still bronze
    [InlineData("Vs2", 1, false, "#C9D3DE")]
    [InlineData("Vs4", 3, false, "#8A96A6")]
    public void TheMedalHasThePlacesColour(string versus, int place, bool won, string colour)
    {
        var scene = new BoardTestScene("Blue", versus);
        var s = Screens(scene.Scene);
        scene.Game.GameOver = true;
        s.GameComplete(place, 0);
        // The place alone picks the colour and the outcome picks the medal that wears it: place 2
        // is the same bronze on placeMedal in Vs4 and on lostMedal in Vs3.
        Assert.Equal(Engine.Color.FromHex(colour), (won ? s.placeMedal : s.lostMedal)!.Color);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void ThePlaceChoosesTheScreenAndItsWords(string versus, int place, bool dc, int coins, bool won, string text)
    {
        var scene = new BoardTestScene("Blue", versus);
        var s = Screens(scene.Scene);
        // The labels are later expected to read these same numbers, so GameComplete shows the
        // tallies without adding the match to them.
        var stats = scene.Scene.FindAll<Ludo.Game.Player.StatsManager>().Single();
        (stats.wins, stats.loses) = (4, 2);
        scene.Game.GameOver = true;
        // Place and coins stay as given; this flag brings in the disconnect wording and decides
        // which coin label a win uses.
        scene.Game.causeofDC = dc;

        s.GameComplete(place, coins);
        Assert.Equal(Screen.End, s.CurrentScreen);
        // A win waits for the crown animation to have played. A loss keeps the crown hidden, so it
        // waits for the scene clock to pass 3 instead. && binds tighter than ||, so the clock
        // condition applies to losses only.
        Assert.True(scene.Host.RunUntil(() => s.crownAnim!.playOnce || !won && scene.Scene.Clock.Time > 3, 10));

        var shown = won ? s.gameOverScreen : s.lostGameScreen;
        Assert.True(shown.ActiveSelf && s.backdropOverlay2.ActiveSelf);
        Assert.False((won ? s.lostGameScreen : s.gameOverScreen).ActiveSelf);
        // The panel must have arrived at its resting place by the end of the wait, not merely be
        // active.
        Assert.Equal(System.Numerics.Vector3.Zero, shown.LocalPosition);
        Assert.Equal(won, s.isAWin);
        Assert.Equal(won, s.crownObject.ActiveSelf);
        Assert.Equal("Wins: 4", s.winsLabel.Text);
        Assert.Equal("Loses: 2", s.lossesLabel.Text);
        if (!won)
        {
            Assert.Equal("You Lost", s.congrats.Text);
            Assert.Equal(text, s.coinsWon.Text);
            // On a loss both labels carry the same sentence, unlike a win, where one is hidden.
            Assert.Equal(text, s.lostCoinsLabel!.Text);
            Assert.Equal(("Wins: 4", "Loses: 2"), (s.winsx2Label.Text, s.lossesx2Label.Text));
            return;
        }
        // One of the two coin lines shows: the plain one, or the longer one when the others left.
        var line = dc ? s.coinsWon : s.coinsWonx2;
        // The unused label must be switched off, or two coin messages would show together.
        var other = dc ? s.coinsWonx2 : s.coinsWon;
        Assert.Equal(text, line.Text);
        Assert.True(line.Owner.ActiveSelf);
        Assert.False(other.Owner.ActiveSelf);
        Assert.True(scene.Scene.Find("StarBurst")!.ActiveSelf);
    }

    [Theory]
    [InlineData("Vs4", Team.Green, Team.Blue, Team.Yellow, "1ST Place: Cy", "2ND Place: Ann", "3RD Place: Dee")]
    [InlineData("Vs3", Team.Red, Team.Green, Team.None, "1ST Place: Bob", "2ND Place: Cy", null)]
    [InlineData("Vs2", Team.Yellow, Team.None, Team.None, null, "Winner: Dee", null)]
    public void ThePassAndPlayRankingNamesTheFinishers(string versus, Team first, Team second, Team third,
        string? line1, string line2, string? line3)
    {
        var scene = new BoardTestScene("Blue", versus);
        var s = Screens(scene.Scene);
        var names = scene.Scene.FindAll<UI.ProfileHandler>().Single().playerNames;
        string[] given = ["Ann", "Bob", "Cy", "Dee"];
        // The name slots follow the order Blue, Red, Green, Yellow, so Green reads as Cy and
        // Yellow as Dee in the expected lines. Vs2 has a single line to show and uses the middle
        // label for it.
        for (var i = 0; i < 4; i++) names[i].Text = given[i];

        s.LocalMultiplayerEnded(first, second, third);
        Assert.Equal(Screen.End, s.CurrentScreen);
        Assert.True(s.localMultiplayerEndScreen.ActiveSelf && s.backdropOverlay2.ActiveSelf);
        foreach (var (label, expected) in new[]
                 {
                     (s.localMultiplayerWinnerInfox1, line1), (s.localMultiplayerWinnerInfox2, line2), (s.localMultiplayerWinnerInfox3, line3),
                 })
        {
            // A null expectation means the whole line is hidden, so its text is left unchecked.
            Assert.Equal(expected != null, label.Owner.ActiveSelf);
            if (expected != null) Assert.Equal(expected, label.Text);
        }
    }

    [Fact]
    public void AComputerMatchTheUserFinishesSecondOfFourPaysSecondPlaceAndEndsAtOnce()
    {
        // The first seed with which the computer playing Blue for the user comes in second.
        BoardTestScene scene = null!;
        int gold = 0, wins = 0;
        // Each seed plays a full match in a new scene. If none of the 60 brings Blue in second,
        // the loop ends with the last match and the check on secondtWinner below fails.
        for (var seed = 1; seed <= 60; seed++)
        {
            scene = new BoardTestScene("Blue", "Vs4", autoplay: true, seed: seed);
            // Gold and wins are read before the match runs, because its end changes both and the
            // checks below need the starting values.
            var st = scene.Scene.FindAll<Ludo.Game.Player.StatsManager>().Single();
            (gold, wins) = (st.gold, st.wins);
            Assert.True(scene.Host.RunUntil(() => scene.Game.GameOver, 4 * 3600), "the match did not end");
            if (scene.Game.secondtWinner == Team.Blue) break;
        }
        var game = scene.Game;
        var s = Screens(scene.Scene);
        var stats = scene.Scene.FindAll<Ludo.Game.Player.StatsManager>().Single();
        Assert.Equal(Team.Blue, game.secondtWinner);
        // Two computer colours are still racing; the match ended for the user all the same.
        Assert.Equal(2, game.gameFinished);
        Assert.True(game.isGameComplete);

        // Second of four earns half the winner's gold, and the same figure must turn up in the
        // player's total and in the message.
        var prize = stats.singleplayerWinGold / 2;
        Assert.Equal((gold + prize, wins + 1), (stats.gold, stats.wins));
        Assert.Equal(Screen.End, s.CurrentScreen);
        // GameOver is already true while the panel is still moving, so the labels are read after
        // the panel has settled and the crown is out.
        Assert.True(scene.Host.RunUntil(() => s.gameOverScreen.LocalPosition == System.Numerics.Vector3.Zero && s.crownObject.ActiveSelf, 5));
        Assert.Equal("2nd place", s.placeLabel!.Text);
        Assert.Equal($"You Won {prize} Coins", s.coinsWonx2.Text);
        Assert.Equal($"Wins: {wins + 1}", s.winsLabel.Text);

        var reloads = scene.Scene.ReloadCount;
        // Tap also asserts that the hit test at the button's centre finds this button, so an
        // overlay left on top would fail here.
        Tap(scene.Scene, scene.Host, "ResultContinueButton");
        Assert.Equal(reloads + 1, scene.Scene.ReloadCount);
    }

    [Fact]
    public void PassAndPlayShowsTheRankingOnlyWhenEveryPlaceIsTaken()
    {
        var f = new MoveFixture();
        f.Game.Versus = Versus.Vs3;
        var s = Screens(f.Scene.Scene);
        // After Red's win two colours still compete for second place, so nothing may be shown yet.
        f.Game.OnWin(Team.Red);
        Assert.NotEqual(Screen.End, s.CurrentScreen);
        Assert.False(s.localMultiplayerEndScreen.ActiveSelf);
        // Green's win leaves one colour, which can only be last. The ranking is then complete
        // without a third call.
        f.Game.OnWin(Team.Green);
        Assert.Equal(Screen.End, s.CurrentScreen);
        Assert.True(s.localMultiplayerEndScreen.ActiveSelf);
        // Screen.End is also used by the single-player results, so those panels are checked
        // separately.
        Assert.False(s.gameOverScreen.ActiveSelf || s.lostGameScreen.ActiveSelf);
        Assert.False(s.localMultiplayerWinnerInfox3.Owner.ActiveSelf);
    }
}
