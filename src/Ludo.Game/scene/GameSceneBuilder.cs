/*
 * Puts together the whole scene in one call: managers first, then the board and the other screens,
 * then the references between managers, then the start options. The managers share one inactive
 * object, so nothing on it wakes while the scene is still incomplete; activating it is the last
 * step of Build. The screen builders receive what they need through a SceneRefs and store the
 * objects they create in the managers' fields. Their order matters, because some of them use
 * objects that an earlier one has made.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Online;
using Ludo.Game.Player;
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
        // Created inactive so that every reference is wired before any manager wakes.
        managers.SetActive(false);
        var game = managers.AddComponent(new GameManager());
        var board = managers.AddComponent(new BoardManager());
        var movesHandler = managers.AddComponent(new MovesHandler());
        var moves = managers.AddComponent(new MovesManager());
        var ai = managers.AddComponent(new AIManager());
        var cheats = managers.AddComponent(new CheatManager());
        var online = managers.AddComponent(new OnlineManager());
        // Without an address the value Reachability already holds is left alone.
        if (options.ServerUrl != null) online.Reachability.ServerUrl = options.ServerUrl;
        var screens = managers.AddComponent(new ScreenManager());
        var profile = managers.AddComponent(new ProfileHandler());
        var sound = managers.AddComponent(new SoundManager());
        var stats = managers.AddComponent(new StatsManager());
        // Applied while the managers are still inactive, so the economy figures are in place
        // before StatsManager wakes.
        stats.ApplyEconomy(EconomyConfig.Shipped);
        var keyboard = managers.AddComponent(new MatchKeyboardHandler { cheatsAvailable = options.Cheats });
        var preview = managers.AddComponent(new LandingPreviewHandler());
        managers.AddComponent(new EnterKeyHandler());
        BuildAudio(kit, managers, sound);
        // The autoplay component exists only when asked for; without it nothing has to check the
        // option later.
        if (options.Autoplay) managers.AddComponent(new AutoPlayHandler { _gameManager = game, _board = board, _AI = ai });

        var root = kit.Obj("UI Root", null);
        kit.Sprite("Background", root, 0, 0, "white", CanvasSize.X, CanvasSize.Y, Palette.Backdrop);
        // Both sides come from the canvas width, which keeps the glow square: 1080 * 1.6 = 1728,
        // wider than the canvas but not as tall as its 1920.
        kit.Sprite("BackgroundGlow", root, 0, 0, "glow", CanvasSize.X * 1.6f, CanvasSize.X * 1.6f, Palette.BackdropLight.WithAlpha(0.8f));
        var gameScreen = BoardSceneBuilder.Build(kit, root, board, profile, screens, options.Cheats);
        // The header hangs under the game screen that BoardSceneBuilder returned, so it is shown
        // and hidden together with the board.
        BuildHeader(kit, gameScreen, board, screens);
        screens.gameScreen = gameScreen;
        // One bundle of managers, kit and layers for the builders below. Both layers are created
        // here, under the UI root, and must exist before any of those builders runs.
        var refs = new SceneRefs
        {
            Kit = new UiKit(scene), Game = game, Board = board, Moves = moves, AI = ai, Screens = screens, Profile = profile,
            Sound = sound, Stats = stats, Online = online, Managers = managers,
            ScreenLayer = kit.Obj("Screens", root), DialogLayer = kit.Obj("Dialogs", root),
        };
        ScreensSceneBuilder.Build(refs);
        SetupScreensBuilder.Build(refs);
        // This builder renames buttons inside screens.leaveMMScreen, which it does not create, so
        // it has to come after the builder that sets that dialog.
        MatchmakingSceneBuilder.Build(refs);
        ChatSceneBuilder.Build(refs);
        ResultScreensBuilder.Build(refs);
        LoginScreensBuilder.Build(refs);
        ServicesSceneBuilder.Build(refs);
        // The window is returned inactive. CheatSceneBuilder also fills cheats.Team, so the cheat
        // manager has its handlers before it wakes.
        game.cheatUI = CheatSceneBuilder.Build(kit, root, cheats, game);
        screens.quickMatch = options.QuickMatch;

        // The managers refer to each other in circles, for example game to board and board back to
        // game, so the references are set as fields once all of them exist. A new manager
        // reference belongs in this block, before the activation at the end.
        game._board = board;
        game._screenManager = screens;
        game._profile = profile;
        game._moves = moves;
        game._AI = ai;
        game._cheats = cheats;
        game._online = online;
        game._stats = stats;
        board._gameManager = game;
        board._screenManager = screens;
        board._profile = profile;
        board._movesHandler = movesHandler;
        board._sound = sound;
        board._AI = ai;
        board._online = online;
        moves._gameManager = game;
        moves._movesHandler = movesHandler;
        moves._board = board;
        moves._AI = ai;
        moves._sound = sound;
        moves._online = online;
        moves._screenManager = screens;
        ai._gameManager = game;
        ai._moves = moves;
        ai._board = board;
        ai._cheats = cheats;
        ai._movesHandler = movesHandler;
        ai._screenManager = screens;
        ai._online = online;
        online._screenManager = screens;
        cheats.GM = game;
        screens._gameManager = game;
        screens._board = board;
        screens._profile = profile;
        screens._sound = sound;
        screens._stats = stats;
        profile._gameManager = game;
        keyboard._gameManager = game;
        keyboard._board = board;
        preview._gameManager = game;
        preview._board = board;
        // Board arrays, palette and roll buttons share the team order. The four roll buttons must
        // already exist here, and they all call the same OnRollDice, which is not told which
        // button was pressed.
        for (var c = 0; c < 4; c++)
        {
            board.teamColors[c] = Palette.Piece[c];
            board.regionColors[c] = Palette.Region[c];
            board.rollButton[c].OnClick = game.OnRollDice;
        }

        // Names are matched without regard to case: "red" gives Red, while an unknown word or None
        // gives Blue. Versus falls back to Vs4 in the same way.
        game.PlayerTeam = Enum.TryParse<GameRules.Team>(options.Team, true, out var team) && team != GameRules.Team.None ? team : GameRules.Team.Blue;
        game.Versus = Enum.TryParse<GameRules.Versus>(options.Versus, true, out var versus) ? versus : GameRules.Versus.Vs4;
        game.Mode = GameRules.Modes.Singleplayer;
        // Dashes are dropped because an enum name cannot contain them: "near-home" is looked up as
        // "nearhome", ignoring case. Text that is empty once the dashes are gone is not parsed at
        // all and gives None, as does an unknown word.
        game.startLayout = options.Layout.Replace("-", "", StringComparison.Ordinal) is { Length: > 0 } layout &&
                           Enum.TryParse<GameManager.DebugLayout>(layout, true, out var start) ? start : GameManager.DebugLayout.None;
        // The managers wake here, so whatever they read on waking has to be set above this line.
        managers.SetActive(true);
    }

    private static void BuildAudio(SceneKit kit, SceneObject managers, SoundManager sound)
    {
        // The audio object is a child of the managers' object and therefore stays inactive until
        // that one is activated. The looping background sound has a source of its own, so effects
        // need not interrupt it.
        var audio = kit.Obj("Audio", managers);
        sound.backgroundSource = audio.AddComponent(new AudioSource { Loop = true, Volume = 0.45f });
        sound.sfxSource = audio.AddComponent(new AudioSource());
        sound.sfxSource2 = audio.AddComponent(new AudioSource());
        sound.sfxSource3 = audio.AddComponent(new AudioSource { Volume = 0.7f });
    }

    private static void BuildHeader(SceneKit kit, SceneObject root, BoardManager board, ScreenManager screens)
    {
        var header = kit.Obj("Header", root, 0, 860);
        var title = kit.Label("Title", header, 0, 0, "LUDO", 84, Color.White, 50, 600, bold: true);
        title.Outline = Palette.Shadow;
        var badge = kit.Obj("TeamIndicator", header, -440, 0);
        // Starts in the first team's colour; the board manager keeps the sprite so that it can
        // recolour the badge.
        board.teamIndicatorSprite = kit.Sprite(badge, "circle", 64, 64, Palette.Region[0], 50);
        kit.Sprite("Ring", badge, 0, 0, "ring", 72, 72, Color.White, 51);
        var pause = kit.Obj("PauseButton", header, 440, 0);
        kit.Sprite(pause, "circle", 100, 100, new Color(1, 1, 1, 0.95f), 50);
        kit.Sprite("Icon", pause, 0, 0, "pause", 56, 56, Palette.Ink, 51);
        kit.Button(pause, new Vector2(100, 100), screens.OnPauseButton);
    }
}
