/*
 * Checks the hints the board gives players: the bobbing of a playable piece, the marker where it
 * would land, the note when a throw has no move, the piece numbers, and the dice placed over the
 * roll buttons. The fixtures set up a board; the tests then change pieces, dice or pointer and
 * step the host so that the hints catch up. The dice value is static and outlives a test, so tests
 * that throw set it back to 1.
 */
using System.Numerics;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.Core;

public class BoardHintTests
{
    private static Vector2 At(Engine.SceneObject o) => new(o.Position.X, o.Position.Y);

    [Fact]
    public void APlayablePieceBobsAndSettlesWhenItIsNoLongerPlayable()
    {
        var f = new MoveFixture();
        var piece = f.Place(Team.Blue, 0, 10);
        piece.SetPlayablePiece();
        var lifts = new List<float>();
        // The height is sampled over twenty frames, because a single frame could catch the piece
        // anywhere in its swing.
        for (var i = 0; i < 20; i++)
        {
            f.Scene.Host.Step();
            lifts.Add(piece.piecePartTwo.Owner.LocalPosition.Y);
        }
        Assert.True(lifts.Max() - lifts.Min() > 5, $"the piece hardly moves: {string.Join(", ", lifts)}");

        piece.SetUnplayablePiece();
        f.Scene.Host.Step();
        // One frame is enough to settle, and the part returns exactly to its rest position.
        Assert.Equal(Vector3.Zero, piece.piecePartTwo.Owner.LocalPosition);
    }

    [Theory]
    [InlineData(10, 3, false)]
    [InlineData(-1, 6, false)]
    [InlineData(52, 4, true)]
    public void ThePointerOnAPlayablePieceMarksWhereItWouldLand(int from, int dice, bool home)
    {
        var f = new MoveFixture();
        var piece = from < 0 ? f.Piece(Team.Blue, 0) : f.Place(Team.Blue, 0, from);
        f.Thrown(Team.Blue, dice);
        piece.SetPlayablePiece();
        var marker = f.Board.landingMarker;

        f.Scene.Scene.Input.PointerMove(At(piece.Owner));
        f.Scene.Host.Step();
        Assert.True(marker.ActiveInHierarchy);
        // A piece not yet on the path lands on its first tile whatever the dice shows, so -1 with
        // a 6 gives index 0. Otherwise the dice is added: 10 + 3 = 13. For the home case the sum,
        // 56, is not used as an index; the marker is expected on the home region.
        var target = Math.Max(from, -1) < 0 ? 0 : from + dice;
        var expected = home ? f.Board.regionHomes[0] : f.Board.tileObjects[f.Scene.Paths.PathOf(Team.Blue)[target]];
        Assert.True(Vector2.Distance(At(expected), At(marker)) < 0.5f);

        f.Scene.Scene.Input.PointerMove(new Vector2(2000, 2000));
        f.Scene.Host.Step();
        Assert.False(marker.ActiveSelf);
        diceValue = 1;
    }

    [Fact]
    public void AThrowWithNoMoveIsSaidOnTheBoardBeforeTheTurnPasses()
    {
        // No piece is placed on the path, so a 5 leaves Blue without a move.
        var f = new MoveFixture();
        f.Thrown(Team.Blue, 5);
        f.Moves.AutomatePlayersMove();
        f.Scene.Host.Step();
        Assert.True(f.Board.noMoveNote.ActiveSelf);
        // The note must appear while it is still Blue's turn; the turn goes to Red within the next
        // three seconds.
        Assert.Equal(Team.Blue, f.Game.CurrentTurn);
        Assert.True(f.Scene.Host.RunUntil(() => f.Game.CurrentTurn == Team.Red, 3));
        Assert.Equal(5, diceValue);
        f.Scene.Host.RunFor(2);
        Assert.False(f.Board.noMoveNote.ActiveSelf);
        diceValue = 1;
    }

    [Fact]
    public void PiecesAreNumberedFromOneOnTheBoard()
    {
        var board = new BoardTestScene().Board;
        Assert.Equal(["1", "2", "3", "4"], board.bluePieces.Select(p => p.pieceIDIndicator.Text));
        // IDs count from 0 and serve as indexes; only the text on the piece is one higher.
        Assert.Equal([0, 1, 2, 3], board.bluePieces.Select(p => p.ID));
    }
}

public class DiceBoxTests
{
    [Theory]
    [InlineData("Red", "Vs4")]
    [InlineData("Yellow", "Vs3")]
    [InlineData("Blue", "Vs4")]
    public void TheTumblingDiceSitsOnItsRollButtonOnEveryPanel(string team, string versus)
    {
        var board = new BoardTestScene(team, versus).Board;
        // The two arrays are matched by index, so each dice holder is compared with the roll
        // button of the same panel.
        for (var c = 0; c < 4; c++)
            Assert.Equal(board.rollButtonHolders[c].Position, board.diceHolders[c].Position);
    }

    [Fact]
    public void InPassAndPlayTooTheDiceSitsOnItsRollButton()
    {
        var f = new MoveFixture();
        f.Board.isResetGame = false;
        f.Board.StartGame();
        for (var c = 0; c < 4; c++)
            Assert.Equal(f.Board.rollButtonHolders[c].Position, f.Board.diceHolders[c].Position);
    }
}
