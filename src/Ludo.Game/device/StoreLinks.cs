namespace Ludo.Game.Device;

/// <summary>Addresses of outside pages; settings rather than code, read from the game's configuration.</summary>
public static class StoreLinks
{
    public static string AppPage { get; set; } = "https://example.com/ludo";
}
