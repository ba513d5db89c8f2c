namespace Ludo.Game.Art;

/// <summary>A picture as RGBA8 rows from the top, straight (not premultiplied) alpha.</summary>
public sealed record ArtImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>
    /// Border in pixels that keeps its size when the picture is stretched (nine-slice drawing:
    /// corners drawn at one canvas unit per pixel, edges stretched one way, the middle both);
    /// 0 stretches the whole picture.
    /// </summary>
    public int Slice { get; init; }

    /// <summary>The pixel at (x, y) from the top left as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
