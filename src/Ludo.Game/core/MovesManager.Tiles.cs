using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Core;

// What tiles do when a piece leaves or lands, captures, and the arrival home.
public partial class MovesManager
{
    // With the board turned for Red or Green, earlier pieces of a stack draw on top.
    private bool EarlierOnTop => _gameManager.PlayerTeam is GameRules.Team.Red or GameRules.Team.Green;

    /// <summary>Tidies the tile a moving piece leaves and returns it (none when it was in its base).</summary>
    public TileManager? OnLeaveTile(PieceManager pieceManager)
    {
        var tile = pieceManager.currentTileParent;
        if (tile == null) return null;
        var left = PiecesOn(tile);
        switch (left.Count)
        {
            case 0:
                if (tile.tileProperty == GameRules.TileStatus.Occupied) tile.tileProperty = GameRules.TileStatus.Empty;
                break;
            case 1:
                left[0].Owner.LocalScale = scaleOne;
                TakeTileDepths(left[0], tile, 0);
                break;
            case 2:
                foreach (var p in left) p.Owner.LocalScale = scale3Quater;
                TakeTileDepths(left[0], tile, EarlierOnTop ? 3 : 0);
                TakeTileDepths(left[1], tile, EarlierOnTop ? 0 : 3);
                break;
            case 3:
                foreach (var p in left) p.Owner.LocalScale = scaleHalf;
                TakeTileDepths(left[0], tile, EarlierOnTop ? 3 : 0);
                TakeTileDepths(left[1], tile, EarlierOnTop ? 0 : 3);
                TakeTileDepths(left[2], tile, EarlierOnTop ? 0 : 6);
                break;
        }
        return tile;
    }

    /// <summary>Landing on an ordinary tile with pieces: capture another colour, or stack with the own.</summary>
    public void OnOccupiedTile(TileManager currentTile, PieceManager pieceManager)
    {
        var pieces = PiecesOn(currentTile);
        if (pieces[0].Team != pieceManager.Team)
        {
            foreach (var victim in pieces)
                if (victim != pieceManager) PutPieceToSleep(victim);
            TakeTileDepths(pieceManager, currentTile, 0);
            return;
        }
        Stack(currentTile, pieces, onSafeTile: false);
        RelayOut(currentTile.tileContentGrid);
    }

    /// <summary>Landing on a safe tile: no capture, whatever stands there.</summary>
    public void OnSafeTile(TileManager currentTile, PieceManager pieceManager)
    {
        TakeTileDepths(pieceManager, currentTile, 0);
        Stack(currentTile, PiecesOn(currentTile), onSafeTile: true);
        RelayOut(currentTile.tileContentGrid);
    }

    private void Stack(TileManager tile, List<PieceManager> pieces, bool onSafeTile)
    {
        var n = pieces.Count;
        if (n == 1) return;
        var size = n == 2 ? scale3Quater : scaleHalf;
        foreach (var p in pieces) p.Owner.LocalScale = size;
        var arriving = pieces[n - 1];
        if (!EarlierOnTop)
        {
            TakeTileDepths(arriving, tile, n switch { 2 => 3, 3 => 6, _ => onSafeTile ? 9 : 3 * n });
            return;
        }
        switch (n)
        {
            case 2:
                TakeTileDepths(pieces[0], tile, 9);
                TakeTileDepths(arriving, tile, 6);
                break;
            case 3:
                TakeTileDepths(pieces[0], tile, 9);
                TakeTileDepths(pieces[1], tile, 6);
                TakeTileDepths(arriving, tile, 3);
                break;
            default:
                for (var k = 0; k < n; k++) TakeTileDepths(pieces[k], tile, 3 * n + 9 - 3 * k);
                break;
        }
    }

    private static List<PieceManager> PiecesOn(TileManager tile)
    {
        var list = new List<PieceManager>(tile.PieceCount);
        var content = tile.tileContentParent;
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GetComponent<PieceManager>() is { } p) list.Add(p);
        return list;
    }

    /// <summary>A capture: the piece goes to sleep and walks back to its base; the mover throws again.</summary>
    public void PutPieceToSleep(PieceManager pieceManager)
    {
        _sound.OnSmash();
        pieceManager.PutToSleep();
        if (GameRules.diceValue != 6)
        {
            GameRules.diceValue = 6;
            _gameManager.isOther6 = true;
        }
        pieceManager.Owner.LocalScale = scaleOne;
        OnSendHome(pieceManager);
    }

    public void OnSendHome(PieceManager pieceManager)
    {
        var slots = _board.pieceParentGrids[(int)pieceManager.Team];
        for (var s = 0; s < slots.ChildCount; s++)
        {
            var slot = slots.GetChild(s);
            if (slot.ChildCount != 0) continue;
            if (pieceManager.Team == GameRules.Team.Blue && Log.Enabled) Log.Info($"Blue piece {pieceManager.ID} goes back to slot {s}.");
            pieceManager.Owner.SetParent(slot, worldPositionStays: true);
            StartRoutine(TweenPieceHome(pieceManager.index, pieceManager.Team, pieceManager.Owner, pieceManager));
            return;
        }
        Log.Error($"No free base slot for {pieceManager.Team} piece {pieceManager.ID}.");
    }

    // A captured piece walks back a tile in this time.
    private const float WalkBackStep = 0.04f;

    /// <summary>Walks a captured piece back along its own path to its base slot.</summary>
    public IEnumerator TweenPieceHome(int currentIndex, GameRules.Team team, SceneObject piece, PieceManager pieceMan)
    {
        isSendingHome = true;
        var path = _movesHandler.PathOf(team);
        if (currentIndex >= 1)
        {
            // One tween, a leg a tile: the board stands still, so every tile is where the walk will find it.
            var walk = Scene.Tweens.Move(piece, _board.tileObjects[path[currentIndex]].Position, WalkBackStep);
            for (var i = currentIndex - 1; i >= 1; i--) walk.Then(_board.tileObjects[path[i]].Position, WalkBackStep);
            yield return walk;
        }
        Scene.Tweens.MoveLocal(piece, vectZero, WalkBackStep);
        pieceMan.index = -1;
        pieceMan.SetDepths(6, 7, 8);
        isSendingHome = false;
    }

    /// <summary>The piece has arrived home: the colour throws again, or has finished.</summary>
    public void OnHousePiece(PieceManager pieceManager, SceneObject pieceTrans)
    {
        housePiece = false;
        if (GameRules.diceValue != 6)
        {
            GameRules.diceValue = 6;
            _gameManager.isOther6 = true;
        }
        _gameManager.sixCounter = 0;
        pieceManager.pieceCollider.Enabled = false;
        pieceManager.PieceStatus = GameRules.PieceStatus.Housed;
        pieceTrans.LocalScale = scale_75;

        var team = _gameManager.CurrentTurn;
        var c = (int)team;
        var count = _gameManager.AddHoused(team);
        var home = _board.regionHomes[c];
        pieceTrans.SetParent(home, worldPositionStays: true);
        pieceTrans.LocalScale = scale_75;
        RelayOut(_board.regionHomeGrids[c]);
        _board.teamScores[c].Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (count == 4)
        {
            GameRules.diceValue = 5;
            _gameManager.OnWin(team);
        }

        var m = home.ChildCount;
        var player = _gameManager.PlayerTeam;
        int d, baseDepth;
        if (player is GameRules.Team.Red or GameRules.Team.Green)
        {
            d = 9 - 3 * m;
            var opposite = player == GameRules.Team.Red ? GameRules.Team.Yellow : GameRules.Team.Blue;
            baseDepth = pieceManager.Team == opposite ? 376 : 6;
        }
        else
        {
            d = 3 * m;
            var opposite = player == GameRules.Team.Yellow ? GameRules.Team.Red : GameRules.Team.Green;
            baseDepth = pieceManager.Team == opposite ? 373 : 3;
        }
        pieceManager.SetDepths(d + baseDepth, d + baseDepth + 1, d + baseDepth + 2);
        _board.PlayReachedHomeAnimation();
    }
}
