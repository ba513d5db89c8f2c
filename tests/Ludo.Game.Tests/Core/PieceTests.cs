using Ludo.Engine;
using Ludo.Game.Core;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.Core;

public class PieceTests
{
    [Theory]
    [InlineData(Team.Blue, 6, PieceStatus.Awake)]
    [InlineData(Team.Blue, 5, PieceStatus.Sleep)]
    [InlineData(Team.Red, 6, PieceStatus.Sleep)]
    public void TouchWakesOnlyOnASixOfTheColourToPlay(Team turn, int dice, PieceStatus expected)
    {
        var scene = new BoardTestScene();
        scene.Game.CurrentTurn = turn;
        diceValue = dice;
        var piece = scene.Board.bluePieces[2];
        piece.OnPlayPiece();
        Assert.Equal(expected, piece.PieceStatus);
        diceValue = 1;
    }

    [Fact]
    public void HousedPieceReturnsToItsSizeOnTheNextFrame()
    {
        var scene = new BoardTestScene();
        var piece = scene.Board.bluePieces[0];
        piece.PieceStatus = PieceStatus.Housed;
        piece.Owner.LocalScale = new System.Numerics.Vector3(1.3f, 0.4f, 1);
        scene.Host.Step();
        Assert.Equal(piece.scale_75, piece.Owner.LocalScale);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0.75f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 0.5f)]
    public void PlayedPieceTakesTheSizeOfItsStack(int stack, float scale)
    {
        var scene = new BoardTestScene();
        var tile = scene.Board.tiles[30];
        var pieces = scene.Board.bluePieces.Take(stack).ToArray();
        foreach (var p in pieces)
        {
            p.Owner.SetParent(tile.tileContentParent);
            p.currentTileParent = tile;
            p.piecePlayableIndicator.SetActive(true);
        }
        pieces[0].PiecePlayed();
        Assert.False(pieces[0].piecePlayableIndicator.ActiveSelf);
        Assert.Equal(scale, pieces[0].Owner.LocalScale.X);
    }

    [Fact]
    public void PlayableHighlightSwitchesTheTouchArea()
    {
        var piece = new BoardTestScene().Board.bluePieces[1];
        piece.SetPlayablePiece();
        Assert.True(piece.piecePlayableIndicator.ActiveSelf && piece.pieceCollider.Enabled);
        piece.SetUnplayablePiece();
        Assert.False(piece.piecePlayableIndicator.ActiveSelf || piece.pieceCollider.Enabled);
    }

    [Fact]
    public void ComputerPiecesCannotBeTouched()
    {
        var board = new BoardTestScene().Board;
        Assert.All(board.redPieces, p => Assert.False(p.pieceCollider.Enabled || p.pieceButton.Enabled));
    }
}

public class PathLoadingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-paths").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ABadPathStopsLoadingThereAndLeavesTheRestEmpty()
    {
        File.WriteAllText(Path.Combine(_folder, "blueMoves.txt"), "12\n9");
        File.WriteAllText(Path.Combine(_folder, "redMoves.txt"), "19\nx");
        File.WriteAllText(Path.Combine(_folder, "greenMoves.txt"), "41");
        var scene = new Engine.Scene(s =>
        {
            var o = s.Create("Paths");
            o.AddComponent(new MovesHandler());
        }, resources: new TextResources(_folder));
        new HeadlessHost(scene).Step();
        var paths = scene.FindAll<MovesHandler>().Single();
        Assert.Equal(new[] { 12, 9 }, paths.blueMoves);
        Assert.Empty(paths.redMoves);
        Assert.Empty(paths.greenMoves);
        Assert.Empty(paths.yellowMoves);
    }
}
