namespace Ludo.Engine;

/// <summary>A uniform pseudo-random source.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A number in [0, 1).</summary>
    double NextDouble();
}

/// <summary>
/// A seeded source (SplitMix64). The game makes a new generator for every throw, and seeding
/// <see cref="System.Random"/> fills a table of 56 numbers each time; this one starts from its seed as it is.
/// </summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private ulong _state = (ulong)(long)seed;

    private ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minInclusive, maxExclusive);
        var span = (ulong)((long)maxExclusive - minInclusive);
        // The high 32 bits scaled to the span: uneven by at most span / 2^32.
        return (int)(minInclusive + (long)(((Next() >> 32) * span) >> 32));
    }

    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
}

/// <summary>Ways to make generators: seeded from the clock in play, from one seed for reproducible runs.</summary>
public static class RandomSources
{
    private static int _sequence;

    /// <summary>A generator seeded from the clock (and a counter, so two in one tick differ).</summary>
    public static IRandomSource ClockSeeded() =>
        new SeededRandom(unchecked((int)DateTime.UtcNow.Ticks + 7919 * Interlocked.Increment(ref _sequence)));

    /// <summary>A factory whose generators follow from one seed, in order.</summary>
    public static Func<IRandomSource> Sequence(int seed)
    {
        var master = new SeededRandom(seed);
        return () => new SeededRandom(master.Range(0, int.MaxValue));
    }
}
