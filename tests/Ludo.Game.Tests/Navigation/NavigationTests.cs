/*
 * Runs the real game without a window and checks which screen a key, a click or a prompt leads to.
 * Start stores the settings and steps the first frame, Screens finds the ScreenManager, and Settle
 * waits for its animation to end. A test that sends a second key or looks at a finished screen has
 * to settle first, since keys are ignored while isScaling is set. After a reload the ScreenManager
 * has to be looked up again.
 */
using Ludo.Engine;
using Ludo.Game.Scene;
using Ludo.Game.UI;
using Ludo.TestSupport;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Navigation;

public class NavigationTests
{
    /// <summary>The real game from its first frame, with what is stored before it starts.</summary>
    private static HeadlessGame Start(bool loggedIn = true, int launchCount = 1)
    {
        // Static, so it outlives a game: left set by an earlier test, it would keep the rating
        // prompt from showing in this one.
        ScreenManager.ShowedRateUsAlready = false;
        var game = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions()));
        if (loggedIn)
        {
            game.Settings.SetString("Login", "Guest");
            game.Settings.SetString("PlayerName", "Ann");
            game.Settings.SetString("PlayerID", "id-1");
            game.Settings.SetInt("PhotoID", 2);
            game.Settings.SetString("PlayDate", DateTime.Now.ToString("O"));
        }
        game.Settings.SetInt("LaunchCount", launchCount);
        // The settings must be complete before this step, as the first frame acts on them: it is
        // here that a stored LaunchCount of 6 becomes 7.
        game.Step();
        return game;
    }

    private static ScreenManager Screens(HeadlessGame g) => g.Scene.FindAll<ScreenManager>().Single();

    private static void Settle(HeadlessGame g) => g.RunUntil(() => !Screens(g).isScaling, 5);

    [Fact]
    public void FirstStartShowsTheLoginScreenAndTheBackKeyDoesNothing()
    {
        using var g = Start(loggedIn: false);
        var s = Screens(g);
        Assert.Equal(Screen.Login, s.CurrentScreen);
        Assert.True(s.loginScreen.ActiveSelf);
        Assert.False(s.mainScreen.ActiveSelf);
        g.PressBack();
        Settle(g);
        Assert.Equal(Screen.Login, s.CurrentScreen);
        Assert.False(s.exitScreen.ActiveSelf);
    }

    [Fact]
    public void BackOnTheMenuOpensTheExitDialogAndASecondBackClosesIt()
    {
        using var g = Start();
        var s = Screens(g);
        Assert.Equal(Screen.Menu, s.CurrentScreen);
        Assert.Equal("Ann", s.nameLabel.Text);
        g.PressBack();
        Settle(g);
        // The menu is kept as PreviousScreen while the dialog is in front.
        Assert.Equal((Screen.Exit, Screen.Menu), (s.CurrentScreen, s.PreviousScreen));
        Assert.True(s.exitScreen.ActiveSelf && s.backdropOverlay.ActiveSelf);
        g.PressBack();
        Settle(g);
        Assert.Equal(Screen.Menu, s.CurrentScreen);
        Assert.False(s.exitScreen.ActiveSelf || s.backdropOverlay.ActiveSelf);
        Assert.True(s.watchVideoSprite.ActiveSelf);
    }

    [Fact]
    public void ABackKeyDuringAnAnimationIsLost()
    {
        using var g = Start();
        var s = Screens(g);
        g.PressBack();
        Assert.True(s.isScaling);
        // Sent with no step in between. If it counted, it would close the dialog and end on Menu,
        // as in the test above, so ending on Exit shows that it was dropped.
        g.PressBack();
        Settle(g);
        Assert.Equal(Screen.Exit, s.CurrentScreen);
    }

    /// <summary>
    /// Each row is the screen the key is pressed on and the screen it must lead to. Where both are
    /// the same, as in the last three rows, the key must change nothing.
    /// </summary>
    public static TheoryData<Screen, Screen> BackKeyTable => new()
    {
        { Screen.Game, Screen.Pause },
        { Screen.Pause, Screen.Game },
        { Screen.LeaveMM, Screen.FindingMatch },
        { Screen.Settings, Screen.Menu },
        { Screen.Rules, Screen.Settings },
        { Screen.NoInternet, Screen.Menu },
        { Screen.NoVideo, Screen.Menu },
        { Screen.ChatScreen, Screen.Game },
        { Screen.FindingMatch, Screen.FindingMatch },
        { Screen.ResetScreen, Screen.ResetScreen },
        { Screen.RateApp, Screen.RateApp },
    };

    [Theory]
    [MemberData(nameof(BackKeyTable))]
    public void BackKeyMovesBetweenScreensAsTabled(Screen from, Screen to)
    {
        using var g = Start();
        var s = Screens(g);
        // The screen is set directly, without opening it, so the row tests only the step the key
        // takes from there.
        s.CurrentScreen = from;
        g.PressBack();
        Settle(g);
        Assert.Equal(to, s.CurrentScreen);
    }

    [Theory]
    [InlineData(Screen.End)]
    [InlineData(Screen.Disconnect)]
    [InlineData(Screen.WaitingForFriend)]
    [InlineData(Screen.CreatingRoom)]
    [InlineData(Screen.Reward)]
    public void BackKeyOnTheseScreensReturnsToTheMenuThroughAReload(Screen from)
    {
        using var g = Start();
        Screens(g).CurrentScreen = from;
        var reloads = g.Scene.ReloadCount;
        g.PressBack();
        // By the end of this step the reload is counted; the next one runs the new scene, whose
        // ScreenManager is then looked up afresh.
        g.Step();
        Assert.Equal(reloads + 1, g.Scene.ReloadCount);
        g.Step();
        Assert.Equal(Screen.Menu, Screens(g).CurrentScreen);
    }

    [Fact]
    public void UpdateDialogReturnsToTheScreenItInterrupted()
    {
        using var g = Start();
        var s = Screens(g);
        // Settings instead of Menu, so that a back key that simply led to the menu would fail
        // here.
        s.CurrentScreen = Screen.Settings;
        s.NotifyAppUpdate();
        Settle(g);
        Assert.Equal((Screen.UpdateApp, Screen.Settings), (s.CurrentScreen, s.PreviousScreen));
        g.PressBack();
        Settle(g);
        Assert.Equal(Screen.Settings, s.CurrentScreen);
        Assert.False(s.updateAppScreen.ActiveSelf);
    }

    [Fact]
    public void PromptsAreClosedBeforeTheScreenTableIsConsulted()
    {
        using var g = Start();
        var s = Screens(g);
        // Two prompts are open at once and each back key closes one, the version dialog first.
        // Neither close needs settling. CurrentScreen stays on Menu throughout; had a key reached
        // the screen table, it would have opened the exit dialog.
        s.ShowNotLatestMultiplayerBuild();
        s.ShowRateOurApp();
        g.PressBack();
        Assert.False(s.UpdateMultiplayerVersionDialog.ActiveSelf);
        Assert.True(s.rateAppScreen.ActiveSelf);
        g.PressBack();
        Assert.False(s.rateAppScreen.ActiveSelf);
        Assert.Equal(Screen.Menu, s.CurrentScreen);
    }

    /// <summary>
    /// The prompt comes when the stored count is a multiple of six but not zero: 6 and 12 show it,
    /// 0 and 7 do not. The count goes up by one either way.
    /// </summary>
    [Theory]
    [InlineData(6, true, 7)]
    [InlineData(12, true, 13)]
    [InlineData(0, false, 1)]
    [InlineData(7, false, 8)]
    public void TheRatingPromptComesOnEverySixthStartOncePerProcess(int stored, bool shown, int after)
    {
        using var g = Start(launchCount: stored);
        var s = Screens(g);
        Assert.Equal(shown, s.rateAppScreen.ActiveSelf);
        Assert.Equal(Screen.Menu, s.CurrentScreen);
        Assert.Equal(after, g.Settings.GetInt("LaunchCount"));
        // Six would show the prompt on a fresh start, as in the first row. After a reload in the
        // same process it must not, and the count stays at 6, so a reload is not counted as a
        // start.
        g.Settings.SetInt("LaunchCount", 6);
        g.Scene.Reload();
        g.Step(2);
        Assert.False(Screens(g).rateAppScreen.ActiveSelf);
        Assert.Equal(6, g.Settings.GetInt("LaunchCount"));
    }

    [Fact]
    public void LeavingOneScreenAndEnteringAnotherRunOneAfterTheOther()
    {
        using var g = Start();
        var s = Screens(g);
        s.exitScreen.SetActive(true);
        s.ExitScreen(s.exitScreen);
        // Both calls are made in the same frame, yet the second screen must wait: it is still
        // inactive at the moment the first has gone.
        s.EnterScreen(s.noInternetScreen);
        Assert.True(g.RunUntil(() => !s.exitScreen.ActiveSelf, 2));
        Assert.False(s.noInternetScreen.ActiveSelf);
        Assert.True(g.RunUntil(() => s.noInternetScreen.ActiveSelf, 2));
        Settle(g);
        // Full scale shows that the opening animation ran to its end and did not stop part way.
        Assert.Equal(System.Numerics.Vector3.One, s.noInternetScreen.LocalScale);
    }

    [Fact]
    public void PauseInAMatchAgainstBotsShowsTheOnlinePause()
    {
        using var g = Start();
        var s = Screens(g);
        // A match against bots runs in Singleplayer mode, so this flag, not the mode, has to pick
        // the online pause screen.
        s.fakeMultiplayer = true;
        s.CurrentScreen = Screen.Game;
        g.PressBack();
        Settle(g);
        Assert.True(s.pauseOnlineScreen.ActiveSelf);
        Assert.False(s.pauseLocalScreen.ActiveSelf);
    }

    [Fact]
    public void EnterConfirmsTheDialogInFront()
    {
        using var g = Start();
        var s = Screens(g);
        s.OnExitGameDialog();
        Settle(g);
        g.Scene.Input.KeyDown(Key.Enter);
        g.Step();
        Assert.True(g.Scene.Platform.QuitRequested);

        // A second game, because the first has already been asked to quit.
        using var h = Start();
        var t = Screens(h);
        t.OnSettingsClick();
        // The way into the settings is followed by GameManager's isTransistioning, where Settle
        // would watch isScaling.
        h.RunUntil(() => !h.Scene.FindAll<Ludo.Game.Match.GameManager>().Single().isTransistioning, 5);
        h.Scene.Input.KeyDown(Key.Enter);
        h.Step();
        Assert.Equal(Screen.Menu, t.CurrentScreen);
    }
}
