using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Scene;

namespace Ludo.Bench;

/// <summary>The real game scene of a match against the computer, the computer playing every colour.</summary>
public sealed class MatchScene
{
    public MatchScene(int seed, string team = "Blue", string versus = "Vs4")
    {
        // No server: the benchmark makes no web requests.
        var launch = new LaunchOptions { Team = team, Versus = versus, Autoplay = true, QuickMatch = true, ServerUrl = "" };
        Scene = new Scene(s => GameSceneBuilder.Build(s, launch), random: RandomSources.Sequence(seed));
        Host = new HeadlessHost(Scene);
        Host.Step();
        Game = Scene.FindAll<GameManager>().Single();
        Board = Scene.FindAll<BoardManager>().Single();
        Moves = Scene.FindAll<MovesManager>().Single();
        AI = Scene.FindAll<AIManager>().Single();
        Game.ThrowRecorded += (_, _) => Throws++;
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public GameManager Game { get; }
    public BoardManager Board { get; }
    public MovesManager Moves { get; }
    public AIManager AI { get; }
    public int Throws { get; private set; }

    /// <summary>Plays to the end; false when the match has not ended within the game-time limit.</summary>
    public bool PlayToEnd(double maxSeconds = 4 * 3600) => Host.RunUntil(() => Game.GameOver, maxSeconds);

    /// <summary>
    /// Plays until, after at least some throws, the user's colour is about to throw with at least two
    /// awake pieces on the track, nothing moving: a board where every dice value leaves a choice.
    /// </summary>
    public bool PlayToMidGame(int minThrows, int minAwakeOnBoard = 8) => Host.RunUntil(() =>
        Throws >= minThrows && !Game.GameOver && !Game.isTweening && !Board.isRolling && !Moves.isSendingHome &&
        Game.CurrentTurn == Game.PlayerTeam && !Game.hasRolledThisRound &&
        AwakeOnTrack(Game.PlayerTeam) >= 2 && AwakeOnBoard() >= minAwakeOnBoard, 4 * 3600);

    /// <summary>Destroys every object, so that nothing process-wide (AdHelper.OnRewarded) keeps the scene alive.</summary>
    public void TearDown()
    {
        foreach (var root in Scene.Roots.ToArray()) Scene.Destroy(root);
        Scene.RunFrame(0.0);
    }

    public int AwakeOnTrack(GameRules.Team team) => Board.PiecesOf(team).Count(p => p != null && p.IsAwake() && p.index < 51);

    public int AwakeOnBoard() => Enumerable.Range(0, 4).Sum(c => Board.PiecesOf((GameRules.Team)c).Count(p => p != null && p.IsAwake()));
}
