using System.Buffers;

namespace Ludo.Server.Hubs;

/// <summary>
/// The length prefix of a binary hub frame: up to five bytes of seven bits, lowest first. The service reads it to
/// refuse oversized messages; the load tool writes and reads whole frames with it.
/// </summary>
public static class FrameLength
{
    /// <summary>Reads the prefix at the start of <paramref name="input"/>; false while it is not all there (or too long).</summary>
    public static bool TryRead(ReadOnlySequence<byte> input, out long length, out int prefix)
    {
        length = 0;
        prefix = 0;
        var reader = new SequenceReader<byte>(input);
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (!reader.TryRead(out var b)) return false;
            prefix++;
            length |= (long)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }

    public static void Write(IBufferWriter<byte> output, int length)
    {
        var span = output.GetSpan(5);
        var n = 0;
        do
        {
            var b = (byte)(length & 0x7f);
            length >>= 7;
            span[n++] = length > 0 ? (byte)(b | 0x80) : b;
        }
        while (length > 0);
        output.Advance(n);
    }
}
