/*
 * Feeds pointer and key input into the scene, steps the host once and reads the reaction: the
 * drawn size of a button or a throw on the board. The last test checks instead when the hint about
 * the keys is shown.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Tests.Core;
using Ludo.Game.Tests.Setup;

namespace Ludo.Game.Tests.Navigation;

public class KeysAndHoverTests
{
    [Fact]
    public void AButtonUnderTheMousePointerGrows()
    {
        using var t = new SetupGame();
        var button = t.G.Find("vsComputerButton");
        // Takes the scale from the draw list, so the test sees the size really drawn, whichever
        // object carries the growth.
        float ScaleOf()
        {
            var items = new List<DrawItem>();
            t.G.Scene.CollectDrawList(items);
            return items.First(i => i.Widget.Owner == button).Scale.X;
        }
        var resting = ScaleOf();
        t.G.Scene.Input.PointerMove(new Vector2(button.Position.X, button.Position.Y));
        t.G.Step();
        Assert.True(ScaleOf() > resting * 1.02f);
        t.G.Scene.Input.PointerMove(new Vector2(0, -2000));
        t.G.Step();
        Assert.Equal(resting, ScaleOf());
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void SpaceAndEnterRollOnTheBoardButNotUnderADialog(Key key)
    {
        var scene = new BoardTestScene(seed: 3);
        var game = scene.Game;
        var screens = scene.Scene.FindAll<UI.ScreenManager>().Single();
        // The dialog is only made active and CurrentScreen is left alone, so an open dialog must
        // be enough to hold the key back.
        screens.exitScreen.SetActive(true);
        scene.Scene.Input.KeyDown(key);
        scene.Host.Step();
        Assert.False(game.hasRolledThisRound);

        screens.exitScreen.SetActive(false);
        scene.Scene.Input.KeyDown(key);
        scene.Host.Step();
        Assert.True(game.hasRolledThisRound);
    }

    [Fact]
    public void TheKeysAreToldOnTheFirstMatchOnly()
    {
        var first = new BoardTestScene();
        Assert.True(first.Board.keysHint.ActiveSelf);
        var stats = first.Scene.FindAll<Ludo.Game.Player.StatsManager>().Single();
        // One win marks a user who has played before; launching again in the same scene makes the
        // game decide anew about the hint.
        stats.wins = 1;
        first.Game.LaunchSingleplayerGame();
        Assert.False(first.Board.keysHint.ActiveSelf);
    }
}
