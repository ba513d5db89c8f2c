/*
 * Builds the main menu, the navigation dialogs, the two pause dialogs, the settings and the rules
 * screen, and stores them in the ScreenManager's fields. Build is the entry point; its private
 * helpers each make one screen or one shared group of controls. Buttons are wired straight to
 * methods of the managers in SceneRefs, so those managers must exist beforehand.
 * ServicesSceneBuilder later hangs its own controls on the mainScreen set here, so this builder
 * has to run first.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.UI;

namespace Ludo.Game.Scene;

/// <summary>The menu with its header, the backdrops and the small dialogs of navigation.</summary>
public static class ScreensSceneBuilder
{
    /// <summary>
    /// The four depths must keep rising, 20 &lt; 50 &lt; 60 &lt; 80, so that the backdrop lies over
    /// the menus, dialogs over the backdrop and prompts over dialogs. ServicesSceneBuilder adds its
    /// own offsets to PromptDepth, so raising that one moves its layers too.
    /// </summary>
    public const int ScreenDepth = 20;
    public const int OverlayDepth = 50;
    public const int DialogDepth = 60;
    public const int PromptDepth = 80;

    /// <summary>
    /// Run once per scene: a second call would create every object again and leave the manager's
    /// fields pointing at the newer set only.
    /// </summary>
    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var game = r.Game;

        s.mainScreen = BuildMenu(r);
        // Depth 25 puts this above the main menu at 20, which shares its layer, and still below
        // the overlays at 50.
        s.fetchingDataScreen = ui.Screen("FetchingDataScreen", r.ScreenLayer, ScreenDepth + 5, backdrop: true);
        ui.Title(s.fetchingDataScreen, "Fetching your profile...", 0, color: Color.White);

        // Two separate overlays at the same depth, each with its own field, so one can be shown or
        // hidden without touching the other.
        s.backdropOverlay = ui.Overlay("BackdropOverlay", r.DialogLayer, OverlayDepth);
        s.backdropOverlay2 = ui.Overlay("BackdropOverlay2", r.DialogLayer, OverlayDepth);

        s.exitScreen = ui.Dialog("ExitScreen", r.DialogLayer, DialogDepth, "Leaving so soon?", "Do you really want to quit the game?",
            ("Quit", s.OnExitGame), ("Stay", s.OnHideExitGameDialog), destructive: true);

        s.pauseLocalScreen = BuildPause(r, "PauseLocalScreen", online: false);
        s.pauseOnlineScreen = BuildPause(r, "PauseOnlineScreen", online: true);

        s.resettingBoardScreen = ui.Screen("ResettingBoardScreen", r.DialogLayer, DialogDepth);
        var resetCard = ui.Card(s.resettingBoardScreen, 760, 320);
        ui.Title(resetCard, "Resetting the board...", 40);
        ui.Text(resetCard, "Message", "A fresh match starts in a moment.", -50);

        s.leaveMMScreen = ui.Dialog("LeaveMMScreen", r.DialogLayer, DialogDepth, "Stop searching?",
            "You will leave matchmaking and go back to the menu.", ("Leave", s.OnNavigateToMenu), ("Keep looking", s.OnHideLeaveMMDialog), destructive: true);
        s.noInternetScreen = ui.Dialog("NoInternetScreen", r.DialogLayer, DialogDepth, "No connection",
            "Online play needs an internet connection. Check your network and try again.", ("OK", s.BackFromNoInternetFound));
        s.noVideoAdAvailable = ui.Dialog("NoVideoScreen", r.DialogLayer, DialogDepth, "No video right now",
            "There is no video to watch at the moment. Please try again later.", ("OK", s.CloseNoVideo));
        s.updateAppScreen = ui.Dialog("UpdateAppScreen", r.DialogLayer, DialogDepth, "Update available",
            "A newer version of Ludo is ready for you.", ("Update", s.UpdateApp), ("Later", s.CloseUpdateApp));
        // Depth 85 lets this lie over the rating prompt at 80. Its Update button goes to the
        // GameManager, while Close goes to the ScreenManager.
        s.UpdateMultiplayerVersionDialog = ui.Dialog("UpdateMultiplayerVersionDialog", r.DialogLayer, PromptDepth + 5, "Update needed",
            "Online matches need the newest version of the game.", ("Update", game.UpdateMultiplayerBuild), ("Close", s.HideNotLatestMultiplayerBuild));
        s.rateAppScreen = ui.Dialog("RateAppScreen", r.DialogLayer, PromptDepth, "Enjoying Ludo?",
            "A rating helps other players find the game. It takes a moment.", ("Rate", s.OnRateUs), ("Not now", s.HideRateOurApp));

        // Built by hand from a screen and a card, not with ui.Dialog, because the ScreenManager
        // needs a reference to the message label.
        s.disconnectScreen = ui.Screen("DisconnectScreen", r.DialogLayer, DialogDepth);
        var dcCard = ui.Card(s.disconnectScreen, 860, 560);
        ui.Title(dcCard, "Match over", 180);
        // The text is only the starting value; the label is kept in errorLabel so that the reason
        // can be replaced later.
        s.errorLabel = ui.Text(dcCard, "Error", "Lost Connection", 40, size: 48, color: Palette.Region[1]);
        ui.Button(dcCard, "Menu", "Back to menu", 0, -170, s.OnNavigateToMenu);

        BuildSettings(r);
        BuildRules(r);
    }

    /// <summary>
    /// Returns the menu root for Build to store, and fills the ScreenManager's header fields on the
    /// way. Positions are measured from the parent's centre with y pointing up, so the header sits
    /// at 820 and the settings row at -820.
    /// </summary>
    private static SceneObject BuildMenu(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var game = r.Game;
        var menu = ui.Screen("MainScreen", r.ScreenLayer, ScreenDepth, backdrop: true);

        var header = k.Obj("Header", menu, 0, 820);
        k.Sprite("Bar", header, 0, 0, "rounded", 1040, 170, new Color(1, 1, 1, 0.12f), 1);
        var picture = k.Obj("ProfilePicture", header, -420, 0);
        k.Sprite("Frame", picture, 0, 0, "circle", 136, 136, Palette.Gold, 2);
        s.profilePicture = k.Sprite("Picture", picture, 0, 0, "avatar_placeholder", 124, 124, Color.White, 3);
        k.Button(picture, new Vector2(136, 136), game.OnProfileEdit);
        // Created empty, as the name is not known while the scene is built.
        s.nameLabel = k.Label("Name", header, -160, 28, "", 44, Color.White, 3, 360, bold: true);
        // Names run to 16 characters: they shrink, then end in an ellipsis, before the gold counter.
        s.nameLabel.Fit = true;
        s.nameLabel.Align = TextAlign.Left;
        s.levelLabel = k.Label("Level", header, -160, -30, "Level 1", 32, new Color(1, 1, 1, 0.8f), 3, 360);
        s.levelLabel.Align = TextAlign.Left;

        var gold = k.Obj("Gold", header, 250, 0);
        k.Sprite("Pill", gold, 0, 0, "rounded", 300, 84, new Color(0, 0, 0, 0.3f), 2);
        k.Sprite("Coin", gold, -120, 0, "coin", 70, 70, Color.White, 3);
        s.goldLabel = k.Label("Amount", gold, 30, 0, "0", 40, Palette.Gold, 3, 210, bold: true);
        // The StatsManager gets the same label object as the ScreenManager, so a text written
        // through either one shows in the same place.
        r.Stats.goldLabel = s.goldLabel;

        s.watchVideo = k.Obj("WatchVideo", header, 450, 0);
        k.Sprite(s.watchVideo, "circle", 100, 100, Palette.Region[1], 2);
        k.Sprite("Icon", s.watchVideo, 0, 0, "video", 60, 60, Color.White, 3);
        k.Button(s.watchVideo, new Vector2(100, 100), s.OnRewardVideo);
        // A grey twin at the same spot as the working video button. It gets no button or touch
        // area here, so it only stands in for the look of an inactive button.
        s.watchVideoSprite = k.Obj("WatchVideoInactive", header, 450, 0);
        k.Sprite(s.watchVideoSprite, "circle", 100, 100, Color.White, 2);
        k.Sprite("Icon", s.watchVideoSprite, 0, 0, "video", 60, 60, new Color(0.4f, 0.4f, 0.4f), 3);

        var logo = k.Obj("Logo", menu, 0, 430);
        for (var c = 0; c < 4; c++)
        {
            // The corners run clockwise from the bottom left: 0 bottom left, 1 top left, 2 top
            // right, 3 bottom right, each in the region colour of the same index. Centres 140
            // apart with squares of 130 leave a gap of 10, which the star in the middle covers in
            // part.
            var at = new[] { new Vector2(-70, -70), new Vector2(-70, 70), new Vector2(70, 70), new Vector2(70, -70) }[c];
            var square = k.Sprite($"Square{c}", logo, at.X, at.Y, "base", 130, 130, Palette.Region[c], 1);
            square.Owner.LocalRotation = 0;
        }
        k.Sprite("Star", logo, 0, 0, "star", 110, 110, Color.White, 2);
        var title = k.Label("Title", logo, 0, -220, "LUDO", 130, Color.White, 3, 800, bold: true);
        title.Outline = Palette.Shadow;

        (string Text, string Icon, Action Action)[] modes =
        [
            ("vs Computer", "robot", game.StartSingleplayer),
            ("Pass & Play", "people", game.StartLocalMultiplayer),
            ("Play Online", "globe", game.StartOnlineMultiplayer),
            ("Private Room", "key", game.StartPrivateRoom),
        ];
        // Matched to modes by index, with regions 1 and 2 swapped, so "Pass & Play" is drawn in
        // region 2. A fifth mode needs a fifth colour, or the loop runs past the end of this
        // array.
        Color[] colours = [Palette.Region[0], Palette.Region[2], Palette.Region[1], Palette.Region[3]];
        for (var i = 0; i < modes.Length; i++)
        {
            // The object name is derived from the caption: "Pass & Play" loses its spaces, then
            // "&" becomes "And", giving "PassAndPlayButton". Rewording a caption therefore renames
            // the object. The rows lie 165 apart at y -20, -185, -350 and -515; with a height of
            // 138 that leaves 27 between them.
            var button = ui.Button(menu, modes[i].Text.Replace(" ", "").Replace("&", "And") + "Button", modes[i].Text,
                40, -20 - i * 165, modes[i].Action, colours[i], 700, 138);
            ui.ButtonIcon(button, modes[i].Icon, -270, 74);
        }

        ui.IconButton(menu, "SettingsButton", "gear", -420, -820, s.OnSettingsClick, 120);
        ui.IconButton(menu, "ProfileButton", "pencil", 420, -820, game.OnProfileEdit, 120);
        return menu;
    }

    /// <summary>
    /// Makes either pause dialog from one layout. The online one offers no restart and shows a
    /// warning at y -120, the spot where the offline one has its Leave button.
    /// </summary>
    private static SceneObject BuildPause(SceneRefs r, string name, bool online)
    {
        var ui = r.Kit;
        var s = r.Screens;
        var root = ui.Screen(name, r.DialogLayer, DialogDepth);
        var card = ui.Card(root, 800, 860);
        ui.Title(card, "Paused", 330);
        ui.Button(card, "Resume", "Resume", 0, 180, s.OnHidePauseDialog, Palette.Region[2], 560);
        if (online)
            ui.Button(card, "Abandon", "Leave match", 0, 30, s.AbandonGame, Palette.Region[1], 560);
        else
        {
            ui.Button(card, "Restart", "Restart", 0, 30, s.OnResetGame, Palette.Region[0], 560);
            ui.Button(card, "Leave", "Leave match", 0, -120, s.OnLeaveOfflineGame, Palette.Region[1], 560);
        }
        // The online dialog takes slot 1 and the local one slot 2; slot 0 belongs to the settings.
        SoundSwitches(r, card, -300, online ? 1 : 2);
        if (online) ui.Text(card, "Warning", "Leaving an online match counts as a loss.", -120, size: 32);
        return root;
    }

    // Music and effects switches; slot 0 is the settings screen, 1 and 2 the two pause dialogs.
    private static void SoundSwitches(SceneRefs r, SceneObject parent, float y, int slot)
    {
        var ui = r.Kit;
        var sound = r.Sound;
        var music = ui.IconButton(parent, "MusicSwitch", sound.musicOnSprite, -90, y, sound.ToggleBackgroundMusic, 120, Palette.Region[0], Color.White);
        var sfx = ui.IconButton(parent, "SfxSwitch", sound.sfxOnSprite, 90, y, sound.ToggleSfxSounds, 120, Palette.Region[0], Color.White);
        // The icon sprites are filed under the slot so that the SoundManager can reach all three
        // pairs of switches. Both arrays need at least three places, and a slot used twice would
        // lose the earlier pair. The lookup relies on IconButton naming its picture child "Icon";
        // another name would fail here while building.
        sound.backgroundMusicSprites[slot] = music.Owner.FindChild("Icon")!.GetComponent<Sprite>();
        sound.otherAudioSprites[slot] = sfx.Owner.FindChild("Icon")!.GetComponent<Sprite>();
    }

    private static void BuildSettings(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var root = ui.Screen("SettingsScreen", r.DialogLayer, DialogDepth);
        var card = ui.Card(root, 820, 1180);
        ui.Title(card, "Settings", 490);
        // The captions share x -90 and 90 with the switches that SoundSwitches puts below them at
        // y 250, so move both together.
        k.Label("MusicLabel", card, -90, 340, "Music", 30, Palette.InkSoft, 5, 200);
        k.Label("SfxLabel", card, 90, 340, "Sounds", 30, Palette.InkSoft, 5, 200);
        SoundSwitches(r, card, 250, 0);
        ui.Button(card, "Rules", "How to play", 0, 100, s.OpenRuleDialog, Palette.Region[0], 560);
        ui.Button(card, "RateButton", "Rate us", -175, -40, s.RateOurApp, Palette.Region[3], 330, 100);
        ui.Button(card, "MoreGamesButton", "More games", 175, -40, s.MoreGames, Palette.Region[3], 330, 100);
        ui.Button(card, "LikeButton", "Like us", -175, -160, s.OnSocialLike, Palette.Region[0], 330, 100);
        ui.Button(card, "SupportButton", "Support", 175, -160, s.SendSupportMail, Palette.Region[0], 330, 100);
        ui.Button(card, "PrivacyButton", "Privacy policy", 0, -280, s.OpenPrivacyPolicy, Palette.InkSoft, 680, 100);
        ui.Button(card, "Close", "Close", 0, -460, s.BackFromSettings, Palette.Region[2], 560);
        s.settingsScreen = root;
        // The animation is a component of the root but is given the card as its panel, so the two
        // stay separate objects: root is the whole screen, card the part named to the animation.
        s.settingsAnim = root.AddComponent(new SettingsAnimation { _gameManager = r.Game, _screenManager = s, panel = card });
    }

    /// <summary>
    /// Builds a clipped, scrolling column of the texts in RulesText. The GameRulesHelper is filled
    /// step by step with the scroll view, labels, fades and bar, and attached at the end.
    /// </summary>
    private static void BuildRules(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var root = ui.Screen("RulesScreen", r.DialogLayer, DialogDepth);
        var card = ui.Card(root, 900, 1500);
        ui.Title(card, "How to play", 660);
        var view = k.Obj("RulesView", card, 0, -40);
        // Shared by the clip, the scroll view, the touch area, the fades and the bar, so that they
        // stay the same height when it changes.
        const float viewHeight = 1160;
        // Panel depths are absolute: the text must sort above the dialog's own card.
        view.AddComponent(new Panel { Depth = DialogDepth + 1, Clip = true, ClipSize = new Vector2(820, viewHeight) });
        // The labels hang under this child and not under the view itself, so scrolling can move
        // the text while the clip and the fades stay put.
        var content = k.Obj("Content", view);
        var scroll = view.AddComponent(new ScrollView { Content = content, ViewHeight = viewHeight });
        // The low depth of -10 keeps this large touch area beneath other controls, and it covers
        // exactly the clipped window.
        view.AddComponent(new TouchArea { Size = new Vector2(820, viewHeight), Depth = -10 });
        var helper = new GameRulesHelper { scrollView = scroll };
        foreach (var (heading, body) in RulesText.Sections)
        {
            var h = k.Label("Heading", content, 0, 0, heading, 40, Palette.Ink, 5, 780, bold: true);
            h.Align = TextAlign.Left;
            // The label starts with a box one line high, 32 * 1.3 = 41.6, though a wrapped body
            // can fill several lines; that height is no guide for placing what follows.
            var text = k.Label("Body", content, 0, 0, body, 32, Palette.InkSoft, 5, 780);
            text.Wrap = true;
            text.Align = TextAlign.Left;
            helper.sections.Add((h, text));
        }
        // Every label was made at 0, 0, so the column is laid out only here, after the list is
        // complete.
        helper.Stack();

        // Soft edges inside the clip, over the text, where more of it waits above or below.
        helper.topFade = k.Obj("TopFade", view, 0, viewHeight / 2 - 40);
        // The same "fade" sprite serves both edges, turned half round for the top. With a height
        // of 80 and its centre at 580 - 40 = 540, it ends flush with the clip edge at 580.
        helper.topFade.LocalRotation = 180;
        k.Sprite(helper.topFade, "fade", 820, 80, Palette.PanelFace, 6);
        helper.bottomFade = k.Obj("BottomFade", view, 0, -viewHeight / 2 + 40);
        k.Sprite(helper.bottomFade, "fade", 820, 80, Palette.PanelFace, 6);

        // The bar beside the text: its thumb shows where the view is; a touch or drag on it scrolls.
        var bar = k.Obj("RulesScrollBar", card, 428, -40);
        k.Sprite(bar, "rounded", 12, viewHeight, Palette.Neutral, 4);
        // The touch area is 40 wide against a drawn bar of 12, which makes the narrow bar easier
        // to hit.
        helper.barTrack = bar.AddComponent(new TouchArea { Size = new Vector2(40, viewHeight) });
        helper.barThumb = k.Obj("Thumb", bar);
        // The thumb begins at the full 1160 of the track, the look for text that needs no
        // scrolling.
        k.Sprite(helper.barThumb, "rounded", 12, viewHeight, Palette.InkSoft, 5);

        // Attached last, when all the fields set above are in place, so the engine does not get a
        // half-filled helper.
        root.AddComponent(helper);
        ui.Button(card, "Back", "Back", 0, -670, s.BackFromRules, Palette.Region[2], 420, 100);
        s.rulesScreen = root;
    }
}
