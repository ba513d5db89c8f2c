/*
 * Checks how the economy amounts are loaded: the shipped file against the built-in Defaults, and
 * damaged input through LoadFrom, which writes the text to a temporary file and loads that. A file
 * that cannot be used as a whole gives Defaults, while a single bad amount is replaced on its own.
 */
using Ludo.Game.Player;

namespace Ludo.Game.Tests.Player;

public class EconomyConfigTests
{
    [Fact]
    public void ShippedFileMatchesTheBuiltInAmountsAndKeepsTheEconomyFair()
    {
        Assert.True(File.Exists(EconomyConfig.DefaultPath));
        var shipped = EconomyConfig.Load();
        Assert.Equal(EconomyConfig.Defaults, shipped);

        // Room 0 costs 100 and pays 300, a net 200, so a win against the computer must pay from 1
        // to 199.
        var room0Net = StatsManager.RoomPrize(0) - StatsManager.RoomEntryFee(0);
        Assert.InRange(shipped.singleplayerWinGold, 1, room0Net - 1);
        // A loss is a small consolation: nothing taken, less than the smallest win.
        Assert.InRange(shipped.singleplayerLoseGold, 0, shipped.singleplayerWinGold / 3 - 1);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void MissingOrBrokenFileGivesTheBuiltInAmounts(string? contents) =>
        Assert.Equal(EconomyConfig.Defaults, LoadFrom(contents));

    /// <summary>Loads a file with these contents (none: no file) from a fresh folder.</summary>
    private static EconomyConfig LoadFrom(string? contents)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-economy-").FullName;
        try
        {
            var path = Path.Combine(folder, "economy.json");
            // With null nothing is written, so the load meets a path that does not exist.
            if (contents != null) File.WriteAllText(path, contents);
            return EconomyConfig.Load(path);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ABadAmountFallsBackAloneAndTheRestAreApplied()
    {
        // Text and the fraction 2.5 are not whole numbers, so those two amounts come from
        // Defaults.
        var config = LoadFrom("""
            { "singleplayerWinExp": 10, "singleplayerLoseExp": "many", "singleplayerWinGold": 2.5,
              "singleplayerLoseGold": 7, "multiplayerWinExp": 11, "multiplayerLoseExp": 3 }
            """);
        var d = EconomyConfig.Defaults;
        Assert.Equal(new EconomyConfig(10, d.singleplayerLoseExp, d.singleplayerWinGold, 7, 11, 3), config);

        var stats = new StatsManager();
        stats.ApplyEconomy(config);
        Assert.Equal((10, 7, 11, 3), (stats.singleplayerWinExp, stats.singleplayerLoseGold, stats.multiplayerWinExp, stats.multiplayerLoseExp));
    }

    /// <summary>
    /// A negative amount is raised to 0.
    /// </summary>
    [Fact]
    public void AConfiguredLossThatWouldCostCoinsPaysNothing() =>
        Assert.Equal(0, LoadFrom("""{ "singleplayerLoseGold": -20 }""").singleplayerLoseGold);
}
