using System.Collections.Concurrent;
using System.Text;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Online;
using Ludo.Game.Scene;
using Ludo.Game.UI;

namespace Ludo.TestSupport.Online;

/// <summary>
/// One phone of an online test: the whole game scene with a stored guest profile, on a main thread of its
/// own (the rules keep one dice value per main thread, as separate devices do). The table runs its frames;
/// <see cref="Do"/> runs anything else on that thread between frames.
/// </summary>
public sealed class Phone : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly List<string> _turnStates = [];
    private HeadlessGame _game = null!;

    internal Phone(OnlineTable table, int index, string name, int seed, bool autoplay)
    {
        Index = index;
        Name = name;
        _thread = new Thread(Loop) { IsBackground = true, Name = $"phone {index} ({name})" };
        _thread.Start();
        Do(() =>
        {
            _game = new HeadlessGame(s =>
            {
                GameSceneBuilder.Build(s, new LaunchOptions { Autoplay = autoplay, ServerUrl = table.ServerUrl });
                table.Configure(this, s);
            }, seed: seed);
            _game.Scene.Platform.RealTimeSeconds = () => table.Now;
            var settings = _game.Settings;
            settings.SetString("Login", "Guest");
            settings.SetString("PlayerName", name);
            settings.SetString("PlayerID", "guest-" + name);
            settings.SetInt("PhotoID", index % 18);
            settings.SetInt("Exp", 1000 * (index + 1));
            settings.SetInt("Gold", 100_000);
            settings.SetString("PlayDate", DateTime.Now.ToString("O"));
        });
    }

    public int Index { get; }
    public string Name { get; }
    public Scene Scene => _game.Scene;
    public HeadlessGame Game => _game;

    /// <summary>Virtual time the phone spent paused, added to its own clock to give the table's time.</summary>
    internal double Offset { get; set; }
    internal bool Paused { get; set; }

    public GameManager Manager => Scene.FindAll<GameManager>().Single();
    public OnlineManager Online => Scene.FindAll<OnlineManager>().Single();
    public ScreenManager Screens => Scene.FindAll<ScreenManager>().Single();
    public BoardManager Board => Scene.FindAll<BoardManager>().Single();

    /// <summary>The board after each end of turn on this phone: pieces, colour on turn, finished flags.</summary>
    public IReadOnlyList<string> TurnStates
    {
        get
        {
            lock (_turnStates) return _turnStates.ToArray();
        }
    }

    internal void RecordTurn()
    {
        var state = StateOf(Manager, Board);
        lock (_turnStates) _turnStates.Add(state);
    }

    /// <summary>Pieces of every colour (status and path position), the colour on turn and the finished flags.</summary>
    public static string StateOf(GameManager gm, BoardManager board)
    {
        var text = new StringBuilder();
        for (var c = 0; c < 4; c++)
        {
            var team = (GameRules.Team)c;
            text.Append(team).Append(gm.HasFinished(team) ? "*" : "").Append(':');
            foreach (var piece in board.PiecesOf(team))
                text.Append(piece == null ? "x" : piece.PieceStatus switch
                {
                    GameRules.PieceStatus.Sleep => "b",
                    GameRules.PieceStatus.Housed => "h",
                    _ => piece.index.ToString(System.Globalization.CultureInfo.InvariantCulture),
                }).Append(',');
            text.Append(' ');
        }
        return text.Append("turn ").Append(gm.CurrentTurn).ToString();
    }

    /// <summary>Runs work on the phone's thread and waits for it.</summary>
    public void Do(Action action) => Run(action).GetAwaiter().GetResult();

    /// <summary>Runs work on the phone's thread and returns its value.</summary>
    public T Read<T>(Func<T> read)
    {
        T value = default!;
        Do(() => value = read());
        return value;
    }

    internal Task Run(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task;
    }

    private void Loop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
        _game?.Dispose();
    }
}
