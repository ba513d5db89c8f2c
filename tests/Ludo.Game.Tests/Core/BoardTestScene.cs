/*
 * Builds the game scene from launch options, steps a headless host through one frame, and exposes
 * the scene, its host and the managers that tests drive.
 */
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Scene;

namespace Ludo.Game.Tests.Core;

/// <summary>The real game scene for a board of one colour and player count, after its first frame.</summary>
internal sealed class BoardTestScene
{
    public BoardTestScene(string team = "Blue", string versus = "Vs4", bool autoplay = false, int? seed = null)
    {
        var options = new LaunchOptions { Team = team, Versus = versus, Autoplay = autoplay, QuickMatch = true };
        // Only a given seed supplies a fixed random source; otherwise null is passed.
        Scene = new Engine.Scene(s => GameSceneBuilder.Build(s, options), random: seed is { } v ? RandomSources.Sequence(v) : null);
        Host = new HeadlessHost(Scene);
        Host.Step();
    }

    public Engine.Scene Scene { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Every read searches the scene again, and Single throws unless exactly one such component
    /// exists.
    /// </summary>
    public BoardManager Board => Scene.FindAll<BoardManager>().Single();
    public GameManager Game => Scene.FindAll<GameManager>().Single();
    public MovesHandler Paths => Scene.FindAll<MovesHandler>().Single();
    public MovesManager Moves => Scene.FindAll<MovesManager>().Single();
    public AIManager AI => Scene.FindAll<AIManager>().Single();
}
