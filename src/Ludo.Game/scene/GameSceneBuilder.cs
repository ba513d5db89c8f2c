using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.UI;

namespace Ludo.Game.Scene;

/// <summary>Builds every object of the game's one scene and wires the managers to each other.</summary>
public static class GameSceneBuilder
{
    /// <summary>The portrait design canvas the host scales to its window; origin at the centre, y up.</summary>
    public static readonly Vector2 CanvasSize = new(1080, 1920);

    /// <summary>Builds the scene for the given launch options.</summary>
    public static void Build(Engine.Scene scene, LaunchOptions options)
    {
        var kit = new SceneKit(scene);
        var managers = kit.Obj("Managers", null);
        var game = managers.AddComponent(new GameManager());
        var board = managers.AddComponent(new BoardManager());
        var movesHandler = managers.AddComponent(new MovesHandler());
        var screens = managers.AddComponent(new ScreenManager());
        var profile = managers.AddComponent(new ProfileHandler());

        var root = kit.Obj("UI Root", null);
        kit.Sprite("Background", root, 0, 0, "white", CanvasSize.X, CanvasSize.Y, Palette.Backdrop);
        kit.Sprite("BackgroundGlow", root, 0, 0, "glow", CanvasSize.X * 1.6f, CanvasSize.X * 1.6f, Palette.BackdropLight.WithAlpha(0.8f));
        BuildHeader(kit, root, board);
        BoardSceneBuilder.Build(kit, root, board, profile, screens, options.Cheats);

        game._board = board;
        game._screenManager = screens;
        game._profile = profile;
        board._gameManager = game;
        board._screenManager = screens;
        board._profile = profile;
        board._movesHandler = movesHandler;
        profile._gameManager = game;
        for (var c = 0; c < 4; c++)
        {
            board.teamColors[c] = Palette.Piece[c];
            board.regionColors[c] = Palette.Region[c];
        }

        game.PlayerTeam = Enum.TryParse<GameRules.Team>(options.Team, true, out var team) && team != GameRules.Team.None ? team : GameRules.Team.Blue;
        game.Versus = Enum.TryParse<GameRules.Versus>(options.Versus, true, out var versus) ? versus : GameRules.Versus.Vs4;
        game.Mode = GameRules.Modes.Singleplayer;
    }

    private static void BuildHeader(SceneKit kit, SceneObject root, BoardManager board)
    {
        var header = kit.Obj("Header", root, 0, 860);
        var title = kit.Label("Title", header, 0, 0, "LUDO", 84, Color.White, 50, 600, bold: true);
        title.Outline = Palette.Shadow;
        var badge = kit.Obj("TeamIndicator", header, -440, 0);
        board.teamIndicatorSprite = kit.Sprite(badge, "circle", 64, 64, Palette.Region[0], 50);
        kit.Sprite("Ring", badge, 0, 0, "ring", 72, 72, Color.White, 51);
    }
}
