namespace Ludo.Engine;

/// <summary>Game time, fed by the host one frame at a time.</summary>
public sealed class Clock
{
    /// <summary>Seconds of game time since the scene started.</summary>
    public double Time { get; private set; }

    /// <summary>Game time in seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    // Time passed without a frame since the last one (quiet moments a headless host skips).
    private double _unseen;

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The earlier of two times. Cheaper than <see cref="Math.Min(double, double)"/>, which also
    /// orders -0 before +0 and passes a NaN on: the wake-up walks ask it for every routine, tween and timer.</summary>
    internal static double Earlier(double a, double b) => b < a ? b : a;

    internal void Advance(double deltaTime)
    {
        if (!(deltaTime >= 0) || double.IsInfinity(deltaTime)) deltaTime = 0;
        DeltaTime = (float)(deltaTime + _unseen);
        _unseen = 0;
        Time += deltaTime;
        FrameCount++;
    }

    /// <summary>Moves the time on without a frame; the next frame's <see cref="DeltaTime"/> covers it.</summary>
    internal void Pass(double deltaTime)
    {
        if (!(deltaTime >= 0) || double.IsInfinity(deltaTime)) return;
        Time += deltaTime;
        _unseen += deltaTime;
    }
}
