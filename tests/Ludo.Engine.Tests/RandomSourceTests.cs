/*
 * Checks that seeded generators repeat for equal seeds, keep to their range and differ between
 * seeds. Ranges exclude the upper bound, so 7 to 8 can only give 7.
 */
namespace Ludo.Engine.Tests;

public class RandomSourceTests
{
    [Theory]
    [InlineData(1, 11)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(7, 8)]
    public void RangeStaysInsideItsBoundsAndRepeatsForASeed(int min, int max)
    {
        // The two generators advance in lockstep, so each draw from one needs its match from the
        // other.
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (var i = 0; i < 10_000; i++)
        {
            var v = a.Range(min, max);
            Assert.InRange(v, min, max - 1);
            Assert.Equal(v, b.Range(min, max));
        }
        // An empty range returns its bound, while a reversed one throws.
        Assert.Equal(3, new SeededRandom(1).Range(3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Range(4, 3));
    }

    [Fact]
    public void GeneratorsFromNeighbouringSeedsAndOneSequenceDiffer()
    {
        // The game seeds throw after throw from a clock tick and a counter, or from one sequence.
        var firsts = Enumerable.Range(0, 1000).Select(seed => new SeededRandom(seed).Range(0, int.MaxValue)).ToHashSet();
        Assert.True(firsts.Count > 990);
        var sequence = RandomSources.Sequence(5);
        var again = RandomSources.Sequence(5);
        // Each call of sequence() hands out a generator, and only its first number is drawn.
        var draws = Enumerable.Range(0, 1000).Select(_ => sequence().NextDouble()).ToArray();
        Assert.Equal(draws, Enumerable.Range(0, 1000).Select(_ => again().NextDouble()));
        Assert.All(draws, d => Assert.InRange(d, 0.0, 0.9999999999));
        Assert.True(draws.Distinct().Count() > 990);
    }
}
