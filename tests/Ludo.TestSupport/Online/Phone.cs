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
    // One job at a time is handed over, tens of thousands of times a match, mostly a fraction of a millisecond
    // apart: each side spins a little on the job counters, then sleeps, so that on a busy machine (or while the
    // table waits for the network) the threads leave the cores to those that have work.
    private readonly Waiter _jobWaiter = new();
    private readonly Waiter _doneWaiter = new();
    private readonly Func<bool> _jobPosted, _jobFinished;
    private readonly Thread _thread;
    private Action? _job;
    private int _posted;
    private int _taken;
    private int _finished;
    private Exception? _failure;
    private volatile bool _stopping;
    private readonly List<string> _turnStates = [];
    private HeadlessGame _game = null!;

    internal Phone(OnlineTable table, int index, string name, int seed, bool autoplay, string serverUrl)
    {
        Index = index;
        Name = name;
        _jobPosted = () => Volatile.Read(ref _posted) != _taken || _stopping;
        _jobFinished = () => Volatile.Read(ref _finished) == Volatile.Read(ref _posted);
        _thread = new Thread(Loop) { IsBackground = true, Name = $"phone {index} ({name})" };
        _thread.Start();
        Do(() =>
        {
            _game = new HeadlessGame(s =>
            {
                GameSceneBuilder.Build(s, new LaunchOptions { Autoplay = autoplay, ServerUrl = serverUrl });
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

    public GameManager Manager => Managers<GameManager>();
    public OnlineManager Online => Managers<OnlineManager>();
    public ScreenManager Screens => Managers<ScreenManager>();
    public BoardManager Board => Managers<BoardManager>();

    // The managers object of the current build of the scene; found again after a reload.
    private SceneObject? _managers;
    private int _managersBuild = -1;

    private T Managers<T>() where T : Behaviour
    {
        if (_managersBuild != Scene.ReloadCount || _managers == null)
        {
            _managers = Scene.Find("Managers") ?? throw new InvalidOperationException("no managers in the scene");
            _managersBuild = Scene.ReloadCount;
        }
        return _managers.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");
    }

    /// <summary>The board after each end of turn on this phone: pieces, colour on turn, finished flags.
    /// Written by the phone in its frames, read between the table's steps.</summary>
    public IReadOnlyList<string> TurnStates => _turnStates;

    internal void RecordTurn() => _turnStates.Add(StateOf(Manager, Board));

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
    public void Do(Action action)
    {
        Start(action);
        Finish();
    }

    /// <summary>Reads the phone's state. The phones run only inside the table's steps, which the caller's thread
    /// drives, so between steps the read needs no hand-over.</summary>
    public T Read<T>(Func<T> read) => read();

    /// <summary>Hands work to the phone's thread; <see cref="Finish"/> waits for it.</summary>
    internal void Start(Action action)
    {
        _job = action;
        _failure = null;
        // The increment publishes the job.
        Interlocked.Increment(ref _posted);
        _jobWaiter.Wake();
    }

    internal void Finish()
    {
        _doneWaiter.Wait(_jobFinished);
        if (_failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
    }

    private void Loop()
    {
        while (true)
        {
            _jobWaiter.Wait(_jobPosted);
            if (_stopping) return;
            _taken++;
            try
            {
                _job!();
            }
            catch (Exception ex)
            {
                _failure = ex;
            }
            Interlocked.Exchange(ref _finished, _taken);
            _doneWaiter.Wake();
        }
    }

    /// <summary>Waits for a condition that another thread makes true and then wakes it: spinning for a tenth of a
    /// millisecond, then asleep.</summary>
    private sealed class Waiter
    {
        private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 10_000;
        private readonly ManualResetEventSlim _event = new(false, 0);
        private int _sleeping;

        public void Wait(Func<bool> ready)
        {
            var spin = new SpinWait();
            var since = System.Diagnostics.Stopwatch.GetTimestamp();
            while (!ready())
            {
                if (System.Diagnostics.Stopwatch.GetTimestamp() - since < SpinTicks)
                {
                    spin.SpinOnce(sleep1Threshold: -1);
                    continue;
                }
                _event.Reset();
                Interlocked.Exchange(ref _sleeping, 1);
                if (!ready()) _event.Wait();
                Interlocked.Exchange(ref _sleeping, 0);
            }
        }

        /// <summary>Called after the condition was made true (with a full fence, as an interlocked write gives).</summary>
        public void Wake()
        {
            if (Volatile.Read(ref _sleeping) == 1) _event.Set();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        Interlocked.Increment(ref _posted);
        _jobWaiter.Wake();
        _thread.Join(TimeSpan.FromSeconds(10));
        _game?.Dispose();
    }
}
