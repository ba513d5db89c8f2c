using System.Buffers.Binary;

namespace Ludo.Game.Audio;

/// <summary>Writes 16-bit PCM mono samples as a plain RIFF WAV (the 44-byte header).</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    /// <summary>The samples as little-endian 16-bit bytes, with no header.</summary>
    public static byte[] PcmBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        return bytes;
    }

    /// <summary>A whole WAV file.</summary>
    public static byte[] ToBytes(short[] samples, int sampleRate = SoundClips.SampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[HeaderSize + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        PcmBytes(samples).CopyTo(s[HeaderSize..]);
        return bytes;
    }

    /// <summary>Writes every clip into a folder as NAME.wav; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, IReadOnlyDictionary<string, short[]> clips)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var (name, samples) in clips.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var path = Path.Combine(folder, name + ".wav");
            File.WriteAllBytes(path, ToBytes(samples));
            files.Add(path);
        }
        return files;
    }
}
