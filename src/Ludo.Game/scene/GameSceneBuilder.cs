using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Scene;

/// <summary>Builds every object of the game's one scene.</summary>
public static class GameSceneBuilder
{
    /// <summary>The portrait design canvas the host scales to its window; origin at the centre, y up.</summary>
    public static readonly Vector2 CanvasSize = new(1080, 1920);

    /// <summary>Builds the scene for the given launch options.</summary>
    public static void Build(Engine.Scene scene, LaunchOptions options)
    {
        var root = scene.Create("UI Root");
        var bg = scene.Create("Background", root);
        bg.AddComponent(new Sprite { SpriteName = "white", Size = CanvasSize, Color = Color.FromHex("#1E3A5F") });
        var title = scene.Create("Title", root);
        title.LocalPosition = new Vector3(0, 700, 0);
        title.AddComponent(new Label { Text = "Ludo", FontSize = 96, Bold = true, Size = new Vector2(800, 120), Depth = 1 });
    }
}
