/*
 * Plays whole moves on a real board and checks what they leave behind: reaching home, captures,
 * safe tiles, stack sizes, finishing, and the decision after a throw. Tests put pieces in position
 * through MoveFixture, call Thrown to set turn, flags and dice, then usually Play, which starts
 * the move and steps the host until it ends. Thrown comes before each move because a finished one
 * can pass the turn. diceValue is static in GameRules, so it outlives a scene, and the engine
 * rewrites it too.
 */
using Ludo.Game.Core;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.Core;

public class MoveEngineTests
{
    [Fact]
    public void PieceAtFiftyWithASixHopsFiveTimesIntoHomeAndThrowsAgain()
    {
        var f = new MoveFixture();
        // 50 + 6 = 56, the last path position, which counts as home.
        var piece = f.Place(Team.Blue, 0, 50);
        f.Thrown(Team.Blue, 6);
        f.Play(piece);
        Assert.Equal(PieceStatus.Housed, piece.PieceStatus);
        Assert.Same(f.Board.regionHomes[0], piece.Owner.Parent);
        Assert.Equal(new System.Numerics.Vector3(0.75f, 0.75f, 1), piece.Owner.LocalScale);
        Assert.Equal(1, f.Game.blueHouses);
        Assert.Equal("1", f.Board.teamScores[0].Text);
        Assert.Equal(Team.Blue, f.Game.CurrentTurn);
        Assert.Equal(1, f.Game.sixCounter);
    }

    /// <summary>
    /// Only a sum of exactly 56 reaches home: 52 + 4 and 51 + 5 fit, while 52 + 5 and 51 + 6 both
    /// give 57 and are refused.
    /// </summary>
    [Theory]
    [InlineData(52, 4, true)]
    [InlineData(52, 5, false)]
    [InlineData(51, 6, false)]
    [InlineData(51, 5, true)]
    public void HomeNeedsTheExactThrow(int position, int dice, bool reachesHome)
    {
        var f = new MoveFixture();
        var piece = f.Place(Team.Red, 1, position);
        f.Thrown(Team.Red, dice);
        Assert.Equal(reachesHome, f.Moves.AwakePieceHasValidMove(piece));
        // Play asserts that a move starts, so a refused throw has to end the test here.
        if (!reachesHome) return;
        f.Play(piece);
        Assert.Equal(PieceStatus.Housed, piece.PieceStatus);
    }

    [Fact]
    public void CaptureOfAStackSendsBothBackAlongTheirOwnPathAndGivesAnUncountedSix()
    {
        var f = new MoveFixture();
        // Two Red pieces stand on the ordinary tile at Blue's position 20.
        var tile = f.Scene.Paths.blueMoves[20];
        // Each colour counts positions from its own start, so the shared tile has to be looked up
        // again in Red's path.
        var redPosition = f.Scene.Paths.redMoves.IndexOf(tile);
        var victims = new[] { f.Place(Team.Red, 0, redPosition), f.Place(Team.Red, 1, redPosition) };
        var mover = f.Place(Team.Blue, 0, 17);
        f.Thrown(Team.Blue, 3);
        // Started directly rather than through Play, because the victim's position has to be
        // sampled along the way.
        mover.OnPlayPiece();
        var seen = new List<System.Numerics.Vector3>();
        Assert.True(f.Scene.Host.RunUntil(() =>
        {
            seen.Add(victims[0].Owner.Position);
            return !f.Game.isTweening;
        }, 60));
        // The victim walked back over its own path, tile by tile.
        for (var k = redPosition - 1; k >= 1; k--)
        {
            // Samples fall between tiles too, so coming within 1 unit of a tile's position counts
            // as passing it.
            var at = f.Board.tileObjects[f.Scene.Paths.redMoves[k]].Position;
            Assert.Contains(seen, p => System.Numerics.Vector3.Distance(p, at) < 1f);
        }

        foreach (var v in victims)
        {
            Assert.Equal(PieceStatus.Sleep, v.PieceStatus);
            Assert.Equal(-1, v.index);
            // A sleeping piece stands in a slot below its colour's grid, hence two parents up; the
            // two victims must get different slots.
            Assert.Same(f.Board.pieceParentGrids[1], v.Owner.Parent!.Parent);
            Assert.Null(v.currentTileParent);
        }
        Assert.NotSame(victims[0].Owner.Parent, victims[1].Owner.Parent);
        Assert.Same(mover.Owner.Parent, f.Board.tiles[tile].tileContentParent);
        Assert.Equal(1, f.Board.tiles[tile].PieceCount);
        // The capture gave a six that does not count towards sixes in a row.
        Assert.Equal(Team.Blue, f.Game.CurrentTurn);
        Assert.Equal(0, f.Game.sixCounter);
        // The dice reads 6 although 3 was thrown, while the counter stays at 0.
        Assert.Equal(6, diceValue);
    }

    [Fact]
    public void CaptureWithAThrownSixCountsTheSix()
    {
        var f = new MoveFixture();
        f.Place(Team.Red, 0, f.Scene.Paths.redMoves.IndexOf(f.Scene.Paths.blueMoves[20]));
        var mover = f.Place(Team.Blue, 0, 14);
        f.Thrown(Team.Blue, 6);
        f.Play(mover);
        Assert.Equal(PieceStatus.Sleep, f.Piece(Team.Red, 0).PieceStatus);
        // 14 + 6 = 20 lands on Red. The thrown six counts once, and the capture does not add a
        // second.
        Assert.Equal(1, f.Game.sixCounter);
    }

    [Theory]
    [InlineData(8)]   // a star tile
    [InlineData(13)]  // Red's start tile
    public void NoCaptureOnSafeTiles(int bluePosition)
    {
        var f = new MoveFixture();
        var tile = f.Scene.Paths.blueMoves[bluePosition];
        var redPosition = f.Scene.Paths.redMoves.IndexOf(tile);
        var red = f.Place(Team.Red, 0, redPosition);
        // Two short of the shared tile, so the throw of 2 lands exactly there: from 6 to 8, or
        // from 11 to 13.
        var blue = f.Place(Team.Blue, 0, bluePosition - 2);
        f.Thrown(Team.Blue, 2);
        f.Play(blue);
        Assert.Equal(PieceStatus.Awake, red.PieceStatus);
        Assert.Equal(2, f.Board.tiles[tile].PieceCount);
        Assert.Equal(TileStatus.Safe, f.Board.tiles[tile].tileProperty);
        Assert.Equal(0.75f, red.Owner.LocalScale.X);
        // No capture, no extra throw: the turn passed.
        Assert.Equal(Team.Red, f.Game.CurrentTurn);
    }

    [Fact]
    public void WakingOntoTheStartTileBesideAnOpponentCapturesNothing()
    {
        var f = new MoveFixture();
        // Tile 12 is Blue's start and Yellow's position 13.
        var yellow = f.Place(Team.Yellow, 0, f.Scene.Paths.yellowMoves.IndexOf(12));
        f.Thrown(Team.Blue, 6);
        f.Play(f.Piece(Team.Blue, 2));
        var blue = f.Piece(Team.Blue, 2);
        Assert.Equal(0, blue.index);
        Assert.Equal(PieceStatus.Awake, yellow.PieceStatus);
        Assert.Equal(2, f.Board.tiles[12].PieceCount);
    }

    [Fact]
    public void StacksOfTheOwnColourShrink()
    {
        var f = new MoveFixture();
        var first = f.Place(Team.Blue, 0, 20);
        var second = f.Place(Team.Blue, 1, 18);
        f.Thrown(Team.Blue, 2);
        f.Play(second);
        Assert.All(new[] { first, second }, p => Assert.Equal(0.75f, p.Owner.LocalScale.X));
        var third = f.Place(Team.Blue, 2, 17);
        // The previous move passed the turn, so Thrown has to hand it back to Blue.
        f.Thrown(Team.Blue, 3);
        f.Play(third);
        Assert.All(new[] { first, second, third }, p => Assert.Equal(0.5f, p.Owner.LocalScale.X));
        Assert.Equal(TileStatus.Occupied, f.Board.tiles[f.Scene.Paths.blueMoves[20]].tileProperty);

        // Leaving: the two left behind grow back to the size of a pair.
        f.Thrown(Team.Blue, 1);
        f.Play(third);
        Assert.All(new[] { first, second }, p => Assert.Equal(0.75f, p.Owner.LocalScale.X));
    }

    [Fact]
    public void FourthPieceHomeEndsTheColourWithoutAnotherThrow()
    {
        var f = new MoveFixture();
        f.House(Team.Green, 0);
        f.House(Team.Green, 1);
        f.House(Team.Green, 2);
        var last = f.Place(Team.Green, 3, 54);
        f.Thrown(Team.Green, 2);
        f.Play(last);
        Assert.Equal(Team.Green, f.Game.firstWinner);
        Assert.True(f.Game.greenHasFinishedGame);
        // 2 was thrown, yet the dice must end at 5.
        Assert.Equal(5, diceValue);
        Assert.True(f.Board.regionWinnerIndicator[2].ActiveSelf);
        Assert.Equal(Team.Yellow, f.Game.CurrentTurn);
    }

    /// <summary>
    /// A piece can move if its position plus the throw is at most 56, and one in base only on a 6.
    /// A single candidate is played at once, several are offered: 10 and 53 with a 5 leave only the
    /// first, since 53 + 5 = 58. Four pieces all in base are alike, so a 6 plays one without
    /// asking.
    /// </summary>
    public static TheoryData<int[], int, string> Decisions => new()
    {
        // positions of Blue's four pieces (−1 base, 56 housed), throw, what happens
        { [-1, -1, -1, -1], 5, "pass" },
        { [-1, -1, -1, -1], 6, "auto" },
        { [10, -1, -1, 56], 6, "choose" },
        { [10, -1, -1, 56], 5, "auto" },
        { [53, 56, 56, 56], 6, "pass" },
        { [10, 20, -1, -1], 3, "choose" },
        { [10, 53, -1, -1], 5, "auto" },
        { [53, -1, 56, 56], 6, "auto" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void AfterAThrowTheEngineAutoPlaysOffersAChoiceOrPasses(int[] positions, int dice, string expected)
    {
        var f = new MoveFixture();
        for (var id = 0; id < 4; id++)
        {
            // 56 goes through House so that the colour's count of housed pieces rises too; -1
            // needs nothing, as pieces start in base.
            if (positions[id] == 56) f.House(Team.Blue, id);
            else if (positions[id] >= 0) f.Place(Team.Blue, id, positions[id]);
        }
        f.Thrown(Team.Blue, dice);
        f.Moves.AutomatePlayersMove();
        var highlighted = f.Board.bluePieces.Count(p => p.piecePlayableIndicator.ActiveSelf);
        switch (expected)
        {
            case "auto":
                Assert.True(f.Game.hasPlayedThisRound);
                Assert.Equal(0, highlighted);
                break;
            case "choose":
                Assert.False(f.Game.hasPlayedThisRound);
                Assert.True(highlighted >= 2);
                break;
            default:
                Assert.False(f.Game.hasPlayedThisRound);
                // The board says "No move" for a moment, then the turn passes.
                Assert.True(f.Scene.Host.RunUntil(() => f.Game.CurrentTurn == Team.Red, 3));
                // After a pass on a 6 the dice must no longer read 6; any other value stays as
                // thrown.
                Assert.NotEqual(6, diceValue);
                if (dice != 6) Assert.Equal(dice, diceValue);
                break;
        }
    }
}
