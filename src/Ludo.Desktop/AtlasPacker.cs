namespace Ludo.Desktop;

/// <summary>A placed picture: where its pixels sit in the atlas.</summary>
public readonly record struct AtlasSlot(int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing of pictures into one texture: tallest first, left to right, with a gap
/// around each so filtering and smaller mip levels do not bleed between neighbours.
/// </summary>
public static class AtlasPacker
{
    public const int MipRowAlignment = 128;

    public static (Dictionary<string, AtlasSlot> Slots, int Width, int Height) Pack(
        IEnumerable<(string Name, int Width, int Height)> items, int atlasWidth, int padding)
    {
        var slots = new Dictionary<string, AtlasSlot>();
        int x = padding, y = padding, shelf = 0;
        foreach (var (name, w, h) in items.OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Name, StringComparer.Ordinal))
        {
            if (w + 2 * padding > atlasWidth) throw new ArgumentException($"{name} is wider than the atlas.");
            if (x + w + padding > atlasWidth)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            slots[name] = new AtlasSlot(x, y, w, h);
            x += w + padding;
            shelf = Math.Max(shelf, h + padding);
        }
        // The height is a multiple of 128 rather than a power of two: level n of the mip chain
        // then still has exactly 1/2^n of the rows down to 1/128, so every picture samples the
        // same texels it would in a power-of-two atlas, and a few rows over 2048 no longer double
        // the texture.
        var height = (y + shelf + padding + MipRowAlignment - 1) / MipRowAlignment * MipRowAlignment;
        return (slots, atlasWidth, height);
    }
}
