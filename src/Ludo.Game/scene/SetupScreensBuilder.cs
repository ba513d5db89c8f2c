/*
 * Builds the hidden cards a player passes through before a match, together with the dialogs that
 * belong to them, and wires their buttons to the game and the screen manager. Build runs once over
 * a filled SceneRefs and calls one method per screen. Most of those open with Sheet, store the
 * root on r.Screens, then draw the content and bind the callbacks. Screens with choices also
 * create a handler, hand it the sprites it tints or fills, and attach it to the root last. Colours
 * travel as indexes 0 to 3, which select the name, the palette entry and the team alike.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Player;
using Ludo.Game.Services;
using Ludo.Game.UI;

namespace Ludo.Game.Scene;

/// <summary>
/// The match set-up screens: player count, colour, pass and play, rooms, private rooms. They are
/// cards over the dimmed menu, so they sit just above the menu's backdrop overlay.
/// </summary>
public static class SetupScreensBuilder
{
    /// <summary>
    /// Taken from the overlay's depth so that it moves along with it. The set-up screens share this
    /// one value, so panel depth does not order two of them shown together.
    /// </summary>
    public const int SetupDepth = ScreensSceneBuilder.OverlayDepth + 2;
    private const float CardWidth = 940;

    /// <summary>
    /// The position is the colour's index: 0 Blue, 1 Red, 2 Green, 3 Yellow. The same index reads
    /// Palette.Region and Palette.Piece and is cast to GameRules.Team, so a new order here must be
    /// matched there. The names also go into scene object names such as "BlueTeamChoice".
    /// </summary>
    private static readonly string[] ColourNames = ["Blue", "Red", "Green", "Yellow"];

    // Chosen and other choices; frames and check boxes share them.
    private static readonly Color Chosen = Palette.Gold;
    private static readonly Color NotChosen = Color.FromHex("#D5DCE5");
    private static readonly Color RowFace = Color.FromHex("#F4F7FB");
    private static readonly Color FieldOn = Color.FromHex("#DCE7F5");
    /// <summary>
    /// The same tint as FieldOn with less alpha, so a disabled name field looks faded rather than
    /// differently coloured.
    /// </summary>
    private static readonly Color FieldOff = Color.FromHex("#DCE7F5").WithAlpha(0.3f);
    private static readonly Color Tick = Palette.Region[2];

    /// <summary>
    /// Kit, Screens, Game, Online, Managers, Board, Sound, Stats and DialogLayer must be set on the
    /// refs beforehand. Most callbacks are bound to the objects found there now, so putting another
    /// Game or Screens into the refs later would not reach the buttons already built.
    /// </summary>
    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var s = r.Screens;
        r.Online._gameManager = r.Game;
        // The manager has to live on a scene object as a component; AddComponent hands back the
        // instance, which the game then keeps.
        r.Game._remoteConfig = r.Managers.AddComponent(new RemoteConfigManager());

        BuildVersus(r);
        BuildSelectTeam(r);
        BuildLocalVersus(r);
        BuildSelectRoom(r);
        BuildPrivateRoom(r);
        BuildCreatedRoom(r);
        BuildJoinRoom(r);
        BuildWaiting(r);

        s.roomFailedScreen = ui.Dialog("RoomFailedScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth, "Room not found",
            "No open room has this code. Check it with your friend and try again.", ("OK", s.AcceptRoomFailed), dimBehind: true);
        // UiKit.Dialog names its card "Card" and its main button "Confirm". The button gets a name
        // of its own here so it can be told apart from other dialogs' buttons. If those names
        // change in UiKit, this lookup finds nothing and fails while the scene is built.
        s.roomFailedScreen.FindChild("Card")!.FindChild("Confirm")!.Name = "RoomFailedOkButton";

        // With null for the main action the dialog gets no button, so the player cannot close it;
        // it has to be hidden through the reference kept in r.Online.
        r.Online.UpdatingGame = ui.Dialog("UpdatingGame", r.DialogLayer, ScreensSceneBuilder.PromptDepth, "Updating game",
            "Catching up with the other players...", null, height: 420);
    }

    // A set-up card over the dimmed menu: the root, its card and its title.
    private static (SceneObject Root, SceneObject Card) Sheet(SceneRefs r, string name, string title, float height)
    {
        var ui = r.Kit;
        var root = ui.Screen(name, r.DialogLayer, SetupDepth);
        var card = ui.Card(root, CardWidth, height);
        // Positions count from the card's centre, so height / 2 is its top edge. A card 1120 high
        // puts its title at y = 460.
        ui.Title(card, title, height / 2 - 100);
        return (root, card);
    }

    /// <summary>
    /// The arrow sits 90 in from the left edge (x = -380 on a 940 card) and 100 below the top,
    /// level with the title from Sheet. That holds only if cardHeight is the height given to Sheet.
    /// </summary>
    private static void Back(SceneRefs r, SceneObject card, string name, float cardHeight, Action onClick) =>
        r.Kit.IconButton(card, name, "back_arrow", -CardWidth / 2 + 90, cardHeight / 2 - 100, onClick, 96, RowFace);

    /// <summary>
    /// Relies on UiKit.Button naming its label "Text"; a button built without such a child makes
    /// this throw.
    /// </summary>
    private static Label ButtonLabel(Button button) => button.Owner.FindChild("Text")!.GetComponent<Label>()!;

    // A check box: its frame (tinted by choice) and the tick drawn by its fill amount.
    private static (Sprite Frame, Sprite Tick) CheckBox(SceneKit k, SceneObject parent, float x, float y, float size = 84)
    {
        var box = k.Obj("CheckBox", parent, x, y);
        // The white face drawn on top covers 80% of the frame, so only a rim of it shows: at size
        // 84 the face is 67.2 wide and the rim 8.4. Tinting the returned frame therefore recolours
        // just the rim.
        var frame = k.Sprite("Frame", box, 0, 0, "circle", size, size, NotChosen, 4);
        k.Sprite("Face", box, 0, 0, "circle", size * 0.8f, size * 0.8f, Color.White, 5);
        var tick = k.Sprite("Tick", box, 0, 2, "check", size * 0.72f, size * 0.72f, Tick, 6);
        // A horizontal fill lets the tick be wiped in from one side. It starts at 0, so the box
        // looks empty until a handler raises the amount.
        tick.Fill = FillMethod.Horizontal;
        tick.FillAmount = 0;
        return (frame, tick);
    }

    /// <summary>
    /// The ring is 10 wider than the fill, which leaves a white edge of 5 around the colour. The
    /// colour must be 0 to 3, as it indexes the names and the palette.
    /// </summary>
    private static void ColourDot(SceneKit k, SceneObject parent, float x, float y, int colour, float size = 46)
    {
        var dot = k.Obj(ColourNames[colour] + "Dot", parent, x, y);
        k.Sprite("Ring", dot, 0, 0, "circle", size + 10, size + 10, Color.White, 5);
        k.Sprite("Fill", dot, 0, 0, "circle", size, size, Palette.Region[colour], 6);
    }

    private static void BuildVersus(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        const float height = 1120;
        var (root, card) = Sheet(r, "VersusScreen", "How many players?", height);
        s.versus_Screen = root;
        // Created before the rows because their buttons bind to its methods, but attached to the
        // root only at the end, when its sprite fields are filled.
        var handler = new VersusHandler
        {
            _gameManager = r.Game, _sound = r.Sound, selectedColor = Chosen, unselectedColor = NotChosen,
        };
        // The colours shown for two, three and four players. Two players get 0 and 2, Blue and
        // Green, which stand diagonally opposite each other on the board.
        int[][] dots = [[0, 2], [0, 1, 2], [0, 1, 2, 3]];
        // Runs parallel to dots and to the sprite arrays: index i stands for i + 2 players
        // throughout.
        Action[] choose = [handler.On2PlayerMatch, handler.On3PlayerMatch, handler.On4PlayerMatch];
        var bgs = new Sprite[3];
        var boxes = new Sprite[3];
        var ticks = new Sprite[3];
        for (var i = 0; i < 3; i++)
        {
            var row = k.Obj($"Versus{i + 2}Players", card, 0, 260 - i * 210);
            k.Sprite("Face", row, 0, 0, "rounded", 780, 180, RowFace, 2);
            bgs[i] = k.Sprite("Frame", row, 0, 0, "rounded_outline", 780, 180, NotChosen, 3);
            (boxes[i], ticks[i]) = CheckBox(k, row, -300, 0);
            var label = k.Label("Text", row, -60, 0, $"{i + 2} Players", 50, Palette.Ink, 5, 300, bold: true);
            label.Align = TextAlign.Left;
            // Dots are aligned to the right: the last is at x = 310 and each earlier one 62
            // further left. Two players give 248 and 310, four give 124, 186, 248 and 310.
            for (var d = 0; d < dots[i].Length; d++) ColourDot(k, row, 310 - (dots[i].Length - 1 - d) * 62, 0, dots[i][d]);
            // The button spans the whole row, so a tap on the check box or the text counts as
            // choosing it.
            k.Button(row, new Vector2(780, 180), choose[i]);
        }
        (handler.versus2Bg, handler.versus3Bg, handler.versus4Bg) = (bgs[0], bgs[1], bgs[2]);
        (handler.versus2Box, handler.versus3Box, handler.versus4Box) = (boxes[0], boxes[1], boxes[2]);
        (handler.versus2Tick, handler.versus3Tick, handler.versus4Tick) = (ticks[0], ticks[1], ticks[2]);

        var play = ui.Button(card, "VersusPlayButton", "Play", 0, -390, handler.OnPlay, Palette.Region[2], 560, 130);
        s.versusButtonString = ButtonLabel(play);
        // The pass and play screen goes back through the same method with 1; the number tells the
        // two screens apart.
        Back(r, card, "VersusBackButton", height, () => s.OnBackFromSelectVs(0));
        s.versusHandler = root.AddComponent(handler);
    }

    private static void BuildSelectTeam(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        const float height = 1260;
        var (root, card) = Sheet(r, "SelectTeamScreen", "Pick your colour", height);
        s.selectTeamScreen = root;
        var handler = new SelectTeamHandler { _gameManager = r.Game, _screenManager = s, _board = r.Board, _sound = r.Sound };
        // In colour index order, like the tiles, ticks and highlights; swapping two entries would
        // make a tile choose another team than the one it shows.
        Action[] choose = [handler.OnBlueTeamSelect, handler.OnRedTeamSelect, handler.OnGreenTeamSelect, handler.OnYellowTeamSelect];
        var ticks = new Sprite[4];
        var highlights = new SceneObject[4];
        // Laid out as the board's corners: Red and Green on top, Blue and Yellow below.
        Vector2[] at = [new(-210, -130), new(-210, 250), new(210, 250), new(210, -130)];
        for (var c = 0; c < 4; c++)
        {
            var tile = k.Obj(ColourNames[c] + "TeamChoice", card, at[c].X, at[c].Y);
            // A separate object under the tile, so the handler can control the whole highlight.
            // Its sprite is 24 larger than the face each way and drawn beneath it, which leaves a
            // gold border of 12.
            highlights[c] = k.Obj(ColourNames[c] + "BgBox", tile);
            k.Sprite(highlights[c], "rounded", 384, 344, Chosen, 2);
            // The face may differ from the raw region colour, so the name's colour further down is
            // worked out from this adjusted face.
            var face = Palette.Readable(Palette.Region[c]);
            k.Sprite("Face", tile, 0, 0, "rounded", 360, 320, face, 3);
            k.Sprite("Disc", tile, 0, 30, "circle", 150, 150, new Color(1, 1, 1, 0.3f), 4);
            k.Sprite("PieceShadow", tile, 5, 20, "piece_shadow", 130, 130, Palette.Shadow, 5);
            k.Sprite("PieceBody", tile, 0, 30, "piece_body", 120, 120, Palette.Piece[c], 6);
            k.Sprite("PieceTop", tile, 0, 30, "piece_top", 120, 120, Color.White, 7);
            var name = k.Label("Name", tile, 0, -105, ColourNames[c], 46, Palette.TextOn(face), 6, 300, bold: true);
            // Only white text gets the faint dark outline; around dark ink it would add nothing.
            if (name.Color == Color.White) name.Outline = new Color(0, 0, 0, 0.2f);
            (_, ticks[c]) = CheckBox(k, tile, 130, 110, 64);
            k.Button(tile, new Vector2(360, 320), choose[c]);
        }
        (handler.blueTickBox, handler.redTickBox, handler.greenTickBox, handler.yellowTickBox) = (ticks[0], ticks[1], ticks[2], ticks[3]);
        (handler.blueBgBox, handler.redBgBox, handler.greenBgBox, handler.yellowBgBox) = (highlights[0], highlights[1], highlights[2], highlights[3]);
        ui.Text(card, "Hint", "You always throw first.", -365, size: 34);
        ui.Button(card, "TeamPlayButton", "Play", 0, -480, handler.OnPlay, Palette.Region[2], 560, 130);
        Back(r, card, "TeamBackButton", height, s.OnBackFromSelectTeam);
        s.selectTeamHandler = root.AddComponent(handler);
    }

    private static void BuildLocalVersus(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        const float height = 1440;
        var (root, card) = Sheet(r, "LocalVersusScreen", "Pass & Play", height);
        s.versus_localsingleplayerScreen = root;
        var h = new LocalMultiplayerSettingsHandler
        {
            _gameManager = r.Game, _sound = r.Sound,
            selectedColor = Palette.Region[0], unselectedColor = Color.FromHex("#A9B4C2"),
            selectedColorBox = Chosen, unselectedColorBox = NotChosen,
            enabledColor = FieldOn, disabledColor = FieldOff,
        };

        // Player count: three pills.
        Action[] counts = [h.On2PlayerMatch, h.On3PlayerMatch, h.On4PlayerMatch];
        // The pills stand at x = -270, 0 and 270 for two, three and four players. Each sprite sits
        // on the pill object itself, so the handler tints the whole pill.
        var pills = new Sprite[3];
        for (var i = 0; i < 3; i++)
        {
            var pill = k.Obj($"Local{i + 2}Players", card, -270 + i * 270, 460);
            pills[i] = k.Sprite(pill, "rounded", 240, 110, NotChosen, 3);
            // Both pill faces (gold when chosen, grey when not) are light: ink reads on either.
            k.Sprite("Icon", pill, -62, 0, "people", 54, 54, Palette.Ink, 4);
            // The invariant culture keeps the digit the same whatever the phone's language
            // settings.
            k.Label("Text", pill, 30, 0, (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), 52, Palette.Ink, 4, 80, bold: true);
            k.Button(pill, new Vector2(240, 110), counts[i]);
        }
        (h.versus2Players, h.versus3Players, h.versus4Players) = (pills[0], pills[1], pills[2]);

        // Two or four players: two pairings, each with its two name fields below.
        var twoOrFour = k.Obj("TwoOrFourSelect", card);
        // This group and ThreeSelect take up the same area of the card. This one starts active and
        // the other hidden, and the handler holds both so that it can swap them.
        h.TwoOrFourSelect = twoOrFour;
        // Each pairing joins opposite corners: Blue with Green, Red with Yellow. Its two ring
        // sprites reach the handler under two sets of fields, CheckBox and Color, so a tint set
        // through one also shows through the other.
        var set1 = Choice(k, twoOrFour, "LocalSet1", -225, [0, 2], h.OnSet1Select);
        var set2 = Choice(k, twoOrFour, "LocalSet2", 225, [1, 3], h.OnSet2Select);
        (h.versus2_Set1Border, h.versus24checkBox1, h.versus2_Set1Tick) = (set1.Border, set1.Box, set1.Tick);
        (h.versus2_Set2Border, h.versus24checkBox2, h.versus2_Set2Tick) = (set2.Border, set2.Box, set2.Tick);
        (h.versus2_Set1CheckBox1, h.versus2_Set1CheckBox2) = (set1.Rings[0], set1.Rings[1]);
        (h.versus2_Set2CheckBox1, h.versus2_Set2CheckBox2) = (set2.Rings[0], set2.Rings[1]);
        (h.versus2_Set1Color1, h.versus2_Set1Color2) = (set1.Rings[0], set1.Rings[1]);
        (h.versus2_Set2Color1, h.versus2_Set2Color2) = (set2.Rings[0], set2.Rings[1]);
        h.selectSetColliders = [set1.Area, set2.Area];
        // The fields stand in the column of their pairing: Blue and Green at x = -225 under the
        // first choice, Red and Yellow at 225 under the second.
        var blue = NameField(k, twoOrFour, "BlueNameField", -225, 60, 0);
        var green = NameField(k, twoOrFour, "GreenNameField", -225, -90, 2);
        var red = NameField(k, twoOrFour, "RedNameField", 225, 60, 1);
        var yellow = NameField(k, twoOrFour, "YellowNameField", 225, -90, 3);
        (h.blueInput, h.blueTeamName) = (blue.Input, blue.Label);
        (h.redInput, h.redTeamName) = (red.Input, red.Label);
        (h.greenInput, h.greenTeamName) = (green.Input, green.Label);
        (h.yellowInput, h.yellowTeamName) = (yellow.Input, yellow.Label);
        // The order follows the columns, not the colour index: entry 1 is Green and entry 2 is
        // Red. Code that indexes this array by team would reach the wrong field.
        h.playerNameSprites = [blue.Face, green.Face, red.Face, yellow.Face];

        // Three players: two line-ups, each with its three name fields below.
        var three = k.Obj("ThreeSelect", card, active: false);
        h.ThreeSelect = three;
        // The first line-up leaves out Yellow, the second leaves out Blue. Red and Green are in
        // both, so they have a name field in each column.
        int[][] lineUps = [[0, 1, 2], [1, 2, 3]];
        var l1 = Choice(k, three, "LocalSet1x3", -225, lineUps[0], h.OnSet1_3Select);
        var l2 = Choice(k, three, "LocalSet2x3", 225, lineUps[1], h.OnSet2_3Select);
        (h.versus3_Set1Border, h.versus3checkBox1, h.versus3_Set1Tick) = (l1.Border, l1.Box, l1.Tick);
        (h.versus3_Set2Border, h.versus3checkBox2, h.versus3_Set2Tick) = (l2.Border, l2.Box, l2.Tick);
        // i / 3 picks the line-up and i % 3 the place in it. For i = 4 that is lineUps[1][1],
        // Green, at x = 225 and y = -90. The handler's three arrays need room for six entries, in
        // this order.
        for (var i = 0; i < 6; i++)
        {
            var colour = lineUps[i / 3][i % 3];
            var field = NameField(k, three, $"ThreeNameField{i}", i < 3 ? -225 : 225, 60 - (i % 3) * 150, colour);
            // Set after NameField has subscribed its counter to the input. The cast needs
            // GameRules.Team to number its members as the colour indexes do.
            field.Input.Text = LocalMultiplayerSettingsHandler.DefaultNameOf((GameRules.Team)colour);
            (h.select3Inputs[i], h.select3PlayerNames[i], h.playerNameSpritesx3[i]) = (field.Input, field.Label, field.Face);
        }

        ui.Text(card, "Hint", "One phone, passed around: each player throws on their own turn.", -420, 760, 32);
        ui.Button(card, "LocalPlayButton", "Play", 0, -580, h.OnPlay, Palette.Region[2], 560, 130);
        Back(r, card, "LocalBackButton", height, () => s.OnBackFromSelectVs(1));
        s.localSettingsHandler = root.AddComponent(h);
        // The game gets the very instance attached to the screen, so both work with one set of
        // choices.
        r.Game._localSettings = s.localSettingsHandler;
    }

    /// <summary>
    /// What a handler needs to show a choice as taken or not. Rings keeps the order of the colours
    /// passed in.
    /// </summary>
    private readonly record struct ChoiceParts(Sprite Border, Sprite Box, Sprite Tick, Sprite[] Rings, TouchArea Area);

    // A line-up choice: a framed box with a check box and the colours that play.
    private static ChoiceParts Choice(SceneKit k, SceneObject parent, string name, float x, int[] colours, Action onClick)
    {
        var o = k.Obj(name, parent, x, 240);
        k.Sprite("Face", o, 0, 0, "rounded", 410, 200, RowFace, 2);
        var border = k.Sprite("Frame", o, 0, 0, "rounded_outline", 410, 200, NotChosen, 3);
        var (box, tick) = CheckBox(k, o, -140, 0, 76);
        var rings = new Sprite[colours.Length];
        for (var i = 0; i < colours.Length; i++)
        {
            // Aligned to the right with the last dot at 150 and steps of 80: two colours give 70
            // and 150, three give -10, 70 and 150. A fourth would land at -90 and run into the
            // check box at -140.
            var dot = k.Obj(ColourNames[colours[i]] + "Dot", o, 150 - (colours.Length - 1 - i) * 80, 0);
            // The fill on top is 14 smaller, so the ring shows as a rim of 7 that can be tinted
            // without touching the player colour.
            rings[i] = k.Sprite("Ring", dot, 0, 0, "circle", 74, 74, Color.White, 5);
            k.Sprite("Fill", dot, 0, 0, "circle", 60, 60, Palette.Region[colours[i]], 6);
        }
        var button = k.Button(o, new Vector2(410, 200), onClick);
        // Counts on the kit's button having put a TouchArea on the same object; the handler is
        // given that area for the two pairings.
        return new ChoiceParts(border, box, tick, rings, button.Owner.GetComponent<TouchArea>()!);
    }

    private readonly record struct FieldParts(TextInput Input, Label Label, Sprite Face);

    // A name field: a tinted box with the colour's marker, taking names of up to 12 characters;
    // a counter in its corner shows when the name is nearly full, in the warning colour once it is.
    private static FieldParts NameField(SceneKit k, SceneObject parent, string name, float x, float y, int colour)
    {
        var o = k.Obj(name, parent, x, y);
        var face = k.Sprite(o, "rounded", 410, 120, FieldOn, 3);
        k.Sprite("Marker", o, -165, 0, "circle", 48, 48, Palette.Region[colour], 4);
        k.Sprite("Pencil", o, 170, 0, "pencil", 40, 40, Palette.InkSoft, 4);
        var label = k.Label("Text", o, 5, 0, "", 40, Palette.Ink, 5, 280, bold: true);
        label.Align = TextAlign.Left;
        // Covers the whole box, so a tap on the marker or the pencil also lands on the field.
        o.AddComponent(new TouchArea { Size = new Vector2(410, 120) });
        var input = o.AddComponent(new TextInput
        {
            Validation = InputValidation.Name, CharacterLimit = NameLimit, Placeholder = "Name", Display = label, TextColor = Palette.Ink,
            PlaceholderColor = Palette.InkSoft,
        });
        var count = k.Label("Count", o, 165, -40, "", 24, Palette.InkSoft, 5, 90, bold: true);
        input.Changed += text =>
        {
            // With a limit of 12 the counter appears from 10 characters, as "10/12"; at 9 or fewer
            // it is blank. It is refreshed only when the input reports a change.
            count.Text = text.Length >= NameLimit - 2 ? $"{text.Length}/{NameLimit}" : "";
            count.Color = text.Length >= NameLimit ? Palette.Danger : Palette.InkSoft;
        };
        return new FieldParts(input, label, face);
    }

    /// <summary>
    /// Used for both the input's limit and the counter, so the two cannot drift apart.
    /// </summary>
    private const int NameLimit = 12;

    private static void BuildSelectRoom(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        const float height = 1400;
        var (root, card) = Sheet(r, "SelectRoomScreen", "Choose a room", height);
        s.selectRoomScreen = root;
        var handler = new SelectRoomHandler { _gameManager = r.Game, _stats = r.Stats };

        var gold = k.Obj("RoomGold", card, 0, 470);
        k.Sprite("Pill", gold, 0, 0, "rounded", 340, 90, Color.FromHex("#22303F"), 2);
        k.Sprite("Coin", gold, -125, 0, "coin", 66, 66, Color.White, 3);
        // The "0" stands only until the handler, which has the stats, writes the player's gold.
        handler.goldLabel = k.Label("Amount", gold, 30, 0, "0", 44, Palette.Gold, 3, 230, bold: true);

        // Names, select actions and tints share the room index that StatsManager takes for the
        // prize and the entry fee, so a reordered room must move in all of them.
        string[] names = ["Rookie", "Club", "Pro", "Master"];
        Action[] select = [handler.SelectRoom0, handler.SelectRoom1, handler.SelectRoom2, handler.SelectRoom3];
        Color[] tints = [Palette.Region[2], Palette.Region[0], Palette.Region[1], Color.FromHex("#8E5BD8")];
        for (var i = 0; i < 4; i++)
        {
            // A grid of two by two: even rooms go left, the first two on top. Room 2 lands at
            // (-215, -280), bottom left.
            var room = k.Obj($"Room{i}Button", card, i % 2 == 0 ? -215 : 215, i < 2 ? 150 : -280);
            k.Sprite("Shadow", room, 0, -8, "rounded", 400, 390, new Color(0, 0, 0, 0.18f), 2);
            // The text on a room is always white, so the face is asked to suit white text instead
            // of the text being chosen to suit the face.
            var face = Palette.Readable(tints[i], whiteText: true);
            k.Sprite(room, "rounded", 400, 390, face, 3);
            var title = k.Label("Name", room, 0, 135, names[i], 48, Color.White, 5, 360, bold: true);
            title.Outline = new Color(0, 0, 0, 0.2f);
            var prize = k.Obj("Prize", room, 0, 35);
            k.Sprite("Trophy", prize, -110, 0, "trophy", 62, 62, Palette.Gold, 5);
            // The prize, like the fee below, is read once while building; a later change to these
            // amounts would not show on the card.
            k.Label("Amount", prize, 30, 0, StatsManager.FormatGold(StatsManager.RoomPrize(i)), 52, Color.White, 5, 220, bold: true);
            var fee = k.Obj("Fee", room, 0, -100);
            k.Sprite("Pill", fee, 0, 0, "rounded", 300, 84, new Color(0, 0, 0, 0.22f), 4);
            k.Sprite("Coin", fee, -105, 0, "coin", 52, 52, Color.White, 5);
            k.Label("Amount", fee, 20, 0, "Entry " + StatsManager.FormatGold(StatsManager.RoomEntryFee(i)), 34, Color.White, 5, 210, bold: true);
            handler.roomButtons[i] = k.Button(room, new Vector2(400, 390), select[i]);

            // Hidden until the handler shows it. Depths 7 and 8 lie above everything else in the
            // room, whose highest is 5. The veil has no touch area, so covering the room does not
            // by itself stop its button from taking a tap.
            var warning = k.Obj("NotEnoughCoins", room, active: false);
            k.Sprite("Veil", warning, 0, 0, "rounded", 400, 390, new Color(0.08f, 0.12f, 0.18f, 0.55f), 7);
            k.Sprite("Lock", warning, 0, 40, "lock", 90, 90, Color.White, 8);
            k.Label("Text", warning, 0, -60, "Not enough coins", 36, Color.White, 8, 360, bold: true);
            handler.notEnoughCoins[i] = warning;
        }
        ui.Text(card, "Hint", "Win the match to take the prize; second place takes half.", -560, 760, 32);
        Back(r, card, "RoomBackButton", height, s.OnBackToSelectVersus);
        s.selectRoomHandler = root.AddComponent(handler);
    }

    private static void BuildPrivateRoom(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        const float height = 1060;
        var (root, card) = Sheet(r, "PrivateRoomScreen", "Private Room", height);
        s.privateRoomScreen = root;
        var badge = k.Obj("Badge", card, 0, 250);
        k.Sprite("Disc", badge, 0, 0, "circle", 200, 200, Palette.Region[3], 2);
        k.Sprite("Icon", badge, 0, 0, "key", 120, 120, Color.White, 3);
        ui.Text(card, "Message", "Play with friends: create a room and share its code, or join a friend's room with the code they sent.", 40, 760, 38);
        // This screen has nothing to select, so it needs no handler; both buttons call the game
        // directly.
        ui.Button(card, "CreateRoomButton", "Create Room", 0, -200, r.Game.OnCreatePrivateRoom, Palette.Region[2], 600, 130);
        ui.Button(card, "JoinRoomButton", "Join Room", 0, -370, r.Game.OnJoinPrivateRoom, Palette.Region[0], 600, 130);
        Back(r, card, "PrivateRoomBackButton", height, s.OnBackFromPrivateRoom);
    }

    private static void BuildCreatedRoom(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        const float height = 1060;
        var (root, card) = Sheet(r, "PrivateCreateRoomScreen", "Room created", height);
        s.privateCreateRoomScreen = root;
        var code = k.Obj("Code", card, 0, 240);
        k.Sprite("Face", code, 0, 0, "rounded", 720, 170, Color.FromHex("#FFF4D1"), 2);
        k.Sprite("Frame", code, 0, 0, "rounded_outline", 720, 170, Chosen, 3);
        // Holds only the prefix for now. The label is kept on the screen manager so that the code
        // can be written into it once the room exists.
        s.privateRoomCode = k.Label("Text", code, 0, 0, "ROOM CODE: ", 60, Palette.Ink, 4, 680, bold: true);
        ui.Text(card, "Message", "Share the code with your friends, then wait for them to join.", 30, 760, 38);
        var share = ui.Button(card, "ShareCodeButton", "Share Code", 0, -180, r.Game.ShareCode, Palette.Region[0], 600, 130);
        // Drawn at depth 8, level with the button's text and above its face at 7; a lower depth
        // would hide it.
        k.Sprite("Icon", share.Owner, -220, 0, "share", 60, 60, Color.White, 8);
        ui.Button(card, "WaitForFriendsButton", "Wait for friends", 0, -350, s.CreateTheRoom, Palette.Region[2], 600, 130);
        // Back does not leave at once: it toggles the confirmation below, and "Stay" calls the
        // same method to close it again. Only "Close room" goes to the menu.
        Back(r, card, "CreatedRoomBackButton", height, s.ToggleLeaveCreatedRoom);

        s.leaveCreatedRoomConfirmation = ui.Dialog("LeaveCreatedRoomConfirmation", r.DialogLayer, ScreensSceneBuilder.DialogDepth,
            "Close the room?", "Your friends will not be able to join it any more.", ("Close room", s.OnNavigateToMenu),
            ("Stay", s.ToggleLeaveCreatedRoom), destructive: true, dimBehind: true);
        // Must follow the dialog's creation, because the helper takes the reference as it is at
        // this moment.
        root.AddComponent(new CreatedRoomHelper { LeaveRoom = s.leaveCreatedRoomConfirmation });
    }

    private static void BuildJoinRoom(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        const float height = 1000;
        var (root, card) = Sheet(r, "PrivateJoinRoomScreen", "Join a room", height);
        s.privateJoinRoomScreen = root;
        ui.Text(card, "Message", "Type the four-digit room code your friend shared with you.", 260, 760, 38);

        var field = k.Obj("RoomCodeField", card, 0, 50);
        k.Sprite("Face", field, 0, 0, "rounded", 560, 170, FieldOn, 2);
        k.Sprite("Frame", field, 0, 0, "rounded_outline", 560, 170, Palette.Region[0], 3);
        // This label shows the placeholder as well as typed digits, so the input kept in
        // s.roomCodeInput is the one to ask for the code.
        s.joinRoomString = k.Label("Text", field, 0, 0, "Room Code", 64, Palette.Ink, 4, 500, bold: true);
        field.AddComponent(new TouchArea { Size = new Vector2(560, 170) });
        // The limit of 4 matches the "four-digit" wording in the message above and in the dialog
        // below; a longer code means changing all three.
        var input = field.AddComponent(new TextInput
        {
            Validation = InputValidation.Digits, CharacterLimit = 4, Placeholder = "Room Code", Display = s.joinRoomString,
            TextColor = Palette.Ink, PlaceholderColor = new Color(0.37f, 0.42f, 0.48f, 0.6f),
        });
        // Submitting from the keyboard takes the same path as the Join button. The submitted text
        // is ignored here, so JoinPrivateRoom has to get the code elsewhere.
        input.Submitted += _ => r.Game.JoinPrivateRoom();
        s.roomCodeInput = input;

        ui.Button(card, "JoinButton", "Join", 0, -200, r.Game.JoinPrivateRoom, Palette.Region[2], 560, 130);
        Back(r, card, "JoinRoomBackButton", height, s.OnBackFromPrivateRoom);

        s.emptyRoomCodeDialog = ui.Dialog("EmptyRoomCodeDialog", r.DialogLayer, ScreensSceneBuilder.DialogDepth, "Room code needed",
            "Type the four-digit code of the room you want to join.", ("OK", s.HideEmptyRoomCodeDialog), height: 560, dimBehind: true);
        // Gives the button a distinct name, by the same lookup as for the failed room dialog in
        // Build.
        s.emptyRoomCodeDialog.FindChild("Card")!.FindChild("Confirm")!.Name = "EmptyRoomCodeOkButton";
        root.AddComponent(new JoinRoomHelper { roomCodeInput = input, roomCodeEmpty = s.emptyRoomCodeDialog });
    }

    private static void BuildWaiting(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        // Built without Sheet because its card is smaller and it has neither a top title nor a
        // back arrow; Leave is its one button.
        var root = ui.Screen("WaitingForFriendScreen", r.DialogLayer, SetupDepth);
        s.waitingForFriendScreen = root;
        var card = ui.Card(root, 860, 760);
        var dice = k.Obj("Dice", card, 0, 150);
        var face = k.Sprite(dice, "dice_roll_0", 180, 180, Color.White, 3);
        // Six frames at 10 a second make one loop last 0.6 seconds. The clip draws into the sprite
        // created just above.
        var clip = dice.AddComponent(new FrameClip
        {
            Frames = ["dice_roll_0", "dice_roll_1", "dice_roll_2", "dice_roll_3", "dice_roll_4", "dice_roll_5"],
            FrameRate = 10, Loop = true, Target = face,
        });
        // Sits on the root, since that is the object switched on and off as the screen shows and
        // hides.
        root.AddComponent(new PlayOnShow { Clip = clip });
        s.waitingLabel = ui.Title(card, "Waiting for friends to join", -60, 52);
        ui.Text(card, "Message", "The match starts as soon as everyone is in.", -140, 700, 34);
        ui.Button(card, "LeaveWaitingButton", "Leave", 0, -270, s.OnNavigateToMenu, Palette.Region[1], 420, 116);
    }

    // Starts a looping clip whenever its screen shows.
    private sealed class PlayOnShow : Behaviour
    {
        /// <summary>
        /// Has to be set in the initializer, before the component is attached, because OnEnable
        /// uses it without a check.
        /// </summary>
        public FrameClip Clip = null!;

        /// <summary>
        /// Runs each time the root becomes active, so the dice roll again on a second visit as well
        /// as on the first.
        /// </summary>
        protected override void OnEnable() => Clip.Play();
    }
}
