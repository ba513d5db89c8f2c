using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Core;

// What the board tells a player beyond the pieces themselves: where a piece would land, and a
// throw that has no move.
public partial class BoardManager
{
    public SceneObject landingMarker = null!;
    public SceneObject noMoveNote = null!;
    /// <summary>The keys, told under the board until the player has finished a first match.</summary>
    public SceneObject keysHint = null!;
    public float noMoveSeconds = 1.4f;

    private WaitForSeconds? _noMoveWait;

    /// <summary>Says briefly on the board that the throw has no move.</summary>
    public void ShowNoMove()
    {
        noMoveNote.SetActive(true);
        StopRoutine(nameof(HideNoMove));
        StartRoutine(nameof(HideNoMove), HideNoMove());
    }

    private IEnumerator HideNoMove()
    {
        _noMoveWait ??= new WaitForSeconds(noMoveSeconds);
        yield return _noMoveWait;
        noMoveNote.SetActive(false);
    }

    /// <summary>Marks the tile (or the home) where a piece would land with the current throw; null hides the mark.</summary>
    public void ShowLanding(PieceManager? piece)
    {
        if (piece == null)
        {
            if (landingMarker.ActiveSelf) landingMarker.SetActive(false);
            return;
        }
        var target = piece.index < 0 ? 0 : piece.index + GameRules.diceValue;
        var path = _movesHandler.PathOf(piece.Team);
        if (target >= path.Count)
        {
            landingMarker.SetActive(false);
            return;
        }
        // Home (the last position) repeats the last home-column tile: mark the home itself.
        var at = target == path.Count - 1 ? regionHomes[(int)piece.Team].Position : tileObjects[path[target]].Position;
        landingMarker.Position = at;
        if (!landingMarker.ActiveSelf) landingMarker.SetActive(true);
    }
}
