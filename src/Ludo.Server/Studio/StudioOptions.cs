using Ludo.Engine;

namespace Ludo.Server.Studio;

/// <summary>Settings of the studio server and the title service; bound from the "Studio" section.</summary>
public sealed class StudioOptions
{
    /// <summary>Folder of the database and of advertisement pictures; empty picks
    /// $XDG_DATA_HOME/ludo-server (else ~/.local/share/ludo-server).</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The app version the update script reports; a game whose own version differs is asked to update.</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>Picture file of the advertisement (a path, relative ones under the data folder); empty or
    /// missing serves the built-in house picture.</summary>
    public string AdPicture { get; set; } = "";

    /// <summary>Where a tap on the advertisement leads.</summary>
    public string AdLink { get; set; } = "https://example.org/ludo-quest";

    /// <summary>Profiles in one answer to "GetRandomID".</summary>
    public int RandomPlayers { get; set; } = 3;

    /// <summary>The title id the game logs in with.</summary>
    public string TitleId { get; set; } = "Quillon";

    /// <summary>Key of the title-data admin endpoint and of the `title` command. Empty: both refuse.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>The data folder actually used.</summary>
    public string ResolvedDataFolder() =>
        DataFolder.Length > 0 ? Path.GetFullPath(DataFolder) : SettingsStore.DefaultFolder("ludo-server");
}
