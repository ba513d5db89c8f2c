namespace Ludo.Engine;

/// <summary>A uniform pseudo-random source.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A number in [0, 1).</summary>
    double NextDouble();
}

/// <summary>A seeded source over <see cref="System.Random"/>.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    public double NextDouble() => _random.NextDouble();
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
        var master = new Random(seed);
        return () => new SeededRandom(master.Next());
    }
}
