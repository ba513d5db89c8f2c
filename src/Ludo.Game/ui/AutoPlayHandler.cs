using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>
/// Lets the computer play the user's colour too: it presses the roll button when it lights up and
/// picks among highlighted pieces with the computer's own rules. Used by demos, tests and the simulator.
/// It sleeps while the user's colour waits for nothing and wakes when the turn state changes.
/// </summary>
public class AutoPlayHandler : Behaviour
{
    private enum Action { None, Roll, Choose }

    public GameManager _gameManager = null!;
    public BoardManager _board = null!;
    public AIManager _AI = null!;

    protected override void Awake() => _gameManager.TurnStateChanged += WakeIfPending;

    protected override void OnDestroy() => _gameManager.TurnStateChanged -= WakeIfPending;

    // Wakes the event-jumping host only when the user's colour waits for a press.
    public override double NextUpdateTime => Pending() == Action.None ? double.PositiveInfinity : Time.Time;

    protected override void Update()
    {
        switch (Pending())
        {
            case Action.Roll:
                _board.rollButton[(int)_gameManager.CurrentTurn].Click();
                break;
            case Action.Choose:
                _AI.AICalc(_gameManager.CurrentTurn);
                break;
            default:
                PauseUpdates();
                break;
        }
    }

    private void WakeIfPending()
    {
        if (Pending() != Action.None) ResumeUpdates();
    }

    private Action Pending()
    {
        var gm = _gameManager;
        if (gm.GameOver || gm.isTweening || _board.isRolling || gm.CurrentTurn != gm.PlayerTeam) return Action.None;
        var c = (int)gm.CurrentTurn;
        if (c is < 0 or > 3) return Action.None;
        if (!gm.hasRolledThisRound) return _board.rollButton[c].Interactable ? Action.Roll : Action.None;
        if (gm.hasPlayedThisRound) return Action.None;
        foreach (var piece in _board.PiecesOf(gm.CurrentTurn))
            if (piece != null && piece.piecePlayableIndicator.ActiveSelf) return Action.Choose;
        return Action.None;
    }
}
