/*
 * Builds the login screen and the profile editor, and hands their objects to the screen manager,
 * the game manager and the editor's ProfileSettingsHandler. The login screen is mostly decoration
 * around one guest button that calls the game manager. In the editor, the name field, avatar
 * items, page arrows, swipes and confirm button all report to the ProfileSettingsHandler, which
 * also holds the labels and sprites it has to update. Build creates both screen roots before
 * filling them, since the two private builders only add content to a root they are given.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Art;
using Ludo.Game.UI;

namespace Ludo.Game.Scene;

/// <summary>The login screen and the profile editor with its avatar grid.</summary>
public static class LoginScreensBuilder
{
    /// <summary>
    /// A cell must stay wider than the selection mark drawn in it: 188 + 30 = 218, which leaves 18
    /// between the marks of neighbouring items.
    /// </summary>
    private const float GridCellWidth = 236;
    private const float GridCellHeight = 236;
    private const float AvatarSize = 188;

    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var s = r.Screens;
        // The profile handler gets its own array from the same list further down. Both keep the
        // order of AvatarArt.Names, so an index means the same picture in either.
        s.avatarSprites = AvatarArt.Names.ToArray();
        s.loginScreen = ui.Screen("LoginScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.profileScreen = ui.Screen("ProfileScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        BuildLogin(r, s.loginScreen);
        BuildProfile(r, s.profileScreen);
    }

    private static void BuildLogin(SceneRefs r, SceneObject screen)
    {
        var ui = r.Kit;
        var k = ui.Kit;

        var logo = k.Obj("LoginLogo", screen, 0, 560);
        // Clockwise from the bottom left, since y points up: blue, red, green, yellow. Centres lie
        // 144 apart and the squares are 134 wide, so a gap of 10 shows between them.
        Vector2[] corners = [new(-72, -72), new(-72, 72), new(72, 72), new(72, -72)];
        for (var c = 0; c < 4; c++)
            k.Sprite($"Square{c}", logo, corners[c].X, corners[c].Y, "base", 134, 134, Palette.Region[c], 1);
        k.Sprite("Star", logo, 0, 0, "star", 112, 112, Color.White, 2);
        var title = k.Label("LoginTitle", screen, 0, 300, "LUDO", 150, Color.White, 3, 800, bold: true);
        title.Outline = Palette.Shadow;
        k.Label("LoginTagline", screen, 0, 180, "Roll the dice and race your pieces home!", 42, new Color(1, 1, 1, 0.85f), 3, 960);

        // A few of the pictures to choose from, in a gentle arc.
        var faces = k.Obj("LoginFaces", screen, 0, -20);
        // Indexes into AvatarArt.Names, which therefore needs at least 17 entries. The arc below
        // is centred for exactly five faces.
        int[] shown = [2, 7, 0, 13, 16];
        for (var i = 0; i < shown.Length; i++)
        {
            // With i from 0 to 4, x runs -336, -168, 0, 168, 336 and y runs -44, -22, 0, -22, -44,
            // so the middle face is the highest, and it is also drawn larger.
            var x = (i - 2) * 168f;
            var y = -MathF.Abs(i - 2) * 22f;
            var face = k.Obj($"Face{i}", faces, x, y);
            var size = i == 2 ? 176f : 148f;
            k.Sprite("Ring", face, 0, 0, "circle", size + 14, size + 14, Color.White, 2);
            k.Sprite("Picture", face, 0, 0, AvatarArt.Names[shown[i]], size, size, Color.White, 3);
        }

        var card = ui.Card(screen, 880, 560, 0, -480);
        ui.Title(card, "Welcome!", 190);
        ui.Text(card, "LoginMessage", "Choose a name and a picture, and you are ready to play.", 70, 720);
        var guest = ui.Button(card, "GuestButton", "Play as Guest", 0, -120, r.Game.OnGuestLogin, Palette.Region[2], 620, 132);
        // The caption moves 30 to the right to make room for the icon placed at -220. This relies
        // on the button having a child called "Text".
        guest.Owner.FindChild("Text")!.LocalPosition = new Vector3(30, 2, 0);
        ui.ButtonIcon(guest, "avatar_placeholder", -220, 76);
        ui.Text(card, "LoginHint", "You can change them later from the menu.", -232, 720, 30);
    }

    private static void BuildProfile(SceneRefs r, SceneObject screen)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var game = r.Game;
        var psh = screen.AddComponent(new ProfileSettingsHandler
        {
            GM = game, _screenManager = s, availableProfileSprites = AvatarArt.Names.ToArray(),
        });
        // The screen manager reaches the editor through this field.
        s.pSH = psh;

        psh.titleLabel = k.Label("ProfileTitle", screen, 0, 835, "Create your profile", 64, Color.White, 5, 800, bold: true);
        psh.titleLabel.Outline = Palette.Shadow;
        psh.backButton = ui.BackButton(screen, psh.OnBackFromProfile).Owner;
        psh.backButton.Name = "ProfileBackButton";

        // The large preview of the chosen picture with the name under it.
        var preview = k.Obj("ProfilePreview", screen, 0, 560);
        k.Sprite("Glow", preview, 0, 0, "glow", 520, 520, Palette.Gold.WithAlpha(0.35f), 1);
        k.Sprite("Ring", preview, 0, 0, "circle", 320, 320, Palette.Gold, 2);
        k.Sprite("Inner", preview, 0, 0, "circle", 304, 304, Color.White, 3);
        psh.playerProfilePhoto = k.Sprite("PreviewPicture", preview, 0, 0, AvatarArt.Names[0], 292, 292, Color.White, 4);
        psh.previewName = k.Label("PreviewName", screen, 0, 348, "", 52, Color.White, 5, 900, bold: true);
        psh.previewName.Outline = Palette.Shadow;
        // The game manager gets the very same sprite and label as the handler, not copies, so a
        // change made by either one shows in this preview.
        game.existingProfile = psh.playerProfilePhoto;
        game.existingName = psh.previewName;

        // The name field.
        var nameCard = ui.Card(screen, 900, 230, 0, 165);
        var caption = k.Label("NameCaption", nameCard, 0, 68, "Your name", 32, Palette.InkSoft, 5, 780, bold: true);
        caption.Align = TextAlign.Left;
        var field = k.Obj("NameField", nameCard, 0, -22);
        k.Sprite("Box", field, 0, 0, "rounded", 800, 104, Color.FromHex("#EDF1F6"), 3);
        k.Sprite("Line", field, 0, -48, "rounded", 760, 6, Palette.Region[0], 4);
        var text = k.Label("NameText", field, -30, 0, "", 46, Palette.Ink, 5, 680, bold: true);
        text.Align = TextAlign.Left;
        // The touch area covers the whole 800 by 104 box; the text label is only 680 wide, and a
        // tap beside it should still reach the field.
        field.AddComponent(new TouchArea { Size = new Vector2(800, 104) });
        psh.inputField = field.AddComponent(new TextInput
        {
            Validation = InputValidation.Name,
            // Long enough for real names, short enough for the menu header and the board panels.
            CharacterLimit = 16,
            TextColor = Palette.Ink,
            PlaceholderColor = Palette.InkSoft.WithAlpha(0.7f),
            Placeholder = "Enter your name",
            Display = text,
        });
        // The label that displays the typed text is also the handler's playerName, so both names
        // stand for one object.
        psh.playerName = text;

        // The avatar grid: six at a time, paged by the arrows or a sideways swipe.
        var avatarCard = ui.Card(screen, 960, 720, 0, -340);
        k.Label("AvatarCaption", avatarCard, 0, 300, "Choose your picture", 44, Palette.Ink, 5, 800, bold: true);
        var grid = k.Obj("AvatarGrid", avatarCard, 0, 0);
        // The items are created without a position because the grid places them, three to a row.
        k.Grid(grid, GridArrangement.Horizontal, 3, GridCellWidth, GridCellHeight);
        // Only one page of items is built, showing the first pictures of the list. Item i is
        // stored in psh.profileDP[i], so an item's index there is its place on the page and not
        // the number of its picture.
        for (var i = 0; i < ProfileSettingsHandler.PageSize; i++)
        {
            var item = k.Obj($"AvatarItem{i}", grid);
            var dp = item.AddComponent(new PlayerDPTemplateHandler { profileSettingsHandler = psh, templateObject = item });
            // The green disc lies at depth 3, under the white ring at 4. It is 218 wide against
            // the ring's 200, so only a rim of 9 shows around the picture. The tick, at depths 7
            // and 8, lies above the picture. One SetActive on this object switches the whole mark.
            var mark = k.Obj("Selected", item, active: false);
            k.Sprite(mark, "circle", AvatarSize + 30, AvatarSize + 30, Palette.Region[2], 3);
            k.Sprite("Tick", mark, 68, -68, "circle", 56, 56, Palette.Region[2], 7);
            k.Sprite("TickMark", mark, 68, -68, "avatar_check", 36, 36, Color.White, 8);
            dp.selectedMark = mark;
            k.Sprite("Ring", item, 0, 0, "circle", AvatarSize + 12, AvatarSize + 12, Color.FromHex("#E3E8EF"), 4);
            dp.pictureSprite = k.Sprite("Picture", item, 0, 0, AvatarArt.Names[i], AvatarSize, AvatarSize, Color.White, 5);
            k.Button(item, new Vector2(AvatarSize + 12, AvatarSize + 12), dp.OnPhotoSelect);
            psh.profileDP[i] = dp;
        }
        psh.swipeArea = grid;
        psh.swipeAreaSize = new Vector2(960, 560);
        // The swipe handler sits on the whole screen, so a swipe may begin far from the grid. Both
        // callbacks therefore pass its start and end points to AcceptSwipe and turn the page only
        // if it agrees. The points are read when the swipe happens, not when the callback is made.
        var swipe = screen.AddComponent(new SwipeHandler());
        swipe.OnNavigateRight = () =>
        {
            if (psh.AcceptSwipe(swipe.firstPressPos, swipe.secondPressPos)) psh.OnNavigateRight();
        };
        swipe.OnNavigateLeft = () =>
        {
            if (psh.AcceptSwipe(swipe.firstPressPos, swipe.secondPressPos)) psh.OnNavigateLeft();
        };

        psh.leftButton = PageArrow(r, avatarCard, "AvatarPageLeft", -1, psh.OnNavigateLeft);
        psh.rightButton = PageArrow(r, avatarCard, "AvatarPageRight", 1, psh.OnNavigateRight);
        // LastPage counts from zero, hence the + 1. The offset d - 1 centres a row of three dots,
        // at x = -44, 0 and 44; another number of pages needs another offset.
        psh.pageDots = new Sprite[ProfileSettingsHandler.LastPage + 1];
        for (var d = 0; d < psh.pageDots.Length; d++)
            psh.pageDots[d] = k.Sprite($"PageDot{d}", avatarCard, (d - 1) * 44, -300, "circle", 24, 24, Palette.Mark, 5);
        psh.dotOn = Palette.Region[0];
        psh.dotOff = Palette.Mark;

        var confirm = ui.Button(screen, "ProfileConfirm", "Let's play!", 0, -825, psh.OnProfileSetup, Palette.Region[2], 600, 126);
        // The handler keeps the label inside the button so that it can change the wording.
        psh.confirmLabel = confirm.Owner.FindChild("Text")!.GetComponent<Label>();

        var alert = ui.Dialog("WrongNameAlert", r.DialogLayer, ScreensSceneBuilder.DialogDepth, "Name too short",
            "Your name needs at least 3 characters.", ("OK", psh.HideInCorrectName), height: 520);
        // Dialog gives its buttons general names such as "Confirm"; this one gets a name that
        // tells it apart from the buttons of other dialogs. The lookup fails if the names inside
        // Dialog change.
        alert.FindChild("Card")!.FindChild("Confirm")!.Name = "WrongNameOk";
        // Depth -1 puts the dimming layer behind the alert's card even though it is added last.
        k.Sprite("Dim", alert, 0, 0, "white", UiKit.Width, UiKit.Height, new Color(0.02f, 0.05f, 0.1f, 0.6f), -1);
        // The handler and the screen manager both hold this same alert object.
        psh.incorrectNameAlert = alert;
        s.wrongNameAlert = alert;
    }

    private static SceneObject PageArrow(SceneRefs r, SceneObject parent, string name, int direction, Action onClick)
    {
        // The direction is -1 or 1 and picks the side: x = -420 or 420. The arrow picture points
        // right, so the left one is turned by 180 degrees. The owner object is returned, not the
        // button, because the handler's fields hold scene objects.
        var button = r.Kit.IconButton(parent, name, "arrow", direction * 420, 0, onClick, 96, Palette.Region[0], Color.White);
        if (direction < 0) button.Owner.FindChild("Icon")!.LocalRotation = 180;
        return button.Owner;
    }
}
