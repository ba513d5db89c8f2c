namespace Ludo.Engine;

/// <summary>
/// The device's unique identifier: a GUID made on first use and kept in the data folder beside the
/// stored settings. A store kept in memory gets one identifier for the life of the process.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    private static readonly string ProcessId = Guid.NewGuid().ToString("D");

    /// <summary>The identifier of the install whose settings these are.</summary>
    public static string For(SettingsStore settings)
    {
        if (settings.FilePath is not { } settingsFile) return ProcessId;
        var folder = Path.GetDirectoryName(settingsFile)!;
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParse(text, out var kept)) return kept.ToString("D");
                Log.Warn($"{path} does not hold an identifier; a new one replaces it.");
            }
            var id = Guid.NewGuid().ToString("D");
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Device identifier not kept in {folder} ({ex.Message}); this run uses a passing one.");
            return ProcessId;
        }
    }
}
