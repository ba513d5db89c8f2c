/*
 * Keeps the chosen player count in the game manager and mirrors it on three options. The buttons
 * and OnEnable all go through Choose, which stores the count, tints the options and restarts the
 * tick animation. OnPlay passes no count along; it relies on the one already stored.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Player;

namespace Ludo.Game.UI;

/// <summary>The player-count screen of play against the computer, online rooms and private rooms.</summary>
public class VersusHandler : Behaviour
{
    public GameManager _gameManager = null!;
    public SoundManager? _sound;
    public Sprite versus2Bg = null!, versus3Bg = null!, versus4Bg = null!;
    public Sprite versus2Tick = null!, versus3Tick = null!, versus4Tick = null!;
    public Sprite versus2Box = null!, versus3Box = null!, versus4Box = null!;
    /// <summary>
    /// Both colours start out white, so the chosen option stands out by tint only once they are
    /// given different values.
    /// </summary>
    public Color selectedColor = Color.White;
    public Color unselectedColor = Color.White;

    protected override void Start() => _gameManager.Versus = GameRules.Versus.Vs2;

    /// <summary>
    /// Showing the screen again goes back to two players, whatever was picked before.
    /// </summary>
    protected override void OnEnable() => On2PlayerMatch();

    public void On2PlayerMatch() => Choose(GameRules.Versus.Vs2);

    public void On3PlayerMatch() => Choose(GameRules.Versus.Vs3);

    public void On4PlayerMatch() => Choose(GameRules.Versus.Vs4);

    public void OnPlay() => _gameManager.VersusSelected();

    private void Choose(GameRules.Versus versus)
    {
        // Stored first, because AnimateTick reads the count back to find its tick.
        _gameManager.Versus = versus;
        _sound?.ButtonClick();
        Tint(versus2Bg, versus2Box, versus == GameRules.Versus.Vs2);
        Tint(versus3Bg, versus3Box, versus == GameRules.Versus.Vs3);
        Tint(versus4Bg, versus4Box, versus == GameRules.Versus.Vs4);
        CallTickAnimation();
    }

    private void Tint(Sprite bg, Sprite box, bool chosen) => bg.Color = box.Color = chosen ? selectedColor : unselectedColor;

    public void CallTickAnimation()
    {
        // Stops the running fill before the ticks are emptied, so quick presses cannot leave two
        // ticks filling.
        StopRoutine("AnimateTick");
        versus2Tick.FillAmount = versus3Tick.FillAmount = versus4Tick.FillAmount = 0;
        StartRoutine("AnimateTick", AnimateTick());
    }

    private IEnumerator AnimateTick()
    {
        // Two players is the default arm, matching the choice made in OnEnable.
        var tick = _gameManager.Versus switch
        {
            GameRules.Versus.Vs4 => versus4Tick,
            GameRules.Versus.Vs3 => versus3Tick,
            _ => versus2Tick,
        };
        return TickAnimation.Fill(tick);
    }
}
