using System.Text.Json;
using Ludo.Engine;

namespace Ludo.Game.Player;

/// <summary>
/// The six configured win and lose amounts of <see cref="StatsManager"/>, read from
/// resources/economy.json beside the program. Win amounts against the computer are divided
/// by the finishing place; lose amounts are added as they stand. A loss against the computer
/// pays a small consolation and never costs coins.
/// </summary>
public sealed record EconomyConfig(
    int singleplayerWinExp,
    int singleplayerLoseExp,
    int singleplayerWinGold,
    int singleplayerLoseGold,
    int multiplayerWinExp,
    int multiplayerLoseExp)
{
    /// <summary>
    /// Built-in amounts, equal to the shipped file. A computer win (150 at first place) pays less
    /// than a room-0 online win (300, 200 after its fee); a loss to the computer still pays 10.
    /// </summary>
    public static readonly EconomyConfig Defaults = new(
        singleplayerWinExp: 200,
        singleplayerLoseExp: 50,
        singleplayerWinGold: 150,
        singleplayerLoseGold: 10,
        multiplayerWinExp: 400,
        multiplayerLoseExp: 100);

    private static readonly Lazy<EconomyConfig> ShippedOnce = new(() => Load());

    /// <summary>The amounts of the shipped file, read once a run: it does not change while the game runs.</summary>
    public static EconomyConfig Shipped => ShippedOnce.Value;

    /// <summary>resources/economy.json beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "resources", "economy.json");

    /// <summary>
    /// Reads the amounts. A missing or unreadable file gives <see cref="Defaults"/>; a single
    /// missing or non-integer amount falls back to its default alone. Each fallback is logged.
    /// </summary>
    public static EconomyConfig Load(string? path = null)
    {
        path ??= DefaultPath;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn($"Economy amounts could not be read from {path} ({ex.Message}); using built-in amounts.");
            return Defaults;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"Economy file {path} is not a JSON object; using built-in amounts.");
                return Defaults;
            }
            var d = Defaults;
            return new EconomyConfig(
                Read(root, nameof(singleplayerWinExp), d.singleplayerWinExp, path),
                Read(root, nameof(singleplayerLoseExp), d.singleplayerLoseExp, path),
                Read(root, nameof(singleplayerWinGold), d.singleplayerWinGold, path),
                Consolation(Read(root, nameof(singleplayerLoseGold), d.singleplayerLoseGold, path), path),
                Read(root, nameof(multiplayerWinExp), d.multiplayerWinExp, path),
                Read(root, nameof(multiplayerLoseExp), d.multiplayerLoseExp, path));
        }
    }

    // The result screen reads "You have recieved N coins": a loss gives N of zero or more.
    private static int Consolation(int amount, string path)
    {
        if (amount >= 0) return amount;
        Log.Warn($"Economy file {path} makes a loss to the computer cost {-amount} coins; it pays 0 instead.");
        return 0;
    }

    private static int Read(JsonElement root, string name, int fallback, string path)
    {
        if (root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var amount))
            return amount;
        Log.Warn($"Economy file {path} has no whole-number \"{name}\"; using {fallback}.");
        return fallback;
    }
}
