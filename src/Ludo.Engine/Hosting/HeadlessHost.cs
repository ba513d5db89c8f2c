namespace Ludo.Engine;

/// <summary>How the headless host advances time.</summary>
public enum HostMode
{
    /// <summary>Every frame has the fixed frame time.</summary>
    FixedFrames,

    /// <summary>Frames jump straight to the next wake-up of a routine, tween or timer; a frame of
    /// the fixed length is run whenever something waits for the next frame. While running for a time
    /// or until a condition, a wake-up at which nothing needs a frame (<see cref="Scene.PassQuietly(double)"/>)
    /// is passed without one.</summary>
    EventJump,
}

/// <summary>
/// Runs a scene with no window on a simulated clock, so tests and tools can play minutes of
/// game time in milliseconds. An error the scene logs fails the run at the end of its frame
/// (<see cref="UnexpectedErrorException"/>) unless it was expected with <see cref="ExpectError"/>
/// or <see cref="FailOnErrors"/> is off.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<string> _expected = new();
    private readonly List<string> _unexpected = new();

    public HeadlessHost(Scene scene, float frameTime = 1f / 60f, HostMode mode = HostMode.EventJump)
    {
        Scene = scene;
        FrameTime = frameTime;
        Mode = mode;
        scene.ErrorLogged += OnErrorLogged;
    }

    /// <summary>The scene run.</summary>
    public Scene Scene { get; }

    /// <summary>The length of a fixed frame.</summary>
    public float FrameTime { get; }

    /// <summary>How time advances in <see cref="RunUntil"/> and <see cref="RunFor"/>.</summary>
    public HostMode Mode { get; set; }

    /// <summary>Errors the scene logs stop the run (on for tests; tools that count errors switch it off).</summary>
    public bool FailOnErrors { get; set; } = true;

    /// <summary>Errors whose text holds this fragment are part of what is being tested.</summary>
    public void ExpectError(string fragment) => _expected.Add(fragment);

    /// <summary>Throws for errors logged since the last check that nobody expected.</summary>
    public void ThrowOnUnexpectedErrors()
    {
        if (_unexpected.Count == 0) return;
        var errors = string.Join(Environment.NewLine, _unexpected);
        _unexpected.Clear();
        throw new UnexpectedErrorException(errors);
    }

    private void OnErrorLogged(string message)
    {
        if (!FailOnErrors) return;
        foreach (var fragment in _expected)
            if (message.Contains(fragment, StringComparison.Ordinal)) return;
        _unexpected.Add(message);
    }

    private void RunFrame(double dt)
    {
        Scene.RunFrame(dt);
        ThrowOnUnexpectedErrors();
    }

    /// <summary>Game time now.</summary>
    public double Time => Scene.Clock.Time;

    /// <summary>Frames run so far.</summary>
    public long Frames => Scene.Clock.FrameCount;

    /// <summary>Runs one frame of the fixed length.</summary>
    public void Step() => RunFrame(FrameTime);

    /// <summary>Runs frames of the fixed length.</summary>
    public void StepFrames(int count)
    {
        for (var i = 0; i < count; i++) Step();
    }

    /// <summary>Runs one frame as the mode says. In <see cref="HostMode.EventJump"/> the frame never
    /// passes the time limit; fixed frames always have the fixed length.</summary>
    public void Advance(double limit = double.PositiveInfinity)
    {
        if (Mode == HostMode.FixedFrames)
        {
            Step();
            return;
        }
        AdvanceTo(Scene.NextWakeTime(), limit, quiet: false, double.NegativeInfinity);
    }

    // The loops below ask for the wake time once and hand it on, with the earliest behaviour timer
    // (it walks every routine and timer).
    private void AdvanceTo(double wake, double limit, bool quiet, double timers)
    {
        var gap = wake - Time;
        // Something due now or waiting for the next frame gets an ordinary frame; so does an
        // idle scene with no limit, rather than a jump to infinity.
        var dt = gap <= RoutineScheduler.TimeEpsilon || (double.IsPositiveInfinity(gap) && double.IsPositiveInfinity(limit))
            ? FrameTime
            : gap;
        // A zero either way is caught next.
        dt = Clock.Earlier(dt, limit - Time);
        if (dt <= 0) dt = Math.Min(FrameTime, Math.Max(0, limit - Time));
        if (quiet && dt == gap && Scene.PassQuietly(dt, timers))
        {
            ThrowOnUnexpectedErrors();
            return;
        }
        RunFrame(dt);
    }

    /// <summary>Runs until a condition holds or the game time reaches a limit; true when the
    /// condition held. Fixed frames may end up to one frame past the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var limit = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= limit - RoutineScheduler.TimeEpsilon) return false;
            if (!JumpOrAdvance(limit)) return condition();
        }
        return true;
    }

    /// <summary>Runs for some seconds of game time (fixed frames: whole frames until the time is reached).</summary>
    public void RunFor(double seconds)
    {
        var limit = Time + seconds;
        while (Time < limit - RoutineScheduler.TimeEpsilon)
            if (!JumpOrAdvance(limit)) return;
    }

    // One frame towards the limit; false when nothing would wake before it, after one frame there
    // that gives updates their last look.
    private bool JumpOrAdvance(double limit)
    {
        if (Mode == HostMode.FixedFrames)
        {
            Step();
            return true;
        }
        var wake = Scene.NextWakeTime(out var timers);
        if (double.IsPositiveInfinity(wake))
        {
            RunFrame(limit - Time);
            return false;
        }
        AdvanceTo(wake, limit, quiet: true, timers);
        return true;
    }
}

/// <summary>The scene logged an error that the run did not expect; the message holds the errors.</summary>
public sealed class UnexpectedErrorException(string errors)
    : Exception("The game logged an error that nobody expected:" + Environment.NewLine + errors);
