using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Engine;

/// <summary>
/// The per-install store of integers and strings by key. A missing int reads 0 and a missing
/// string "". Every change is written at once to one JSON file, atomically (temporary file,
/// flush, rename), so a crash never leaves half a file. A damaged file is set aside with a
/// log line and the store starts empty; it never throws at the game.
/// </summary>
public sealed partial class SettingsStore
{
    internal sealed class Contents
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Strings { get; set; } = new();
    }

    // Made at build time: the serializer's reflection path emits code at run time and keeps the
    // types' metadata cached for the life of the process, all for one small file.
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Contents))]
    internal sealed partial class ContentsJson : JsonSerializerContext;

    private readonly string? _path;
    // Network callbacks may write from another thread; one writer at a time keeps the temp file whole.
    private readonly object _gate = new();
    private Contents _contents = new();

    private SettingsStore(string? path)
    {
        _path = path;
        if (path != null) Load(path);
    }

    /// <summary>Opens (or starts) the store in a folder.</summary>
    public static SettingsStore Open(string folder) => new(Path.Combine(folder, FileName));

    /// <summary>A store that is never written to disk (tests, tools).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>The file path, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>The folder a program keeps its data in by default: $XDG_DATA_HOME/NAME, else ~/.local/share/NAME.</summary>
    public static string DefaultFolder(string name = "ludo")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, name);
    }

    /// <summary>True when the key holds an int or a string.</summary>
    public bool HasKey(string key) { lock (_gate) return _contents.Ints.ContainsKey(key) || _contents.Strings.ContainsKey(key); }

    /// <summary>The int under the key, or the default (0) when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) { lock (_gate) return _contents.Ints.TryGetValue(key, out var v) ? v : defaultValue; }

    /// <summary>The string under the key, or the default ("") when there is none.</summary>
    public string GetString(string key, string defaultValue = "") { lock (_gate) return _contents.Strings.TryGetValue(key, out var v) ? v : defaultValue; }

    /// <summary>Stores an int and writes the file.</summary>
    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _contents.Strings.Remove(key);
            _contents.Ints[key] = value;
            Save();
        }
    }

    /// <summary>Stores a string and writes the file.</summary>
    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            _contents.Ints.Remove(key);
            _contents.Strings[key] = value ?? "";
            Save();
        }
    }

    /// <summary>Removes a key and writes the file.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_contents.Ints.Remove(key) | _contents.Strings.Remove(key)) Save();
    }

    /// <summary>Removes every key and writes the file.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _contents = new Contents();
            Save();
        }
    }

    private void Load(string path)
    {
        var temp = path + ".tmp";
        if (File.Exists(temp))
        {
            // A write that died before its rename; the file it was replacing is still whole.
            TryDelete(temp);
        }
        if (!File.Exists(path)) return;
        try
        {
            var json = File.ReadAllText(path);
            var read = JsonSerializer.Deserialize(json, ContentsJson.Default.Contents);
            if (read == null) throw new JsonException("empty document");
            read.Ints ??= new();
            read.Strings ??= new();
            _contents = read;
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the file, the game starts with defaults rather than not at all.
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            Log.Error($"Stored settings in {path} could not be read ({ex.Message}); kept as {aside}, starting with defaults.");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not set the damaged settings aside: {moveEx.Message}");
            }
            _contents = new Contents();
        }
    }

    private void Save()
    {
        if (_path == null) return;
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, _contents, ContentsJson.Default.Contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings could not be written to {_path}: {ex.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not remove {path}: {ex.Message}");
        }
    }
}
