/*
 * Turns the choices for a local match into match state as they are made: the player count goes
 * into Versus and the colours left out go into the four finished flags of the GameManager, so
 * OnPlay only has to launch. The handlers for two and three players set Versus first and then run
 * the select handler of the remembered set, which switches fields, writes the flags and restarts
 * the tick. Names are not pushed anywhere; they stay in the text fields until TeamName or
 * ThreePlayerName reads them. Each time the screen is enabled it goes back to two players with the
 * first pair.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Player;

namespace Ludo.Game.UI;

/// <summary>
/// The pass-and-play screen: how many play, which colours (pairing for two, line-up for three)
/// and the names typed for each colour. Its choices go straight into the match controller.
/// </summary>
public class LocalMultiplayerSettingsHandler : Behaviour
{
    /// <summary>
    /// Set1 is Blue and Green with two players, or Blue, Red and Green with three; Set2 is Red and
    /// Yellow, or Red, Green and Yellow.
    /// </summary>
    public enum Set { Set1 = 0, Set2 = 1 }

    public GameManager _gameManager = null!;
    public SoundManager? _sound;

    public Set SelectedSet;
    /// <summary>
    /// Kept apart from SelectedSet so that switching the player count back and forth restores the
    /// choice made for each count. OnEnable resets only SelectedSet.
    /// </summary>
    public Set SelectSetx3;

    public Sprite versus2_Set1Border = null!, versus2_Set2Border = null!, versus3_Set1Border = null!, versus3_Set2Border = null!;
    public Sprite versus2_Set1Tick = null!, versus2_Set2Tick = null!, versus3_Set1Tick = null!, versus3_Set2Tick = null!;
    public Sprite versus24checkBox1 = null!, versus24checkBox2 = null!, versus3checkBox1 = null!, versus3checkBox2 = null!;
    public Sprite versus2_Set1CheckBox1 = null!, versus2_Set1CheckBox2 = null!, versus2_Set2CheckBox1 = null!, versus2_Set2CheckBox2 = null!;
    public Sprite versus2_Set1Color1 = null!, versus2_Set1Color2 = null!, versus2_Set2Color1 = null!, versus2_Set2Color2 = null!;
    public Sprite versus2Players = null!, versus3Players = null!, versus4Players = null!;

    /// <summary>The labels that show each colour's name (the display of its name field).</summary>
    public Label blueTeamName = null!, redTeamName = null!, greenTeamName = null!, yellowTeamName = null!;
    public TextInput blueInput = null!, redInput = null!, greenInput = null!, yellowInput = null!;

    /// <summary>Name field backgrounds: 0 and 1 the Blue and Green pair, 2 and 3 the Red and Yellow pair.</summary>
    public Sprite[] playerNameSprites = new Sprite[4];
    /// <summary>Three-player name field backgrounds: 0..2 Blue, Red, Green; 3..5 Red, Green, Yellow.</summary>
    public Sprite[] playerNameSpritesx3 = new Sprite[6];
    public TouchArea[] selectSetColliders = new TouchArea[2];
    public SceneObject TwoOrFourSelect = null!;
    public SceneObject ThreeSelect = null!;
    public Label[] select3PlayerNames = new Label[6];
    /// <summary>
    /// Same slot order as playerNameSpritesx3, since EnableField3 uses one index for both. Red and
    /// Green have a field in each half, so a name typed for them in one line-up does not show up in
    /// the other.
    /// </summary>
    public TextInput[] select3Inputs = new TextInput[6];
    public Button? versus2Button;
    public Button? versus4Button;

    /// <summary>
    /// Three colour pairs with separate jobs: this one tints the player count sprites, the Box pair
    /// tints borders and check box frames, and the enabled pair tints name field backgrounds.
    /// </summary>
    public Color selectedColor = Color.White;
    public Color unselectedColor = Color.White;
    public Color selectedColorBox = Color.White;
    public Color unselectedColorBox = Color.White;
    public Color enabledColor = Color.White;
    public Color disabledColor = Color.White;

    /// <summary>
    /// Also the list SetName checks to tell an untouched field from a typed name, so a default that
    /// is not listed here would be kept as if the player had typed it.
    /// </summary>
    private static readonly string[] DefaultNames = ["Player1", "Player2", "Player3", "Player4"];

    /// <summary>The name a colour's field offers in three players: the colour's number, as with four.</summary>
    public static string DefaultNameOf(GameRules.Team colour) => DefaultNames[Math.Clamp((int)colour, 0, 3)];

    /// <summary>
    /// Fills the buttons only where none was assigned, from the object that carries the count's
    /// sprite.
    /// </summary>
    protected override void Awake()
    {
        versus2Button ??= versus2Players?.Owner.GetComponent<Button>();
        versus4Button ??= versus4Players?.Owner.GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        // Must come before On2PlayerMatch, which reapplies whatever SelectedSet holds; without it
        // the pair from the last visit would return.
        OnSet1Select();
        On2PlayerMatch();
    }

    /// <summary>
    /// Expects two players: it writes the flags without looking at Versus, so Red and Yellow are
    /// taken out of the match whatever the count is.
    /// </summary>
    public void OnSet1Select()
    {
        SelectedSet = Set.Set1;
        Click();
        versus2_Set1Border.Color = versus24checkBox1.Color = selectedColorBox;
        versus2_Set2Border.Color = versus24checkBox2.Color = unselectedColorBox;
        EnableField(blueInput, true);
        EnableField(greenInput, true);
        EnableField(redInput, false);
        EnableField(yellowInput, false);
        SetFlags(blue: false, red: true, green: false, yellow: true);
        // Indices into playerNameSprites: 0 and 1 (Blue, Green) light up, 2 and 3 (Red, Yellow)
        // dim.
        TintNameSprites(0, 1, 2, 3);
        CallTickAnimation();
    }

    public void OnSet2Select()
    {
        SelectedSet = Set.Set2;
        Click();
        versus2_Set2Border.Color = versus24checkBox2.Color = selectedColorBox;
        versus2_Set1Border.Color = versus24checkBox1.Color = unselectedColorBox;
        EnableField(redInput, true);
        EnableField(yellowInput, true);
        EnableField(blueInput, false);
        EnableField(greenInput, false);
        SetFlags(blue: true, red: false, green: true, yellow: false);
        TintNameSprites(2, 3, 0, 1);
        CallTickAnimation();
    }

    public void On2PlayerMatch()
    {
        // Set before the select handler runs, because AnimateTick reads Versus to decide which
        // tick to fill.
        _gameManager.Versus = GameRules.Versus.Vs2;
        Click();
        if (SelectedSet == Set.Set2) OnSet2Select();
        else OnSet1Select();
        // Numbers run pair by pair here, so Red and Yellow offer Player3 and Player4 even when
        // they are the two who play. TeamName's fallbacks must match this order and the one in
        // On4PlayerMatch.
        SetName(blueInput, DefaultNames[0]);
        SetName(greenInput, DefaultNames[1]);
        SetName(redInput, DefaultNames[2]);
        SetName(yellowInput, DefaultNames[3]);
        ShowPairingBoxes(true);
        versus2_Set1CheckBox1.Color = versus2_Set1CheckBox2.Color = Color.White;
        versus2_Set2CheckBox1.Color = versus2_Set2CheckBox2.Color = Color.White;
        TwoOrFourSelect.SetActive(true);
        ThreeSelect.SetActive(false);
        TintCounts(versus2Players);
        // Undoes the switch-off in On4PlayerMatch.
        foreach (var area in selectSetColliders) area.Enabled = true;
    }

    public void On3PlayerMatch()
    {
        _gameManager.Versus = GameRules.Versus.Vs3;
        Click();
        if (SelectSetx3 == Set.Set2) OnSet2_3Select();
        else OnSet1_3Select();
        TwoOrFourSelect.SetActive(false);
        ThreeSelect.SetActive(true);
        TintCounts(versus3Players);
    }

    public void OnSet1_3Select()
    {
        SelectSetx3 = Set.Set1;
        Click();
        versus3_Set1Border.Color = versus3checkBox1.Color = selectedColorBox;
        versus3_Set2Border.Color = versus3checkBox2.Color = unselectedColorBox;
        // Slots 0 to 2 are the first line-up and 3 to 5 the second, so exactly one half accepts
        // input.
        for (var i = 0; i < 6; i++) EnableField3(i, i < 3);
        SetFlags(blue: false, red: false, green: false, yellow: true);
        CallTickAnimation();
    }

    public void OnSet2_3Select()
    {
        SelectSetx3 = Set.Set2;
        Click();
        versus3_Set2Border.Color = versus3checkBox2.Color = selectedColorBox;
        versus3_Set1Border.Color = versus3checkBox1.Color = unselectedColorBox;
        for (var i = 0; i < 6; i++) EnableField3(i, i >= 3);
        SetFlags(blue: true, red: false, green: false, yellow: false);
        CallTickAnimation();
    }

    public void On4PlayerMatch()
    {
        _gameManager.Versus = GameRules.Versus.Vs4;
        Click();
        // Clears what an earlier pair or line-up left behind; a flag still set would keep that
        // colour out of a four-player match.
        SetFlags(blue: false, red: false, green: false, yellow: false);
        TintCounts(versus4Players);
        // Choosing a pair now would mark two colours as finished while Versus still says four.
        foreach (var area in selectSetColliders) area.Enabled = false;
        TwoOrFourSelect.SetActive(true);
        ThreeSelect.SetActive(false);
        versus2_Set2Color1.Color = versus2_Set2Color2.Color = Color.White;
        versus2_Set1Color1.Color = versus2_Set1Color2.Color = Color.White;
        versus2_Set1Border.Color = versus2_Set2Border.Color = selectedColorBox;
        versus24checkBox1.Color = versus24checkBox2.Color = selectedColorBox;
        // Both pairs count as chosen, so the ticks are filled directly instead of through
        // CallTickAnimation, which would empty them and fill just one.
        versus2_Set1Tick.FillAmount = versus2_Set2Tick.FillAmount = 1f;
        // Four players leave nothing to choose: no check boxes.
        ShowPairingBoxes(false);
        foreach (var input in new[] { blueInput, redInput, greenInput, yellowInput }) EnableField(input, true);
        SetName(blueInput, DefaultNames[0]);
        SetName(redInput, DefaultNames[1]);
        SetName(greenInput, DefaultNames[2]);
        SetName(yellowInput, DefaultNames[3]);
        foreach (var sprite in playerNameSprites) sprite.Color = enabledColor;
    }

    public void OnPlay() => _gameManager.LaunchLocalMultiplayerGame();

    /// <summary>The name typed for a colour in the two- and four-player fields; an emptied field keeps its default.</summary>
    public string TeamName(GameRules.Team team)
    {
        // Red and Green swap defaults with the count: with four players Red falls back to Player2
        // and Green to Player3, with two it is the other way round. Any value other than Blue, Red
        // or Green reads the yellow field.
        var (input, fallback) = team switch
        {
            GameRules.Team.Blue => (blueInput, DefaultNames[0]),
            GameRules.Team.Red => (redInput, _gameManager.Versus == GameRules.Versus.Vs4 ? DefaultNames[1] : DefaultNames[2]),
            GameRules.Team.Green => (greenInput, _gameManager.Versus == GameRules.Versus.Vs4 ? DefaultNames[2] : DefaultNames[1]),
            _ => (yellowInput, DefaultNames[3]),
        };
        return NameOf(input, fallback);
    }

    /// <summary>The name typed in three-player field i (0..5: Blue, Red, Green, then Red, Green, Yellow).</summary>
    public string ThreePlayerName(int i) => NameOf(select3Inputs[i], DefaultNames[i < 3 ? i : i - 2]);

    /// <summary>
    /// Callers set Versus and the selected set first, as the tick is picked during this call. The
    /// old routine is stopped before the ticks are emptied so that it cannot go on filling one that
    /// is no longer chosen.
    /// </summary>
    public void CallTickAnimation()
    {
        StopRoutine("AnimateTick");
        foreach (var tick in new[] { versus2_Set1Tick, versus2_Set2Tick, versus3_Set1Tick, versus3_Set2Tick }) tick.FillAmount = 0;
        StartRoutine("AnimateTick", AnimateTick());
    }

    /// <summary>
    /// Has no yield of its own, so the tick is picked at once when this is called, and later
    /// changes of the selection do not redirect a running fill.
    /// </summary>
    private IEnumerator AnimateTick()
    {
        var tick = _gameManager.Versus == GameRules.Versus.Vs3
            ? SelectSetx3 == Set.Set1 ? versus3_Set1Tick : versus3_Set2Tick
            : SelectedSet == Set.Set1 ? versus2_Set1Tick : versus2_Set2Tick;
        return TickAnimation.Fill(tick);
    }

    /// <summary>
    /// Text made only of spaces counts as empty and gives the fallback.
    /// </summary>
    private static string NameOf(TextInput input, string fallback)
    {
        var name = input.Text.Trim();
        return name.Length > 0 ? name : fallback;
    }

    // A name the player typed stays when the player count changes; only a default name follows it.
    private static void SetName(TextInput input, string name)
    {
        // The match is exact apart from outer spaces: "Player2" is replaced when the numbering
        // changes, while "player2" stays as a typed name.
        var current = input.Text.Trim();
        if (current.Length == 0 || DefaultNames.Contains(current)) input.Text = name;
    }

    private void ShowPairingBoxes(bool show)
    {
        // The check box sprites are the frames; their parent holds the whole box and its tick.
        (versus24checkBox1.Owner.Parent ?? versus24checkBox1.Owner).SetActive(show);
        (versus24checkBox2.Owner.Parent ?? versus24checkBox2.Owner).SetActive(show);
    }

    private void EnableField3(int i, bool on)
    {
        EnableField(select3Inputs[i], on);
        playerNameSpritesx3[i].Color = on ? enabledColor : disabledColor;
    }

    /// <summary>
    /// Switches the touch area along with the input, where there is one, so a disabled field does
    /// not go on taking touches.
    /// </summary>
    private static void EnableField(TextInput input, bool on)
    {
        input.Enabled = on;
        if (input.Owner.GetComponent<TouchArea>() is { } area) area.Enabled = on;
    }

    private void TintNameSprites(int on1, int on2, int off1, int off2)
    {
        playerNameSprites[on1].Color = playerNameSprites[on2].Color = enabledColor;
        playerNameSprites[off1].Color = playerNameSprites[off2].Color = disabledColor;
    }

    private void TintCounts(Sprite chosen)
    {
        foreach (var sprite in new[] { versus2Players, versus3Players, versus4Players })
            sprite.Color = sprite == chosen ? selectedColor : unselectedColor;
    }

    /// <summary>
    /// True means the colour sits this match out: it is marked as already finished before play
    /// begins. All four are written on each call, so nothing carries over from the previous choice.
    /// </summary>
    private void SetFlags(bool blue, bool red, bool green, bool yellow)
    {
        _gameManager.blueHasFinishedGame = blue;
        _gameManager.redHasFinishedGame = red;
        _gameManager.greenHasFinishedGame = green;
        _gameManager.yellowHasFinishedGame = yellow;
    }

    private void Click() => _sound?.ButtonClick();
}
