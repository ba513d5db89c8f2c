/*
 * Writes random pixels, alpha included, with PngFile and decodes them with StbImageSharp, so the
 * encoder is judged by a reader that shares none of its code.
 */
namespace Ludo.Desktop.Tests;

public class PngFileTests
{
    [Fact]
    public void A_written_picture_reads_back_pixel_for_pixel()
    {
        const int w = 37, h = 11;
        var rgba = new byte[w * h * 4];
        new Random(3).NextBytes(rgba);
        var stream = new MemoryStream();
        PngFile.Write(stream, rgba, w, h);
        var back = StbImageSharp.ImageResult.FromMemory(stream.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(rgba, back.Data);
    }
}
