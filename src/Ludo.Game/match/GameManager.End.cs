using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Game.Match;

// The end of a match: finishing places, when the match is over for this device, and the result.
public partial class GameManager
{
    public GameRules.Team firstWinner = GameRules.Team.None;
    public GameRules.Team secondtWinner = GameRules.Team.None;
    public GameRules.Team thirdWinner = GameRules.Team.None;
    public int winnerCount;
    public int gameFinished;
    public bool causeofDC;
    public bool isGameComplete;

    /// <summary>Places to record: the colours in the match minus one.</summary>
    public int PlacesToRecord => Versus switch
    {
        GameRules.Versus.Vs2 => 1,
        GameRules.Versus.Vs3 => 2,
        _ => 3,
    };

    /// <summary>A colour has housed its fourth piece (or won because the others left).</summary>
    public void OnWin(GameRules.Team winningTeam)
    {
        var places = PlacesToRecord;
        if (gameFinished > places) return;
        if (winnerCount == 0) firstWinner = winningTeam;
        else if (winnerCount == 1) secondtWinner = winningTeam;
        else thirdWinner = winningTeam;
        gameFinished++;
        winnerCount++;

        SetFinished(winningTeam, true);
        var c = (int)winningTeam;
        if (c is >= 0 and <= 3 && _board.regionWinnerIndicator[c] is { } mark)
        {
            mark.SetActive(true);
            if (mark.ChildCount > 1) mark.GetChild(1).SetActive(true);
        }

        var atEnd = _screenManager.CurrentScreen == UI.ScreenManager.Screen.End;
        var userPlaced = winningTeam == PlayerTeam || firstWinner == PlayerTeam || secondtWinner == PlayerTeam || thirdWinner == PlayerTeam;
        var complete =
            (IsOnlineMultiplayer() && winningTeam == PlayerTeam && !atEnd) ||
            gameFinished >= places ||
            (IsSingleplayer() && userPlaced && !atEnd);
        if (complete) OnGameComplete();
    }

    /// <summary>Ends the match for this device and pays the result.</summary>
    public void OnGameComplete()
    {
        // Online the user's own place completes the match at once; the places still to come must not pay it again.
        if (isGameComplete)
        {
            Log.Info("Match already complete on this device; later places are not paid again.");
            return;
        }
        isGameComplete = true;
        GameOver = true;
        if (IsLocalMultiplayer())
        {
            _screenManager.LocalMultiplayerEnded(firstWinner, secondtWinner, thirdWinner);
            return;
        }
        var placed = new[] { firstWinner, secondtWinner, thirdWinner }.Take(PlacesToRecord).ToList();
        var rank = placed.IndexOf(PlayerTeam) + 1;
        var online = IsOnlineMultiplayer() || _screenManager.fakeMultiplayer;
        int coins, place;
        if (rank > 0)
        {
            coins = online ? _stats.MultiplayerWin(rank, selectedOnlineRoom) : _stats.SingleplayerWin(rank);
            place = rank - 1;
        }
        else
        {
            coins = online ? _stats.MultiplayerLose() : _stats.SingleplayerLose();
            place = PlacesToRecord;
        }
        Log.Info($"Match complete: {PlayerTeam} place {place}, coins {coins}.");
        _screenManager.GameComplete(place, coins);
    }

    /// <summary>The colour's pieces were taken off the board because its player quit.</summary>
    public bool HasLeftTheBoard(GameRules.Team team) =>
        (int)team is >= 0 and <= 3 && _board.PiecesOf(team).All(p => p == null);

    /// <summary>
    /// An online player left with pieces still out: their pieces leave the board, the match may be
    /// decided, and the master client passes their turn.
    /// </summary>
    public void OnQuit(GameRules.Team playerQuitTeam)
    {
        var c = (int)playerQuitTeam;
        if (c is < 0 or > 3) return;
        if (_board.regionWinnerIndicator[c] is { } mark)
        {
            mark.SetActive(true);
            if (mark.ChildCount > 0) mark.GetChild(0).SetActive(true);
        }
        var pieces = _board.PiecesOf(playerQuitTeam);
        for (var n = 0; n < pieces.Length; n++)
        {
            var piece = pieces[n];
            if (piece == null) continue;
            var tile = piece.currentTileParent;
            piece.Owner.Destroy();
            pieces[n] = null!;
            if (tile == null) continue;
            var left = tile.tileContentParent.Children;
            var size = left.Count switch { 1 => 1f, 2 => 0.75f, _ => 0.5f };
            foreach (var other in left) other.LocalScale = new System.Numerics.Vector3(size, size, 1);
            tile.tileContentGrid.Enabled = false;
            tile.tileContentGrid.Enabled = true;
        }

        if (Versus == GameRules.Versus.Vs2)
        {
            causeofDC = true;
            OnWin(playerQuitTeam == GameRules.Team.Blue ? GameRules.Team.Green : GameRules.Team.Blue);
        }
        else
        {
            gameFinished++;
            if (gameFinished == PlacesToRecord)
            {
                causeofDC = true;
                OnWin(PlayerTeam);
            }
        }

        if (CurrentTurn == playerQuitTeam && _online.IsMasterClient())
        {
            if (GameRules.diceValue == 6) GameRules.diceValue = 1;
            _online.SendRpc("OnPostMove", Rooms.Contract.RpcTarget.Others, (int)OnlineTag, (int)playerQuitTeam, 5, true);
            PostMove(null, false);
        }
        else if (CurrentTurn != playerQuitTeam && playerQuitTeam == GameRules.Team.Blue && (greenIsFake || yellowIsFake))
        {
            if (GameRules.diceValue == 6) GameRules.diceValue = 1;
            if (_online.IsMasterClient())
            {
                _online.SendRpc("OnPostMove", Rooms.Contract.RpcTarget.Others, (int)OnlineTag, (int)CurrentTurn, 5, true);
                PostMove(null, false);
            }
        }
    }
}
