namespace Ludo.Desktop;

/// <summary>A placed picture: where its pixels sit in the atlas.</summary>
public readonly record struct AtlasSlot(int X, int Y, int Width, int Height);

/// <summary>
/// Skyline packing of pictures into one texture: tallest first, each where its bottom ends
/// highest up (leftmost of equals), with a gap around each so filtering and smaller mip levels
/// do not bleed between neighbours. Beside a tall picture, shorter ones stack in the rows it
/// leaves free, which shelves of the tallest height would waste.
/// </summary>
public static class AtlasPacker
{
    public const int MipRowAlignment = 128;

    public static (Dictionary<string, AtlasSlot> Slots, int Width, int Height) Pack(
        IEnumerable<(string Name, int Width, int Height)> items, int atlasWidth, int padding)
    {
        var slots = new Dictionary<string, AtlasSlot>();
        // The first free row over each run of columns, left to right, covering the atlas's width.
        var skyline = new List<(int X, int Y, int Width)> { (padding, padding, atlasWidth - padding) };
        var bottom = padding;
        foreach (var (name, w, h) in items.OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Name, StringComparer.Ordinal))
        {
            if (w + 2 * padding > atlasWidth) throw new ArgumentException($"{name} is wider than the atlas.");
            var span = w + padding;
            int best = -1, bestTop = int.MaxValue;
            for (var i = 0; i < skyline.Count && skyline[i].X + span <= atlasWidth; i++)
            {
                var top = 0;
                for (int j = i, covered = 0; covered < span; covered += skyline[j].Width, j++) top = Math.Max(top, skyline[j].Y);
                if (top < bestTop) (best, bestTop) = (i, top);
            }
            var x = skyline[best].X;
            slots[name] = new AtlasSlot(x, bestTop, w, h);
            bottom = Math.Max(bottom, bestTop + h + padding);
            // The runs under the picture give way to one at its bottom edge.
            while (best < skyline.Count && skyline[best].X < x + span)
            {
                var (sx, sy, sw) = skyline[best];
                if (sx + sw <= x + span) skyline.RemoveAt(best);
                else
                {
                    skyline[best] = (x + span, sy, sx + sw - x - span);
                    break;
                }
            }
            skyline.Insert(best, (x, bestTop + h + padding, span));
        }
        // The height is a multiple of 128 rather than a power of two: level n of the mip chain
        // then still has exactly 1/2^n of the rows down to 1/128, so every picture samples the
        // same texels it would in a power-of-two atlas, and a few rows over 2048 no longer double
        // the texture.
        var height = (bottom + MipRowAlignment - 1) / MipRowAlignment * MipRowAlignment;
        return (slots, atlasWidth, height);
    }
}
