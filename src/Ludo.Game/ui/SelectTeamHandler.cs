/*
 * Records the player's colour and shows it on the screen. Each colour button, and OnEnable with
 * Blue, goes through Choose, which updates the game manager and board, lights one background and
 * restarts the tick. OnPlay then launches the match with the colour last stored.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Player;

namespace Ludo.Game.UI;

/// <summary>The colour screen of play against the computer; Blue is chosen whenever it shows.</summary>
public class SelectTeamHandler : Behaviour
{
    public GameManager _gameManager = null!;
    public ScreenManager _screenManager = null!;
    public BoardManager _board = null!;
    public SoundManager? _sound;
    public Sprite blueTickBox = null!, redTickBox = null!, greenTickBox = null!, yellowTickBox = null!;
    public SceneObject blueBgBox = null!, redBgBox = null!, greenBgBox = null!, yellowBgBox = null!;

    /// <summary>
    /// Replaces an earlier choice each time, and plays the click sound as a press would.
    /// </summary>
    protected override void OnEnable() => OnBlueTeamSelect();

    public void OnBlueTeamSelect() => Choose(GameRules.Team.Blue);

    public void OnRedTeamSelect() => Choose(GameRules.Team.Red);

    public void OnGreenTeamSelect() => Choose(GameRules.Team.Green);

    public void OnYellowTeamSelect() => Choose(GameRules.Team.Yellow);

    public void OnPlay() => _gameManager.LaunchSingleplayerGame();

    private void Choose(GameRules.Team team)
    {
        // Must be set before CallTickAnimation, because AnimateTick reads the team from here.
        _gameManager.PlayerTeam = team;
        _board.SetPlayerTeam(team);
        blueBgBox.SetActive(team == GameRules.Team.Blue);
        redBgBox.SetActive(team == GameRules.Team.Red);
        greenBgBox.SetActive(team == GameRules.Team.Green);
        yellowBgBox.SetActive(team == GameRules.Team.Yellow);
        _sound?.ButtonClick();
        CallTickAnimation();
    }

    public void CallTickAnimation()
    {
        // An earlier fill is stopped before the reset; left running, it would go on filling the
        // tick of the colour just abandoned.
        StopRoutine("AnimateTick");
        blueTickBox.FillAmount = redTickBox.FillAmount = greenTickBox.FillAmount = yellowTickBox.FillAmount = 0;
        StartRoutine("AnimateTick", AnimateTick());
    }

    private IEnumerator AnimateTick()
    {
        // There is no yield here, so the tick is picked at the call, not at the first frame of the
        // routine.
        var tick = _gameManager.PlayerTeam switch
        {
            GameRules.Team.Blue => blueTickBox,
            GameRules.Team.Red => redTickBox,
            GameRules.Team.Green => greenTickBox,
            _ => yellowTickBox,
        };
        return TickAnimation.Fill(tick);
    }
}
