/*
 * Sets up the playing field of a match and clears it for a restart. StartGame drives the work:
 * Init makes empty arrays, the spawn methods fill them with tiles and pieces, and then either
 * pass-and-play opens the first turn or LocalizeBoard turns the board and panels. The other
 * methods share these arrays, indexed by tile number or by the integer value of a colour, so
 * nothing may read tiles before the regions are spawned. For a restart ResetGame has to come
 * before StartGame, because Init drops the references through which the old pieces are destroyed.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.UI;

namespace Ludo.Game.Core;

/// <summary>
/// Builds the board of one match: 72 tiles in four arms, their marks, the pieces of every
/// colour in play, and the turn of the whole board that puts the local colour bottom left.
/// Keeps the per-colour references the move engine, turn cycle and computer use.
/// </summary>
public partial class BoardManager : Behaviour
{
    /// <summary>
    /// Must equal four times TilesPerArm: the arrays are sized by this value but filled arm by arm.
    /// </summary>
    public const int TileCount = 72;
    public const int TilesPerArm = 18;

    // Tiles whose star art is tilted with the board.
    private static readonly int[] StarTiles = [11, 32, 42, 57];

    // Per arm: start tile, star tile, home column from the track inward.
    private static readonly int[] StartTiles = [12, 19, 41, 70];
    /// <summary>
    /// Indexed by arm, so the order counts here, while the tilt loop over StarTiles takes the same
    /// four tiles in any order.
    /// </summary>
    private static readonly int[] StarTileOfArm = [11, 32, 42, 57];
    /// <summary>
    /// Each column is the arm's middle line reversed, without its outermost tile: Blue's 13, 10, 7,
    /// 4, 1 leaves out 16.
    /// </summary>
    private static readonly int[][] HomeColumns = [[13, 10, 7, 4, 1], [25, 26, 27, 28, 29], [40, 43, 46, 49, 52], [64, 63, 62, 61, 60]];

    // The middle line of each arm, centre outward; drawn above everything on the local player's arm.
    private static readonly int[][] MiddleLines = [[1, 4, 7, 10, 13, 16], [29, 28, 27, 26, 25, 24], [52, 49, 46, 43, 40, 37], [60, 61, 62, 63, 64, 65]];
    /// <summary>
    /// Steps of three leave room for the three depths a tile takes, and 350 lies above 212, the
    /// highest depth SetTileDepths gives.
    /// </summary>
    private static readonly int[] MiddleLineDepths = [350, 353, 356, 359, 362, 365];

    // Decorations: (tile, angle) per colour for the turn arrow, the straight arrow and the start arrow.
    private static readonly (int Tile, float Angle)[] TurnArt = [(14, 90), (31, 0), (39, 270), (58, 180)];
    private static readonly (int Tile, float Angle)[] StraightArt = [(6, 90), (21, 0), (47, 270), (68, 180)];
    /// <summary>
    /// Repeats the tiles of StartTiles, so a start tile that moves has to be changed in both.
    /// </summary>
    private static readonly (int Tile, float Angle)[] StartArt = [(12, 90), (19, 0), (41, 270), (70, 180)];

    /// <summary>
    /// Indexed by tile number and empty until Init; tileObjects and tileTransforms hold the same
    /// object for a tile.
    /// </summary>
    public TileManager[] tiles = [];
    public SceneObject[] tileObjects = [];
    public SceneObject[] tileTransforms = [];
    /// <summary>
    /// The arrays of four are indexed by colour, 0 to 3. Team.None is 4 and would fall outside
    /// them, so a colour that may be None needs a check first.
    /// </summary>
    public SceneObject[] regions = new SceneObject[4];
    public Grid[] regionGrids = new Grid[4];
    public Color[] teamColors = new Color[4];
    public Color[] regionColors = new Color[4];
    public Sprite[] regionBases = new Sprite[4];
    /// <summary>
    /// Each parent needs at least four children, since piece n is placed under child n.
    /// </summary>
    public SceneObject[] pieceParentGrids = new SceneObject[4];
    public PieceManager[] bluePieces = new PieceManager[4];
    public PieceManager[] redPieces = new PieceManager[4];
    public PieceManager[] greenPieces = new PieceManager[4];
    public PieceManager[] yellowPieces = new PieceManager[4];
    public SceneObject[] bluePieceObjects = new SceneObject[4];
    public SceneObject[] redPieceObjects = new SceneObject[4];
    public SceneObject[] greenPieceObjects = new SceneObject[4];
    public SceneObject[] yellowPieceObjects = new SceneObject[4];
    /// <summary>
    /// ShowLanding marks these in place of a tile when a throw would take a piece to the last path
    /// position.
    /// </summary>
    public SceneObject[] regionHomes = new SceneObject[4];
    public Grid[] regionHomeGrids = new Grid[4];
    public Label[] teamScores = new Label[4];
    public SceneObject[] regionWinnerIndicator = new SceneObject[4];
    public SceneObject board = null!;
    public SceneObject freeRoam = null!;
    /// <summary>
    /// Tells StartGame and LocalizeBoard that the panels were already arranged by an earlier start
    /// and must not be moved again.
    /// </summary>
    public bool isResetGame;

    public SceneObject tileTemplate = null!;
    public SceneObject pieceTemplate = null!;
    public Sprite teamIndicatorSprite = null!;

    // Player panel parts that the board moves when it turns.
    public SceneObject[] pictureHolders = new SceneObject[4];
    public SceneObject[] rollButtonHolders = new SceneObject[4];
    public SceneObject[] diceHolders = new SceneObject[4];

    /// <summary>
    /// These four references must be set before StartGame, which uses them without a null check.
    /// </summary>
    public GameManager _gameManager = null!;
    public ScreenManager _screenManager = null!;
    public ProfileHandler _profile = null!;
    public MovesHandler _movesHandler = null!;

    /// <summary>Builds tiles and pieces for the match the controller has set up.</summary>
    public void StartGame()
    {
        Init();
        SpawnBases();
        SpawnRegions();
        SpawnPieces();
        if (_gameManager.Mode == GameRules.Modes.LocalMultiplayer)
        {
            // Has to follow SpawnPieces, because it switches on the touch of the current colour's
            // pieces.
            EnableRollButtonChanges();
            for (var i = 1; i <= 2; i++)
            {
                var panel = _profile.playerProfileObjects[i];
                panel.LocalRotation = 180;
                // The name and level turn back, so they read upright on an upright screen.
                if (_profile.playerNames[i].Owner.Parent is { } info) info.LocalRotation = 180;
                // The rotation above is absolute and can be repeated, but the exchange below would
                // undo itself on a second run.
                if (isResetGame) continue;
                var pictureAt = pictureHolders[i].LocalPosition;
                // The picture takes the dice's place and the button the picture's old one. The
                // dice position must be read before KeepDiceOnRollButton overwrites it.
                pictureHolders[i].LocalPosition = diceHolders[i].LocalPosition;
                rollButtonHolders[i].LocalPosition = pictureAt;
                KeepDiceOnRollButton(i);
            }
        }
        else LocalizeBoard();

        var online = GameRules.IsOnline(_gameManager.Mode);
        // A match against bots that poses as multiplayer shows the chat icon as an online one
        // does, on the local colour only.
        if (online || _screenManager.fakeMultiplayer)
        {
            Log.Info($"Online board for {_gameManager.PlayerTeam}.");
            for (var i = 0; i < 4; i++) _screenManager.chatIcons[i]?.SetActive(i == (int)_gameManager.PlayerTeam);
        }
        else
        {
            foreach (var icon in _screenManager.chatIcons) icon?.SetActive(false);
        }
    }

    /// <summary>Bases, then regions.</summary>
    public void SpawnBoardElements()
    {
        // Init must have run before this, or the tile arrays have no slots to fill.
        SpawnBases();
        SpawnRegions();
    }

    public void Init()
    {
        // New arrays leave every slot null until its tile or piece is spawned. Old scene objects
        // are not destroyed here; ResetGame does that.
        tiles = new TileManager[TileCount];
        tileObjects = new SceneObject[TileCount];
        tileTransforms = new SceneObject[TileCount];
        bluePieces = new PieceManager[4];
        redPieces = new PieceManager[4];
        greenPieces = new PieceManager[4];
        yellowPieces = new PieceManager[4];
        bluePieceObjects = new SceneObject[4];
        redPieceObjects = new SceneObject[4];
        greenPieceObjects = new SceneObject[4];
        yellowPieceObjects = new SceneObject[4];
    }

    public void SpawnBases()
    {
        for (var i = 0; i < 4; i++) regionBases[i].Color = regionColors[i];
    }

    public void SpawnRegions()
    {
        for (var r = 0; r < 4; r++) HandleRegions(r);
        // Runs after the loop because it looks up tiles in all four arms.
        SetExtraArtTiles();
    }

    public void HandleRegions(int regionIndex)
    {
        var r = regionIndex;
        for (var i = 0; i < TilesPerArm; i++)
        {
            // Arm number and colour value are the same. Place 5 of arm 2 gives 18 * 2 + 5 = 41,
            // Green's start tile.
            var t = TilesPerArm * r + i;
            var obj = Scene.Instantiate(tileTemplate, regions[r]);
            obj.SetActive(true);
            var tile = obj.GetComponent<TileManager>()!;
            tileObjects[t] = obj;
            tiles[t] = tile;
            tileTransforms[t] = obj;
            var number = t.ToString(CultureInfo.InvariantCulture);
            tile.tileLabel.Text = number;
            obj.Name = number;
            SetTileDepths(tile, i, t);
        }
        // Overrides the depths just given by SetTileDepths, so it must come after the loop; the
        // middle line lies wholly within this arm.
        if (r == (int)_gameManager.PlayerTeam)
        {
            for (var k = 0; k < MiddleLines[r].Length; k++)
            {
                var tile = tiles[MiddleLines[r][k]];
                tile.depthOne = MiddleLineDepths[k];
                tile.depthTwo = MiddleLineDepths[k] + 1;
                tile.depthThree = MiddleLineDepths[k] + 2;
            }
        }
        SetSafeTiles(r);
        SetHomeTiles(r);
        // Switched off and on once the arm's 18 tiles are in, so the grid is enabled afresh with
        // all its children.
        regionGrids[r].Enabled = false;
        regionGrids[r].Enabled = true;
    }

    /// <summary>
    /// Gives a tile three consecutive depths, in an order that depends on how the board is turned
    /// for the local colour. Along an arm Blue counts from 6 up to 210 and Green from 210 down to
    /// 6.
    /// </summary>
    private void SetTileDepths(TileManager tile, int placeInArm, int t)
    {
        int first;
        switch (_gameManager.PlayerTeam)
        {
            case GameRules.Team.Green:
                first = 210 - 12 * placeInArm;
                break;
            case GameRules.Team.Red:
                // Red and Yellow go by place in a row of six, so three tiles of an arm share a
                // depth: 18, 24 and 30 all get 126 for Red. An arm is three full rows, so t % 6
                // restarts with each arm.
                first = 126 - 20 * (t % 6);
                tile.tileContentGrid.Arrangement = GridArrangement.Vertical;
                break;
            case GameRules.Team.Yellow:
                first = 6 + 20 * (t % 6);
                tile.tileContentGrid.Arrangement = GridArrangement.Vertical;
                break;
            default:
                first = 6 + 12 * placeInArm;
                break;
        }
        tile.depthOne = first;
        tile.depthTwo = first + 1;
        tile.depthThree = first + 2;
    }

    public void SetSafeTiles(int regionIndex)
    {
        var start = tiles[StartTiles[regionIndex]];
        start.SetSafeTile();
        start.SetTileColor(regionColors[regionIndex]);
        var star = tiles[StarTileOfArm[regionIndex]];
        star.SetSafeTile();
        // Art 0 is the star, set at angle 0; LocalizeBoard tilts it later if the board turns.
        star.SetExtraArtTile(0, 0);
    }

    public void SetHomeTiles(int regionIndex)
    {
        foreach (var t in HomeColumns[regionIndex])
        {
            tiles[t].SetSafeTile();
            tiles[t].SetTileColor(regionColors[regionIndex]);
        }
    }

    public void SetExtraArtTiles()
    {
        // Art 1 is the turn arrow, 2 the straight arrow and 3 the start arrow. The straight arrow
        // is placed without taking the region's colour.
        for (var c = 0; c < 4; c++)
        {
            var turn = tiles[TurnArt[c].Tile];
            turn.SetExtraArtTile(1, TurnArt[c].Angle);
            turn.directionSprite.Color = regionColors[c];
            tiles[StraightArt[c].Tile].SetExtraArtTile(2, StraightArt[c].Angle);
            var start = tiles[StartArt[c].Tile];
            start.SetExtraArtTile(3, StartArt[c].Angle);
            start.arrowSprite.Color = regionColors[c];
        }
    }

    public void SpawnPieces()
    {
        SpawnBluePieces();
        SpawnRedPieces();
        SpawnGreenPieces();
        SpawnYellowPieces();
    }

    /// <summary>
    /// Passes the arrays the fields hold at this moment, so Init has to run first or the pieces
    /// land in arrays that are then replaced.
    /// </summary>
    public void SpawnBluePieces() => SpawnColourPieces(GameRules.Team.Blue, bluePieces, bluePieceObjects);

    public void SpawnRedPieces() => SpawnColourPieces(GameRules.Team.Red, redPieces, redPieceObjects);

    public void SpawnGreenPieces() => SpawnColourPieces(GameRules.Team.Green, greenPieces, greenPieceObjects);

    public void SpawnYellowPieces() => SpawnColourPieces(GameRules.Team.Yellow, yellowPieces, yellowPieceObjects);

    private void SpawnColourPieces(GameRules.Team team, PieceManager[] pieces, SceneObject[] objects)
    {
        // A finished colour gets no pieces and its slots stay null, which is why loops over
        // PiecesOf test each piece.
        if (_gameManager.HasFinished(team)) return;
        var c = (int)team;
        var handler = HandlerFor(team);
        for (var n = 0; n < 4; n++)
        {
            var obj = Scene.Instantiate(pieceTemplate, pieceParentGrids[c].GetChild(n));
            obj.Name = $"{team}Piece{n}";
            obj.LocalPosition = Vector3.Zero;
            obj.SetActive(true);
            var piece = obj.GetComponent<PieceManager>()!;
            objects[n] = obj;
            pieces[n] = piece;
            piece.SetPieceProperties(team, teamColors[c], n, _gameManager, handler);
            // Outside online play, EnableRollButtonChanges switches the touch on when the colour's
            // turn opens on this device.
            if (team != GameRules.Team.Blue) piece.pieceCollider.Enabled = false;
        }
    }

    private GameRules.TeamHandler HandlerFor(GameRules.Team team)
    {
        switch (_gameManager.Mode)
        {
            case GameRules.Modes.Singleplayer:
                return team == _gameManager.PlayerTeam ? GameRules.TeamHandler.Player : GameRules.TeamHandler.AI;
            case GameRules.Modes.LocalMultiplayer:
                return GameRules.TeamHandler.Player;
            default:
                var tag = (int)_gameManager.OnlineTag;
                // Seats 0 to 3 map to Player1 to Player4, whose values start at 2: seat 3 becomes
                // 5. Any other tag falls back to AI.
                return tag is >= 0 and <= 3 ? (GameRules.TeamHandler)(tag + 2) : GameRules.TeamHandler.AI;
        }
    }

    // The tumbling dice plays inside the roll button's box, wherever the panel puts that box.
    private void KeepDiceOnRollButton(int panel) => diceHolders[panel].LocalPosition = rollButtonHolders[panel].LocalPosition;

    /// <summary>Turns the board so that the local colour sits where Blue sits unturned.</summary>
    public void LocalizeBoard()
    {
        var panels = _profile.playerProfileObjects;
        // Copied before anything moves, because each panel takes a place that another panel may
        // already have left.
        var recorded = new Vector3[4];
        for (var i = 0; i < 4; i++) recorded[i] = panels[i].LocalPosition;

        var team = _gameManager.PlayerTeam;
        if (team is GameRules.Team.Red or GameRules.Team.Green or GameRules.Team.Yellow)
        {
            // Quarter turns needed, equal to the colour's value. Blue and None skip this block, so
            // nothing is rotated for them.
            var turns = (int)team;
            board.LocalRotation = 90 * turns;
            // The bases turn by the rest of a full circle to cancel the board's turn: for Red the
            // board takes 90 and the bases 270.
            for (var i = 0; i < 4; i++) regionBases[i].Owner.LocalRotation = (360 - 90 * turns) % 360;
            for (var colour = 0; colour < 4; colour++)
            {
                // Each colour's panel moves to the corner its base now occupies.
                var place = (colour - turns + 4) % 4;
                // On a restart the recorded places are already the moved ones, and shifting them
                // again would put panels in the wrong corners.
                if (!isResetGame)
                    panels[colour].LocalPosition = new Vector3(recorded[place].X, recorded[place].Y, 0);
                // Places 0 and 1 are the left corners. With Green local, turns is 2, so Green gets
                // place 0, Yellow 1, Blue 2 and Red 3. The button sits right of the picture on the
                // left side and mirrored on the right.
                var onLeft = place is 0 or 1;
                rollButtonHolders[colour].LocalPosition = new Vector3(onLeft ? 40 : -40, 0.8f, 0);
                pictureHolders[colour].LocalPosition = new Vector3(onLeft ? -40 : 40, 3.3f, 0);
                KeepDiceOnRollButton(colour);
            }
            var tilt = team switch { GameRules.Team.Red => -19f, GameRules.Team.Green => 35f, _ => 18f };
            foreach (var t in StarTiles) tiles[t].safeTileIndicator.LocalRotation = tilt;
        }

        // Applies to Blue as well, and comes after the panels have moved so that only X is reset
        // and each keeps the height of its new corner.
        if (_gameManager.Versus == GameRules.Versus.Vs2)
        {
            turnIndicator.LocalPosition = new Vector3(116, -268, 0);
            foreach (var panel in panels) panel.LocalPosition = panel.LocalPosition with { X = 0 };
        }
    }

    /// <summary>The pieces of the local player's colour (Blue's for any other value).</summary>
    public PieceManager[] FetchPieces() => PiecesOf(_gameManager.PlayerTeam);

    /// <summary>The pieces of the colour whose turn it is (Blue's for any other value).</summary>
    public PieceManager[] FetchRoundPieces() => PiecesOf(_gameManager.CurrentTurn);

    /// <summary>The piece array of a colour (Blue's for any other value).</summary>
    public PieceManager[] PiecesOf(GameRules.Team team) => team switch
    {
        GameRules.Team.Red => redPieces,
        GameRules.Team.Green => greenPieces,
        GameRules.Team.Yellow => yellowPieces,
        _ => bluePieces,
    };

    /// <summary>Colours the colour indicator for the picked colour.</summary>
    public void SetPlayerTeam(GameRules.Team team)
    {
        var i = (int)team;
        // Team.None has no region colour, so the indicator keeps the colour it had.
        if (i is < 0 or > 3) return;
        teamIndicatorSprite.Color = regionColors[i];
    }

    /// <summary>Tears the board down before a match restarts in place; the panels stay where they are.</summary>
    public void ResetGame()
    {
        // Set before the next StartGame so that it leaves the panel layout alone.
        isResetGame = true;
        for (var i = 0; i < 4; i++)
        {
            // Destroys every child of the region, so only tiles should hang there. The copy keeps
            // the loop independent of changes to the child list.
            foreach (var tile in regions[i].Children.ToArray()) tile.Destroy();
        }
        foreach (var objects in new[] { bluePieceObjects, redPieceObjects, greenPieceObjects, yellowPieceObjects })
        {
            // Null slots belong to colours that were given no pieces.
            if (objects.Length != 4) continue;
            foreach (var o in objects) o?.Destroy();
        }
        DisableRollButtonChanges();
        foreach (var mark in regionWinnerIndicator) mark?.SetActive(false);
    }
}
