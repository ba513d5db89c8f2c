using BenchmarkDotNet.Attributes;
using Ludo.Engine;

namespace Ludo.Bench;

/// <summary>A whole seeded Vs4 match, scene build included, with the computer on every colour.</summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    [Params(1, 2)]
    public int Seed { get; set; }

    [GlobalSetup]
    public void Setup() => Log.Enabled = false;

    [Benchmark]
    public int FullMatchVs4()
    {
        var match = new MatchScene(Seed);
        if (!match.PlayToEnd()) throw new InvalidOperationException($"match with seed {Seed} did not end");
        match.TearDown();
        return match.Throws;
    }
}

/// <summary>
/// One frame of the engine loop over the whole board of a finished match: what every frame of a
/// window pays before any game event (updates of every behaviour, routines, tweens).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private MatchScene _match = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _match = new MatchScene(seed: 1);
        if (!_match.PlayToEnd()) throw new InvalidOperationException("match did not end");
        // Let the result banner's tweens and routines finish.
        _match.Host.RunFor(30);
    }

    [Benchmark]
    public void IdleFrame() => _match.Host.Step();
}
