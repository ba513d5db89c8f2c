/*
 * Creates the objects of the game screen in code and stores references to them in the board,
 * profile and screen managers, which drive them afterwards. Build makes the root and the board
 * object, then calls one helper for each part: regions, bases, home, player panels and templates.
 * The helpers share no state beyond the objects and managers passed in, and fill the managers'
 * arrays by colour index 0 to 3. Those indices must mean the same colour in all helpers. Chat
 * corners are attached to the panels made here, so this build has to run before the chat build.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.UI;


namespace Ludo.Game.Scene;

/// <summary>
/// Lays out the board screen: the cross of tiles (built per match from the tile template),
/// the four bases with their slots, the home area, the player panels and the templates.
/// Board units: a 15 x 15 grid of 68-unit cells centred on the board object.
/// </summary>
public static class BoardSceneBuilder
{
    public const float Cell = 68f;
    /// <summary>
    /// 15 cells of 68 make 1020 units, so the board reaches 510 from its centre and the frame, 36
    /// larger, reaches 528.
    /// </summary>
    public const float BoardSize = Cell * 15;

    // Player panels sit above and below the board; their children are laid out in panel units,
    // which this scale turns into canvas units (the board moves holders by panel units).
    public const float PanelScale = 4.2f;
    public const float PanelX = 290f;
    /// <summary>
    /// The panel backdrop is 170 high, so its inner edge lies at 620 - 85 = 535, just clear of the
    /// board frame's edge at 528.
    /// </summary>
    public const float PanelY = 620f;

    // The turn indicator's parent scale makes its local positions land beside the bottom panels.
    public const float TurnIndicatorScale = 2.3f;

    /// <summary>
    /// Clockwise from the bottom left: bottom left, top left, top right, bottom right. This is the
    /// order of the bases in BuildBases, so panel c stands next to base c while the board is
    /// unturned.
    /// </summary>
    private static readonly Vector2[] PanelPositions = [new(-PanelX, -PanelY), new(-PanelX, PanelY), new(PanelX, PanelY), new(PanelX, -PanelY)];

    /// <summary>Builds the game screen under a parent and wires the board and panel references.</summary>
    public static SceneObject Build(SceneKit kit, SceneObject parent, BoardManager board, ProfileHandler profile, ScreenManager screens, bool showTileNumbers)
    {
        var gameScreen = kit.Obj("GameScreen", parent);

        // Regions, bases, home and loose pieces go under this object; panels, note and key hint go
        // under the game screen instead, so moving or turning the board leaves them in place.
        var boardObj = kit.Obj("Board", gameScreen);
        board.board = boardObj;
        kit.Sprite("BoardShadow", boardObj, 8, -12, "rounded", BoardSize + 44, BoardSize + 44, Palette.Shadow);
        kit.Sprite("BoardFrame", boardObj, 0, 0, "rounded", BoardSize + 36, BoardSize + 36, Palette.BoardFrame);

        BuildRegions(kit, boardObj, board);
        BuildBases(kit, boardObj, board);
        BuildHome(kit, boardObj, board);
        board.freeRoam = kit.Obj("FreeRoam", boardObj);
        // Above the tile art, below the pieces standing there.
        board.landingMarker = kit.Obj("LandingMarker", boardObj, active: false);
        // Depth 5 fits between the tile template's marks (3 and 4) and the piece template's
        // sprites (6 to 8); changing depths in BuildTemplates means checking this one.
        kit.Sprite(board.landingMarker, "ring", 76, 76, Palette.Ink, 5);

        var note = kit.Obj("NoMoveNote", gameScreen, active: false);
        // Depths 470 and 471 put the note over the player panels, whose sprites go no higher than
        // 40.
        kit.Sprite(note, "rounded", 380, 120, new Color(0.13f, 0.19f, 0.25f, 0.92f), 470);
        kit.Label("Text", note, 0, 0, "No move", 52, Color.White, 471, 360, bold: true);
        board.noMoveNote = note;
        board.keysHint = kit.Obj("KeysHint", gameScreen, 0, -850, active: false);
        kit.Label(board.keysHint, "Space or Enter throws  \u00b7  1 to 4 move that piece", 30, new Color(1, 1, 1, 0.8f), 30, 1000);

        // Fills profile.playerProfileObjects, which ChatSceneBuilder needs as parents for its
        // bubbles.
        BuildPanels(kit, gameScreen, board, profile, screens);
        BuildTemplates(kit, board, showTileNumbers);
        return gameScreen;
    }

    /// <summary>Canvas position on the unturned board of a grid cell (x right, y down from the top left).</summary>
    public static Vector2 CellCentre(float gx, float gy) => new((gx - 7) * Cell, (7 - gy) * Cell);

    /// <summary>
    /// Makes one empty parent for each arm of the cross, centred on the arm. Half cells come from
    /// even spans: the bottom arm covers columns 6 to 8 and rows 9 to 14, so its centre is (7,
    /// 11.5), which CellCentre turns into (0, -306).
    /// </summary>
    private static void BuildRegions(SceneKit kit, SceneObject boardObj, BoardManager board)
    {
        // Arm centres and widths: bottom (Blue), left (Red), top (Green), right (Yellow).
        var centres = new[] { CellCentre(7, 11.5f), CellCentre(2.5f, 7), CellCentre(7, 2.5f), CellCentre(11.5f, 7) };
        for (var r = 0; r < 4; r++)
        {
            var region = kit.Obj($"Region{r}", boardObj, centres[r].X, centres[r].Y);
            board.regions[r] = region;
            // Arms 0 and 2 stand upright, three cells wide and six high; arms 1 and 3 lie flat,
            // six wide. The grid is created switched off.
            board.regionGrids[r] = kit.Grid(region, GridArrangement.Horizontal, r % 2 == 0 ? 3 : 6, Cell, Cell, enabled: false);
        }
    }

    private static void BuildBases(SceneKit kit, SceneObject boardObj, BoardManager board)
    {
        // Each base fills a 6 x 6 corner of the grid. Columns 0 to 5 and rows 9 to 14 have their
        // centre at (2.5, 11.5), which is (-306, -306) on the board.
        var centres = new[] { CellCentre(2.5f, 11.5f), CellCentre(2.5f, 2.5f), CellCentre(11.5f, 2.5f), CellCentre(11.5f, 11.5f) };
        for (var c = 0; c < 4; c++)
        {
            var baseObj = kit.Obj($"Base{c}", boardObj, centres[c].X, centres[c].Y);
            // Six cells are 408 units; taking off 6 leaves a 3-unit margin on each side, so the
            // base art stays off the neighbouring arms.
            board.regionBases[c] = kit.Sprite(baseObj, "base", 6 * Cell - 6, 6 * Cell - 6, Palette.Region[c], 1);
            var slots = kit.Obj("PieceSlots", baseObj);
            for (var n = 0; n < 4; n++)
                kit.Sprite($"Slot{n}", slots, 0, 0, "base_slot", 96, 96, Color.White, 3);
            // The slots are all created at 0,0 and depend on this grid to spread them in two
            // columns, 136 units or two cells apart.
            kit.Grid(slots, GridArrangement.Horizontal, 2, 136, 136);
            // The slots' parent object is stored, not its grid component, despite the name of the
            // array.
            board.pieceParentGrids[c] = slots;

            var score = kit.Label("Score", baseObj, 160, 160, "", 30, Color.White, 4, 80, bold: true);
            score.Outline = Palette.Shadow;
            // Text under the board object is marked Upright, here and in the templates; the labels
            // of the panels, outside the board, are not.
            score.Upright = true;
            board.teamScores[c] = score;

            // Child 0 marks a colour whose player left, child 1 a colour that finished.
            var winner = kit.Obj("WinnerIndicator", baseObj, active: false);
            // Both this child and its parent start inactive, so showing a mark takes two steps:
            // activate the parent and the wanted child. The order of creation fixes the child
            // indices, so \"Left\" must stay first.
            var left = kit.Obj("Left", winner, active: false);
            kit.Sprite(left, "circle", 170, 170, new Color(0.2f, 0.24f, 0.3f, 0.9f), 19);
            kit.Label("Text", left, 0, 0, "Left", 40, Color.White, 21, 160, bold: true).Upright = true;
            var finished = kit.Obj("Finished", winner, active: false);
            kit.Sprite(finished, "circle", 170, 170, new Color(1, 1, 1, 0.92f), 19);
            kit.Sprite("Crown", finished, 0, 14, "crown", 120, 90, Palette.Gold, 20);
            kit.Label("Text", finished, 0, -48, "Finished", 28, Palette.Ink, 21, 160, bold: true).Upright = true;
            board.regionWinnerIndicator[c] = winner;
        }
    }

    private static void BuildHome(SceneKit kit, SceneObject boardObj, BoardManager board)
    {
        var home = kit.Obj("HomeArea", boardObj);
        // The home area is the middle 3 x 3 cells, 204 units square, reaching 102 from the centre.
        kit.Sprite("HomeFace", home, 0, 0, "white", 3 * Cell, 3 * Cell, Color.White, 1);
        // Triangle c points from colour c's side to the centre.
        var offsets = new[] { new Vector2(0, -1), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(1, 0) };
        // With no rotation the triangle points up, which suits the bottom side. Positive angles
        // turn anticlockwise, so the left side needs -90 to point right and the right side 90 to
        // point left.
        var rotations = new[] { 0f, -90f, 180f, 90f };
        for (var c = 0; c < 4; c++)
        {
            // 0.75 of a cell is 51 units, half the distance from the centre to the edge at 102. A
            // triangle 100 units high therefore spans almost exactly from the edge to the centre.
            var tri = kit.Obj($"HomeTriangle{c}", home, offsets[c].X * Cell * 0.75f, offsets[c].Y * Cell * 0.75f);
            tri.LocalRotation = rotations[c];
            kit.Sprite(tri, "triangle", 3 * Cell - 4, 1.5f * Cell - 2, Palette.Region[c], 2);
            var homeObj = kit.Obj($"Home{c}", home, offsets[c].X * Cell * 0.8f, offsets[c].Y * Cell * 0.8f);
            board.regionHomes[c] = homeObj;
            // Finished pieces line up along their own side: in a row at the bottom and top, in a
            // column at the left and right. Four at 28 units take 112 of the side's 204.
            board.regionHomeGrids[c] = kit.Grid(homeObj, c % 2 == 0 ? GridArrangement.Horizontal : GridArrangement.Vertical, 4, 28, 28);
        }
        // The star in the middle doubles as a turn indicator, so the board holds its sprite; it
        // starts in colour 0.
        board.turnIndicatorSprite = kit.Sprite("HomeStar", home, 0, 0, "star", 48, 48, Palette.Region[0], 3);
        var burst = kit.Obj("HomeBurst", home);
        // The burst's last frame is empty, so the clip leaves nothing behind when it ends.
        var burstSprite = kit.Sprite(burst, "home_burst_5", 3.4f * Cell, 3.4f * Cell, Palette.Gold, 4);
        board.homeAnimation = burst.AddComponent(new FrameClip
        {
            Frames = ["home_burst_0", "home_burst_1", "home_burst_2", "home_burst_3", "home_burst_4", "home_burst_5"],
            FrameRate = 14,
            Target = burstSprite,
        });
    }

    private static void BuildPanels(SceneKit kit, SceneObject gameScreen, BoardManager board, ProfileHandler profile, ScreenManager screens)
    {
        var panels = kit.Obj("PlayerPanels", gameScreen);
        // Cancels the panel's scale for a holder's contents, so sprite and label sizes below are
        // canvas units. A holder's own position is still multiplied by PanelScale.
        var inverse = SceneKit.Uniform(1 / PanelScale);
        for (var c = 0; c < 4; c++)
        {
            // Panels 0 and 1 are on the left. The sign of the x offsets below depends on this, so
            // the picture is on the outer side and the dice on the inner side in all four panels.
            var onLeft = c is 0 or 1;
            var panel = kit.Obj($"PlayerPanel{c}", panels, PanelPositions[c].X, PanelPositions[c].Y);
            panel.LocalScale = SceneKit.Uniform(PanelScale);
            profile.playerProfileObjects[c] = panel;

            var face = kit.Obj("Backdrop", panel);
            face.LocalScale = inverse;
            board.playerTurnSprites[c] = kit.Sprite(face, "panel", 470, 170, Palette.PanelFace, 30);
            kit.Sprite("Stripe", face, 0, -74, "rounded", 440, 14, Palette.Region[c], 31);

            var highlight = kit.Obj("TurnHighlight", panel, active: false);
            highlight.LocalScale = inverse;
            // Larger than the backdrop by 20 units and one depth below it, so just a 10-unit rim
            // shows around the panel.
            var glow = kit.Sprite(highlight, "rounded_outline", 490, 190, Palette.Gold, 29);
            board.playerTurnIndicators[c] = highlight;
            board.playerTurnTweeners[c] = highlight.AddComponent(new ColorTweener { target = glow });

            var info = kit.Obj("Info", panel);
            info.LocalScale = inverse;
            profile.playerNames[c] = kit.Label("Name", info, 0, 22, c == 0 ? "You" : "Computer", 30, Palette.Ink, 33, 190, bold: true);
            profile.playerLevels[c] = kit.Label("Level", info, 0, -22, "Level 1", 24, Palette.InkSoft, 33, 190);
            profile.playerNames[c].Fit = true;

            // An offset of 40 panel units is 40 x 4.2 = 168 canvas units. The left picture is thus
            // centred at -290 - 168 = -458 and its dice at -122.
            var picture = kit.Obj("PictureHolder", panel, onLeft ? -40 : 40, 3.3f);
            picture.LocalScale = inverse;
            kit.Sprite("Frame", picture, 0, -14, "circle", 124, 124, Palette.Region[c], 32);
            profile.playerDPs[c] = kit.Sprite("Picture", picture, 0, -14, "avatar_placeholder", 112, 112, Color.White, 33);
            var timer = kit.Sprite("TimerRing", picture, 0, -14, "ring", 138, 138, Palette.Gold, 34);
            timer.Fill = FillMethod.Radial;
            // playerTurnSprite holds the radial timer rings, while playerTurnSprites, set above,
            // holds the panel backdrops; the two names differ by one letter.
            board.playerTurnSprite[c] = timer;
            board.pictureHolders[c] = picture;

            var roll = kit.Obj("RollButtonHolder", panel, onLeft ? 40 : -40, 0.8f);
            roll.LocalScale = inverse;
            var rollFace = kit.Obj("RollButton", roll);
            kit.Sprite(rollFace, "rounded", 118, 118, Palette.Region[c], 32);
            // No click handler is given and the button starts disabled, with its dice face at half
            // alpha to match. Board and profile get the same button object, so a change made
            // through one shows in the other.
            var button = kit.Button(rollFace, new Vector2(118, 118), null);
            button.Interactable = false;
            board.rollButton[c] = button;
            profile.rollButtons[c] = button;
            board.rollSprite[c] = kit.Sprite("Dice", rollFace, 0, 0, "dice_1", 86, 86, Color.White, 33);
            board.rollSprite[c].Alpha = 0.5f;
            var value = kit.Label("RollValue", rollFace, 0, -80, "", 24, Color.White, 34, 100, bold: true);
            value.Enabled = false;
            board.rollValueLabel[c] = value;
            profile.rollValues[c] = value;
            board.rollButtonHolders[c] = roll;

            // Same position as the roll holder but a separate object, so the board can move
            // either. The rolling dice has depth 36 and covers the still face at 33.
            var dice = kit.Obj("DiceHolder", panel, onLeft ? 40 : -40, 0.8f);
            dice.LocalScale = inverse;
            var diceObj = kit.Obj("RollingDice", dice, active: false);
            kit.Sprite(diceObj, "dice_roll_0", 100, 100, Color.White, 36);
            profile.diceObjects[c] = diceObj;
            profile.diceAnims[c] = diceObj.AddComponent(new FrameClip
            {
                Frames = ["dice_roll_0", "dice_roll_1", "dice_roll_2", "dice_roll_3", "dice_roll_4", "dice_roll_5"],
                FrameRate = 10,
            });
            board.diceHolders[c] = dice;

            var mark = kit.Obj("TurnMark", panel, 0, 27, active: false);
            mark.LocalScale = inverse;
            mark.LocalRotation = 180;
            kit.Sprite(mark, "hand", 70, 70, Color.White, 37);
            board.localTurnIndicators[c] = mark;

            // Sits at the panel's upper inner corner: 52 and 17 panel units are about 218 and 71
            // canvas units, on a backdrop reaching 235 and 85. All four icons open the same chat
            // window.
            var chat = kit.Obj("ChatIcon" + c, panel, onLeft ? 52 : -52, 17, active: false);
            chat.LocalScale = inverse;
            kit.Sprite("Ring", chat, 0, 0, "circle", 92, 92, Color.White, 38);
            kit.Sprite(chat, "circle", 80, 80, Palette.Region[c], 39);
            kit.Sprite("Icon", chat, 0, 0, "chat", 52, 52, Palette.TextOn(Palette.Region[c]), 40);
            kit.Button(chat, new Vector2(92, 92), screens.PullUpChatWindow);
            screens.chatIcons[c] = chat;

            profile.giftButtons[c] = kit.Obj("GiftButton", panel, active: false);
        }

        var indicatorRoot = kit.Obj("TurnIndicatorRoot", gameScreen);
        indicatorRoot.LocalScale = SceneKit.Uniform(TurnIndicatorScale);
        // -268 times the root's 2.3 is about -616, level with the bottom panels at -620; x of 0
        // puts the hand in the 110-unit gap between them.
        var indicator = kit.Obj("TurnIndicator", indicatorRoot, 0, -268, active: false);
        indicator.LocalScale = SceneKit.Uniform(1 / TurnIndicatorScale);
        kit.Sprite(indicator, "hand", 84, 84, Color.White, 40);
        board.turnIndicator = indicator;
    }

    private static void BuildTemplates(SceneKit kit, BoardManager board, bool showTileNumbers)
    {
        // The inactive parent, outside the game screen, keeps the templates out of sight. Tile and
        // piece stay active themselves, so a copy placed under an active parent shows without
        // further switching.
        var templates = kit.Obj("Templates", null, active: false);

        var tileObj = kit.Obj("TileTemplate", templates);
        var tile = tileObj.AddComponent(new TileManager());
        // Two units smaller than the cell, which leaves a thin line between neighbouring tiles.
        tile.tileBackground = kit.Sprite("Background", tileObj, 0, 0, "tile", Cell - 2, Cell - 2, Palette.Tile, 2);
        tile.tileLabel = kit.Label("Label", tileObj, 0, -22, "", 16, Palette.InkSoft, 5, Cell);
        tile.tileLabel.Upright = true;
        // The label exists either way and is merely switched off, so code that writes
        // tile.tileLabel needs no null check for this option.
        tile.tileLabel.Enabled = showTileNumbers;
        tile.safeTileIndicator = kit.Obj("Star", tileObj, active: false);
        kit.Sprite(tile.safeTileIndicator, "star", 52, 52, Palette.Mark, 3);
        tile.turnDirectionIndicator = kit.Obj("TurnDirection", tileObj, active: false);
        tile.directionSprite = kit.Sprite("Direction", tile.turnDirectionIndicator, 0, 0, "turn_arrow", 54, 54, Color.White, 3);
        tile.straightDirectionIndicator = kit.Obj("StraightDirection", tileObj, active: false);
        kit.Sprite(tile.straightDirectionIndicator, "straight_arrow", 46, 46, Palette.Mark, 3);
        tile.straightTile = kit.Obj("StraightTile", tileObj, active: false);
        kit.Sprite(tile.straightTile, "circle", 52, 52, Color.White, 3);
        tile.arrowSprite = kit.Sprite("Arrow", tile.straightTile, 0, 0, "arrow", 38, 38, Color.White, 4);
        tile.tileContentParent = kit.Obj("Content", tileObj);
        tile.tileContentGrid = kit.Grid(tile.tileContentParent, GridArrangement.Horizontal, 0, 22, 22);
        // A crowded square keeps its pieces on its own tile, in a block rather than a long row.
        tile.tileContentGrid.FitWithin = 36;
        board.tileTemplate = tileObj;

        var pieceObj = kit.Obj("PieceTemplate", templates);
        var piece = pieceObj.AddComponent(new PieceManager());
        // The touch square is 66 units against 58 for the body, so a tap slightly beside the piece
        // still counts.
        piece.pieceCollider = pieceObj.AddComponent(new TouchArea { Size = new Vector2(66, 66) });
        piece.pieceButton = pieceObj.AddComponent(new Button { PressedScale = 0.9f });
        piece.piecePlayableIndicator = kit.Obj("Playable", pieceObj, active: false);
        kit.Sprite(piece.piecePlayableIndicator, "glow", 118, 118, Palette.Gold, 6);
        kit.Sprite("Ring", piece.piecePlayableIndicator, 0, 0, "ring", 80, 80, Palette.Ink, 6);
        piece.piecePartOne = kit.Sprite("Shadow", pieceObj, 3, -6, "piece_shadow", 64, 64, Palette.Shadow, 6);
        piece.piecePartTwo = kit.Sprite("Body", pieceObj, 0, 0, "piece_body", 58, 58, Color.White, 7);
        // The same sprite object under two names: tinting or hiding pieceSprite also changes
        // piecePartTwo.
        piece.pieceSprite = piece.piecePartTwo;
        piece.piecePartThree = kit.Sprite("Top", pieceObj, 0, 0, "piece_top", 58, 58, Color.White, 8);
        var id = kit.Label("ID", pieceObj, 0, 0, "0", 28, Color.White, 8, 40, bold: true);
        id.Outline = new Color(0, 0, 0, 0.55f);
        id.Upright = true;
        piece.pieceIDIndicator = id;
        board.pieceTemplate = pieceObj;
    }
}
