using Ludo.Game.Art;

namespace Ludo.Desktop;

/// <summary>
/// Every picture of the art library packed into one premultiplied image with all its mip
/// levels, ready to go to the GPU: made from the pictures or read back from the cache.
/// </summary>
public sealed class AtlasPixels
{
    internal const int Padding = 8;
    // Wide enough that the 256-pixel pictures do not leave most of each shelf empty.
    private const int AtlasWidth = 2048;

    public AtlasPixels(int width, int height, byte[][] levels, IReadOnlyDictionary<string, AtlasRegion> regions)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Regions = regions;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA8 rows from the top, level 0 first, each half the size of the one before.</summary>
    public byte[][] Levels { get; }

    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }

    /// <summary>Sizes of every mip level down to one pixel.</summary>
    public static IEnumerable<(int Width, int Height)> LevelSizes(int width, int height)
    {
        while (true)
        {
            yield return (width, height);
            if (width == 1 && height == 1) yield break;
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        }
    }

    public static AtlasPixels Build(IReadOnlyDictionary<string, ArtImage> images)
    {
        var (slots, width, height) = AtlasPacker.Pack(images.Select(kv => (kv.Key, kv.Value.Width, kv.Value.Height)), AtlasWidth, Padding);
        var pixels = new byte[width * height * 4];
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        foreach (var (name, slot) in slots)
        {
            Blit(pixels, width, height, images[name], slot);
            regions[name] = new AtlasRegion(
                slot.X / (float)width, slot.Y / (float)height,
                (slot.X + slot.Width) / (float)width, (slot.Y + slot.Height) / (float)height, slot.Width, slot.Height, images[name].Slice,
                IsPlainWhite(images[name]));
        }
        // Mip levels keep sprites drawn well below their size from shimmering; the gap keeps
        // the first few levels free of bleeding, and deeper ones only show on tiny sprites.
        var levels = new List<byte[]> { pixels };
        var sizes = LevelSizes(width, height).ToArray();
        for (var i = 1; i < sizes.Length; i++) levels.Add(Halve(levels[i - 1], sizes[i - 1].Width, sizes[i - 1].Height));
        return new AtlasPixels(width, height, levels.ToArray(), regions);
    }

    private static bool IsPlainWhite(ArtImage img) => img.Rgba.AsSpan().IndexOfAnyExcept((byte)255) < 0;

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

    private static byte[] Halve(byte[] src, int w, int h)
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
        return dst;
    }
}
