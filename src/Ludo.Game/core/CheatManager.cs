using Ludo.Engine;
using Ludo.Game.Match;

namespace Ludo.Game.Core;

/// <summary>The four debug panels, one per colour.</summary>
public class CheatManager : Behaviour
{
    public GameManager GM = null!;
    public CheatHandler[] Team = new CheatHandler[4];

    /// <summary>The panel of a colour, or null for a value outside 0..3.</summary>
    public CheatHandler? PanelOf(GameRules.Team team) => (int)team is >= 0 and <= 3 ? Team[(int)team] : null;
}

/// <summary>One colour's debug panel: a fixed throw and a piece for the computer to play.</summary>
public class CheatHandler : Behaviour
{
    public CheatManager _cheatManager = null!;
    public GameRules.Team Team;
    public bool isCheatEnabled;
    public Label rollValueDisplay = null!;
    public Slider rollSlider = null!;
    public Label showSelectPiece = null!;
    public int cheatRoll = 6;
    public int cheatPieceIndex;

    public void OnRollValueChange()
    {
        cheatRoll = (int)(rollSlider.Value * 6);
        rollValueDisplay.Text = cheatRoll.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnToggle() => isCheatEnabled = !isCheatEnabled;

    public void PlayPiece0() => SelectPiece(0);
    public void PlayPiece1() => SelectPiece(1);
    public void PlayerPiece2() => SelectPiece(2);
    public void PlayerPiece3() => SelectPiece(3);

    public bool IsCheatOn() => isCheatEnabled;
    public int CheatRoll() => cheatRoll;
    public int CheatPieceIndex() => cheatPieceIndex;

    private void SelectPiece(int index)
    {
        cheatPieceIndex = index;
        showSelectPiece.Text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
