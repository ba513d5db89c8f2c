using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>
/// While the pointer rests on a piece that may be played, the board marks where it would land.
/// While no piece may be played there is nothing to hover: it sleeps until the turn state changes.
/// </summary>
public class LandingPreviewHandler : Behaviour
{
    public GameManager _gameManager = null!;
    public BoardManager _board = null!;

    protected override void Awake() => _gameManager.TurnStateChanged += WakeIfPlayable;

    protected override void OnDestroy() => _gameManager.TurnStateChanged -= WakeIfPlayable;

    protected override void Update()
    {
        var input = Scene.Input;
        // A pointer the host never reported (no mouse yet, or none at all) rests on nothing.
        if (!input.HasPointer)
        {
            _board.ShowLanding(null);
            PauseUpdatesUntilPointer();
            return;
        }
        PieceManager? hovered = null;
        var playable = false;
        if (ChoiceOpen())
        {
            foreach (var piece in _board.PiecesOf(_gameManager.CurrentTurn))
            {
                if (!IsPlayable(piece)) continue;
                playable = true;
                if (!piece!.pieceCollider.Contains(input.PointerPosition)) continue;
                hovered = piece;
                break;
            }
        }
        _board.ShowLanding(hovered);
        // Checked every frame while a piece may be played: the pointer, or the piece under it, may move.
        if (!playable) PauseUpdates();
    }

    private bool ChoiceOpen()
    {
        var gm = _gameManager;
        return !gm.GameOver && gm.hasRolledThisRound && !gm.hasPlayedThisRound && (int)gm.CurrentTurn is >= 0 and <= 3;
    }

    private static bool IsPlayable(PieceManager? piece) =>
        piece != null && piece.piecePlayableIndicator.ActiveSelf && piece.pieceCollider.Enabled;

    private void WakeIfPlayable()
    {
        if (!Scene.Input.HasPointer || !ChoiceOpen()) return;
        foreach (var piece in _board.PiecesOf(_gameManager.CurrentTurn))
            if (IsPlayable(piece))
            {
                ResumeUpdates();
                return;
            }
    }
}
