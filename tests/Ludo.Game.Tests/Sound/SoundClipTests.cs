/*
 * Checks the generated sound clips as plain sample arrays, without playing them, and the WAV bytes
 * that WavWriter makes from samples. Most clip tests read one shared set, built on first use, and
 * measure loudness, length, faded ends and loop seams. The repeatability test sets that shared set
 * against newly made clips, so the tests must not change its arrays. The WAV test uses its own
 * five samples and reads the header back field by field.
 */
using System.Buffers.Binary;
using Ludo.Game.Audio;
using Ludo.Game.Player;

namespace Ludo.Game.Tests.Sound;

public class SoundClipTests
{
    /// <summary>
    /// Lazy runs MakeAll once, at the first Value, and the test cases then share the result instead
    /// of making the clips again for each name.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, short[]>> Clips = new(SoundClips.MakeAll);

    public static TheoryData<string> Names => new(SoundClips.Names);

    [Fact]
    public void Every_clip_the_sound_manager_names_can_be_made()
    {
        var sound = new SoundManager();
        string?[] wanted = [sound.backgroundMusic, sound.buttonClick, sound.diceRoll, sound.pawnMove, sound.onHouse, sound.onSmash,
            sound.onSentHome, sound.onWin, sound.onLose, sound.findingMatch, sound.timerRunningOut];
        foreach (var name in wanted) Assert.True(SoundClips.Has(name), $"no clip '{name}'");
        // An unknown name must give an empty clip, not an exception.
        Assert.Empty(SoundClips.Make("no_such_clip"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Clips_are_audible_unclipped_and_start_and_end_in_silence(string name)
    {
        var s = Clips.Value[name];
        Assert.True(s.Length > SoundClips.SampleRate / 20, $"{name} is shorter than 50 ms");
        // Samples are divided by 32768, the full scale of 16 bits, so the 0.02 limit is an rms of
        // about 655.
        var rms = Math.Sqrt(s.Average(v => (double)v * v)) / 32768;
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F3})");
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart in 16 bits.
        var peak = s.Max(v => Math.Abs((int)v)) / 32768.0;
        Assert.InRange(peak, 0.3, 0.9);
        // The ends are faded, so a clip cut off or looped does not click.
        Assert.True(Math.Abs((int)s[0]) < 50 && Math.Abs((int)s[^1]) < 50, $"{name} starts or ends off zero");
    }

    [Theory]
    [InlineData("music", 20, 30)]
    [InlineData("finding_match", 3, 12)]
    [InlineData("dice_roll", 0.4, 0.8)]
    [InlineData("button_click", 0.03, 0.2)]
    [InlineData("pawn_move", 0.05, 0.3)]
    public void Clips_last_as_long_as_their_use(string name, double min, double max) =>
        Assert.InRange(Clips.Value[name].Length / (double)SoundClips.SampleRate, min, max);

    [Theory]
    [InlineData("music")]
    [InlineData("finding_match")]
    public void Loops_join_without_a_click(string name)
    {
        var s = Clips.Value[name];
        // Quiet across the seam, and no jump between neighbouring samples anywhere (a cut note).
        Assert.All(s.Take(8).Concat(s.TakeLast(64)), v => Assert.InRange(v, -300, 300));
        // Starts with the step from the last sample back to the first, which a loop plays as
        // neighbours; the scan below then widens it to the largest step inside the clip.
        var jump = Math.Abs(s[0] - s[^1]);
        for (var i = 1; i < s.Length; i++) jump = Math.Max(jump, Math.Abs(s[i] - s[i - 1]));
        Assert.True(jump < 3000, $"{name} jumps by {jump} between two samples");
    }

    [Fact]
    public void Clips_are_the_same_every_time()
    {
        foreach (var name in new[] { "dice_roll", "on_smash", "timer_running_out" })
            Assert.Equal(Clips.Value[name], SoundClips.Make(name));
    }

    [Fact]
    public void Wav_files_have_the_plain_pcm_header_and_the_samples()
    {
        // The two extremes show that samples are written whole, with neither clipping nor a lost
        // sign.
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue];
        var wav = WavWriter.ToBytes(samples, 44100);
        var s = wav.AsSpan();
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own field and the tag before it: 54 bytes in total give 46.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        // A 16-byte format block, format 1 for PCM, and one channel.
        Assert.Equal((16, 1, 1), (BinaryPrimitives.ReadInt32LittleEndian(s[16..]), BinaryPrimitives.ReadInt16LittleEndian(s[20..]),
            BinaryPrimitives.ReadInt16LittleEndian(s[22..])));
        // Sample rate, bytes per second (44100 × 2), bytes per sample frame, and bits per sample.
        Assert.Equal((44100, 88200, 2, 16), (BinaryPrimitives.ReadInt32LittleEndian(s[24..]), BinaryPrimitives.ReadInt32LittleEndian(s[28..]),
            BinaryPrimitives.ReadInt16LittleEndian(s[32..]), BinaryPrimitives.ReadInt16LittleEndian(s[34..])));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]));
    }
}
