/*
 * Checks the throw and what follows it: the spread of the dice values, the limits on sixes, the
 * order of turns and input that must be ignored. The tests set the turn state by hand and call
 * OnRollDice, PostMove or OnPiecePlayed directly instead of playing matches. Where they loop over
 * turns, they stop the routines these calls start, so that nothing runs on into the next pass. The
 * value thrown is in the static diceValue, which outlives a test, so tests that depend on it set
 * it first.
 */
using Ludo.Engine;
using Ludo.Game.Tests.Core;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.Match;

public class TurnCycleTests
{
    /// <summary>Throws many times for Blue with the board as it stands and counts the values.</summary>
    private static int[] Histogram(MoveFixture f, int throws)
    {
        // Indexed by the value thrown, so slot 0 stays empty and a six is counted in slot 6.
        var counts = new int[7];
        var game = f.Game;
        game.ThrowRecorded += (_, v) => counts[v]++;
        for (var i = 0; i < throws; i++)
        {
            game.CurrentTurn = Team.Blue;
            game.PlayerTeam = Team.Red;
            // Keep the history from triggering the three-sixes rule.
            game.previous1Team = game.previous2Team = Team.Green;
            game.OnRollDice();
            // Stopping the routines drops whatever they still had to do, so isRolling is cleared
            // by hand before the next throw.
            f.Board.StopAllRoutines();
            f.Board.isRolling = false;
        }
        return counts;
    }

    /// <summary>
    /// Each row gives the chances of 1 to 6 in order and sums to 1: 4 × 1/8 + 1/10 + 2/5 in the
    /// first. With a Blue piece at 53 the six falls from 2/5 to 1/10, and ones and twos gain what
    /// it loses.
    /// </summary>
    public static TheoryData<bool, double[]> Tables => new()
    {
        { false, [1 / 8.0, 1 / 8.0, 1 / 8.0, 1 / 8.0, 1 / 10.0, 2 / 5.0] },
        { true, [13 / 40.0, 9 / 40.0, 1 / 8.0, 1 / 8.0, 1 / 10.0, 1 / 10.0] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void DiceFollowTheWeightedTable(bool nearHome, double[] expected)
    {
        var f = new MoveFixture();
        f.Scene.Scene.RandomFactory = RandomSources.Sequence(20261222);
        if (nearHome) f.Place(Team.Blue, 0, 53);
        const int n = 40_000;
        var counts = Histogram(f, n);
        // Chi-square with 5 degrees of freedom; 20.5 is the 0.1 % critical value, and the seed is fixed.
        var chi = 0.0;
        for (var v = 1; v <= 6; v++)
        {
            // For a six on the ordinary table this is 2/5 × 40000 = 16000; a count of 16100 would
            // then add 100² / 16000 = 0.625 to the sum.
            var e = expected[v - 1] * n;
            chi += (counts[v] - e) * (counts[v] - e) / e;
        }
        Assert.True(chi < 20.5, $"chi-square {chi:F1}: {string.Join(", ", counts.Skip(1))}");
    }

    [Fact]
    public void AfterTwoSixesTheThirdThrowIsOneToFour()
    {
        var f = new MoveFixture();
        f.Scene.Scene.RandomFactory = RandomSources.Sequence(7);
        var game = f.Game;
        for (var i = 0; i < 300; i++)
        {
            game.CurrentTurn = Team.Blue;
            game.PlayerTeam = Team.Red;
            // Set again on each pass, so that every one of the 300 throws finds two Blue sixes
            // behind it, whatever the last throw recorded.
            game.previous1Team = game.previous2Team = Team.Blue;
            game.previous1Roll = game.previous2Roll = 6;
            game.OnRollDice();
            f.Board.StopAllRoutines();
            Assert.InRange(diceValue, 1, 4);
        }
    }

    [Theory]
    [InlineData("Vs3", "Blue", new[] { Team.Blue, Team.Red, Team.Green, Team.Blue })]
    [InlineData("Vs2", "Red", new[] { Team.Red, Team.Yellow, Team.Red })]
    [InlineData("Vs3", "Red", new[] { Team.Red, Team.Green, Team.Yellow, Team.Red })]
    public void TurnsSkipColoursOutOfTheMatch(string versus, string team, Team[] order)
    {
        var scene = new BoardTestScene(team, versus, seed: 3);
        var game = scene.Game;
        var seen = new List<Team> { game.CurrentTurn };
        for (var i = 1; i < order.Length; i++)
        {
            // A one earns no second turn. It is set on each pass because a computer colour that
            // has just thrown leaves its own value here.
            diceValue = 1;
            game.PostMove(null, false);
            seen.Add(game.CurrentTurn);
            // A computer colour has thrown at once; stop it there.
            scene.Board.StopAllRoutines();
            scene.AI.StopAllRoutines();
            game.hasRolledThisRound = true;
        }
        Assert.Equal(order, seen);
    }

    [Fact]
    public void ASixGivesTheSameColourAnotherTurnAtMostTwiceInARow()
    {
        var f = new MoveFixture();
        var game = f.Game;
        game.CurrentTurn = game.PlayerTeam = Team.Blue;
        // The value stays at six for all three calls, so only sixCounter can end the run: it goes
        // 0, 1, 2, and the third call passes the turn to Red and clears it.
        diceValue = 6;
        game.PostMove(null, false);
        Assert.Equal((Team.Blue, 1), (game.CurrentTurn, game.sixCounter));
        game.PostMove(null, false);
        Assert.Equal((Team.Blue, 2), (game.CurrentTurn, game.sixCounter));
        game.PostMove(null, false);
        Assert.Equal((Team.Red, 0), (game.CurrentTurn, game.sixCounter));
    }

    [Fact]
    public void ATimedOutTurnNeverEarnsAnExtraTurn()
    {
        var f = new MoveFixture();
        var game = f.Game;
        game.CurrentTurn = game.PlayerTeam = Team.Blue;
        diceValue = 6;
        // The state is that of the first call in the test above, where Blue keeps the turn;
        // causeOfDC alone makes the difference.
        game.PostMove(null, causeOfDC: true);
        Assert.Equal(Team.Red, game.CurrentTurn);
    }

    [Fact]
    public void ASecondPressOfTheRollButtonIsIgnored()
    {
        var scene = new BoardTestScene(seed: 5);
        var game = scene.Game;
        var throws = 0;
        game.ThrowRecorded += (_, _) => throws++;
        game.OnRollDice();
        game.OnRollDice();
        Assert.Equal(1, throws);
    }

    [Fact]
    public void APieceChosenBeforeTheThrowIsIgnored()
    {
        var f = new MoveFixture();
        f.Game.hasRolledThisRound = false;
        diceValue = 6;
        f.Game.OnPiecePlayed(0);
        Assert.False(f.Game.hasPlayedThisRound);
        Assert.False(f.Game.isTweening);
    }
}
