using Ludo.Engine;
using Ludo.Game.Scene;
using Ludo.Game.UI;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Results;

/// <summary>The real game from its first frame for a stored guest login, on a chosen local clock.</summary>
internal static class ResultFixture
{
    public static HeadlessGame StartLoggedIn(DateTime now, string? playDate, int gold = 5000)
    {
        // The rating prompt would sit over the menu; it is not what these tests look at.
        ScreenManager.ShowedRateUsAlready = true;
        var game = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions()));
        game.Settings.SetString("Login", "Guest");
        game.Settings.SetString("PlayerName", "Ann");
        game.Settings.SetString("PlayerID", "id-1");
        game.Settings.SetInt("PhotoID", 2);
        game.Settings.SetInt("Gold", gold);
        game.Settings.SetInt("Exp", 1000);
        if (playDate != null) game.Settings.SetString("PlayDate", playDate);
        Screens(game).clock = () => now;
        game.Step();
        return game;
    }

    public static ScreenManager Screens(HeadlessGame g) => g.Scene.FindAll<ScreenManager>().Single();

    public static ScreenManager Screens(Engine.Scene scene) => scene.FindAll<ScreenManager>().Single();

    /// <summary>Taps an object's centre and runs the frame that applies it.</summary>
    public static void Tap(Engine.Scene scene, HeadlessHost host, string name)
    {
        var obj = scene.Find(name) ?? throw new InvalidOperationException($"no {name}");
        var area = obj.GetComponent<TouchArea>()!;
        var point = new System.Numerics.Vector2(obj.Position.X, obj.Position.Y);
        Assert.Same(area, scene.HitTest(point));
        scene.Input.Tap(point);
        host.Step();
    }
}
