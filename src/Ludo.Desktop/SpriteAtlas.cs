using Ludo.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop;

/// <summary>Texture coordinates of one picture in the atlas; plain white when every pixel is opaque white.</summary>
public readonly record struct AtlasRegion(float U0, float V0, float U1, float V1, int Width, int Height, int Slice = 0, bool PlainWhite = false);

/// <summary>
/// Every picture of the art library in one premultiplied, mipmapped texture, so the whole
/// scene draws from a single texture. The pixels are not kept once they are on the GPU.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, AtlasRegion> _regions;
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    public SpriteAtlas(GraphicsDevice device, AtlasPixels pixels)
    {
        _regions = new Dictionary<string, AtlasRegion>(pixels.Regions, StringComparer.Ordinal);
        Texture = new Texture2D(device, pixels.Width, pixels.Height, true, SurfaceFormat.Color);
        var levels = Math.Min(Texture.LevelCount, pixels.Levels.Length);
        for (var i = 0; i < levels; i++) Texture.SetData(i, null, pixels.Levels[i], 0, pixels.Levels[i].Length);
        Width = pixels.Width;
        Height = pixels.Height;
    }

    public Texture2D Texture { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The region of a picture; a missing name is logged once and yields false.</summary>
    public bool TryGet(string name, out AtlasRegion region)
    {
        if (_regions.TryGetValue(name, out region)) return true;
        if (_missingReported.Add(name ?? "")) Log.Warn($"No sprite named '{name}' in the art library.");
        return false;
    }

    /// <summary>The region of a picture, with nothing logged when it is missing.</summary>
    public bool TryGetQuietly(string name, out AtlasRegion region) => _regions.TryGetValue(name, out region);

    public void Dispose() => Texture.Dispose();
}
