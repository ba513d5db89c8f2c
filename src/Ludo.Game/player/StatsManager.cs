using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Player;

/// <summary>
/// The local player's wins, losses, experience and gold, kept in the stored settings.
/// Every change is written at once, so a match paid for is never lost to a killed process.
/// </summary>
public class StatsManager : Behaviour
{
    public int wins;
    public int loses;
    public int experience;
    /// <summary>Coins; no lower bound here (the room screen keeps the player within their means).</summary>
    public int gold;

    public int singleplayerWinExp = EconomyConfig.Defaults.singleplayerWinExp;
    public int singleplayerLoseExp = EconomyConfig.Defaults.singleplayerLoseExp;
    public int singleplayerWinGold = EconomyConfig.Defaults.singleplayerWinGold;
    public int singleplayerLoseGold = EconomyConfig.Defaults.singleplayerLoseGold;
    public int multiplayerWinExp = EconomyConfig.Defaults.multiplayerWinExp;
    public int multiplayerLoseExp = EconomyConfig.Defaults.multiplayerLoseExp;

    public int dailyGift = 1000;
    public int videoReward = 1000;

    /// <summary>The menu's gold label (the screen manager's <c>goldLabel</c>), refreshed at every save.</summary>
    public Label? goldLabel;

    /// <summary>Experience points per level.</summary>
    public const int ExperiencePerLevel = 1000;

    private static readonly int[] EntryFees = [100, 500, 1000, 5000];
    private static readonly int[] Prizes = [300, 1500, 3000, 15000];

    /// <summary>Takes the six configured amounts.</summary>
    public void ApplyEconomy(EconomyConfig config)
    {
        singleplayerWinExp = config.singleplayerWinExp;
        singleplayerLoseExp = config.singleplayerLoseExp;
        singleplayerWinGold = config.singleplayerWinGold;
        singleplayerLoseGold = config.singleplayerLoseGold;
        multiplayerWinExp = config.multiplayerWinExp;
        multiplayerLoseExp = config.multiplayerLoseExp;
    }

    protected override void Start() => FetchData();

    /// <summary>Reads the four numbers from the stored settings.</summary>
    public void FetchData()
    {
        wins = ReadInt(SettingsKeys.Wins);
        loses = ReadInt(SettingsKeys.Loses);
        experience = ReadInt(SettingsKeys.Exp);
        gold = ReadInt(SettingsKeys.Gold);
    }

    /// <summary>The numbers of a new account: level 1 and 10,000 coins.</summary>
    public void SetInitialStats()
    {
        wins = 0;
        loses = 0;
        experience = 1000;
        gold = 10000;
        SaveData();
    }

    /// <summary>Writes the four numbers and shows the gold.</summary>
    public void SaveData()
    {
        var settings = Scene.Settings;
        settings.SetInt(SettingsKeys.Wins, wins);
        settings.SetInt(SettingsKeys.Loses, loses);
        settings.SetInt(SettingsKeys.Exp, experience);
        settings.SetInt(SettingsKeys.Gold, gold);
        if (goldLabel != null) goldLabel.Text = FormatGold(gold);
    }

    /// <summary>A win against the computer; returns the coins paid.</summary>
    public int SingleplayerWin(int rank)
    {
        rank = Place(rank);
        var coins = singleplayerWinGold / rank;
        wins = Add(wins, 1);
        experience = Add(experience, singleplayerWinExp / rank);
        gold = Add(gold, coins);
        SaveData();
        return coins;
    }

    /// <summary>A loss against the computer; returns the coins added (negative for a penalty).</summary>
    public int SingleplayerLose()
    {
        loses = Add(loses, 1);
        experience = Add(experience, singleplayerLoseExp);
        gold = Add(gold, singleplayerLoseGold);
        SaveData();
        return singleplayerLoseGold;
    }

    /// <summary>An online win (or one against bots posing as online players); returns the prize.</summary>
    public int MultiplayerWin(int rank, int roomNo)
    {
        var prize = RoomPrize(roomNo) / Place(rank);
        wins = Add(wins, 1);
        experience = Add(experience, multiplayerWinExp);
        gold = Add(gold, prize);
        SaveData();
        return prize;
    }

    /// <summary>An online loss, including leaving or a dropped connection; the fee is already paid, so 0.</summary>
    public int MultiplayerLose()
    {
        loses = Add(loses, 1);
        experience = Add(experience, multiplayerLoseExp);
        SaveData();
        return 0;
    }

    /// <summary>Takes the entry fee of a room.</summary>
    public void DeductCoins(int roomNo)
    {
        gold = Add(gold, -(long)RoomEntryFee(roomNo));
        SaveData();
    }

    public void RecieveGift()
    {
        gold = Add(gold, dailyGift);
        SaveData();
    }

    public void VideoReward()
    {
        gold = Add(gold, videoReward);
        SaveData();
    }

    /// <summary>Gold taken when a match in the room starts; any index other than 0..2 is room 3.</summary>
    public static int RoomEntryFee(int roomNo) => EntryFees[RoomIndex(roomNo)];

    /// <summary>Prize of the room before division by the finishing place; any index other than 0..2 is room 3.</summary>
    public static int RoomPrize(int roomNo) => Prizes[RoomIndex(roomNo)];

    /// <summary>The level shown for an amount of experience: one per 1000 points, never below 0.</summary>
    public static int LevelFor(int experience) => experience <= 0 ? 0 : experience / ExperiencePerLevel;

    /// <summary>Gold as the labels show it: whole number with group separators.</summary>
    public static string FormatGold(int gold) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", gold);

    private static int RoomIndex(int roomNo) => roomNo is >= 0 and <= 2 ? roomNo : 3;

    // A place below 1 would divide by zero or pay a negative prize on a win.
    private static int Place(int rank)
    {
        if (rank >= 1) return rank;
        Log.Warn($"Finishing place {rank} is not a place; paid as first.");
        return 1;
    }

    // Saturates rather than wrapping, so a huge stored value never flips sign.
    private static int Add(int value, long amount) => (int)Math.Clamp(value + amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// An int from the store. A value held as text (a hand-edited or damaged file) is parsed
    /// when it reads as a number and rewritten as an int at the next save; otherwise it reads 0.
    /// </summary>
    private int ReadInt(string key)
    {
        var settings = Scene.Settings;
        // The same answer under two defaults means an int is stored under the key.
        var stored = settings.GetInt(key, 0);
        if (stored == settings.GetInt(key, 1)) return stored;
        if (!settings.HasKey(key)) return 0;

        var text = settings.GetString(key).Trim();
        if (decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var number))
        {
            var value = (int)Math.Clamp(decimal.Truncate(number), int.MinValue, int.MaxValue);
            Log.Warn($"Stored \"{key}\" was the text \"{text}\"; read as {value}.");
            return value;
        }
        Log.Error($"Stored \"{key}\" is not a number (\"{text}\"); read as 0.");
        return 0;
    }
}
