using StbImageSharp;

namespace Ludo.Engine;

/// <summary>A picture made at run time (downloaded, decoded): straight-alpha RGBA rows from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Picture size and pixel data disagree.");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Decodes a PNG or JPEG, refusing before decoding anything whose header names more than
    /// <paramref name="maxPixels"/> pixels; null for a broken or oversized picture.
    /// </summary>
    public static Picture? Decode(byte[] bytes, int maxPixels)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0 || (long)header.Width * header.Height > maxPixels)
                return null;
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception)
        {
            // A decoder fed hostile bytes can fail in more ways than it documents; any of them is "no picture".
            return null;
        }
    }
}
