using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.UI;

namespace Ludo.Game.Match;

// The match controller's side of online play: replaying a received move, the turn timer from the master,
// and the app going to the background.
public partial class GameManager
{
    private double _pausedAt;

    // Time in the background after which an online match is lost.
    private const double BackgroundLossSeconds = 30;

    /// <summary>A turn has ended on this phone (its own or a replayed one); tests compare phones here.</summary>
    public event Action? TurnEnded;

    /// <summary>
    /// Replays a move chosen on another phone. A move this board cannot play would stop the queue for good, so
    /// the phone logs its board and leaves the match as after a lost connection.
    /// </summary>
    public void PerformTheRecievedMove(int pieceIndex, GameRules.Team pieceTeam, int roll, OnQueueJobComplete callback)
    {
        CurrentTurn = pieceTeam;
        var pieces = _board.PiecesOf(pieceTeam);
        var piece = pieceIndex is >= 0 and <= 3 && pieceIndex < pieces.Length ? pieces[pieceIndex] : null;
        if (piece == null || !CanPlay(piece, roll))
        {
            Log.Error($"Received move of {pieceTeam} piece {pieceIndex} by {roll} cannot be played here; board: {DescribeBoard()}");
            PlayerDisconnectedFromGame("");
            return;
        }
        // As a touch on the sender's phone did: a six brings a sleeping piece out.
        if (piece.IsAsleep()) piece.PieceStatus = GameRules.PieceStatus.Awake;
        _moves.CallToPerform(piece.Owner, piece.Owner, roll, piece, callback);
    }

    private static bool CanPlay(PieceManager piece, int roll) => piece.PieceStatus switch
    {
        GameRules.PieceStatus.Sleep => roll == 6,
        GameRules.PieceStatus.Awake => GameRules.CanMove(piece.index, roll),
        _ => false,
    };

    /// <summary>Every colour's piece positions, for the log.</summary>
    public string DescribeBoard() => string.Join("; ", Enumerable.Range(0, 4).Select(c =>
        $"{(GameRules.Team)c}: {string.Join(",", _board.PiecesOf((GameRules.Team)c).Select(p => p == null ? "gone" : p.index.ToString(System.Globalization.CultureInfo.InvariantCulture)))}"));

    /// <summary>The master's turn timer after a resume.</summary>
    public void OnRecievedLatestTimer(float timer) => onlineTimer = timer;

    /// <summary>Pieces of a colour already home.</summary>
    public int HousesOf(GameRules.Team team) => team switch
    {
        GameRules.Team.Blue => blueHouses,
        GameRules.Team.Red => redHouses,
        GameRules.Team.Green => greenHouses,
        GameRules.Team.Yellow => yellowHouses,
        _ => 0,
    };

    protected override void OnPause(bool paused)
    {
        // The online manager hands the master role on; asking twice would only be refused.
        if (paused)
        {
            _pausedAt = Scene.Platform.RealTimeSeconds();
            return;
        }
        var away = Scene.Platform.RealTimeSeconds() - _pausedAt;
        if (!IsOnlineMultiplayer() && !_screenManager.fakeMultiplayer) return;
        if (_screenManager.CurrentScreen is not (ScreenManager.Screen.Game or ScreenManager.Screen.Pause
            or ScreenManager.Screen.WaitingForFriend or ScreenManager.Screen.FindingMatch)) return;
        // The time away is the difference of two clock readings, which rounding can put a hair under 30 s;
        // as with every wait on the clock, a time within the epsilon counts as reached.
        if (away + RoutineScheduler.TimeEpsilon >= BackgroundLossSeconds)
        {
            Log.Info($"Back after {away:F0} s in the background: the match is lost.");
            PlayerDisconnectedFromGame("");
        }
        else if (CurrentTurn == PlayerTeam) onlineTimer -= (float)away;
    }
}
