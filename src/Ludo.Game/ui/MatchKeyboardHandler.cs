using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>
/// Keyboard help on the board: Space or Enter rolls, 1 to 4 play a highlighted piece, F12 opens
/// the debug panels. Nothing happens under a dialog: a key does only what a tap could.
/// </summary>
public class MatchKeyboardHandler : Behaviour
{
    private static readonly Key[] PieceKeys = [Key.D1, Key.D2, Key.D3, Key.D4];

    public GameManager _gameManager = null!;
    public BoardManager _board = null!;
    public bool cheatsAvailable;

    protected override void Update()
    {
        // Nearly every frame no key went down.
        if (SleptUntilKey()) return;
        var input = Scene.Input;
        if (cheatsAvailable && input.GetKeyDown(Key.F12)) _gameManager.OnCheatToggle();
        var team = _gameManager.CurrentTurn;
        var c = (int)team;
        if (c is < 0 or > 3 || _gameManager.GameOver) return;
        if ((input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) && _board.rollButton[c] is { Interactable: true } roll && Reachable(roll))
            roll.Click();
        for (var i = 0; i < PieceKeys.Length; i++)
        {
            if (!input.GetKeyDown(PieceKeys[i])) continue;
            var piece = _board.PiecesOf(team)[i];
            if (piece != null && piece.pieceCollider.Enabled && piece.pieceButton.Enabled && piece.piecePlayableIndicator.ActiveSelf && Reachable(piece.pieceButton))
                piece.OnPlayPiece();
        }
    }

    // A tap at the control's centre would reach it: no dialog lies over it.
    private bool Reachable(Button button)
    {
        var at = button.Owner.Position;
        var area = button.Owner.GetComponent<TouchArea>();
        return area != null && Scene.HitTest(new System.Numerics.Vector2(at.X, at.Y)) == area;
    }
}
