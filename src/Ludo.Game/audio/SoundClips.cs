namespace Ludo.Game.Audio;

/// <summary>
/// Every clip the game plays, made by a small synthesiser: 16-bit mono samples at
/// <see cref="SampleRate"/>. The same name always gives the same samples.
/// </summary>
public static class SoundClips
{
    public const int SampleRate = Mix.Rate;

    private static readonly Dictionary<string, Func<short[]>> Recipes = new()
    {
        ["music"] = GameMusic.Tune,
        ["finding_match"] = GameMusic.FindingMatch,
        ["button_click"] = ButtonClick,
        ["dice_roll"] = DiceRoll,
        ["pawn_move"] = PawnMove,
        ["on_house"] = OnHouse,
        ["on_smash"] = OnSmash,
        ["on_sent_home"] = OnSentHome,
        ["on_win"] = OnWin,
        ["on_lose"] = OnLose,
        ["timer_running_out"] = TimerRunningOut,
    };

    /// <summary>The names of all clips.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>True when a clip of that name can be made.</summary>
    public static bool Has(string? name) => name != null && Recipes.ContainsKey(name);

    /// <summary>Makes one clip; an unknown name gives an empty clip.</summary>
    public static short[] Make(string name) => Recipes.TryGetValue(name, out var make) ? make() : [];

    /// <summary>Makes every clip, side by side on the thread pool.</summary>
    public static IReadOnlyDictionary<string, short[]> MakeAll()
    {
        var names = Recipes.Keys.ToArray();
        var clips = new short[names.Length][];
        Parallel.For(0, names.Length, i => clips[i] = Recipes[names[i]]());
        return names.Select((n, i) => (n, clips[i])).ToDictionary(p => p.n, p => p.Item2);
    }

    // Instruments shared by the effects.
    internal static readonly Voice Bell = new([new(1, 1, 1.5), new(2, 0.35, 4), new(2.76, 0.25, 7), new(5.4, 0.1, 14)], 0.002, 0.9, 0, 0.25);
    internal static readonly Voice Flute = new([new(1, 1), new(2, 0.14), new(3, 0.05)], 0.03, 0.4, 0.75, 0.12, 5, 0.004, 0.15);
    internal static readonly Voice Brass = new([new(1, 1), new(2, 0.55, 2), new(3, 0.38, 3), new(4, 0.24, 5), new(5, 0.14, 7), new(6, 0.08, 9)],
        0.025, 0.5, 0.7, 0.09, 5.5, 0.003, 0.2);

    // A soft pop that rises a little: reads as a press without being sharp.
    private static short[] ButtonClick()
    {
        var m = new Mix(0.09);
        var v = new Voice([new(1, 1), new(2, 0.2, 60)], 0.0015, 0.018, 0, 0.01);
        m.Note(v, 0, 0.05, 620, 1, 1150, 0.03);
        m.Burst(new NoiseSource(7), 0, 0.0005, 0.003, 4000, 1.5, 0.25);
        return m.ToPcm(0.55, 0.001);
    }

    // Two dice rattling in a cup and settling: clacks that thin out towards the end.
    private static short[] DiceRoll()
    {
        var m = new Mix(0.62);
        var rnd = new NoiseSource(1234);
        var noise = new NoiseSource(99);
        for (var die = 0; die < 2; die++)
        {
            var t = 0.005 + die * 0.018;
            var gap = 0.028;
            var amp = 1.0;
            while (t < 0.5)
            {
                Clack(m, rnd, noise, t, amp * rnd.Range(0.6, 1));
                t += gap * rnd.Range(0.7, 1.4);
                gap *= 1.12;
                amp *= 0.93;
            }
            // The last roll over as it settles.
            Clack(m, rnd, noise, 0.5 + die * 0.035, 0.55);
        }
        return m.ToPcm(0.7, 0.001);
    }

    private static void Clack(Mix m, NoiseSource rnd, NoiseSource noise, double t, double amp)
    {
        var f = rnd.Range(1900, 3400);
        var modes = new Voice([new(1, 1), new(1.58, 0.6, 120), new(2.43, 0.35, 200)], 0.0005, 0.012, 0, 0.004);
        m.Note(modes, t, 0.03, f, 0.35 * amp);
        m.Burst(noise, t, 0.0004, 0.005, rnd.Range(3000, 6000), 2.5, 0.9 * amp, 0.05);
        // The table under the dice.
        m.Note(new Voice([new(1, 1)], 0.001, 0.02, 0, 0.005), t, 0.04, rnd.Range(180, 260), 0.25 * amp);
    }

    // A piece set down on wood: a low knock with two short resonances.
    private static short[] PawnMove()
    {
        var m = new Mix(0.14);
        var wood = new Voice([new(1, 1), new(2.31, 0.45, 60), new(4.7, 0.2, 140)], 0.001, 0.03, 0, 0.02);
        m.Note(wood, 0, 0.09, 640, 1);
        m.Note(new Voice([new(1, 1)], 0.001, 0.025, 0, 0.01), 0, 0.06, 210, 0.6);
        m.Burst(new NoiseSource(11), 0, 0.0005, 0.004, 2500, 1.2, 0.35, 0.04);
        return m.ToPcm(0.5, 0.001);
    }

    // A bright rising chime: four bell notes up the major chord.
    private static short[] OnHouse()
    {
        var m = new Mix(1.3);
        double[] notes = [84, 88, 91, 96];
        for (var i = 0; i < notes.Length; i++) m.Note(Bell, i * 0.075, 0.9 - i * 0.05, Mix.Midi(notes[i]), i == 3 ? 1 : 0.75);
        // A soft shimmer an octave up on the last note.
        m.Note(Bell, 0.3, 0.7, Mix.Midi(103), 0.18);
        return m.ToPcm(0.6);
    }

    // A cartoon bonk: a round knock whose pitch drops, with a little wobble.
    private static short[] OnSmash()
    {
        var m = new Mix(0.5);
        var bonk = new Voice([new(1, 1), new(2, 0.3, 25), new(3, 0.1, 40)], 0.002, 0.12, 0, 0.08, 14, 0.03, 0.02);
        m.Note(bonk, 0, 0.34, 560, 1, 170, 0.22);
        m.Burst(new NoiseSource(5), 0, 0.0006, 0.008, 1400, 0.9, 0.6, 0.06);
        m.Note(new Voice([new(1, 1)], 0.001, 0.04, 0, 0.01), 0, 0.08, 120, 0.5);
        return m.ToPcm(0.7, 0.001);
    }

    // A soft slide down with a breath of air: a piece going back to its base.
    private static short[] OnSentHome()
    {
        var m = new Mix(0.75);
        var slide = new Voice([new(1, 1), new(3, 0.11), new(5, 0.04)], 0.02, 0.35, 0.3, 0.1, 7, 0.01, 0.05);
        m.Note(slide, 0, 0.55, 880, 1, 300, 0.55);
        m.Burst(new NoiseSource(21), 0, 0.12, 0.12, 1100, 0.8, 0.25, 0.6);
        return m.ToPcm(0.55);
    }

    // A short fanfare: a rising call on a brass-like voice, ending on a held chord.
    private static short[] OnWin()
    {
        var m = new Mix(2.4);
        (double At, double Len, double Note)[] call = [(0, 0.11, 67), (0.13, 0.11, 72), (0.26, 0.11, 76), (0.39, 0.3, 79), (0.74, 0.11, 76), (0.87, 1.1, 84)];
        foreach (var (at, len, note) in call) m.Note(Brass, at, len, Mix.Midi(note), 0.9);
        foreach (var note in new double[] { 60, 64, 67, 72 }) m.Note(Brass, 0.87, 1.1, Mix.Midi(note), 0.28);
        m.Note(Bell, 0.87, 0.9, Mix.Midi(96), 0.3);
        m.Note(Bell, 0.95, 0.8, Mix.Midi(100), 0.2);
        return m.ToPcm(0.7);
    }

    // A gentle falling motif that settles on a soft minor chord.
    private static short[] OnLose()
    {
        var m = new Mix(2.1);
        (double At, double Len, double Note)[] line = [(0, 0.3, 76), (0.36, 0.3, 74), (0.72, 0.3, 72), (1.08, 0.75, 69)];
        foreach (var (at, len, note) in line) m.Note(Flute, at, len, Mix.Midi(note), 0.8);
        var pad = new Voice([new(1, 1), new(2, 0.15)], 0.15, 0.6, 0.6, 0.25);
        foreach (var note in new double[] { 57, 60, 64 }) m.Note(pad, 1.08, 0.7, Mix.Midi(note), 0.22);
        return m.ToPcm(0.55);
    }

    // Clock ticks, tick and tock, twice a second.
    private static short[] TimerRunningOut()
    {
        var m = new Mix(2.0);
        var block = new Voice([new(1, 1), new(2.9, 0.3, 90)], 0.0005, 0.015, 0, 0.006);
        var noise = new NoiseSource(3);
        for (var i = 0; i < 4; i++)
        {
            var t = i * 0.5;
            m.Note(block, t, 0.04, i % 2 == 0 ? 2100 : 1600, 1);
            m.Burst(noise, t, 0.0003, 0.002, 5000, 1.5, 0.3, 0.02);
        }
        return m.ToPcm(0.5, 0.001);
    }
}
