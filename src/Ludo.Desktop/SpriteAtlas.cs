using Ludo.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop;

/// <summary>Texture coordinates of one picture on its atlas page; plain white when every pixel is opaque white.</summary>
public readonly record struct AtlasRegion(float U0, float V0, float U1, float V1, int Width, int Height, int Slice = 0, bool PlainWhite = false,
    int Page = 0);

/// <summary>
/// The art library's pictures as premultiplied, mipmapped textures, one per atlas page: the main
/// page at once, so the board draws from a single texture, every other page when one of its
/// pictures is first drawn. The pixels are not kept once they are on the GPU.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly AtlasPixels _pixels;
    private readonly Dictionary<string, AtlasRegion> _regions;
    private readonly Texture2D?[] _pages;
    private readonly bool[] _unreadable;
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    public SpriteAtlas(GraphicsDevice device, AtlasPixels pixels)
    {
        _device = device;
        _pixels = pixels;
        _regions = new Dictionary<string, AtlasRegion>(pixels.Regions, StringComparer.Ordinal);
        _pages = new Texture2D?[pixels.Pages.Count];
        _unreadable = new bool[pixels.Pages.Count];
        Page(0);
    }

    /// <summary>Pages on the GPU so far.</summary>
    public int PagesLoaded => _pages.Count(p => p != null);

    /// <summary>The region of a picture and the texture it is on; a missing name is logged once and yields false.</summary>
    public bool TryGet(string name, out AtlasRegion region, out Texture2D texture)
    {
        texture = null!;
        if (!_regions.TryGetValue(name, out region))
        {
            if (_missingReported.Add(name ?? "")) Log.Warn($"No sprite named '{name}' in the art library.");
            return false;
        }
        texture = Page(region.Page)!;
        return texture != null;
    }

    /// <summary>The region of a picture, with nothing logged when it is missing.</summary>
    public bool TryGetQuietly(string name, out AtlasRegion region) => _regions.TryGetValue(name, out region);

    private Texture2D? Page(int page)
    {
        if (_pages[page] != null || _unreadable[page]) return _pages[page];
        var levels = _pixels.LevelsOf(page);
        if (levels == null)
        {
            // Logged where the read failed; the pictures on it are left out from now on.
            _unreadable[page] = true;
            return null;
        }
        var (width, height) = _pixels.Pages[page];
        var texture = new Texture2D(_device, width, height, true, SurfaceFormat.Color);
        var count = Math.Min(texture.LevelCount, levels.Length);
        for (var i = 0; i < count; i++) texture.SetData(i, null, levels[i], 0, levels[i].Length);
        return _pages[page] = texture;
    }

    public void Dispose()
    {
        foreach (var page in _pages) page?.Dispose();
    }
}
