/*
 * Checks what happens to an online match when players leave it. OnQuit is called straight on the
 * game for each leaving colour. The match must go on while more than one colour is left and end
 * with the last one as first winner, and the pieces of a colour that left must be gone from the
 * board.
 */
using Ludo.Game.Tests.Core;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.End;

public class QuitTests
{
    [Fact]
    public void WhenTheOnlyOpponentLeavesTheUserWinsAtOnce()
    {
        var scene = new BoardTestScene("Blue", "Vs2");
        var game = scene.Game;
        game.Mode = Modes.OnlineMultiplayer;
        var f = scene.Board;
        // One Green piece on the board beside a Blue one on a safe tile.
        var start = f.tiles[41];
        var green = f.greenPieces[0];
        // The piece is placed by hand, so both its parent in the scene and its own
        // currentTileParent have to name the tile.
        green.Owner.SetParent(start.tileContentParent);
        green.currentTileParent = start;
        var blue = f.bluePieces[0];
        blue.Owner.SetParent(start.tileContentParent);
        // Blue starts at the reduced scale of a shared tile. Once Green's piece is gone it stands
        // alone, so its scale must return to 1.
        blue.Owner.LocalScale = new System.Numerics.Vector3(0.75f, 0.75f, 0.75f);

        game.OnQuit(Team.Green);

        Assert.True(game.causeofDC);
        Assert.Equal(Team.Blue, game.firstWinner);
        Assert.True(game.isGameComplete);
        Assert.All(f.greenPieces, Assert.Null);
        Assert.Equal(1, start.PieceCount);
        Assert.Equal(1f, blue.Owner.LocalScale.X);
        Assert.True(f.regionWinnerIndicator[2].GetChild(0).ActiveSelf);
        Assert.False(f.regionWinnerIndicator[2].GetChild(1).ActiveSelf);
    }

    [Fact]
    public void InAFourColourMatchTheLastOneLeftWins()
    {
        var scene = new BoardTestScene("Red", "Vs4");
        var game = scene.Game;
        game.Mode = Modes.OnlineMultiplayer;
        game.OnQuit(Team.Blue);
        game.OnQuit(Team.Green);
        // Red and Yellow are still playing after two quits, so there is no winner yet.
        Assert.False(game.isGameComplete);
        game.OnQuit(Team.Yellow);
        Assert.True(game.isGameComplete);
        Assert.Equal(Team.Red, game.firstWinner);
    }
}
