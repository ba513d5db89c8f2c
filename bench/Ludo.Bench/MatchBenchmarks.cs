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

/// <summary>
/// One frame of the board screen in the middle of a match, as a window pays it on the CPU: the
/// engine's frame, then the sorted list of what to draw. Frames are fixed-length, so pieces move
/// and dice roll while it runs, as they do on screen.
/// </summary>
[MemoryDiagnoser]
public class BoardFrameBenchmarks
{
    private readonly List<DrawItem> _items = new(1024);
    private MatchScene _match = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _match = new MatchScene(seed: 7);
        if (!_match.PlayToMidGame(minThrows: 60)) throw new InvalidOperationException("match did not reach its middle");
        _match.Host.Mode = HostMode.FixedFrames;
    }

    [Benchmark]
    public int BoardFrame()
    {
        _match.Host.Step();
        _match.Scene.CollectDrawList(_items);
        return _items.Count;
    }
}
