/*
 * Covers the pass-and-play setup screen: default and typed names, the three-player line-ups, the
 * choice boxes, the name length limit and the names on the board's turned panels. Each test opens
 * the screen through OnPassAndPlay, then drives LocalMultiplayerSettingsHandler directly or types
 * through the headless game's input.
 */
using Ludo.Game.UI;

namespace Ludo.Game.Tests.Setup;

public class PassAndPlayScreenTests
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it; the tests do so with a using on the
    /// deconstructed value.
    /// </summary>
    private static (SetupGame T, LocalMultiplayerSettingsHandler H) OnPassAndPlay()
    {
        var t = new SetupGame();
        t.Click("PassAndPlayButton");
        return (t, t.Screens.localSettingsHandler!);
    }

    [Fact]
    public void TypedNamesStayWhenThePlayerCountChangesAndDefaultsFollowIt()
    {
        var (t, h) = OnPassAndPlay();
        using var _ = t;
        h.blueInput.Text = "Zed";
        h.On3PlayerMatch();
        h.On4PlayerMatch();
        Assert.Equal("Zed", h.blueInput.Text);
        Assert.Equal("Player2", h.redInput.Text);
        h.On2PlayerMatch();
        // The untouched red field goes from Player2 with four players to Player3 with two, while
        // the typed Zed survives each change.
        Assert.Equal(("Zed", "Player3"), (h.blueInput.Text, h.redInput.Text));
    }

    [Fact]
    public void TheThreePlayerLineUpsNameTheirOwnColours()
    {
        var (t, h) = OnPassAndPlay();
        using var _ = t;
        h.On3PlayerMatch();
        // Six fields hold two line-ups of three: the first names Player1 to Player3, the second
        // Player2 to Player4.
        Assert.Equal(["Player1", "Player2", "Player3", "Player2", "Player3", "Player4"], h.select3Inputs.Select(i => i.Text));
        Assert.Equal(["Player1", "Player2", "Player3", "Player2", "Player3", "Player4"], Enumerable.Range(0, 6).Select(h.ThreePlayerName));
    }

    [Fact]
    public void FourPlayersShowNoCheckBoxesForAChoiceThereIsNot()
    {
        var (t, h) = OnPassAndPlay();
        using var _ = t;
        h.On4PlayerMatch();
        Assert.False(h.versus24checkBox1.Owner.ActiveInHierarchy || h.versus24checkBox2.Owner.ActiveInHierarchy);
        h.On2PlayerMatch();
        Assert.True(h.versus24checkBox1.Owner.ActiveInHierarchy && h.versus24checkBox2.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void AFullNameFieldSaysSo()
    {
        var (t, h) = OnPassAndPlay();
        using var _ = t;
        t.Click("BlueNameField");
        t.Erase(10);
        // Sixteen characters are typed and the field keeps twelve: the eleven letters and the
        // first digit.
        t.G.Type("Maximiliana12345");
        var count = h.blueInput.Owner.FindChild("Count")!.GetComponent<Engine.Label>()!;
        Assert.Equal(("Maximiliana1", "12/12"), (h.blueInput.Text, count.Text));
        Assert.Equal(Scene.Palette.Danger, count.Color);
    }

    [Fact]
    public void TheTopPanelsTurnedToThePlayersOppositeKeepTheirNamesUpright()
    {
        var (t, h) = OnPassAndPlay();
        using var _ = t;
        h.On4PlayerMatch();
        h.OnPlay();
        t.G.Step();
        var profile = t.G.Scene.FindAll<ProfileHandler>().Single();
        for (var c = 1; c <= 2; c++)
        {
            Assert.Equal(180, profile.playerProfileObjects[c].LocalRotation);
            // The name's own turn must cancel the panel's 180 degrees. The double remainder brings
            // a negative angle into 0 to 360 first, so -360 and 360 both compare as 0.
            Assert.Equal(0, ((profile.playerNames[c].Owner.WorldRotation % 360) + 360) % 360, 3);
        }
    }
}
