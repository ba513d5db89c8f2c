/*
 * Checks single pieces by driving them directly: when a touch wakes them, when their touch area is
 * on, how they are sized, and which changes wait for the next frame. A second class feeds
 * MovesHandler text files from a temporary folder and checks how a bad one ends loading. diceValue
 * is static and outlives a scene, so the tests here that may leave a six in it end by setting it
 * to 1.
 */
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
        // A touch counts only after a throw, so this flag must be set for the turn and dice to
        // decide the result.
        scene.Game.hasRolledThisRound = true;
        diceValue = dice;
        var piece = scene.Board.bluePieces[2];
        piece.OnPlayPiece();
        Assert.Equal(expected, piece.PieceStatus);
        diceValue = 1;
    }

    [Fact]
    public void ATapBeforeTheExtraTurnsThrowLeavesABasePieceAsleep()
    {
        var f = new MoveFixture();
        var mover = f.Place(Team.Blue, 0, 10);
        f.Thrown(Team.Blue, 6);
        f.Play(mover);
        // The six gave Blue another turn: its touch areas are on and the dice still reads 6.
        Assert.Equal((Team.Blue, false, 6), (f.Game.CurrentTurn, f.Game.hasRolledThisRound, diceValue));
        var inBase = f.Piece(Team.Blue, 1);
        // The touch area must be on, or the tap would miss and the test would pass without trying
        // the rule.
        Assert.True(inBase.pieceCollider.Enabled);

        f.Scene.Scene.Input.Tap(new System.Numerics.Vector2(inBase.Owner.Position.X, inBase.Owner.Position.Y));
        f.Scene.Host.Step();

        Assert.Equal(PieceStatus.Sleep, inBase.PieceStatus);
        Assert.False(f.Game.isTweening || f.Game.hasPlayedThisRound);
        diceValue = 1;
    }

    [Fact]
    public void AHousedPieceStaysUntouchableWhenItsColoursTurnBegins()
    {
        var f = new MoveFixture();
        f.House(Team.Blue, 0);
        // House leaves the collider alone, so it is switched off here as the state that
        // EnableRollButtonChanges must preserve.
        f.Piece(Team.Blue, 0).pieceCollider.Enabled = false;
        f.Game.CurrentTurn = Team.Blue;
        f.Board.EnableRollButtonChanges();
        Assert.False(f.Piece(Team.Blue, 0).pieceCollider.Enabled);
        Assert.True(f.Piece(Team.Blue, 1).pieceCollider.Enabled);
    }

    [Fact]
    public void HousedPieceReturnsToItsSizeOnTheNextFrame()
    {
        var scene = new BoardTestScene();
        var piece = scene.Board.bluePieces[0];
        piece.PieceStatus = PieceStatus.Housed;
        // Neither axis matches a normal piece size, so only a restore during the next frame can
        // give scale_75.
        piece.Owner.LocalScale = new System.Numerics.Vector3(1.3f, 0.4f, 1);
        scene.Host.Step();
        Assert.Equal(piece.scale_75, piece.Owner.LocalScale);

        // Resized again after frames of rest, it is restored again.
        scene.Host.StepFrames(3);
        piece.Owner.LocalScale = System.Numerics.Vector3.One;
        scene.Host.Step();
        Assert.Equal(piece.scale_75, piece.Owner.LocalScale);
    }

    /// <summary>
    /// One piece keeps full size, two shrink to 0.75, and three or four to 0.5.
    /// </summary>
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
    public void AnIdlePieceStillPulsesAndTakesNewDepthsOnTheNextFrame()
    {
        var scene = new BoardTestScene();
        var piece = scene.Board.bluePieces[1];
        scene.Host.StepFrames(3);
        var ring = piece.piecePlayableIndicator.FindDescendant("Ring")!.GetComponent<Sprite>()!;

        piece.SetDepths(40, 41, 42);
        // The new depths do not show at once; the next frame applies them, the first to the ring
        // and the third to the ID indicator.
        Assert.NotEqual(42, piece.pieceIDIndicator.Depth);
        scene.Host.Step();
        Assert.Equal((42, 40), (piece.pieceIDIndicator.Depth, ring.Depth));

        piece.SetPlayablePiece();
        // A few frames let the pulse move the part away from zero; one frame after the highlight
        // ends it must be back.
        scene.Host.StepFrames(5);
        Assert.NotEqual(System.Numerics.Vector3.Zero, piece.piecePartTwo.Owner.LocalPosition);
        piece.SetUnplayablePiece();
        scene.Host.Step();
        Assert.Equal(System.Numerics.Vector3.Zero, piece.piecePartTwo.Owner.LocalPosition);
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
        // Blue is the local colour here, so Red's pieces belong to the computer and need both
        // collider and button off.
        Assert.All(board.redPieces, p => Assert.False(p.pieceCollider.Enabled || p.pieceButton.Enabled));
    }
}

public class PathLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and Dispose removes it
    /// afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-paths").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ABadPathStopsLoadingThereAndLeavesTheRestEmpty()
    {
        File.WriteAllText(Path.Combine(_folder, "blueMoves.txt"), "12\n9");
        // 19 is a valid number but x is not, and Red's whole list must stay empty rather than keep
        // the 19.
        File.WriteAllText(Path.Combine(_folder, "redMoves.txt"), "19\nx");
        File.WriteAllText(Path.Combine(_folder, "greenMoves.txt"), "41");
        var scene = new Engine.Scene(s =>
        {
            var o = s.Create("Paths");
            o.AddComponent(new MovesHandler());
        }, resources: new TextResources(_folder));
        var host = new HeadlessHost(scene);
        // Announced before Step, because the bad file is reported while that frame runs.
        host.ExpectError("not a number");
        host.Step();
        var paths = scene.FindAll<MovesHandler>().Single();
        Assert.Equal(new[] { 12, 9 }, paths.blueMoves);
        Assert.Empty(paths.redMoves);
        // Green's file is valid, yet its path stays empty because loading ended at Red.
        Assert.Empty(paths.greenMoves);
        Assert.Empty(paths.yellowMoves);
    }
}
