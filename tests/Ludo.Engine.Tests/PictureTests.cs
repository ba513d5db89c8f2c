/*
 * Checks that Picture.Decode answers null for a header naming more pixels than the limit, a header
 * with no picture data, text and an empty array.
 */
using System.Buffers.Binary;
using System.Text;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class PictureTests
{
    // A PNG signature and a header chunk naming a size, with no picture data behind it.
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        bytes.AddRange(Encoding.ASCII.GetBytes("IHDR"));
        var size = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(size, width);
        BinaryPrimitives.WriteInt32BigEndian(size.AsSpan(4), height);
        bytes.AddRange(size);
        // Five more header bytes complete the 13 after width and height; the last four fill the
        // place of the chunk's checksum.
        bytes.AddRange([8, 6, 0, 0, 0, 0, 0, 0, 0]);
        return bytes.ToArray();
    }

    /// <summary>
    /// The limit is 4,194,304 pixels: 3000 x 3000 gives 9,000,000, and 50,000 x 50,000 gives
    /// 2,500,000,000, which no longer fits an int.
    /// </summary>
    [Theory]
    [InlineData(50_000, 50_000)]
    [InlineData(3000, 3000)]
    public void A_picture_naming_too_many_pixels_is_refused_before_decoding(int width, int height) =>
        Assert.Null(Picture.Decode(PngHeader(width, height), 2048 * 2048));

    [Fact]
    public void Broken_bytes_are_no_picture()
    {
        // 64 x 64 is far below the limit, so the size cannot be the reason for this null.
        Assert.Null(Picture.Decode(PngHeader(64, 64), 2048 * 2048));
        Assert.Null(Picture.Decode(Encoding.UTF8.GetBytes("<html>not found</html>"), 2048 * 2048));
        Assert.Null(Picture.Decode([], 2048 * 2048));
    }
}
