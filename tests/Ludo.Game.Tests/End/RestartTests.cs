/*
 * Checks what a restart clears and what it keeps. The first test plays an automatic match until
 * the board is in use, resets it, compares the state and then plays the new match to its end. The
 * second goes through the pass-and-play setup screens and checks who gets the first turn after a
 * restart.
 */
using Ludo.Game.Tests.Core;
using Ludo.Game.Tests.Setup;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.End;

public class RestartTests
{
    [Fact]
    public void ARestartKeepsHistoryAndTimeoutsAndStartsACleanBoard()
    {
        var scene = new BoardTestScene("Red", "Vs4", autoplay: true, seed: 4);
        var game = scene.Game;
        // Play a while so pieces are out, captures may have happened and a colour has thrown.
        Assert.True(scene.Host.RunUntil(() => scene.Board.PiecesOf(Team.Red).Count(p => p.IsAwake()) >= 2 || game.GameOver, 1200));
        // A value other than zero is needed here, or a reset that cleared the count would go
        // unnoticed.
        game.dcCount_Green = 2;
        // Captured before the reset, since the last teams and rolls must carry over into the new
        // match.
        var history = (game.previous1Team, game.previous2Team, game.previous1Roll, game.previous2Roll);

        game.ResetGame();
        // GameOver is true straight after the call and turns false only some frames later, so the
        // board can't be checked until the wait below has ended.
        Assert.True(game.GameOver);
        Assert.True(scene.Host.RunUntil(() => !game.GameOver, 30));

        Assert.Equal(2, game.dcCount_Green);
        Assert.Equal(history, (game.previous1Team, game.previous2Team, game.previous1Roll, game.previous2Roll));
        Assert.Equal(Team.Red, game.CurrentTurn);
        Assert.Equal((0, 0, 0, 0), (game.blueHouses, game.redHouses, game.greenHouses, game.yellowHouses));
        Assert.Equal((0, 0), (game.winnerCount, game.gameFinished));
        var board = scene.Board;
        // The same number serves as the colour and as the index of its base grid, so each piece is
        // checked against the base of its own colour.
        for (var c = 0; c < 4; c++)
        foreach (var piece in board.PiecesOf((Team)c))
        {
            Assert.Equal(PieceStatus.Sleep, piece.PieceStatus);
            // A piece in its base has index -1, as it stands on no tile of its path.
            Assert.Equal(-1, piece.index);
            Assert.Same(board.pieceParentGrids[c], piece.Owner.Parent!.Parent);
        }
        Assert.All(board.tiles, t => Assert.Equal(0, t.PieceCount));
        Assert.All(board.tiles, t => Assert.NotEqual(TileStatus.Occupied, t.tileProperty));
        Assert.All(board.rollSprite, s => Assert.Equal("dice_1", s.SpriteName));
        Assert.True(board.rollButton[(int)Team.Red].Interactable);
        // The total over the regions shows both kinds of mistake: children lost in the restart
        // lower it, and children left over from the old board raise it.
        Assert.Equal(72, board.regions.Sum(r => r.ChildCount));

        // And the new match plays on.
        Assert.True(scene.Host.RunUntil(() => game.GameOver, 4 * 3600));
    }

    [Fact]
    public void APassAndPlayRestartGivesTheFirstTurnToTheColourThatThrewLast()
    {
        using var t = new SetupGame();
        var game = t.Game;
        game.StartLocalMultiplayer();
        t.Settle();
        t.Screens.localSettingsHandler!.On4PlayerMatch();
        t.Screens.localSettingsHandler!.OnPlay();
        t.G.Step();
        // Blue throws until the turn passes, then Red throws once.
        while (game.CurrentTurn == Team.Blue)
        {
            game.OnRollDice();
            // With every piece in base each throw is played or passed by itself.
            t.G.RunUntilOrFail(() => !game.hasRolledThisRound && t.Board.rollButton[(int)game.CurrentTurn].Interactable, 30, "Blue's throw is over");
        }
        Assert.Equal(Team.Red, game.CurrentTurn);
        game.OnRollDice();
        // In this mode PlayerTeam moves to the colour that threw. Waiting for it makes sure that
        // Red counts as the last thrower before the restart.
        t.G.RunUntilOrFail(() => game.PlayerTeam == Team.Red, 10, "Red's throw is shown");

        game.TriggerResetGame();
        t.G.Step();
        // Blue opened the first match, so a restart that simply began again from the start would
        // fail here.
        Assert.Equal(Team.Red, game.CurrentTurn);
        Assert.True(t.Board.rollButton[(int)Team.Red].Interactable);
        Assert.False(t.Board.rollButton[(int)Team.Blue].Interactable);
    }
}
