namespace Ludo.Game.Player;

/// <summary>
/// Every key of the stored settings. Ints read 0 and strings "" when missing.
/// Keys are case-sensitive; the losses key really is "Loses".
/// </summary>
public static class SettingsKeys
{
    // Ints.
    public const string Wins = "Wins";
    public const string Loses = "Loses";
    public const string Exp = "Exp";
    public const string Gold = "Gold";
    public const string PhotoID = "PhotoID";
    public const string Level = "Level";
    public const string LaunchCount = "LaunchCount";
    public const string LaunchCountHomeScreen = "LaunchCount_HomeScreen";
    public const string IntCount = "IntCount";

    // Strings.
    public const string Login = "Login";
    public const string PlayerID = "PlayerID";
    public const string PlayerName = "PlayerName";
    public const string PlayDate = "PlayDate";
    public const string BackgroundMusic = "BackgroundMusic";
    public const string SfxSounds = "SfxSounds";
    public const string Version = "Version";

    /// <summary>Keys held as integers.</summary>
    public static readonly IReadOnlyList<string> IntKeys =
        [Wins, Loses, Exp, Gold, PhotoID, Level, LaunchCount, LaunchCountHomeScreen, IntCount];

    /// <summary>Keys held as strings.</summary>
    public static readonly IReadOnlyList<string> StringKeys =
        [Login, PlayerID, PlayerName, PlayDate, BackgroundMusic, SfxSounds, Version];
}
