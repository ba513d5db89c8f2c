using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>While the pointer rests on a piece that may be played, the board marks where it would land.</summary>
public class LandingPreviewHandler : Behaviour
{
    public GameManager _gameManager = null!;
    public BoardManager _board = null!;

    protected override void Update()
    {
        PieceManager? hovered = null;
        var gm = _gameManager;
        if (!gm.GameOver && gm.hasRolledThisRound && !gm.hasPlayedThisRound && (int)gm.CurrentTurn is >= 0 and <= 3)
        {
            var pointer = Scene.Input.PointerPosition;
            foreach (var piece in _board.PiecesOf(gm.CurrentTurn))
            {
                if (piece == null || !piece.piecePlayableIndicator.ActiveSelf || !piece.pieceCollider.Enabled) continue;
                if (!piece.pieceCollider.Contains(pointer)) continue;
                hovered = piece;
                break;
            }
        }
        _board.ShowLanding(hovered);
    }
}
