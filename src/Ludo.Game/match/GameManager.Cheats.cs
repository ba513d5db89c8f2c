using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Game.Match;

// The debug panels' window.
public partial class GameManager
{
    public SceneObject? cheatUI;
    public bool isCheatWindowOpen;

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
