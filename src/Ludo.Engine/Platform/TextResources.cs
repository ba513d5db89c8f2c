namespace Ludo.Engine;

/// <summary>Text resources by name: files "name.txt" in the resources folder beside the program.</summary>
public sealed class TextResources(string folder)
{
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
        var path = Path.Combine(Folder, name + ".txt");
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource {name} could not be read: {ex.Message}");
            return null;
        }
    }
}
