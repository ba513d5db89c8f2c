using System.Collections;

namespace Ludo.Engine;

/// <summary>A running routine: an enumerator the scheduler resumes when its wait is over.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Condition, Routine }

    // The enumerator running now; those it was nested in wait below it. Most routines never nest.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Routine(Behaviour owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        _top = body;
    }

    /// <summary>The behaviour that started it.</summary>
    public Behaviour Owner { get; }

    /// <summary>The name it was started under, if any.</summary>
    public string? Name { get; }

    /// <summary>True once it has run to its end or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Kind;
    internal double WakeTime;
    internal long WakeFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Logs a failure for the owner's scene and ends the routine.</summary>
    internal void Fail(string message)
    {
        IsDone = true;
        if (Owner.Owner is { } o) o.Scene.ReportError(message);
        else Log.Error(message);
    }

    /// <summary>Resumes until the next wait. Returns false when finished.</summary>
    internal void Step(Clock clock)
    {
        while (!IsDone)
        {
            var top = _top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail($"Routine {Name ?? "(unnamed)"} of {Owner.Owner?.Name} failed: {ex}");
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                if (_outer is not { Count: > 0 })
                {
                    _top = null;
                    IsDone = true;
                    return;
                }
                _top = _outer.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    WakeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    Kind = WaitKind.Seconds;
                    WakeTime = clock.Time + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    bool holds;
                    try
                    {
                        holds = u.Condition();
                    }
                    catch (Exception ex)
                    {
                        Fail($"Routine condition of {Name ?? "(unnamed)"} failed: {ex}");
                        return;
                    }
                    if (holds) continue;
                    Kind = WaitKind.Condition;
                    Condition = u.Condition;
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    Kind = WaitKind.Routine;
                    Awaited = r;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    // Anything else is treated as one frame, which is what a plain value means to a routine.
                    Kind = WaitKind.NextFrame;
                    WakeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}
