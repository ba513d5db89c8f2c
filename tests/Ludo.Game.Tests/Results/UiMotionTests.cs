/*
 * Covers the settings menu's fly-in and fade-out and the swipe that turns pages. The menu tests
 * revolve around one shared flag, isTransistioning on the game manager: a motion takes it when it
 * starts and gives it back when it ends, and meanwhile the back key is ignored and another fly-in
 * waits. The swipe test needs none of this and runs SwipeHandler alone in a bare scene.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.UI;
using static Ludo.Game.Tests.Results.ResultFixture;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Results;

public class UiMotionTests
{
    private static readonly DateTime Now = new(2024, 3, 10, 12, 0, 0);

    /// <summary>
    /// Positions are compared exactly, so a flight must finish on its target and not just near it.
    /// All is true for an empty menu, which is why the first test also checks childCount.
    /// </summary>
    private static bool AtRest(SettingsAnimation a) =>
        Enumerable.Range(0, a.childCount).All(i => a.buttonObjects[i].ActiveSelf && a.buttonObjects[i].LocalPosition == a.buttonPositions[i]);

    [Fact]
    public void SettingsFlyInAndFadeOutHoldTheTransitionFlag()
    {
        // A stored time equal to the clock means no gift is due, so the game opens on the plain
        // menu and the settings button can be clicked.
        using var g = StartLoggedIn(Now, Now.ToString(System.Globalization.CultureInfo.CurrentCulture));
        var s = Screens(g);
        var game = s._gameManager;
        var anim = s.settingsAnim!;
        g.Click("SettingsButton");
        Assert.Equal(Screen.Settings, s.CurrentScreen);
        Assert.True(game.isTransistioning);
        Assert.True(anim.childCount >= 3, "the menu's buttons were not found");
        Assert.False(AtRest(anim));
        // The back key is ignored while the buttons fly.
        g.PressBack();
        Assert.Equal(Screen.Settings, s.CurrentScreen);

        Assert.True(g.RunUntil(() => !game.isTransistioning, 5));
        // The extra second means this test does not demand that every button has landed in the
        // very frame the flag clears.
        g.RunFor(1);
        Assert.True(AtRest(anim));

        g.PressBack();
        Assert.Equal(Screen.Menu, s.CurrentScreen);
        // The current screen changes at once while the settings panel stays active to be faded, so
        // the two disagree for the length of the fade.
        Assert.True(game.isTransistioning && s.settingsScreen.ActiveSelf);
        Assert.True(g.RunUntil(() => !game.isTransistioning, 5));
        // Gone once faded, so it no longer takes the menu's touches.
        Assert.False(s.settingsScreen.ActiveSelf);
        g.Click("SettingsButton");
        // The fade lowers the panel's alpha, so opening must restore it or the menu would come
        // back invisible.
        Assert.Equal(1f, s.settingsScreen.GetComponent<Panel>()!.Alpha);
    }

    [Fact]
    public void AFlyInAskedForDuringAnotherTransitionWaitsThenFliesLastChildFirst()
    {
        using var g = StartLoggedIn(Now, Now.ToString(System.Globalization.CultureInfo.CurrentCulture));
        var s = Screens(g);
        var anim = s.settingsAnim!;
        // Set by hand to play the part of another motion in progress.
        s._gameManager.isTransistioning = true;
        g.Click("SettingsButton");
        g.RunFor(1);
        Assert.All(anim.buttonObjects, b => Assert.False(b.ActiveSelf));
        // While waiting, the buttons are hidden and already parked at the start of their flight.
        Assert.All(anim.buttonObjects, b => Assert.Equal(anim.vectBottom, b.LocalPosition));

        s._gameManager.isTransistioning = false;
        Assert.True(g.RunUntil(() => anim.buttonObjects[^1].ActiveSelf, 1));
        // Checked at the moment the last child appears: the first one is still hidden, which shows
        // the order.
        Assert.False(anim.buttonObjects[0].ActiveSelf);
        Assert.True(g.RunUntil(() => !s._gameManager.isTransistioning && AtRest(anim), 5));
    }

    [Fact]
    public void HidingTheMenuMidFlightReleasesTheFlagAndBringsItBackWhole()
    {
        using var g = StartLoggedIn(Now, Now.ToString(System.Globalization.CultureInfo.CurrentCulture));
        var s = Screens(g);
        g.Click("SettingsButton");
        Assert.True(s._gameManager.isTransistioning);
        // The rules dialog hides the menu before the flight can finish. Unless hiding released the
        // flag, the back key would go on being ignored.
        s.OpenRuleDialog();
        Assert.False(s._gameManager.isTransistioning);
        s.BackFromRules();
        // A single frame is enough, so coming back puts the buttons in place without a new flight.
        g.Step();
        Assert.True(AtRest(s.settingsAnim!));
    }

    [Fact]
    public void AMenuWithNoChildrenLeavesTheFlagClear()
    {
        using var g = StartLoggedIn(Now, Now.ToString(System.Globalization.CultureInfo.CurrentCulture));
        var s = Screens(g);
        var bare = g.Scene.Create("BareMenu");
        var anim = bare.AddComponent(new SettingsAnimation { _gameManager = s._gameManager, _screenManager = s });
        anim.CallSettingsAnimation();
        // Nothing to fly: the flag is taken and given back within the call.
        Assert.False(s._gameManager.isTransistioning);
        Assert.Equal(0, anim.childCount);
    }

    /// <summary>
    /// The page turns against the finger's movement. The cases place the limit somewhere between 25
    /// and 45 degrees from the horizontal.
    /// </summary>
    [Theory]
    [InlineData(200, 0, -200, 0, "right")] // a swipe to the left pages right
    [InlineData(-200, 0, 200, 0, "left")]
    [InlineData(0, 0, -300, -140, "right")] // 25 degrees down is still sideways
    [InlineData(0, 0, 200, 200, "")] // 45 degrees does not page
    [InlineData(0, 0, 0, -300, "")]
    [InlineData(50, 50, 50, 50, "")] // a tap has no direction
    public void SwipesPageOnlyWhenMostlySideways(float x0, float y0, float x1, float y1, string paged)
    {
        var result = "";
        // The callbacks append, so a swipe that paged twice would give "rightright" and fail.
        var scene = new Engine.Scene(sc => sc.Create("Swipe").AddComponent(new SwipeHandler
        {
            OnNavigateRight = () => result += "right",
            OnNavigateLeft = () => result += "left",
        }));
        var host = new HeadlessHost(scene);
        host.Step();
        scene.Input.PointerDown(new Vector2(x0, y0));
        host.Step();
        // Move and release arrive in the same frame, as in a quick flick, and the end point must
        // still count.
        scene.Input.PointerMove(new Vector2(x1, y1));
        scene.Input.PointerUp(new Vector2(x1, y1));
        host.Step();
        Assert.Equal(paged, result);
    }
}
