using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Scene;

namespace Ludo.Sim;

/// <summary>What one match gave.</summary>
public sealed class MatchResult
{
    public int Match { get; set; }
    public int Seed { get; set; }
    public int Team { get; set; }
    public bool Ended { get; set; }
    public double GameSeconds { get; set; }
    public long Frames { get; set; }
    public int Throws { get; set; }
    public int Captures { get; set; }

    /// <summary>Colour placed first, second, third (−1: nobody).</summary>
    public int[] Places { get; set; } = [-1, -1, -1];

    /// <summary>Bit c set when colour c played.</summary>
    public int InMatch { get; set; }

    /// <summary>Final dice values by [near home][value − 1], throws where the three-sixes rule did not apply.</summary>
    public int[][] Regular { get; set; } = [new int[6], new int[6]];

    /// <summary>The same for throws after two sixes in a row by the colour.</summary>
    public int[][] AfterTwoSixes { get; set; } = [new int[6], new int[6]];

    public int OutOfRange { get; set; }
    public long BuildBytes { get; set; }
    public long PlayBytes { get; set; }
    public int Errors { get; set; }
    public ulong Digest { get; set; }
}

/// <summary>Plays one match through the real scene, with the computer on every colour.</summary>
public static class MatchRunner
{
    private static readonly GameRules.Team[] Colours = [GameRules.Team.Blue, GameRules.Team.Red, GameRules.Team.Green, GameRules.Team.Yellow];

    /// <summary>The seed of a match: from the master seed and the match number alone, so any split of a run plays the same matches.</summary>
    public static int SeedOf(int masterSeed, int match)
    {
        // SplitMix64 finaliser: neighbouring match numbers get unrelated seeds.
        var z = ((ulong)(uint)masterSeed << 32 | (uint)match) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    public static GameRules.Team TeamOf(SimOptions options, int match) => options.Team ?? Colours[match % 4];

    public static MatchResult Play(SimOptions options, int match)
    {
        var seed = SeedOf(options.Seed, match);
        var team = TeamOf(options, match);
        var start = GC.GetAllocatedBytesForCurrentThread();

        // No server: its answers would come at wall-clock moments and a seed would no longer replay its match.
        var launch = new LaunchOptions { Team = team.ToString(), Versus = options.Versus.ToString(), Autoplay = true, QuickMatch = true, ServerUrl = "" };
        var scene = new Scene(s => GameSceneBuilder.Build(s, launch), random: RandomSources.Sequence(seed));
        // Errors are counted and reported with the match rather than stopping the run.
        var host = new HeadlessHost(scene, mode: options.HostMode) { FailOnErrors = false };
        // The first frame starts the match (GameManager.Start).
        host.Step();
        // The managers' object is the first the builder makes; the board is the game's own.
        var game = scene.Find("Managers")!.GetComponent<GameManager>()!;
        var board = game._board;
        var watch = new ThrowWatcher(board);
        game.ThrowRecorded += watch.OnThrow;
        var built = GC.GetAllocatedBytesForCurrentThread();
        var framesBuilt = host.Frames;

        var ended = host.RunUntil(() => game.GameOver, options.MaxGameSeconds);
        watch.Finish();
        var played = GC.GetAllocatedBytesForCurrentThread();
        game.ThrowRecorded -= watch.OnThrow;

        var result = new MatchResult
        {
            Match = match,
            Seed = seed,
            Team = (int)team,
            Ended = ended,
            GameSeconds = host.Time,
            Frames = host.Frames - framesBuilt,
            Throws = watch.Throws,
            Captures = watch.Captures,
            Places = [(int)game.firstWinner, (int)game.secondtWinner, (int)game.thirdWinner],
            Regular = watch.Regular,
            AfterTwoSixes = watch.AfterTwoSixes,
            OutOfRange = watch.OutOfRange,
            BuildBytes = built - start,
            PlayBytes = played - built,
            Errors = scene.ErrorCount,
        };
        for (var i = 0; i < 3; i++)
            if (result.Places[i] is < 0 or > 3) result.Places[i] = -1;
        foreach (var c in Colours)
            if (GameManager.IsInSingleplayerMatch(team, options.Versus, c)) result.InMatch |= 1 << (int)c;
        result.Digest = watch.Digest(result);
        TearDown(scene, game.Owner);
        return result;
    }

    /// <summary>
    /// Destroys the managers' object so that they unhook from process-wide state: ScreenManager joins
    /// the static AdHelper events in OnEnable and WebClient takes the static instance in Awake, and a
    /// scene merely dropped would stay reachable from them. Nothing else in the scene joins such state,
    /// so the rest is left to the collector rather than switched off and destroyed object by object.
    /// </summary>
    public static void TearDown(Scene scene, SceneObject managers)
    {
        scene.Destroy(managers);
        scene.RunFrame(0.0);
    }

    /// <summary>
    /// Watches the throws: dice values by situation, and captures (pieces that went from awake to asleep
    /// since the last look; only a capture puts an awake piece to sleep, and waking needs a throw).
    /// </summary>
    private sealed class ThrowWatcher(BoardManager board)
    {
        // The match's pieces as the first frame made them (a match never restarts here), each with its state at the last look.
        private readonly (PieceManager Piece, GameRules.PieceStatus Last)[] _pieces =
            [.. Colours.SelectMany(c => board.PiecesOf(c)).OfType<PieceManager>().Select(p => (p, default(GameRules.PieceStatus)))];
        private GameRules.Team _prevTeam1 = GameRules.Team.None, _prevTeam2 = GameRules.Team.None;
        private int _prevRoll1, _prevRoll2;
        private ulong _hash = 14695981039346656037UL;

        public int Throws;
        public int Captures;
        public int OutOfRange;
        public readonly int[][] Regular = [new int[6], new int[6]];
        public readonly int[][] AfterTwoSixes = [new int[6], new int[6]];

        public void OnThrow(GameRules.Team team, int value)
        {
            Throws++;
            Look();
            Mix((ulong)team * 16 + (ulong)(uint)value);
            var afterTwoSixes = _prevTeam1 == team && _prevTeam2 == team && _prevRoll1 == 6 && _prevRoll2 == 6;
            _prevTeam2 = _prevTeam1;
            _prevRoll2 = _prevRoll1;
            _prevTeam1 = team;
            _prevRoll1 = value;
            if (value is < 1 or > 6)
            {
                OutOfRange++;
                return;
            }
            var near = NearHome(team) ? 1 : 0;
            (afterTwoSixes ? AfterTwoSixes : Regular)[near][value - 1]++;
        }

        public void Finish() => Look();

        // The game's test (GameManager.IsNearHome) runs while the raw draw 8..10 is the dice value, so
        // every awake piece in the home column (path 51..55) counts as one that cannot use the throw.
        private bool NearHome(GameRules.Team team)
        {
            foreach (var p in board.PiecesOf(team))
                if (p != null && p.IsAwake() && p.index >= 51 && p.index + 8 > GameRules.HomePosition) return true;
            return false;
        }

        private void Look()
        {
            for (var i = 0; i < _pieces.Length; i++)
            {
                ref var watched = ref _pieces[i];
                var now = watched.Piece.PieceStatus;
                if (watched.Last == GameRules.PieceStatus.Awake && now == GameRules.PieceStatus.Sleep) Captures++;
                watched.Last = now;
            }
        }

        private void Mix(ulong v)
        {
            for (var i = 0; i < 8; i++)
            {
                _hash ^= (v >> (8 * i)) & 0xFF;
                _hash *= 1099511628211UL;
            }
        }

        public ulong Digest(MatchResult r)
        {
            Mix((ulong)r.Match);
            Mix((ulong)BitConverter.DoubleToInt64Bits(r.GameSeconds));
            foreach (var place in r.Places) Mix((ulong)(place + 1));
            Mix((ulong)r.Captures);
            return _hash;
        }
    }
}
