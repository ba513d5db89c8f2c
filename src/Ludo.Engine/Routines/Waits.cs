namespace Ludo.Engine;

/// <summary>
/// What a routine may yield. <c>yield return null</c> waits one frame; a
/// <see cref="WaitForSeconds"/> waits game time; <see cref="Wait.EndOfFrame"/> waits for the end
/// of the current frame; a <see cref="WaitUntil"/> waits for a condition, checked once a frame;
/// a <see cref="Routine"/> or an <see cref="System.Collections.IEnumerator"/> waits for that to finish;
/// a <see cref="Tween"/> waits, like a wait of its length, until its last leg ends (or it is cancelled), and
/// resumes before that frame's tweens step.
/// </summary>
public static class Wait
{
    /// <summary>Resumes after late update in the same frame.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>A wait of some seconds; keep and reuse the object in loops.</summary>
    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    /// <summary>A wait for a condition.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>A look every so many seconds for as long as a condition holds; keep and reuse the object.</summary>
    public static PollWhile While(Func<bool> condition, float seconds) => new(condition, seconds);
}

/// <summary>Waits game time measured from the moment it is yielded. Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The length of the wait.</summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes at the end of the frame in which it was yielded.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Yielded, it is <c>while (condition()) yield return new WaitForSeconds(seconds);</c>: the routine goes
/// on at once when the condition does not hold, else at the first look, every so many seconds, at which
/// it no longer holds. The scheduler makes the looks itself, so a look that finds nothing changed runs
/// none of the routine and needs no frame of its own. The condition only reads (it is asked between frames too).
/// </summary>
public sealed class PollWhile(Func<bool> condition, float seconds)
{
    /// <summary>The condition; the routine waits while it holds.</summary>
    public Func<bool> Condition { get; } = condition;

    /// <summary>The time between two looks.</summary>
    public float Seconds { get; } = seconds;
}
