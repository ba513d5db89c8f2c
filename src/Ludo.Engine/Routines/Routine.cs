using System.Collections;

namespace Ludo.Engine;

/// <summary>
/// A handle on a routine. A handle outlives its routine: once the routine has ended and the scheduler
/// has given its slot to a newer one, the handle reads as done and stops nothing. Yielding a handle
/// waits for that routine to end.
/// </summary>
public readonly struct Routine
{
    private readonly SlotHandle<RoutineState> _slot;

    internal Routine(RoutineState state) => _slot = new SlotHandle<RoutineState>(state);

    /// <summary>The routine's slot while it still serves this routine.</summary>
    internal RoutineState? Own => _slot.Own;

    /// <summary>True once it has run to its end or been stopped.</summary>
    public bool IsDone => Own?.IsDone ?? true;

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop() => Own?.Stop();
}

/// <summary>
/// A running routine: an enumerator the scheduler resumes when its wait is over. The scheduler reuses
/// ended ones: a match starts thousands of short hops.
/// </summary>
internal sealed class RoutineState : ReusedSlot
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Condition, Routine, Poll, Tween }

    // The enumerator running now; those it was nested in wait below it. Most routines never nest.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    /// <summary>Takes on a new routine (a fresh slot or an ended one).</summary>
    public void Begin(Behaviour owner, string? name, IEnumerator body)
    {
        Generation++;
        Owner = owner;
        // A slot comes released, its name null: most routines have none to store.
        if (name != null) Name = name;
        _top = body;
        IsDone = false;
        Kind = WaitKind.None;
    }

    /// <summary>Lets go of what the ended routine held, so a pooled slot keeps no scene alive.</summary>
    public override void Release()
    {
        Owner = null!;
        Name = null;
        _top = null;
        _outer?.Clear();
        Condition = null;
        Poll = null;
        Awaited = default;
        AwaitedTween = default;
    }

    /// <summary>The behaviour that started it.</summary>
    public Behaviour Owner { get; private set; } = null!;

    /// <summary>The name it was started under, if any.</summary>
    public string? Name { get; private set; }

    internal WaitKind Kind;
    internal double WakeTime;
    internal long WakeFrame;
    internal Func<bool>? Condition;
    internal PollWhile? Poll;
    internal Routine Awaited;
    internal Tween AwaitedTween;

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Logs a failure for the owner's scene and ends the routine.</summary>
    internal void Fail(string message)
    {
        IsDone = true;
        if (Owner.Owner is { } o) o.Scene.ReportError(message);
        else Log.Error(message);
    }

    /// <summary>True while the poll's condition holds; a condition that throws ends the routine.</summary>
    internal bool PollHolds()
    {
        try
        {
            return Poll!.Condition();
        }
        catch (Exception ex)
        {
            Fail($"Routine condition of {Name ?? "(unnamed)"} failed: {ex}");
            return false;
        }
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
                case PollWhile p:
                    Poll = p;
                    if (!PollHolds()) continue;
                    Kind = WaitKind.Poll;
                    WakeTime = clock.Time + p.Seconds;
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    Kind = WaitKind.Routine;
                    Awaited = r;
                    return;
                case Tween tw:
                    if (tw.IsDone) continue;
                    Kind = WaitKind.Tween;
                    AwaitedTween = tw;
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
