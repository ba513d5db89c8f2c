/*
 * Checks the built board against fixed tables: tile numbering, paths, statuses, rotations, depths,
 * pieces in play and what a reset leaves behind. Each test builds its own BoardTestScene, which
 * has already run one frame, and reads the finished BoardManager from it, so no board is shared.
 * Colours serve as indexes, with Blue 0, Red 1, Green 2 and Yellow 3, and pick the path, region,
 * base, panel and piece set alike.
 */
using System.Numerics;
using Ludo.Game.Core;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.Core;

public class BoardLayoutTests
{
    /// <summary>
    /// Tile numbers where each colour's path begins, in colour order; 41 / 18 = 2 puts Green's
    /// start in region 2.
    /// </summary>
    private static readonly int[] StartTiles = [12, 19, 41, 70];

    [Fact]
    public void TilesAreNumberedNamedAndPlacedInTheirArms()
    {
        var board = new BoardTestScene().Board;
        Assert.Equal(72, board.tiles.Length);
        for (var t = 0; t < 72; t++)
        {
            Assert.Equal(t.ToString(), board.tileObjects[t].Name);
            Assert.Equal(t.ToString(), board.tiles[t].tileLabel.Text);
            // Each arm owns 18 consecutive tiles, so integer division gives the region: tile 17
            // belongs to region 0, tile 18 to region 1.
            Assert.Same(board.regions[t / 18], board.tileObjects[t].Parent);
        }
        // Arm grids lay tiles out row by row from the top left: tile 0 above tile 3 in Blue's arm,
        // tile 18 left of tile 19 in Red's.
        Assert.True(board.tileObjects[0].Position.Y > board.tileObjects[3].Position.Y);
        Assert.True(board.tileObjects[18].Position.X < board.tileObjects[19].Position.X);
    }

    [Fact]
    public void EveryPathMeetsTheRingAsTabled()
    {
        var scene = new BoardTestScene();
        var paths = scene.Paths;
        var all = new[] { paths.blueMoves, paths.redMoves, paths.greenMoves, paths.yellowMoves };
        for (var c = 0; c < 4; c++)
        {
            var path = all[c];
            Assert.Equal(57, path.Count);
            Assert.Equal(StartTiles[c], path[0]);
            // The last two positions name the same tile, so position 56 ends the path without a
            // tile of its own.
            Assert.Equal(path[55], path[56]);
            // Apart from that repeated entry all tiles must differ; otherwise IndexOf on a path
            // would find only the earlier position.
            Assert.Equal(57 - 1, path.Take(56).Distinct().Count());
            foreach (var star in new[] { 8, 21, 34, 47 }) Assert.Contains(path[star], new[] { 11, 32, 42, 57 });
            // The other colours' starts follow at every 13th position, wrapping round: for Red, c
            // = 1 and k = 3 give (1 + 3) % 4 = 0, so path[39] must be Blue's tile 12.
            for (var k = 1; k <= 3; k++) Assert.Equal(StartTiles[(c + k) % 4], path[13 * k]);
            // The first 51 positions walk the shared ring, then the colour's own home column.
            Assert.All(path.Skip(51).Take(5), t => Assert.Equal(TileStatus.Safe, scene.Board.tiles[t].tileProperty));
        }
    }

    [Fact]
    public void StatusesAtBuild()
    {
        var board = new BoardTestScene().Board;
        // Four start tiles, then four stars, then five home column tiles per arm: 28 safe tiles,
        // which leaves 44 that must be Empty before a piece moves.
        int[] safe = [12, 19, 41, 70, 11, 32, 42, 57, 13, 10, 7, 4, 1, 25, 26, 27, 28, 29, 40, 43, 46, 49, 52, 64, 63, 62, 61, 60];
        for (var t = 0; t < 72; t++)
            Assert.Equal(safe.Contains(t) ? TileStatus.Safe : TileStatus.Empty, board.tiles[t].tileProperty);
        foreach (var star in new[] { 11, 32, 42, 57 }) Assert.True(board.tiles[star].safeTileIndicator.ActiveSelf);
        foreach (var (tile, angle) in new[] { (14, 90f), (31, 0f), (39, 270f), (58, 180f) })
            Assert.Equal(angle, board.tiles[tile].turnDirectionIndicator.LocalRotation);
        foreach (var (tile, colour) in new[] { (12, 0), (19, 1), (41, 2), (70, 3) })
        {
            Assert.Equal(board.regionColors[colour], board.tiles[tile].tileBackground.Color);
            Assert.Equal(board.regionColors[colour], board.tiles[tile].arrowSprite.Color);
        }
    }

    /// <summary>
    /// Columns after the team are board turn, base turn and star tilt. The first two add up to 0 or
    /// 360 in every row, so a base's own turn cancels the board's.
    /// </summary>
    public static TheoryData<Team, float, float, float> Turns => new()
    {
        { Team.Blue, 0, 0, -11 },
        { Team.Red, 90, 270, -19 },
        { Team.Green, 180, 180, 35 },
        { Team.Yellow, 270, 90, 18 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void BoardTurnsForTheLocalColour(Team team, float boardTurn, float baseTurn, float starTilt)
    {
        var scene = new BoardTestScene(team.ToString());
        var board = scene.Board;
        Assert.Equal(boardTurn, board.board.LocalRotation);
        Assert.All(board.regionBases, b => Assert.Equal(baseTurn, b.Owner.LocalRotation));
        if (team != Team.Blue)
            foreach (var star in new[] { 11, 32, 42, 57 }) Assert.Equal(starTilt, board.tiles[star].safeTileIndicator.LocalRotation);

        // The local colour's base and panel end up bottom left; the others follow clockwise.
        var own = board.regionBases[(int)team].Owner.Position;
        Assert.True(own.X < 0 && own.Y < 0, $"base at {own}");
        var panels = scene.Game._profile.playerProfileObjects;
        var corners = new[] { (-1, -1), (-1, 1), (1, 1), (1, -1) };
        for (var c = 0; c < 4; c++)
        {
            // Steps clockwise from the local colour, with 4 added so the remainder is not
            // negative: when Green is local, Blue gives (0 - 2 + 4) % 4 = 2, the top right corner.
            var place = (c - (int)team + 4) % 4;
            var p = panels[c].LocalPosition;
            Assert.Equal(corners[place], (Math.Sign(p.X), Math.Sign(p.Y)));
            var b = board.regionBases[c].Owner.Position;
            Assert.Equal(corners[place], (Math.Sign(b.X), Math.Sign(b.Y)));
            var onLeft = place < 2;
            Assert.Equal(new Vector3(onLeft ? 40 : -40, 0.8f, 0), board.rollButtonHolders[c].LocalPosition);
            Assert.Equal(new Vector3(onLeft ? -40 : 40, 3.3f, 0), board.pictureHolders[c].LocalPosition);
        }
    }

    [Fact]
    public void TwoColourMatchCentresPanelsAndMovesTheTurnIndicator()
    {
        var scene = new BoardTestScene("Red", "Vs2");
        Assert.All(scene.Game._profile.playerProfileObjects, p => Assert.Equal(0, p.LocalPosition.X));
        Assert.Equal(new Vector3(116, -268, 0), scene.Board.turnIndicator.LocalPosition);
        Assert.True(scene.Board.turnIndicator.ActiveSelf);
    }

    /// <summary>
    /// The second depth is written as the first plus or minus five steps, because the two tiles are
    /// five numbers apart: steps of 12 for Blue and Green, 20 for Red and Yellow. Green's tile 23
    /// gets 210 - 60 = 150.
    /// </summary>
    public static TheoryData<Team, int, int, int, int> Depths => new()
    {
        // team, tile, depthOne for a tile outside the own arm's middle line
        { Team.Blue, 0, 6, 5, 6 + 12 * 5 },
        { Team.Green, 18, 210, 23, 210 - 12 * 5 },
        { Team.Red, 18, 126, 23, 126 - 20 * 5 },
        { Team.Yellow, 18, 6, 23, 6 + 20 * 5 },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void TileDepthsFollowTheLocalColour(Team team, int tileA, int depthA, int tileB, int depthB)
    {
        var board = new BoardTestScene(team.ToString()).Board;
        Assert.Equal((depthA, depthA + 1, depthA + 2), (board.tiles[tileA].depthOne, board.tiles[tileA].depthTwo, board.tiles[tileA].depthThree));
        Assert.Equal(depthB, board.tiles[tileB].depthOne);
        // Each list holds an arm's five home column tiles first and its remaining middle tile
        // last, and depth must rise along it.
        int[][] middle = [[1, 4, 7, 10, 13, 16], [29, 28, 27, 26, 25, 24], [52, 49, 46, 43, 40, 37], [60, 61, 62, 63, 64, 65]];
        var own = middle[(int)team];
        // A tile takes three consecutive depths, so steps of 3 keep neighbours from overlapping: k
        // = 0 spans 350 to 352 and k = 5 spans 365 to 367.
        for (var k = 0; k < 6; k++)
            Assert.Equal((350 + 3 * k, 352 + 3 * k), (board.tiles[own[k]].depthOne, board.tiles[own[k]].depthThree));
        var vertical = team is Team.Red or Team.Yellow;
        Assert.All(board.tiles, t => Assert.Equal(vertical ? Engine.GridArrangement.Vertical : Engine.GridArrangement.Horizontal, t.tileContentGrid.Arrangement));
    }

    /// <summary>
    /// Three players are the local colour and the next two in colour order; two players are the
    /// local colour and the one two places on.
    /// </summary>
    [Theory]
    [InlineData("Blue", "Vs4", new[] { true, true, true, true })]
    [InlineData("Blue", "Vs3", new[] { true, true, true, false })]
    [InlineData("Red", "Vs3", new[] { false, true, true, true })]
    [InlineData("Green", "Vs2", new[] { true, false, true, false })]
    [InlineData("Yellow", "Vs2", new[] { false, true, false, true })]
    public void PiecesOnlyForColoursInPlay(string team, string versus, bool[] inPlay)
    {
        var board = new BoardTestScene(team, versus).Board;
        for (var c = 0; c < 4; c++)
        {
            var pieces = board.PiecesOf((Team)c);
            Assert.Equal(4, pieces.Length);
            if (!inPlay[c])
            {
                // A colour out of play still has an array of four, filled with nulls, so code that
                // walks the pieces must allow for them.
                Assert.All(pieces, Assert.Null);
                continue;
            }
            for (var n = 0; n < 4; n++)
            {
                Assert.Equal(n, pieces[n].ID);
                Assert.Equal((Team)c, pieces[n].Team);
                Assert.Same(board.pieceParentGrids[c].GetChild(n), pieces[n].Owner.Parent);
                // -1 marks a piece in base, since 0 is already the start tile.
                Assert.Equal(-1, pieces[n].index);
                // Only the user's pieces can ever be touched against the computer.
                Assert.Equal(c == (int)Enum.Parse<Team>(team), pieces[n].pieceButton.Enabled);
            }
        }
    }

    [Fact]
    public void ResetThenStartGivesTheSameBoardAndLeavesPanels()
    {
        var scene = new BoardTestScene("Green");
        var board = scene.Board;
        // Both snapshots become arrays at once; a lazy query would read the rebuilt board and
        // compare it with itself.
        var panels = scene.Game._profile.playerProfileObjects.Select(p => p.LocalPosition).ToArray();
        var before = board.tiles.Select(t => (t.Owner.Name, t.tileProperty, t.depthOne, t.Owner.Position)).ToArray();

        board.ResetGame();
        Assert.All(board.regions, r => Assert.Equal(0, r.ChildCount));
        board.StartGame();
        scene.Host.Step();

        Assert.True(board.isResetGame);
        Assert.Equal(before, board.tiles.Select(t => (t.Owner.Name, t.tileProperty, t.depthOne, t.Owner.Position)).ToArray());
        Assert.Equal(panels, scene.Game._profile.playerProfileObjects.Select(p => p.LocalPosition).ToArray());
        Assert.Equal(18, board.regions[0].ChildCount);
    }

    [Fact]
    public void FetchingPiecesFallsBackToBlue()
    {
        var scene = new BoardTestScene();
        // With no colour to play, the Blue array itself must come back, so it is compared by
        // reference.
        scene.Game.CurrentTurn = Team.None;
        Assert.Same(scene.Board.bluePieces, scene.Board.FetchRoundPieces());
        scene.Game.CurrentTurn = Team.Yellow;
        Assert.Same(scene.Board.yellowPieces, scene.Board.FetchRoundPieces());
        var colour = scene.Board.teamIndicatorSprite.Color;
        scene.Board.SetPlayerTeam(Team.None);
        Assert.Equal(colour, scene.Board.teamIndicatorSprite.Color);
    }
}
