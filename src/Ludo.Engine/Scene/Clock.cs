namespace Ludo.Engine;

/// <summary>Game time, fed by the host one frame at a time.</summary>
public sealed class Clock
{
    /// <summary>Seconds of game time since the scene started.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double deltaTime)
    {
        if (!(deltaTime >= 0) || double.IsInfinity(deltaTime)) deltaTime = 0;
        DeltaTime = (float)deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}
