using System.Collections;
using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Game.Match;

// The ways out of a match: the in-place restart, the menu (a scene reload), abandoning, quitting.
public partial class GameManager
{
    private WaitForSeconds? _resetPoll;

    /// <summary>Restarts a local match on the same board once nothing moves.</summary>
    public void ResetGame()
    {
        GameOver = true;
        StartRoutine(nameof(ResetGameRoutine), ResetGameRoutine());
    }

    public IEnumerator ResetGameRoutine()
    {
        _resetPoll ??= new WaitForSeconds(0.1f);
        while (isTweening || _board.isRolling) yield return _resetPoll;
        yield return new WaitForSeconds(3f);
        TriggerResetGame();
    }

    public void TriggerResetGame()
    {
        _screenManager.CurrentScreen = UI.ScreenManager.Screen.Game;
        _moves.StopPerformMoves();
        _board.StopRoutine(nameof(BoardManager.WaitWhileAnim));
        _AI.StopAllRoutines();
        _board.isRolling = false;
        _board.waitForRollToComplete = false;
        isTweening = false;
        _board.ResetGame();
        sixCounter = 0;
        winnerCount = 0;
        gameFinished = 0;
        isOther6 = false;
        blueHouses = redHouses = greenHouses = yellowHouses = 0;
        hasRolledThisRound = false;
        hasPlayedThisRound = false;

        if (IsLocalMultiplayer())
        {
            SetLocalMultiplayerColours();
            LaunchLocalMultiplayerGame();
            // The colour that threw last goes on; before any throw with Blue out of the
            // line-up that colour is not in the match, and the fresh match's starter begins.
            CurrentTurn = HasFinished(PlayerTeam) ? LocalMultiplayerStarter() : PlayerTeam;
            PlayerTeam = CurrentTurn;
        }
        else
        {
            LaunchSingleplayerGame();
            CurrentTurn = PlayerTeam;
        }
        SetTurnIndicator();

        foreach (var sprite in _board.rollSprite) sprite.SpriteName = _board.diceFaces[0];
        _board.EnableRollButtonChanges();
        _screenManager.resettingBoardScreen.SetActive(false);
        _screenManager.backdropOverlay.SetActive(false);
        _screenManager.backdropOverlay2.SetActive(false);
        GameOver = false;
        isGameComplete = false;
    }

    /// <summary>Leaves any online room and rebuilds the scene, which lands on the menu.</summary>
    public void OnReplayGame()
    {
        _online.Disconnect();
        Scene.Reload();
    }

    /// <summary>Leaving an online match counts as a loss.</summary>
    public void OnAbandonGame()
    {
        _stats.MultiplayerLose();
        OnReplayGame();
    }

    public void ExitGame()
    {
        _screenManager.backdropOverlay.SetActive(false);
        _screenManager.exitScreen.SetActive(false);
        Scene.Platform.Quit();
    }

    /// <summary>Opens the store page for a newer build and hides the out-of-date dialog.</summary>
    public void UpdateMultiplayerBuild()
    {
        Scene.Platform.OpenUrl(Device.StoreLinks.AppPage);
        _screenManager.HideNotLatestMultiplayerBuild();
    }

    public void CallInterAd() => Services.AdHelper.For(Scene)?.ShowInterstitial();
}
