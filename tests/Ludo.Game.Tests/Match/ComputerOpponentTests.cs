using Ludo.Game.Tests.Core;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.Match;

public class ComputerOpponentTests
{
    private static int Choose(MoveFixture f, Team team, params int[] ids)
    {
        var pieces = f.Board.PiecesOf(team);
        return f.Scene.AI.CalculateSmartMove(ids.ToList(), pieces);
    }

    [Fact]
    public void ASixBringsAPieceOutEvenWhenACaptureIsOn()
    {
        var f = new MoveFixture();
        var tile = f.Scene.Paths.redMoves[16];
        f.Place(Team.Blue, 0, f.Scene.Paths.blueMoves.IndexOf(tile));
        f.Place(Team.Red, 1, 10);
        f.Thrown(Team.Red, 6);
        f.Scene.AI.AICalc(Team.Red);
        Assert.Equal(PieceStatus.Awake, f.Piece(Team.Red, 0).PieceStatus);
        Assert.True(f.Scene.Host.RunUntil(() => !f.Game.isTweening, 30));
        Assert.Equal(0, f.Piece(Team.Red, 0).index);
        Assert.Equal(PieceStatus.Awake, f.Piece(Team.Blue, 0).PieceStatus);
    }

    [Fact]
    public void SmashAndSafeScansStopAtAPieceInTheHomeColumn()
    {
        var f = new MoveFixture();
        f.Place(Team.Red, 0, 52);
        f.Place(Team.Red, 1, 11);
        var target = f.Scene.Paths.redMoves[14];
        // An opponent first on the ordinary tile three ahead of piece 1: a capture Smash would take.
        var blueAt = f.Scene.Paths.blueMoves.IndexOf(target);
        Assert.True(blueAt >= 0);
        Assert.NotEqual(TileStatus.Safe, f.Board.tiles[target].tileProperty);
        f.Thrown(Team.Red, 3);
        f.Place(Team.Blue, 0, blueAt);
        // Scanned first, piece 1 is taken for the capture (the result is an index into the candidates).
        Assert.Equal(0, Choose(f, Team.Red, 1, 0));
        // Smash and Safe zone stop at piece 0; Get close skips piece 1 (an opponent on its way);
        // Further most picks piece 0.
        Assert.Equal(0, Choose(f, Team.Red, 0, 1));
    }

    [Fact]
    public void FurtherMostTakesTheFirstOfEquals()
    {
        var f = new MoveFixture();
        f.Place(Team.Green, 0, 20);
        f.Place(Team.Green, 1, 20);
        f.Thrown(Team.Green, 2);
        Assert.Equal(0, Choose(f, Team.Green, 0, 1));
    }

    [Theory]
    [InlineData(5, 30, 1)]  // further most picks the piece at 30
    [InlineData(30, 5, 0)]  // further most again, whatever the order
    [InlineData(0, 0, -1)]  // nothing applies: further most never takes position 0, expendable needs a smaller one
    public void LaterRulesOnAQuietBoard(int first, int second, int expected)
    {
        var f = new MoveFixture();
        f.Place(Team.Yellow, 0, first);
        f.Place(Team.Yellow, 1, second);
        f.Thrown(Team.Yellow, 1);
        Assert.Equal(expected, Choose(f, Team.Yellow, 0, 1));
    }

    [Fact]
    public void ASafeStartTileOfAnotherColourIsTakenAsSafeNotSmashed()
    {
        var f = new MoveFixture();
        // Red's start tile is Blue's position 13; a Red piece stands on it.
        f.Place(Team.Red, 0, 0);
        f.Place(Team.Blue, 0, 13 - 4);
        f.Place(Team.Blue, 1, 30);
        f.Thrown(Team.Blue, 4);
        Assert.Equal(0, Choose(f, Team.Blue, 0, 1));
        f.Play(f.Piece(Team.Blue, 0));
        Assert.Equal(PieceStatus.Awake, f.Piece(Team.Red, 0).PieceStatus);
    }

    [Fact]
    public void APieceSharingASafeTileWithAnOpponentFirstIsHeldBack()
    {
        var f = new MoveFixture();
        f.Place(Team.Red, 0, 0);          // Red first on its start tile (Blue position 13)
        var blue = f.Place(Team.Blue, 0, 13);
        Assert.True(f.Scene.AI.DontPassOppn(blue, f.Scene.Paths.blueMoves));
    }

    [Fact]
    public void NoCandidateWithASixPassesWithAOneAfterTheOfflinePause()
    {
        var f = new MoveFixture();
        f.Game.Mode = Modes.Singleplayer;
        f.Place(Team.Green, 0, 53);
        f.House(Team.Green, 1);
        f.House(Team.Green, 2);
        f.House(Team.Green, 3);
        f.Thrown(Team.Green, 6);
        f.Game.PlayerTeam = Team.Blue;
        f.Scene.AI.AICalc(Team.Green);
        Assert.Equal(1, diceValue);
        var start = f.Scene.Host.Time;
        Assert.True(f.Scene.Host.RunUntil(() => f.Game.CurrentTurn != Team.Green, 10));
        Assert.InRange(f.Scene.Host.Time - start, 2.0, 2.2);
        Assert.Equal(Team.Yellow, f.Game.CurrentTurn);
    }
}
