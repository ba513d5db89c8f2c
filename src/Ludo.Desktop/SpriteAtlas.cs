using Ludo.Engine;
using Ludo.Game.Art;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop;

/// <summary>Texture coordinates of one picture in the atlas.</summary>
public readonly record struct AtlasRegion(float U0, float V0, float U1, float V1, int Width, int Height, int Slice = 0);

/// <summary>
/// Every picture of the art library in one premultiplied, mipmapped texture, so the whole
/// scene draws from a single texture.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private const int Padding = 8;

    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    public SpriteAtlas(GraphicsDevice device, IReadOnlyDictionary<string, ArtImage> images)
    {
        var (slots, width, height) = AtlasPacker.Pack(images.Select(kv => (kv.Key, kv.Value.Width, kv.Value.Height)), 1024, Padding);
        var pixels = new byte[width * height * 4];
        foreach (var (name, slot) in slots)
        {
            Blit(pixels, width, height, images[name], slot);
            _regions[name] = new AtlasRegion(
                slot.X / (float)width, slot.Y / (float)height,
                (slot.X + slot.Width) / (float)width, (slot.Y + slot.Height) / (float)height, slot.Width, slot.Height, images[name].Slice);
        }
        Texture = new Texture2D(device, width, height, true, SurfaceFormat.Color);
        // Mip levels keep sprites drawn well below their size from shimmering; the gap keeps
        // the first few levels free of bleeding, and deeper ones only show on tiny sprites.
        var level = pixels;
        int lw = width, lh = height;
        for (var i = 0; i < Texture.LevelCount; i++)
        {
            if (i > 0) (level, lw, lh) = Halve(level, lw, lh);
            Texture.SetData(i, null, level, 0, level.Length);
        }
        Width = width;
        Height = height;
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

    public void Dispose() => Texture.Dispose();

    // Copies premultiplied pixels in and repeats the edge pixels into the gap, so a stretched
    // opaque picture keeps hard edges under linear filtering.
    private static void Blit(byte[] dst, int dw, int dh, ArtImage img, AtlasSlot slot)
    {
        const int extrude = Padding / 2;
        for (var y = -extrude; y < img.Height + extrude; y++)
        for (var x = -extrude; x < img.Width + extrude; x++)
        {
            int dx = slot.X + x, dy = slot.Y + y;
            if (dx < 0 || dy < 0 || dx >= dw || dy >= dh) continue;
            var s = (Math.Clamp(y, 0, img.Height - 1) * img.Width + Math.Clamp(x, 0, img.Width - 1)) * 4;
            var d = (dy * dw + dx) * 4;
            int a = img.Rgba[s + 3];
            dst[d] = (byte)((img.Rgba[s] * a + 127) / 255);
            dst[d + 1] = (byte)((img.Rgba[s + 1] * a + 127) / 255);
            dst[d + 2] = (byte)((img.Rgba[s + 2] * a + 127) / 255);
            dst[d + 3] = (byte)a;
        }
    }

    private static (byte[], int, int) Halve(byte[] src, int w, int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var dst = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
        for (var x = 0; x < nw; x++)
        for (var c = 0; c < 4; c++)
        {
            int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            var sum = src[(y0 * w + x0) * 4 + c] + src[(y0 * w + x1) * 4 + c] + src[(y1 * w + x0) * 4 + c] + src[(y1 * w + x1) * 4 + c];
            dst[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
        }
        return (dst, nw, nh);
    }
}
