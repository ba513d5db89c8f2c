using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Online;
using Ludo.Game.Player;
using Ludo.Game.UI;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Core;

/// <summary>
/// The rules of movement: what a throw allows, the walk of a piece tile by tile, and what
/// the landing tile does (stack, capture, safe stop, home). One move at a time.
/// </summary>
public partial class MovesManager : Behaviour
{
    public GameManager _gameManager = null!;
    public MovesHandler _movesHandler = null!;
    public BoardManager _board = null!;
    public AIManager _AI = null!;
    public SoundManager _sound = null!;
    public OnlineManager _online = null!;
    public ScreenManager _screenManager = null!;

    public float animationTimer = 0.25f;
    public Vector3 scale3Quater = new(0.75f, 0.75f, 0.75f);
    public Vector3 scaleHalf = new(0.5f, 0.5f, 0.5f);
    public Vector3 scaleOne = new(1f, 1f, 1f);
    public Vector3 blueHouse = Vector3.Zero;
    public Vector3 redHouse = Vector3.Zero;
    public Vector3 greenHouse = Vector3.Zero;
    public Vector3 yellowHouse = Vector3.Zero;
    public bool isLocalPlayerMove;
    public bool housePiece;
    public Vector3 scaleMidTrans = new(1.5f, 1.5f, 1f);
    public bool isAnimating;
    public float animTimerHalf = 0.125f;
    public Vector3 scale_75 = new(0.75f, 0.75f, 1f);
    public Vector3 vectZero = Vector3.Zero;
    public bool isSendingHome;

    // Waits reused by every move, so that a move allocates no wait objects.
    private WaitForSeconds _poll = null!;
    private PollWhile _whileRolling = null!;
    private PollWhile _whileHopping = null!;
    private PollWhile _whileSendingHome = null!;
    private WaitForSeconds _step = null!;
    private WaitForSeconds _singleplayerPause = null!;
    private Action _hopEnded = null!;

    protected override void Awake()
    {
        _poll = new WaitForSeconds(0.1f);
        _whileRolling = Wait.While(() => _board.isRolling, 0.1f);
        _whileHopping = Wait.While(() => isAnimating, 0.1f);
        _whileSendingHome = Wait.While(() => isSendingHome, 0.1f);
        _step = new WaitForSeconds(animationTimer);
        _singleplayerPause = new WaitForSeconds(0.5f);
        _hopEnded = () => isAnimating = false;
    }

    private static int Dice => GameRules.diceValue;

    public bool AwakePieceHasValidMove(PieceManager pieceManager) => pieceManager.index + Dice < 57;

    public bool IsNotHouseablePiece(PieceManager pieceManager) => pieceManager.index + Dice > 56;

    private bool IsOnline => GameRules.IsOnline(_gameManager.Mode);

    /// <summary>After a throw on this device: play the only sensible move, offer a choice, or pass.</summary>
    public void AutomatePlayersMove()
    {
        if (_gameManager.CurrentTurn != _gameManager.PlayerTeam) return;
        int awake = 0, asleep = 0, stuck = 0, playable = 0;
        var anyAwakeCanMove = false;
        foreach (var piece in _gameManager.playerPieces)
        {
            if (piece == null) continue;
            if (piece.IsAwake())
            {
                awake++;
                if (piece.index >= 51 && IsNotHouseablePiece(piece)) stuck++;
                if (AwakePieceHasValidMove(piece))
                {
                    playable++;
                    anyAwakeCanMove = true;
                }
            }
            else if (piece.IsAsleep())
            {
                asleep++;
                if (Dice == 6) playable++;
            }
        }

        var six = Dice == 6;
        var noRealChoice =
            (awake == 1 && (playable == 1 || !six)) ||
            (awake == 0 && (playable == 1 || six)) ||
            (awake >= 2 && playable == 1) ||
            (stuck >= 1 && awake - stuck == 1 && (asleep == 0 || !six)) ||
            (playable >= 1 && stuck >= 1 && awake == stuck && six && asleep >= 1);
        if (noRealChoice)
        {
            _AI.OnAIMove(_gameManager.PlayerTeam);
            return;
        }
        if (anyAwakeCanMove)
        {
            ShowPlayablePieces();
            return;
        }
        if (six) GameRules.diceValue = 1;
        if (!IsOnline)
        {
            // Offline the board says "No move" for a moment before the turn passes, as it does
            // when the computer's chooser finds no move.
            _AI.CallNoPossibleMoves();
            return;
        }
        _board.DimDice();
        _board.ShowNoMove();
        if (isLocalPlayerMove)
        {
            isLocalPlayerMove = false;
            SendPostMove();
        }
        _gameManager.PostMove(null, false);
    }

    /// <summary>Highlights the local player's legal pieces.</summary>
    public void ShowPlayablePieces()
    {
        var pieces = _gameManager.playerPieces;
        if (Dice == 6)
        {
            foreach (var piece in pieces)
            {
                if (piece == null) continue;
                if (piece.IsAsleep()) piece.SetPlayablePiece();
                else piece.SetUnplayablePiece();
            }
        }
        foreach (var piece in pieces)
        {
            if (piece == null || !piece.IsAwake()) continue;
            if (!AwakePieceHasValidMove(piece))
            {
                if (Dice != 6) piece.SetUnplayablePiece();
                continue;
            }
            piece.SetPlayablePiece();
            var tile = piece.currentTileParent;
            if (tile == null) return;
            if (tile.PieceCount > 2) FirstOfColour(tile, piece.Team)?.SetScaleOne();
        }
    }

    private static PieceManager? FirstOfColour(TileManager tile, GameRules.Team team)
    {
        var content = tile.tileContentParent;
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GetComponent<PieceManager>() is { } p && p.Team == team) return p;
        return null;
    }

    /// <summary>Builds the step list for a chosen piece and starts its move.</summary>
    public void CalculateMoves(int currentIndex, SceneObject pieceObject, SceneObject pieceTrans, PieceManager pieceManager, OnQueueJobComplete? callback)
    {
        if (!AwakePieceHasValidMove(pieceManager)) return;
        var moves = new List<int>();
        var steps = currentIndex == -1 ? OnWakePiece(moves) : OnMove(moves, currentIndex);
        if (steps == null || steps.Count == 0) return;
        if (IsOnline && isLocalPlayerMove)
            _online.SendRpc("OnMove", RpcTarget.Others, pieceManager.ID, (int)_gameManager.CurrentTurn, Dice, (int)_gameManager.OnlineTag);
        StartRoutine(nameof(PerformMoves), PerformMoves(pieceObject, pieceTrans, steps, pieceManager, callback));
    }

    /// <summary>Replays a move decided on another device; the replay has set the dice value already.</summary>
    public void CallToPerform(SceneObject pieceObject, SceneObject pieceTrans, int roll, PieceManager pieceManager, OnQueueJobComplete? callback)
        => CalculateMoves(pieceManager.index, pieceObject, pieceTrans, pieceManager, callback);

    public List<int> OnWakePiece(List<int> moves)
    {
        moves.Add(Path[0]);
        return moves;
    }

    public List<int>? OnMove(List<int> moves, int currentIndex)
    {
        housePiece = false;
        var target = currentIndex + Dice;
        var last = _movesHandler.blueMoves.Count - 1;
        if (target > last) return null;
        if (target == last) housePiece = true;
        var path = Path;
        for (var k = currentIndex + 1; k <= target; k++) moves.Add(path[k]);
        return moves;
    }

    private List<int> Path => _movesHandler.PathOf(_gameManager.CurrentTurn);

    /// <summary>Stops a move under way (the board is being reset).</summary>
    public void StopPerformMoves()
    {
        Log.Info("Stopping the move under way.");
        StopRoutine(nameof(PerformMoves));
    }

    public IEnumerator PerformMoves(SceneObject pieceObject, SceneObject pieceTrans, List<int> moves, PieceManager pieceManager, OnQueueJobComplete? callback)
    {
        yield return _whileRolling;

        _gameManager.isTweening = true;
        pieceObject.LocalScale = scaleOne;
        pieceObject.SetParent(_board.freeRoam, worldPositionStays: true);
        pieceManager.SetDepths(460, 461, 462);

        var left = OnLeaveTile(pieceManager);
        if (left != null) RelayOut(left.tileContentGrid);

        var n = moves.Count;
        for (var i = 0; i < n; i++)
        {
            if (housePiece && i == n - 1)
            {
                var c = (int)_gameManager.CurrentTurn;
                pieceObject.SetParent(_board.regionHomes[c], worldPositionStays: true);
                Scene.Tweens.MoveLocal(pieceObject, HouseOf(c), animationTimer);
                // The step home takes over from the hop before it, whose end so never comes.
                isAnimating = false;
                pieceObject.LocalScale = scaleHalf;
                _sound.OnHouse();
                yield return _step;
                foreach (var grid in _board.regionHomeGrids) RelayOut(grid);
            }
            else
            {
                PieceScaleAnim(pieceObject, pieceObject.Position, _board.tileObjects[moves[i]].Position);
                _sound.PawnMove();
                yield return _step;
            }
        }

        yield return _poll;
        yield return _whileHopping;

        if (housePiece) OnHousePiece(pieceManager, pieceTrans);
        else Land(pieceObject, pieceManager, moves[n - 1], n);

        yield return _step;
        yield return _whileSendingHome;
        if (_gameManager.Mode == GameRules.Modes.Singleplayer || _screenManager.fakeMultiplayer) yield return _singleplayerPause;

        _gameManager.isTweening = false;
        if (!IsOnline) _gameManager.PostMove(null, false);
        else if (isLocalPlayerMove)
        {
            isLocalPlayerMove = false;
            SendPostMove();
            _gameManager.PostMove(null, false);
        }
        else callback?.Invoke();
    }

    // The guard sits here rather than in the move's routine: a try there makes every step of it clear a larger frame.
    private void Land(SceneObject pieceObject, PieceManager piece, int tileIndex, int steps)
    {
        try
        {
            var tile = _board.tiles[tileIndex];
            pieceObject.SetParent(tile.tileContentParent, worldPositionStays: true);
            piece.index = piece.index == -1 ? 0 : piece.index + steps;
            LandOn(piece, tile);
        }
        catch (Exception ex)
        {
            Log.Error($"Landing of {piece.Team} {piece.ID} failed: {ex.Message}");
        }
    }

    /// <summary>Stands an awake piece straight on the tile of a path position, as a finished move would (debug layouts).</summary>
    public void PlaceAt(PieceManager piece, int position)
    {
        var tile = _board.tiles[_movesHandler.PathOf(piece.Team)[position]];
        piece.Owner.SetParent(tile.tileContentParent);
        piece.Owner.LocalPosition = Vector3.Zero;
        piece.index = position;
        piece.PieceStatus = GameRules.PieceStatus.Awake;
        LandOn(piece, tile);
        RelayOut(tile.tileContentGrid);
    }

    private void LandOn(PieceManager piece, TileManager tile)
    {
        piece.currentTileParent = tile;
        switch (tile.tileProperty)
        {
            case GameRules.TileStatus.Empty:
                TakeTileDepths(piece, tile, 0);
                tile.tileProperty = GameRules.TileStatus.Occupied;
                break;
            case GameRules.TileStatus.Occupied:
                OnOccupiedTile(tile, piece);
                break;
            case GameRules.TileStatus.Safe:
                OnSafeTile(tile, piece);
                break;
        }
    }

    private Vector3 HouseOf(int colour) => colour switch
    {
        1 => redHouse,
        2 => greenHouse,
        3 => yellowHouse,
        _ => blueHouse,
    };

    private void SendPostMove() =>
        _online.SendRpc("OnPostMove", RpcTarget.Others, (int)_gameManager.OnlineTag, (int)_gameManager.CurrentTurn, Dice, false);

    /// <summary>
    /// One hop: up to the midpoint and back down onto the next tile, each half following the other in the
    /// frame the first ends. It needs no routine of its own: <see cref="isAnimating"/> clears when the hop
    /// ends, and the next hop, starting in that frame, takes over before that. Only the move's poll reads
    /// the flag, from 0.35 s after the last hop began, so it sees what it saw when the flag cleared a frame later.
    /// </summary>
    public void PieceScaleAnim(SceneObject piece, Vector3 currentPos, Vector3 pos)
    {
        isAnimating = true;
        Scene.Tweens.Move(piece, (currentPos + pos) / 2, animTimerHalf).Then(pos, animTimerHalf).OnComplete(_hopEnded);
        Scene.Tweens.Scale(piece, scaleMidTrans, animTimerHalf).Then(scaleOne, animTimerHalf);
    }

    private static void RelayOut(Grid grid)
    {
        grid.Enabled = false;
        grid.Enabled = true;
    }

    private static void TakeTileDepths(PieceManager piece, TileManager tile, int offset) =>
        piece.SetDepths(tile.depthOne + offset, tile.depthTwo + offset, tile.depthThree + offset);
}
