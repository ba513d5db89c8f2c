using System.Runtime.CompilerServices;

namespace Ludo.Game.Audio;

/// <summary>One partial of a voice: a multiple of the note's pitch, its level and how much faster it dies away.</summary>
internal readonly record struct Partial(double Ratio, double Amp, double Damp = 0);

/// <summary>
/// An instrument made by additive synthesis: partials under one envelope (attack, exponential
/// decay towards a sustain level, release after the note's end), with optional vibrato and a
/// second, slightly detuned copy for warmth (chorus).
/// </summary>
internal sealed record Voice(Partial[] Partials, double Attack, double Decay, double Sustain, double Release,
    double VibratoRate = 0, double VibratoDepth = 0, double VibratoDelay = 0.25, double Chorus = 0, double ChorusDetune = 0.0025)
{
    private float[]? _table;

    /// <summary>
    /// One cycle of the summed partials, when they are all whole multiples that do not fade on
    /// their own: then a note costs one table look-up a sample, whatever the number of partials.
    /// </summary>
    public float[]? Table => _table ??= MakeTable();

    private float[]? MakeTable()
    {
        if (Partials.Any(p => p.Damp != 0 || p.Ratio != Math.Round(p.Ratio))) return null;
        var t = new float[Mix.TableSize + 1];
        for (var i = 0; i <= Mix.TableSize; i++)
            t[i] = (float)Partials.Sum(p => p.Amp * Math.Sin(2 * Math.PI * p.Ratio * i / Mix.TableSize));
        return t;
    }
}

/// <summary>Deterministic noise (xorshift), so every build of a clip is the same.</summary>
internal sealed class NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 8388608f - 1f;
    }

    /// <summary>A number from lo to hi.</summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * (Next() + 1) / 2;
}

/// <summary>A mono float buffer notes and noise bursts are added into, finished as 16-bit samples.</summary>
internal sealed class Mix
{
    public const int Rate = 44100;
    public const int TableSize = 4096;
    private static readonly float[] Sine = MakeSine();

    public Mix(double seconds) => Data = new float[(int)Math.Round(seconds * Rate)];

    public float[] Data { get; }

    public double Seconds => Data.Length / (double)Rate;

    private static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    // One cycle of a wave at a phase given as a 32-bit fraction of a cycle, from the table with linear interpolation.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lookup(float[] table, uint phase)
    {
        var i = (int)(phase >> 20);
        var frac = (phase & 0xFFFFF) * (1f / 1048576f);
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>
    /// Adds a note. The pitch may glide from freq to endFreq over glide seconds (exponentially).
    /// The note sounds for dur seconds and then for the voice's release.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Note(Voice v, double start, double dur, double freq, double amp, double endFreq = 0, double glide = 0)
    {
        var first = (int)Math.Round(start * Rate);
        var held = Math.Max(1, (int)Math.Round(dur * Rate));
        var release = Math.Max(1, (int)Math.Round(v.Release * Rate));
        var attack = Math.Max(1, (int)Math.Round(v.Attack * Rate));
        var total = Math.Min(held + release, Data.Length - first);
        var decayStep = v.Decay > 0 ? (float)Math.Exp(-1.0 / (v.Decay * Rate)) : 0f;
        var table = v.Table;
        var count = table != null ? 1 : v.Partials.Length;
        // Plain arrays and hand-inlined look-ups: a debug build neither inlines span indexers nor calls.
        var gain = new float[count];
        var damp = new float[count];
        var ratio = new float[count];
        var phase = new uint[count];
        for (var p = 0; p < count; p++)
        {
            var partial = table != null ? new Partial(1, 1) : v.Partials[p];
            gain[p] = (float)(partial.Amp * amp);
            damp[p] = (float)Math.Exp(-partial.Damp / Rate);
            ratio[p] = (float)partial.Ratio;
        }
        var wave = table ?? Sine;
        var chorus = (float)v.Chorus;
        var chorusRatio = (float)(1 + v.ChorusDetune);
        uint chorusPhase = 0x40000000;
        // Phase is a 32-bit fraction of a cycle; a step of one cycle per sample is 2^32.
        const float cycle = (float)(4294967296.0 / Rate);
        var glideSamples = glide > 0 && endFreq > 0 ? (int)(glide * Rate) : 0;
        var glideStep = glideSamples > 0 ? (float)Math.Pow(endFreq / freq, 1.0 / glideSamples) : 1f;
        var vibrato = v.VibratoDepth > 0;
        var vibratoStep = (uint)(v.VibratoRate * cycle);
        var vibratoDelay = (int)(v.VibratoDelay * Rate);
        var vibratoRamp = 1f / (0.3f * Rate);
        var vibratoDepth = (float)v.VibratoDepth;
        uint vibratoPhase = 0;
        var sustain = (float)v.Sustain;
        float decay = 1, level = 0, releaseFrom = 0;
        var f = (float)freq;
        var data = Data;
        for (var n = 0; n < total; n++)
        {
            float env;
            if (n < attack)
            {
                var a = (n + 1) / (float)attack;
                level = a * a * (3 - 2 * a);
                env = level;
            }
            else if (n < held)
            {
                level = sustain + (1 - sustain) * decay;
                decay *= decayStep;
                env = level;
            }
            else
            {
                if (n == held) releaseFrom = level;
                var r = 1 - (n - held) / (float)release;
                env = releaseFrom * r * r;
            }
            var step = f;
            if (n < glideSamples) f *= glideStep;
            if (vibrato && n > vibratoDelay)
            {
                var fadeIn = MathF.Min((n - vibratoDelay) * vibratoRamp, 1);
                step *= 1 + vibratoDepth * fadeIn * Lookup(Sine, vibratoPhase);
                vibratoPhase += vibratoStep;
            }
            var baseStep = step * cycle;
            float sum = 0;
            for (var p = 0; p < count; p++)
            {
                var ph = phase[p];
                var k = (int)(ph >> 20);
                var w0 = wave[k];
                sum += gain[p] * (w0 + (wave[k + 1] - w0) * ((ph & 0xFFFFF) * (1f / 1048576f)));
                phase[p] = ph + (uint)(baseStep * ratio[p]);
                gain[p] *= damp[p];
            }
            if (chorus > 0)
            {
                sum += chorus * gain[0] * Lookup(wave, chorusPhase);
                chorusPhase += (uint)(baseStep * chorusRatio);
            }
            var i = first + n;
            if (i >= 0) data[i] += sum * env;
        }
    }

    /// <summary>
    /// Adds a burst of band-passed noise: a rise over attack seconds, then an exponential
    /// decay, cut when it is 60 dB down (or after maxLength seconds).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Burst(NoiseSource noise, double start, double attack, double decay, double centre, double q, double amp, double maxLength = 2)
    {
        var first = (int)Math.Round(start * Rate);
        var length = (int)Math.Round(Math.Min(attack + decay * 6.9, maxLength) * Rate);
        var attackSamples = Math.Max(1, (int)Math.Round(attack * Rate));
        var step = Math.Exp(-1.0 / (decay * Rate));
        // Band-pass biquad with 0 dB gain at the centre.
        var w0 = 2 * Math.PI * centre / Rate;
        var alpha = Math.Sin(w0) / (2 * q);
        var a0 = 1 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w0) / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, env = 1;
        for (var n = 0; n < length; n++)
        {
            var i = first + n;
            if (i >= Data.Length) break;
            double x = noise.Next();
            var y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            double e;
            if (n < attackSamples) e = (n + 1) / (double)attackSamples;
            else
            {
                e = env;
                env *= step;
            }
            // The last 2 ms fade to nothing so a cut burst does not click.
            var tail = Math.Min(1, (length - n) / (0.002 * Rate));
            if (i >= 0) Data[i] += (float)(y * e * tail * amp);
        }
    }

    /// <summary>Scales to the given peak, fades the very ends and rounds to 16-bit samples.</summary>
    public short[] ToPcm(double peak, double fadeSeconds = 0.003)
    {
        float max = 0;
        foreach (var s in Data) max = Math.Max(max, Math.Abs(s));
        var scale = max > 0 ? peak / max : 0;
        var fade = Math.Max(1, (int)(fadeSeconds * Rate));
        var pcm = new short[Data.Length];
        for (var i = 0; i < Data.Length; i++)
        {
            var edge = Math.Min(1, Math.Min(i, Data.Length - 1 - i) / (double)fade);
            var v = Data[i] * scale * edge * 32767;
            pcm[i] = (short)Math.Clamp(Math.Round(v), -32767, 32767);
        }
        return pcm;
    }

    private static double Square(double x) => x * x;
}
