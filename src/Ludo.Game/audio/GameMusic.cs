namespace Ludo.Game.Audio;

/// <summary>
/// The background tune and the matchmaking loop. Both loop: every note ends inside the clip,
/// so the first and last samples are silent and the seam does not click.
/// </summary>
internal static class GameMusic
{
    private const double Beat = 60.0 / 84;
    private const int Bars = 8;

    // C, Am, F, G, C, Em, F, G: bass root and the pad's three notes.
    private static readonly (int Root, int[] Pad)[] Chords =
    [
        (48, [60, 64, 67]), (45, [60, 64, 69]), (41, [60, 65, 69]), (43, [59, 62, 67]),
        (48, [60, 64, 67]), (40, [59, 64, 67]), (41, [60, 65, 69]), (43, [59, 62, 67]),
    ];

    // (beat, length in beats, note) over the 32 beats.
    private static readonly (double At, double Len, int Note)[] Melody =
    [
        (0, 1, 76), (1, 1, 79), (2, 0.5, 81), (2.5, 0.5, 79), (3, 1, 76),
        (4, 1, 72), (5, 1, 76), (6, 1, 74), (7, 1, 72),
        (8, 1, 69), (9, 1, 72), (10, 1.5, 77), (11.5, 0.5, 76),
        (12, 1.5, 74), (13.5, 0.5, 71), (14, 2, 67),
        (16, 1, 76), (17, 1, 79), (18, 1.5, 84), (19.5, 0.5, 83),
        (20, 2, 79), (22, 1, 76), (23, 1, 79),
        (24, 1, 81), (25, 1, 79), (26, 1, 77), (27, 0.5, 76), (27.5, 0.5, 74),
        (28, 1, 71), (29, 1, 74), (30, 1.4, 79),
    ];

    private static readonly Voice Pad = new([new(1, 1), new(2, 0.22), new(3, 0.06)], 0.45, 1.5, 0.8, 0.8, Chorus: 0.55);
    private static readonly Voice Bass = new([new(1, 1), new(2, 0.25), new(3, 0.06)], 0.012, 0.6, 0.55, 0.12);
    private static readonly Voice Pluck = new([new(1, 1), new(4, 0.18, 30), new(10, 0.04, 60)], 0.002, 0.16, 0, 0.06);
    private static readonly Voice Lead = new([new(1, 1), new(2, 0.16), new(3, 0.05)], 0.035, 0.35, 0.7, 0.16, 5, 0.003, 0.2);

    /// <summary>About 23 seconds: eight bars of a calm major progression with a simple tune.</summary>
    public static short[] Tune()
    {
        var m = new Mix(Bars * 4 * Beat);
        var human = new NoiseSource(2024);
        for (var bar = 0; bar < Bars; bar++)
        {
            var (root, pad) = Chords[bar];
            var start = bar * 4 * Beat;
            var last = bar == Bars - 1;
            // Each pad chord fades into the next; the last one dies away before the loop comes round.
            var padLength = last ? 4 * Beat - Pad.Release - 0.15 : 4 * Beat;
            foreach (var note in pad) m.Note(Pad, start, padLength, Mix.Midi(note), 0.09);
            m.Note(Bass, start, 1.8 * Beat, Mix.Midi(root), 0.3);
            m.Note(Bass, start + 2 * Beat, (last ? 1.4 : 1.8) * Beat, Mix.Midi(root + 7), 0.24);
            // Eighth-note arpeggio, quiet, over the chord.
            int[] arp = [pad[0], pad[2], pad[1] + 12, pad[2], pad[0] + 12, pad[2], pad[1] + 12, pad[2]];
            for (var i = 0; i < arp.Length; i++)
            {
                var at = start + i * Beat / 2 + human.Range(-0.004, 0.004);
                var accent = i % 2 == 0 ? 1 : 0.7;
                m.Note(Pluck, at, 0.25, Mix.Midi(arp[i]), 0.075 * accent * human.Range(0.85, 1.1));
            }
        }
        foreach (var (at, len, note) in Melody)
            m.Note(Lead, at * Beat + human.Range(0, 0.006), len * Beat - 0.05, Mix.Midi(note), 0.22 * human.Range(0.9, 1.05));
        return m.ToPcm(0.6, 0.01);
    }

    /// <summary>About 8.7 seconds: a soft searching arpeggio over four chords.</summary>
    public static short[] FindingMatch()
    {
        const double beat = 60.0 / 110;
        (int Root, int[] Notes)[] chords = [(45, [69, 71, 72, 76]), (41, [65, 69, 72, 79]), (48, [67, 72, 76, 79]), (43, [67, 71, 74, 79])];
        var m = new Mix(chords.Length * 4 * beat);
        for (var c = 0; c < chords.Length; c++)
        {
            var start = c * 4 * beat;
            var (root, notes) = chords[c];
            m.Note(Bass, start, c == chords.Length - 1 ? 3.2 * beat : 3.9 * beat, Mix.Midi(root), 0.22);
            // The last bar leaves out its last note: a breath before the loop comes round.
            var count = c == chords.Length - 1 ? 7 : 8;
            for (var i = 0; i < count; i++)
            {
                var note = notes[i < 4 ? i : 7 - i];
                m.Note(Pluck, start + i * beat / 2, 0.25, Mix.Midi(note), i == 0 ? 0.3 : 0.2);
            }
            // A small bell on each bar's first beat, like a sonar ping.
            m.Note(SoundClips.Bell, start, 0.5, Mix.Midi(notes[3] + 12), 0.06);
        }
        return m.ToPcm(0.5, 0.01);
    }
}
