/*
 * Checks StatsManager's arithmetic and that its results reach the store. Most tests use a
 * StatsFixture, which seeds a store in a temporary folder and starts the component over it. They
 * then call an operation and compare the fields in memory with a store reopened from disk. The
 * pure rules for room prices and levels are called directly without a scene.
 */
using Ludo.Engine;
using Ludo.Game.Player;

namespace Ludo.Game.Tests.Player;

public class StatsManagerTests
{
    /// <summary>
    /// Rooms 0 to 2 have their own prices; other numbers, negative ones included, use those of room
    /// 3. In each case the prize is three times the fee.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 300)]
    [InlineData(1, 500, 1500)]
    [InlineData(2, 1000, 3000)]
    [InlineData(3, 5000, 15000)]
    [InlineData(4, 5000, 15000)]
    [InlineData(7, 5000, 15000)]
    [InlineData(-1, 5000, 15000)]
    [InlineData(int.MinValue, 5000, 15000)]
    [InlineData(int.MaxValue, 5000, 15000)]
    public void RoomsOutsideZeroToTwoAreChargedAndPaidAsRoomThree(int room, int fee, int prize)
    {
        Assert.Equal(fee, StatsManager.RoomEntryFee(room));
        Assert.Equal(prize, StatsManager.RoomPrize(room));
    }

    /// <summary>
    /// Levels are whole thousands with the rest dropped, so 2999 is level 2. Negative experience
    /// gives level 0, not -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(999, 0)]
    [InlineData(1000, 1)]
    [InlineData(2999, 2)]
    [InlineData(3000, 3)]
    [InlineData(-1500, 0)]
    [InlineData(int.MaxValue, 2147483)]
    public void LevelIsExperienceInThousands(int experience, int level) =>
        Assert.Equal(level, StatsManager.LevelFor(experience));

    // Start: 2 wins, 3 losses, 1500 exp, 10000 gold; win gold 100 and win exp 90 against the computer.
    [Theory]
    [InlineData("SingleplayerWin 1", 3, 3, 1590, 10100, 100)]
    [InlineData("SingleplayerWin 3", 3, 3, 1530, 10033, 33)]
    [InlineData("SingleplayerLose", 2, 4, 1520, 9975, -25)]
    [InlineData("MultiplayerWin 1 0", 3, 3, 1900, 10300, 300)]
    [InlineData("MultiplayerWin 2 0", 3, 3, 1900, 10150, 150)]
    [InlineData("MultiplayerWin 3 3", 3, 3, 1900, 15000, 5000)]
    [InlineData("MultiplayerWin 1 7", 3, 3, 1900, 25000, 15000)]
    [InlineData("MultiplayerWin 0 1", 3, 3, 1900, 11500, 1500)]
    [InlineData("MultiplayerLose", 2, 4, 1560, 10000, 0)]
    [InlineData("DeductCoins 0", 2, 3, 1500, 9900, null)]
    [InlineData("DeductCoins 2", 2, 3, 1500, 9000, null)]
    [InlineData("DeductCoins 7", 2, 3, 1500, 5000, null)]
    [InlineData("RecieveGift", 2, 3, 1500, 11000, null)]
    [InlineData("VideoReward", 2, 3, 1500, 11000, null)]
    [InlineData("SetInitialStats", 0, 0, 1000, 10000, null)]
    public void EachOperationIsStoredAtOnce(string call, int wins, int loses, int exp, int gold, int? coins)
    {
        using var f = new StatsFixture(s =>
        {
            s.SetInt("Wins", 2);
            s.SetInt("Loses", 3);
            s.SetInt("Exp", 1500);
            s.SetInt("Gold", 10000);
        });
        var stats = f.Stats;
        // Amounts are set on the component so that the expected numbers do not depend on the
        // configured economy. Against the computer, gold and experience are divided by the place:
        // third gets 100 / 3 = 33 and 90 / 3 = 30. Online, only the prize is divided: third in
        // room 3 gets 15000 / 3 = 5000 but the full 400 experience.
        stats.singleplayerWinGold = 100;
        stats.singleplayerWinExp = 90;
        stats.singleplayerLoseGold = -25;
        stats.singleplayerLoseExp = 20;
        stats.multiplayerWinExp = 400;
        stats.multiplayerLoseExp = 60;

        // The first word names the operation and the rest are its numbers: the place, then the
        // room, or just the room for DeductCoins.
        var args = call.Split(' ');
        int Arg(int i) => int.Parse(args[i]);
        int? returned = args[0] switch
        {
            "SingleplayerWin" => stats.SingleplayerWin(Arg(1)),
            "SingleplayerLose" => stats.SingleplayerLose(),
            "MultiplayerWin" => stats.MultiplayerWin(Arg(1), Arg(2)),
            "MultiplayerLose" => stats.MultiplayerLose(),
            _ => Run(args[0] switch
            {
                "DeductCoins" => () => stats.DeductCoins(Arg(1)),
                "RecieveGift" => stats.RecieveGift,
                "VideoReward" => stats.VideoReward,
                "SetInitialStats" => stats.SetInitialStats,
                _ => throw new ArgumentException(call),
            }),
        };

        Assert.Equal(coins, returned);
        Assert.Equal((wins, loses, exp, gold), (stats.wins, stats.loses, stats.experience, stats.gold));
        // A store opened afresh, as by a process started after this one was killed.
        var disk = f.Reopen();
        Assert.Equal((wins, loses, exp, gold), (disk.GetInt("Wins"), disk.GetInt("Loses"), disk.GetInt("Exp"), disk.GetInt("Gold")));
    }

    /// <summary>
    /// Wraps an operation without a result so it fits the switch expression; its null matches the
    /// null coins in the data rows.
    /// </summary>
    private static int? Run(Action action)
    {
        action();
        return null;
    }

    [Fact]
    public void FreshInstallReadsZerosAndFirstLoginSurvivesARestart()
    {
        using var f = new StatsFixture();
        // Keys that were never written read as zero. The starting gold arrives only with
        // SetInitialStats.
        Assert.Equal((0, 0, 0, 0), (f.Stats.wins, f.Stats.loses, f.Stats.experience, f.Stats.gold));

        var label = new Label();
        f.Stats.goldLabel = label;
        f.Stats.SetInitialStats();
        Assert.Equal("10,000", label.Text);

        // The win adds 300 and the room 1 fee takes 500: 10000 + 300 - 500 = 9800.
        f.Stats.MultiplayerWin(1, 0);
        f.Stats.DeductCoins(1);
        Assert.Equal("9,800", label.Text);

        var after = f.Restart();
        // The experience amount is read from the restarted manager, so this holds whatever the
        // default is.
        Assert.Equal((1, 0, 1000 + after.multiplayerWinExp, 9800), (after.wins, after.loses, after.experience, after.gold));
    }

    [Fact]
    public void FetchDataPicksUpValuesWrittenBehindItsBack()
    {
        using var f = new StatsFixture();
        f.Stats.Scene.Settings.SetInt("Gold", 4321);
        f.Stats.Scene.Settings.SetInt("Loses", 9);
        // The manager works on its own copies of the values, so a direct write to the settings
        // shows only after FetchData.
        f.Stats.FetchData();
        Assert.Equal((4321, 9), (f.Stats.gold, f.Stats.loses));
    }

    /// <summary>
    /// Spaces and thousands commas are accepted, fractions are cut off and numbers too large become
    /// int.MaxValue. Text that is no number reads as 0 and logs an error. The third column adds the
    /// 1000 of VideoReward, which cannot push int.MaxValue any higher.
    /// </summary>
    [Theory]
    [InlineData("12000", 12000, 13000, false)]
    [InlineData(" 12,000 ", 12000, 13000, false)]
    [InlineData("-300", -300, 700, false)]
    [InlineData("1500.9", 1500, 2500, false)]
    [InlineData("99999999999", int.MaxValue, int.MaxValue, false)]
    [InlineData("lots", 0, 1000, true)]
    [InlineData("", 0, 1000, true)]
    public void GoldHeldAsTextIsRecoveredOrReadAsZeroWithoutACrash(string text, int gold, int afterVideo, bool logsError)
    {
        // The error is announced for every row, though only the last two log it; the ErrorCount
        // check below tells them apart.
        using var f = new StatsFixture(s =>
        {
            s.SetInt("Wins", 5);
            s.SetString("Gold", text);
        }, expectedError: "is not a number");

        Assert.Equal(gold, f.Stats.gold);
        Assert.Equal(5, f.Stats.wins);
        Assert.Equal(logsError, f.Stats.Scene.ErrorCount > 0);

        // The next save puts the key back as an int.
        f.Stats.VideoReward();
        var disk = f.Reopen();
        Assert.Equal(afterVideo, disk.GetInt("Gold"));
        // The old text must be gone, or the key would still hold two kinds of value.
        Assert.Equal("", disk.GetString("Gold"));
    }

    [Fact]
    public void ExtremeStoredValuesSaturateInsteadOfWrapping()
    {
        using var f = new StatsFixture(s =>
        {
            s.SetInt("Gold", int.MaxValue - 10);
            s.SetInt("Wins", int.MaxValue);
        });
        // A prize of 15000 on top of int.MaxValue - 10, and one more win on top of int.MaxValue,
        // must both stop at the maximum.
        f.Stats.MultiplayerWin(1, 3);
        Assert.Equal((int.MaxValue, int.MaxValue), (f.Stats.gold, f.Stats.wins));

        // The same at the lower end: the 5000 fee exceeds the 10 left above int.MinValue.
        f.Stats.gold = int.MinValue + 10;
        f.Stats.DeductCoins(3);
        Assert.Equal(int.MinValue, f.Reopen().GetInt("Gold"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void APlaceBelowFirstIsPaidAsFirst(int rank)
    {
        using var f = new StatsFixture(s => s.SetInt("Gold", 1000));
        f.Stats.singleplayerWinGold = 120;
        // Dividing by the place as given would throw for 0 and turn the reward negative for -2, so
        // such places count as 1 and are paid in full.
        Assert.Equal(120, f.Stats.SingleplayerWin(rank));
        Assert.Equal(300, f.Stats.MultiplayerWin(rank, 0));
        // Both payments are stored: 1000 + 120 + 300 = 1420.
        Assert.Equal(1420, f.Reopen().GetInt("Gold"));
    }
}
