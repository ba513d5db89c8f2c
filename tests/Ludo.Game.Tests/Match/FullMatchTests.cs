/*
 * Plays twelve seeded matches, three match sizes by four user colours, to their end and checks the
 * board's bookkeeping at each recorded throw. The theory hooks CheckBoard to ThrowRecorded, so the
 * checks run inside the game's own event while RunUntil advances the host. A failed check is
 * carried out of the event in a local variable, which also ends the run.
 */
using Ludo.Game.Core;
using Ludo.Game.Tests.Core;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.Match;

/// <summary>Whole matches with the computer on every colour, checked after every move.</summary>
public class FullMatchTests
{
    public static TheoryData<string, string, int> Matches()
    {
        var data = new TheoryData<string, string, int>();
        var seed = 1;
        // The seed rises with each row, so each match has its own repeatable course: Vs2 Blue gets
        // 1, Vs3 Blue 5 and Vs4 Yellow 12.
        foreach (var versus in new[] { "Vs2", "Vs3", "Vs4" })
        foreach (var team in new[] { "Blue", "Red", "Green", "Yellow" })
            data.Add(team, versus, seed++);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void MatchPlaysToItsEndKeepingTheBoardConsistent(string team, string versus, int seed)
    {
        var scene = new BoardTestScene(team, versus, autoplay: true, seed: seed);
        var game = scene.Game;
        var throws = 0;
        Exception? broken = null;
        game.ThrowRecorded += (_, _) =>
        {
            throws++;
            // An exception thrown here would only be logged by the game; keep the first for the test.
            try
            {
                CheckBoard(scene);
            }
            catch (Exception ex)
            {
                broken ??= ex;
            }
        };
        // The limit is four hours of the host's time, 14400 s, not of the clock on the wall.
        var ended = scene.Host.RunUntil(() => game.GameOver || broken != null, maxSeconds: 4 * 3600);
        // Looked at before the result of RunUntil, which is also true when a failed check stopped
        // the run.
        if (broken != null) throw new Xunit.Sdk.XunitException($"after {throws} throws: {broken.Message}");
        Assert.True(ended, $"match did not end; {throws} throws in {scene.Host.Time:F0} s");
        Assert.True(game.isGameComplete);
        // Against the computer the match ends once the user has finished, or when every place is taken.
        var userPlaced = new[] { game.firstWinner, game.secondtWinner, game.thirdWinner }.Contains(game.PlayerTeam);
        Assert.True(userPlaced || game.gameFinished >= game.PlacesToRecord);
        Assert.True(throws > 20);
    }

    private static void CheckBoard(BoardTestScene scene)
    {
        var board = scene.Board;
        var game = scene.Game;
        Assert.False(game.isTweening, "a throw while a piece moves");
        for (var c = 0; c < 4; c++)
        {
            var team = (Team)c;
            var path = scene.Paths.PathOf(team);
            var housed = 0;
            foreach (var piece in board.PiecesOf(team))
            {
                if (piece == null) continue;
                switch (piece.PieceStatus)
                {
                    case PieceStatus.Awake:
                        Assert.InRange(piece.index, 0, 55);
                        // The place of a piece on the track is held three times: as an index into
                        // its colour's path, as its parent in the scene and as currentTileParent.
                        // All three must name the same tile.
                        Assert.Same(board.tiles[path[piece.index]].tileContentParent, piece.Owner.Parent);
                        Assert.Same(board.tiles[path[piece.index]], piece.currentTileParent);
                        break;
                    case PieceStatus.Housed:
                        housed++;
                        Assert.Same(board.regionHomes[c], piece.Owner.Parent);
                        break;
                    default:
                        // A piece in neither state above waits in its colour's grid, two levels
                        // up: its direct parent is a holder inside that grid.
                        Assert.Same(board.pieceParentGrids[c], piece.Owner.Parent!.Parent);
                        break;
                }
            }
            // The game keeps its own count of housed pieces for each colour; it must agree with
            // the count just taken from the pieces.
            var counted = team switch { Team.Blue => game.blueHouses, Team.Red => game.redHouses, Team.Green => game.greenHouses, _ => game.yellowHouses };
            Assert.Equal(housed, counted);
        }
        foreach (var tile in board.tiles)
        {
            // Pieces of one colour may stack on a tile, so colours are counted, not pieces. Only a
            // Safe tile may hold more than one colour.
            var colours = tile.tileContentParent.Children.Select(o => o.GetComponent<PieceManager>()!.Team).Distinct().Count();
            if (tile.tileProperty != TileStatus.Safe) Assert.True(colours <= 1, $"tile {tile.Owner.Name} holds {colours} colours");
            if (tile.tileProperty == TileStatus.Empty) Assert.Equal(0, tile.PieceCount);
        }
    }
}
