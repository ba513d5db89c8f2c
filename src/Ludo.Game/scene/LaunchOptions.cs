namespace Ludo.Game.Scene;

/// <summary>What the command line asks of the game at start.</summary>
public sealed record LaunchOptions
{
    /// <summary>The local player's colour on the board shown at start (Blue, Red, Green, Yellow).</summary>
    public string Team { get; init; } = "Blue";

    /// <summary>How many colours play (Vs2, Vs3, Vs4).</summary>
    public string Versus { get; init; } = "Vs4";

    /// <summary>Debug cheats available (F12 opens their panel).</summary>
    public bool Cheats { get; init; }

    /// <summary>Starts straight on the board of a match against the computer, skipping the menus.</summary>
    public bool QuickMatch { get; init; }

    /// <summary>Debug: where the pieces stand when a match starts (near-home or crowded; empty for the bases).</summary>
    public string Layout { get; init; } = "";

    /// <summary>The computer plays the user's colour too.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Base address of our server, or a cluster's node addresses separated by commas (<c>--server</c>); null takes
    /// the environment or the local default.</summary>
    public string? ServerUrl { get; init; }
}
