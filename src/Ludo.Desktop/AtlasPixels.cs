using Ludo.Game.Art;

namespace Ludo.Desktop;

/// <summary>
/// Every picture of the art library packed into premultiplied images with all their mip levels,
/// ready to go to the GPU: made from the pictures or read back from the cache. The main page
/// holds what a match shows all along, a second one the other small pictures (icons,
/// emoticons), and each other large picture (avatars, result art) has a page of its own. A
/// software GL holds a page in memory only once one of its pictures is drawn; a match draws
/// about 40 of the 114 pictures.
/// </summary>
public sealed class AtlasPixels
{
    internal const int Padding = 8;
    // Widths a shared page may take, multiples of 128 like its height so that every mip level
    // halves exactly; the one giving the smallest page is used.
    private static readonly int[] PageWidths = [1024, 1280, 1536, 1792, 2048];
    // Pictures up to this size off the main page share one more.
    private const int SmallSide = 128;
    // A page of one picture keeps exact halves down to level 4.
    private const int OwnPageAlignment = 16;

    private readonly Func<int, byte[][]?> _levels;

    /// <param name="pages">The size of each page, the main one first.</param>
    /// <param name="levels">The mip levels of a page when asked for; null when they cannot be had.</param>
    public AtlasPixels(IReadOnlyList<(int Width, int Height)> pages, IReadOnlyDictionary<string, AtlasRegion> regions, Func<int, byte[][]?> levels)
    {
        Pages = pages;
        Regions = regions;
        _levels = levels;
    }

    public IReadOnlyList<(int Width, int Height)> Pages { get; }

    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }

    /// <summary>
    /// RGBA8 rows from the top, level 0 first, each half the size of the one before; null when
    /// unreadable. A cached atlas reads the page from its file each time.
    /// </summary>
    public byte[][]? LevelsOf(int page) => _levels(page);

    /// <summary>The same atlas handing each page out once, so that only the GPU's copy stays.</summary>
    public AtlasPixels HandingOutOnce()
    {
        var held = Pages.Select((_, p) => LevelsOf(p)).ToArray();
        return new AtlasPixels(Pages, Regions, page => Interlocked.Exchange(ref held[page], null));
    }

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

    /// <summary>Packs the pictures, those named in <paramref name="mainPage"/> on the main page; with none named, all go there.</summary>
    public static AtlasPixels Build(IReadOnlyDictionary<string, ArtImage> images, IReadOnlyCollection<string>? mainPage = null)
    {
        static bool Small(ArtImage img) => img.Width <= SmallSide && img.Height <= SmallSide;
        static (string, int, int) Item(KeyValuePair<string, ArtImage> kv) => (kv.Key, kv.Value.Width, kv.Value.Height);
        var onMain = images.Where(kv => mainPage == null || mainPage.Contains(kv.Key)).ToArray();
        var rest = images.Except(onMain).ToArray();
        static (Dictionary<string, AtlasSlot> Slots, int Width, int Height) Smallest(IEnumerable<KeyValuePair<string, ArtImage>> page)
        {
            var items = page.Select(Item).ToArray();
            var widest = items.Length == 0 ? 0 : items.Max(i => i.Item2) + 2 * Padding;
            return PageWidths.Where(w => w >= widest).DefaultIfEmpty(widest).Select(w => AtlasPacker.Pack(items, w, Padding))
                .MinBy(p => (long)p.Width * p.Height);
        }
        var groups = new List<(Dictionary<string, AtlasSlot> Slots, int Width, int Height)> { Smallest(onMain) };
        if (rest.Any(kv => Small(kv.Value))) groups.Add(Smallest(rest.Where(kv => Small(kv.Value))));
        foreach (var (name, img) in rest.Where(kv => !Small(kv.Value)).OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            static int Side(int picture) => (picture + 2 * Padding + OwnPageAlignment - 1) / OwnPageAlignment * OwnPageAlignment;
            groups.Add((new Dictionary<string, AtlasSlot> { [name] = new(Padding, Padding, img.Width, img.Height) }, Side(img.Width), Side(img.Height)));
        }
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        var pages = new List<byte[][]>();
        foreach (var (slots, width, height) in groups)
        {
            var pixels = new byte[width * height * 4];
            foreach (var (name, slot) in slots)
            {
                Blit(pixels, width, height, images[name], slot);
                regions[name] = new AtlasRegion(
                    slot.X / (float)width, slot.Y / (float)height,
                    (slot.X + slot.Width) / (float)width, (slot.Y + slot.Height) / (float)height, slot.Width, slot.Height, images[name].Slice,
                    IsPlainWhite(images[name]), pages.Count);
            }
            // Mip levels keep sprites drawn well below their size from shimmering; the gap keeps
            // the first few levels free of bleeding, and deeper ones only show on tiny sprites.
            var levels = new List<byte[]> { pixels };
            var sizes = LevelSizes(width, height).ToArray();
            for (var i = 1; i < sizes.Length; i++) levels.Add(Halve(levels[i - 1], sizes[i - 1].Width, sizes[i - 1].Height));
            pages.Add(levels.ToArray());
        }
        var held = pages.ToArray();
        return new AtlasPixels(groups.Select(g => (g.Width, g.Height)).ToArray(), regions, page => held[page]);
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
