using System.Collections.Concurrent;

namespace Ludo.Engine;

/// <summary>Text resources by name: files "name.txt" in the resources folder beside the program.</summary>
public sealed class TextResources(string folder)
{
    // Files shipped beside the program do not change while it runs: each is read once. Scenes on
    // several threads may share one reader.
    private readonly ConcurrentDictionary<string, string> _read = new(StringComparer.Ordinal);

    /// <summary>The resources shipped beside the program, shared by every scene that names no other folder.</summary>
    public static TextResources Shipped { get; } = new(Path.Combine(AppContext.BaseDirectory, "resources"));

    /// <summary>The folder read from.</summary>
    public string Folder { get; } = folder;

    /// <summary>The text of a resource, or null (with a log line) when it is missing or unreadable.</summary>
    public string? Load(string name)
    {
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Error($"Resource name {name} is not a plain name.");
            return null;
        }
        if (_read.TryGetValue(name, out var known)) return known;
        var path = Path.Combine(Folder, name + ".txt");
        try
        {
            return _read.GetOrAdd(name, File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource {name} could not be read: {ex.Message}");
            return null;
        }
    }
}
