/*
 * Draws PNG images in memory: a fixed advertisement poster and a profile picture whose background
 * colour is computed from an id. Both public methods fill an RGBA buffer of width * height * 4
 * bytes, paint shapes over it from back to front, and hand it to Png for encoding. Disc and Box
 * write through Put, so a later shape overwrites an earlier one.
 */
using StbImageWriteSharp;

namespace Ludo.Server.Studio;

/// <summary>
/// Pictures the server draws itself: the house advertisement (shown when no picture file is set) and
/// the profile pictures of the local stand-in for the social network's picture endpoint.
/// </summary>
public static class HousePictures
{
    private static readonly (byte R, byte G, byte B)[] PieceColours = [(52, 120, 230), (228, 64, 64), (60, 180, 90), (246, 196, 40)];

    /// <summary>A 512 x 256 poster: a night-blue field, four pieces and a dice.</summary>
    public static byte[] Advertisement()
    {
        const int w = 512, h = 256;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // t runs from 0 at the top to just under 1 at the bottom: row 0 is (30, 40, 110), row
            // 128 is (50, 55, 90).
            var t = (float)y / h;
            Put(px, w, x, y, (byte)(30 + 40 * t), (byte)(40 + 30 * t), (byte)(110 - 40 * t));
        }
        for (var i = 0; i < 4; i++)
        {
            var (r, g, b) = PieceColours[i];
            Disc(px, w, h, 70 + i * 80, 150, 32, r, g, b);
            Disc(px, w, h, 70 + i * 80, 150, 14, 255, 255, 255);
        }
        // The dice shows five.
        Box(px, w, 380, 78, 100, 100, 250, 250, 250);
        foreach (var (dx, dy) in new[] { (0, 0), (-28, -28), (28, -28), (-28, 28), (28, 28) })
            Disc(px, w, h, 430 + dx, 128 + dy, 9, 30, 30, 40);
        return Png(px, w, h);
    }

    /// <summary>A 300 x 300 head-and-shoulders picture whose colour follows the id.</summary>
    public static byte[] Profile(string id)
    {
        const int size = 300;
        // This hash gives an id the same colour after a restart, which string.GetHashCode would
        // not. For "a" it is 17 * 31 + 97 = 624, and 624 % 4 = 0 picks the first colour.
        var hash = 17u;
        foreach (var c in id) hash = hash * 31 + c;
        var (r, g, b) = PieceColours[hash % 4];
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            Put(px, size, x, y, r, g, b);
        Disc(px, size, size, 150, 115, 60, 255, 255, 255);
        Disc(px, size, size, 150, 300, 110, 255, 255, 255);
        return Png(px, size, size);
    }

    private static void Put(byte[] px, int w, int x, int y, byte r, byte g, byte b)
    {
        var i = (y * w + x) * 4;
        px[i] = r;
        px[i + 1] = g;
        px[i + 2] = b;
        px[i + 3] = 255;
    }

    private static void Disc(byte[] px, int w, int h, int cx, int cy, int radius, byte r, byte g, byte b)
    {
        // The ranges are clipped to the picture, so a disc may hang over an edge, as the shoulders
        // in Profile do.
        for (var y = Math.Max(0, cy - radius); y < Math.Min(h, cy + radius); y++)
        for (var x = Math.Max(0, cx - radius); x < Math.Min(w, cx + radius); x++)
            if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius) Put(px, w, x, y, r, g, b);
    }

    /// <summary>
    /// Does not clip as Disc does, so the caller must keep the rectangle inside the picture.
    /// </summary>
    private static void Box(byte[] px, int w, int left, int top, int width, int height, byte r, byte g, byte b)
    {
        for (var y = top; y < top + height; y++)
        for (var x = left; x < left + width; x++)
            Put(px, w, x, y, r, g, b);
    }

    private static byte[] Png(byte[] px, int w, int h)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
