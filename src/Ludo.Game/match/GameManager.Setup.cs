using Ludo.Game.Core;

namespace Ludo.Game.Match;

// Match set-up: which colours play and who starts.
public partial class GameManager
{
    public UI.ProfileHandler _profile = null!;

    protected override void Start()
    {
        if (_screenManager.quickMatch) LaunchSingleplayerGame();
    }

    public void StartSingleplayer()
    {
        Mode = GameRules.Modes.Singleplayer;
        _screenManager.PreGame();
    }

    public void StartLocalMultiplayer()
    {
        Mode = GameRules.Modes.LocalMultiplayer;
        _screenManager.PreGame();
    }

    public void StartOnlineMultiplayer() => _screenManager.NoInternetFound();

    public void StartPrivateRoom() => _screenManager.NoInternetFound();

    public void LaunchLocalMultiplayerGame()
    {
        PreBoardInit();
        _board.StartGame();
        SetTurnIndicator();
    }

    private void SetLocalMultiplayerColours() { }

    private GameRules.Team LocalMultiplayerStarter() => GameRules.Team.Blue;

    /// <summary>Starts a match against the computer on a fresh board; the user throws first.</summary>
    public void LaunchSingleplayerGame()
    {
        _online.Disconnect();
        PreBoardInit();
        _board.StartGame();
        _board.SetPlayerTeam(PlayerTeam);
        FetchPlayerPieces();
        CurrentTurn = PlayerTeam;
        _board.turnIndicatorSprite.Color = _board.regionColors[(int)PlayerTeam];
        _board.EnableRollButtonChanges();
        SetTurnIndicator();
        if (_screenManager.fakeMultiplayer)
        {
            roundStarted = true;
            onlineTimer = timerEachRound;
        }
    }

    /// <summary>Marks the colours out of the match finished and hides their panels.</summary>
    public void PreBoardInit()
    {
        if (Mode != GameRules.Modes.Singleplayer) return;
        for (var c = 0; c < 4; c++)
        {
            var team = (GameRules.Team)c;
            var inMatch = IsInSingleplayerMatch(PlayerTeam, Versus, team);
            SetFinished(team, !inMatch);
            _profile.playerProfileObjects[c].SetActive(inMatch);
        }
    }

    /// <summary>
    /// Whether a colour plays against the computer: Vs3 leaves out the colour just before the
    /// user in turn order; Vs2 pairs Blue with Green and Red with Yellow.
    /// </summary>
    public static bool IsInSingleplayerMatch(GameRules.Team player, GameRules.Versus versus, GameRules.Team colour) => versus switch
    {
        GameRules.Versus.Vs3 => colour != (GameRules.Team)(((int)player + 3) % 4),
        GameRules.Versus.Vs2 => (int)colour % 2 == (int)player % 2,
        _ => true,
    };
}
