using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Game.Match;

// The debug panels' window.
public partial class GameManager
{
    public SceneObject? cheatUI;
    public bool isCheatWindowOpen;

    /// <summary>Debug: where the pieces stand when a match starts (none: all in their bases).</summary>
    public DebugLayout startLayout;

    public enum DebugLayout { None, NearHome, Crowded }

    // Near home: each colour's last four track tiles before its home column; the four colours'
    // stretches never share a tile, so nothing is captured at the start.
    private static readonly int[] NearHomePositions = [47, 48, 49, 50];

    // Crowded: the first two pieces of every colour on Blue's start tile (a safe tile), which is
    // path position 0, 39, 26 and 13 of Blue, Red, Green and Yellow; the others stay in base.
    private static readonly int[] BlueStartTileAt = [0, 39, 26, 13];

    /// <summary>Puts the pieces of the colours in play where the debug layout says.</summary>
    private void ApplyStartLayout()
    {
        if (startLayout == DebugLayout.None) return;
        // A quick match starts before the path holder's own start has loaded the paths.
        if (_moves._movesHandler.blueMoves.Count == 0) _moves._movesHandler.Init();
        for (var c = 0; c < 4; c++)
        {
            if (HasFinished((GameRules.Team)c)) continue;
            var pieces = _board.PiecesOf((GameRules.Team)c);
            for (var i = 0; i < pieces.Length; i++)
            {
                if (pieces[i] == null) continue;
                if (startLayout == DebugLayout.NearHome) _moves.PlaceAt(pieces[i], NearHomePositions[i]);
                else if (i < 2) _moves.PlaceAt(pieces[i], BlueStartTileAt[c]);
            }
        }
    }

    /// <summary>Opens or closes the debug panels; closing ends a computer turn that a debug choice holds.</summary>
    public void OnCheatToggle()
    {
        if (cheatUI == null) return;
        isCheatWindowOpen = !isCheatWindowOpen;
        cheatUI.SetActive(isCheatWindowOpen);
        if (isCheatWindowOpen) return;
        if (_AI.hasCheatEnabled && CurrentTurn != GameRules.Team.Blue && hasRolledThisRound)
        {
            _AI.hasCheatEnabled = false;
            PostMove(null, false);
        }
    }
}
