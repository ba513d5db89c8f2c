using Ludo.Game.Core;

namespace Ludo.Game.Match;

// The flags the turn cycle runs on. They are properties so that a change wakes the handlers that
// sleep until the turn gives them something to do (the turn timer, autoplay, the landing preview)
// rather than looking every frame. A flag that only ever holds their work back wakes them when it
// clears; they have nothing more to do when it is set.
public partial class GameManager
{
    private GameRules.Modes _mode = GameRules.Modes.Singleplayer;
    private GameRules.Team _currentTurn = GameRules.Team.Blue;
    private GameRules.Team _playerTeam = GameRules.Team.Blue;
    private bool _gameOver;
    private bool _isTweening;
    private bool _hasRolledThisRound;
    private bool _hasPlayedThisRound;
    private bool _roundStarted;

    public GameRules.Modes Mode { get => _mode; set => Change(ref _mode, value); }
    public GameRules.Team CurrentTurn { get => _currentTurn; set => Change(ref _currentTurn, value); }
    public GameRules.Team PlayerTeam { get => _playerTeam; set => Change(ref _playerTeam, value); }
    public bool hasRolledThisRound { get => _hasRolledThisRound; set => Change(ref _hasRolledThisRound, value); }
    public bool GameOver { get => _gameOver; set => Change(ref _gameOver, value, wakesWhen: false); }
    public bool isTweening { get => _isTweening; set => Change(ref _isTweening, value, wakesWhen: false); }
    public bool hasPlayedThisRound { get => _hasPlayedThisRound; set => Change(ref _hasPlayedThisRound, value, wakesWhen: false); }
    public bool roundStarted { get => _roundStarted; set => Change(ref _roundStarted, value, wakesWhen: true); }

    /// <summary>
    /// Something a sleeping handler waits on changed: a flag above, a roll button or piece opened for
    /// the user, the dice stopping, bots taking the seats. Each looks whether it has work now.
    /// </summary>
    public event Action? TurnStateChanged;

    /// <summary>Tells the sleeping handlers that the turn state changed (for state kept outside this class).</summary>
    public void OnTurnStateChanged()
    {
        if (TimerRuns) ResumeUpdates();
        TurnStateChanged?.Invoke();
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OnTurnStateChanged();
    }

    private void Change(ref bool field, bool value, bool wakesWhen)
    {
        if (field == value) return;
        field = value;
        if (value == wakesWhen) OnTurnStateChanged();
    }
}
