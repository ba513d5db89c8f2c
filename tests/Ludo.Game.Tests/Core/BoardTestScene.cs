using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Scene;

namespace Ludo.Game.Tests.Core;

/// <summary>The real game scene for a board of one colour and player count, after its first frame.</summary>
internal sealed class BoardTestScene
{
    public BoardTestScene(string team = "Blue", string versus = "Vs4")
    {
        Scene = new Engine.Scene(s => GameSceneBuilder.Build(s, new LaunchOptions { Team = team, Versus = versus }));
        Host = new HeadlessHost(Scene);
        Host.Step();
    }

    public Engine.Scene Scene { get; }
    public HeadlessHost Host { get; }
    public BoardManager Board => Scene.FindAll<BoardManager>().Single();
    public GameManager Game => Scene.FindAll<GameManager>().Single();
    public MovesHandler Paths => Scene.FindAll<MovesHandler>().Single();
}
