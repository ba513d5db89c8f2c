/*
 * Turns the current dice value into a press on one piece or a passed turn. OnAIMove leads to
 * AICalc, directly or through DelayAICalc. AICalc wakes a sleeping piece on a 6, otherwise gathers
 * the movable pieces and lets CalculateSmartMove pick among them; with none it starts
 * NoPossibleMoves, which ends in GameManager.PostMove. The dice value is read from
 * GameRules.diceValue at each step instead of being passed along, so it has to hold through the
 * delayed steps. Awake must run first, since it creates the random source and the waits.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Online;
using Ludo.Game.UI;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Match;

/// <summary>
/// Chooses the piece for every colour this device plays by itself, by six rules tried in order,
/// and presses it as a touch would. Also passes a turn in which no piece can move.
/// </summary>
public class AIManager : Behaviour
{
    public GameManager _gameManager = null!;
    public MovesManager _moves = null!;
    public BoardManager _board = null!;
    public CheatManager _cheats = null!;
    public MovesHandler _movesHandler = null!;
    public ScreenManager _screenManager = null!;
    public OnlineManager _online = null!;
    public IRandomSource r = null!;
    public bool hasCheatEnabled;
    /// <summary>
    /// Counts the presses chosen from the candidates; waking a piece on a 6 or passing leaves it
    /// unchanged.
    /// </summary>
    public int turn;

    private PollWhile _whileDiceWaits = null!;
    private PollWhile _whileRolling = null!;
    private WaitForSeconds _noMovePause = null!;
    /// <summary>
    /// Piece IDs, refilled by each AICalc. The rules return a position in this list, not an ID:
    /// with candidates 1 and 3, a result of 1 means piece 3.
    /// </summary>
    private readonly List<int> _candidates = new(4);

    protected override void Awake()
    {
        r = Scene.NewRandom();
        _whileDiceWaits = Wait.While(() => _board.waitForRollToComplete, 0.1f);
        _whileRolling = Wait.While(() => _board.isRolling, 0.1f);
        _noMovePause = new WaitForSeconds(2f);
    }

    /// <summary>
    /// Reads the shared value afresh on each use, so a 6 lowered to 1 shows at once in the code
    /// that follows.
    /// </summary>
    private static int D => GameRules.diceValue;

    /// <summary>Chooses for a colour now, or for a bot (of a bots match or an online room) once its throw has been shown.</summary>
    public void OnAIMove(GameRules.Team currentTeam)
    {
        if (_gameManager.GameOver) return;
        var gm = _gameManager;
        var botsMatchBot = _screenManager.fakeMultiplayer && gm.CurrentTurn != gm.PlayerTeam;
        // A room's bot waits for its dice like a bots match's, or the master would move it before the throw shows.
        var roomBot = gm.IsOnlineMultiplayer() && gm.IsFakeColour(currentTeam) && _online.IsMasterClient();
        if (botsMatchBot || roomBot) StartRoutine(nameof(DelayAICalc), DelayAICalc(currentTeam));
        else AICalc(currentTeam);
    }

    public IEnumerator DelayAICalc(GameRules.Team currentTeam)
    {
        yield return _whileDiceWaits;
        AICalc(currentTeam);
    }

    /// <summary>Chooses and presses a piece, or passes the turn when none can move.</summary>
    public void AICalc(GameRules.Team currentTeam)
    {
        var pieces = _board.PiecesOf(currentTeam);
        var panel = _cheats.PanelOf(currentTeam);
        // A colour without a panel counts as having the cheat off.
        hasCheatEnabled = panel != null && panel.IsCheatOn();

        // Waking a piece comes before all six rules: on a 6 the first sleeping piece goes out,
        // even if another could smash.
        if (D == 6)
        {
            foreach (var piece in pieces)
            {
                if (piece == null || !piece.IsAsleep()) continue;
                // Testing Log.Enabled first avoids building the text when nothing is logged.
                if (Log.Enabled) PrintLog($"{currentTeam} brings piece {piece.ID} out.", Color.White);
                piece.OnPlayPiece();
                return;
            }
        }

        _candidates.Clear();
        foreach (var piece in pieces)
            if (piece != null && piece.IsAwake() && _moves.AwakePieceHasValidMove(piece)) _candidates.Add(piece.ID);
        if (_candidates.Count == 0)
        {
            if (D == 6) GameRules.diceValue = 1;
            StartRoutine(nameof(NoPossibleMoves), NoPossibleMoves());
            return;
        }

        // Three choices override one another: the random pick, then on a 6 the debug panel's
        // piece, then any rule that applies. The random pick therefore stands only when both
        // others are silent.
        var choice = _candidates[r.Range(0, _candidates.Count)];
        if (D == 6 && hasCheatEnabled && currentTeam != GameRules.Team.Blue) choice = CheatPieceIndex();
        var smart = CalculateSmartMove(_candidates, pieces);
        if (smart != -1) choice = _candidates[smart];
        turn++;
        // The panel's number may lie outside 0 to 3 or name an empty slot; the first candidate
        // then takes its place.
        if (choice is < 0 or > 3 || pieces[choice] == null) choice = _candidates[0];
        pieces[choice].OnPlayPiece();
    }

    /// <summary>The six rules; returns an index into the candidates, or −1 when none applies.</summary>
    public int CalculateSmartMove(List<int> awakePieces, PieceManager[] pieces)
    {
        var team = pieces[awakePieces[0]].Team;
        var path = _movesHandler.PathOf(team);
        foreach (var rule in Rules)
        {
            // A rule that reads past the path or meets a missing object counts as not applying,
            // and the next one is tried, so the turn still gets a choice.
            try
            {
                var result = rule(this, awakePieces, pieces, path);
                if (result != -1) return result;
            }
            catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or NullReferenceException)
            {
                PrintLog($"A choice rule failed: {ex.Message}", Color.White);
            }
        }
        return -1;
    }

    private delegate int Rule(AIManager ai, List<int> candidates, PieceManager[] pieces, List<int> path);

    /// <summary>
    /// The array order is the priority: when one piece can smash and another can reach home, the
    /// smash wins. The rules are static, so each receives the manager as an argument.
    /// </summary>
    private static readonly Rule[] Rules = [Smash, SendHome, SafeZone, GetCloseToOpponent, FurtherMostPiece, ExpendablePiece];

    /// <summary>
    /// A position counts steps along one colour's path; the path entry there is the index into the
    /// board's tiles.
    /// </summary>
    private TileManager TileAt(List<int> path, int position) => _board.tiles[path[position]];

    /// <summary>
    /// Only the first child is looked at, so an opponent standing behind another piece goes
    /// unnoticed by the rules.
    /// </summary>
    private static PieceManager? FirstOccupant(TileManager tile) =>
        tile.tileContentParent.ChildCount > 0 ? tile.tileContentParent.GetChild(0).GetComponent<PieceManager>() : null;

    private static bool IsOpponent(PieceManager? occupant, GameRules.Team team) => occupant != null && occupant.Team != team;

    private static int Smash(AIManager ai, List<int> c, PieceManager[] pieces, List<int> path)
    {
        for (var j = 0; j < c.Count; j++)
        {
            var p = pieces[c[j]];
            if (p.index >= 51) return -1;
            var tile = ai.TileAt(path, p.index + D);
            if (IsOpponent(FirstOccupant(tile), p.Team) && tile.tileProperty != GameRules.TileStatus.Safe)
            {
                if (Log.Enabled) ai.PrintLog($"Smash with piece {p.ID}.", Color.White);
                return j;
            }
        }
        return -1;
    }

    /// <summary>
    /// Needs an exact throw: the piece must land on the home position itself.
    /// </summary>
    private static int SendHome(AIManager ai, List<int> c, PieceManager[] pieces, List<int> path)
    {
        for (var j = 0; j < c.Count; j++)
            if (pieces[c[j]].index + D == GameRules.HomePosition) return j;
        return -1;
    }

    private static int SafeZone(AIManager ai, List<int> c, PieceManager[] pieces, List<int> path)
    {
        for (var j = 0; j < c.Count; j++)
        {
            var landing = pieces[c[j]].index + D;
            if (landing >= 51) return -1;
            if (ai.TileAt(path, landing).tileProperty == GameRules.TileStatus.Safe) return j;
        }
        return -1;
    }

    /// <summary>
    /// Favours landing one to three tiles behind an opponent. From 10 with a throw of 4 the piece
    /// lands on 14, and tiles 15, 16 and 17 are checked, never beyond home.
    /// </summary>
    private static int GetCloseToOpponent(AIManager ai, List<int> c, PieceManager[] pieces, List<int> path)
    {
        for (var j = 0; j < c.Count; j++)
        {
            var p = pieces[c[j]];
            if (ai.DontPassOppn(p, path)) continue;
            var landing = p.index + D;
            for (var i = 1; i <= 3 && landing + i <= GameRules.HomePosition; i++)
                if (IsOpponent(FirstOccupant(ai.TileAt(path, landing + i)), p.Team)) return j;
        }
        return -1;
    }

    private static int FurtherMostPiece(AIManager ai, List<int> c, PieceManager[] pieces, List<int> path)
    {
        var best = -1;
        for (var j = 0; j < c.Count; j++)
        {
            var p = pieces[c[j]];
            // The range test precedes DontPassOppn, so the walk covers only landings below 57.
            if (p.index <= 0 || p.index + D >= 57 || ai.DontPassOppn(p, path)) continue;
            // The strict comparison keeps the earlier candidate on a tie.
            if (best == -1 || p.index > pieces[c[best]].index) best = j;
        }
        return best;
    }

    private static int ExpendablePiece(AIManager ai, List<int> c, PieceManager[] pieces, List<int> path)
    {
        var result = -1;
        // The first candidate sets the mark, so only a later piece strictly behind it is returned:
        // positions 12 and 5 give 1, while 5 and 12 give −1.
        var least = pieces[c[0]].index;
        for (var j = 0; j < c.Count; j++)
        {
            var p = pieces[c[j]];
            if (p.index < least && p.index + D < 57)
            {
                result = j;
                least = p.index;
            }
        }
        return result;
    }

    /// <summary>True when an opponent stands first on any tile from the piece's own to its landing tile.</summary>
    public bool DontPassOppn(PieceManager piece, List<int> moves)
    {
        // The dice value is per thread: read once, not at every step of the walk.
        var landing = piece.index + D;
        // Both ends are included: from 10 with a throw of 4, tiles 10 to 14 are checked.
        for (var k = piece.index; k <= landing; k++)
            if (IsOpponent(FirstOccupant(_board.tiles[moves[k]]), piece.Team)) return true;
        return false;
    }

    /// <summary>Passes the turn without a move, after a pause offline.</summary>
    public IEnumerator NoPossibleMoves()
    {
        _board.DimDice();
        yield return _whileRolling;
        _board.ShowNoMove();
        var online = GameRules.IsOnline(_gameManager.Mode);
        if (!online)
        {
            // The wait object is reused, so its length is set from the round timer before each
            // pause.
            _noMovePause.Seconds = _gameManager.roundTimer;
            yield return _noMovePause;
        }
        // Repeated here because CallNoPossibleMoves skips AICalc. Neither the message nor PostMove
        // then sees a 6 for a turn without a move.
        if (D == 6) GameRules.diceValue = 1;
        if (online && _moves.isLocalPlayerMove)
        {
            // Cleared before sending, so one local move is not announced twice.
            _moves.isLocalPlayerMove = false;
            _online.SendRpc("OnPostMove", RpcTarget.Others, (int)_gameManager.OnlineTag, (int)_gameManager.CurrentTurn, D, false);
        }
        _gameManager.PostMove(null, false);
    }

    /// <summary>Stops the turn timer and passes the turn without a move.</summary>
    public void CallNoPossibleMoves()
    {
        _gameManager.roundStarted = false;
        StartRoutine(nameof(NoPossibleMoves), NoPossibleMoves());
    }

    /// <summary>The debug panel's piece for the colour to play; 0 for Blue.</summary>
    public int CheatPieceIndex()
    {
        if (_gameManager.CurrentTurn == GameRules.Team.Blue) return 0;
        // Goes by the colour whose turn it is, not the one given to AICalc; without a panel the
        // answer is 0.
        return _cheats.PanelOf(_gameManager.CurrentTurn)?.CheatPieceIndex() ?? 0;
    }

    public void PrintLog(string message, Color color) => Log.Info(message);
}
