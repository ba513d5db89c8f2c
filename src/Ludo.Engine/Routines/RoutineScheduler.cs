using System.Collections;

namespace Ludo.Engine;

/// <summary>Runs the scene's routines; resumes each when its wait is over.</summary>
public sealed class RoutineScheduler
{
    // Frame times and waits are floats (0.01f is 0.0099999998), so a wait is over when the
    // clock is within a microsecond of its wake time; 1e-9 let the 25th 0.01 s frame miss 0.25 s.
    /// <summary>Times closer than this count as the same moment.</summary>
    public const double TimeEpsilon = 1e-6;

    private readonly Clock _clock;
    private readonly List<RoutineState> _running = new();
    // Ended routines, taken again by new ones; handles tell a reused slot by its generation.
    private readonly Stack<RoutineState> _free = new();
    // While a frame resumes routines, a stopped one is only marked: the walk goes by index over the
    // routines there were when it began (those started meanwhile are appended), and sweeps after.
    private bool _walking;
    // A routine finished or was stopped during the walk under way.
    private bool _finished;
    // Set whenever a routine takes up a wait for the end of the frame or for another routine (never cleared
    // while one may still wait): the walks that serve those two waits run only then (most frames have neither).
    private bool _endOfFrameWaits;
    private bool _routineWaits;

    internal RoutineScheduler(Clock clock) => _clock = clock;

    /// <summary>Routines not yet finished.</summary>
    public int Count => _running.Count;

    internal Routine Start(Behaviour owner, string? name, IEnumerator body)
    {
        var routine = _free.Count > 0 ? _free.Pop() : new RoutineState();
        routine.Begin(owner, name, body);
        var handle = new Routine(routine);
        if (owner.Owner is not { ActiveInHierarchy: true })
        {
            Log.Warn($"Routine {name ?? "(unnamed)"} not started: {owner.Owner?.Name} is inactive.");
            routine.Stop();
            Recycle(routine);
            return handle;
        }
        StepAndNote(routine);
        if (!routine.IsDone) _running.Add(routine);
        else Recycle(routine);
        return handle;
    }

    // Stopped routines leave the list at once: game code may stop and start many between two
    // frames, and every start and stop walks the list.
    internal void Stop(Behaviour owner, string name)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == owner && _running[i].Name == name) StopAt(i);
    }

    internal void Stop(Routine handle)
    {
        if (handle.Own is not { } routine) return;
        routine.Stop();
        if (_walking) _finished = true;
        else if (_running.Remove(routine)) Recycle(routine);
    }

    internal void StopAll(Behaviour owner)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == owner) StopAt(i);
    }

    internal void StopAllOf(SceneObject root)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var o = _running[i].Owner.Owner;
            if (o == root || o.IsDescendantOf(root)) StopAt(i);
        }
    }

    private void StopAt(int i)
    {
        var routine = _running[i];
        routine.Stop();
        if (_walking)
        {
            _finished = true;
            return;
        }
        _running.RemoveAt(i);
        Recycle(routine);
    }

    private void Recycle(RoutineState routine) => ReusedSlots.Recycle(routine, _free);

    internal void Clear()
    {
        foreach (var r in _running)
        {
            r.Stop();
            Recycle(r);
        }
        _running.Clear();
    }

    internal bool IsRunning(Behaviour owner, string name)
    {
        foreach (var r in _running)
            if (!r.IsDone && r.Owner == owner && r.Name == name) return true;
        return false;
    }

    /// <summary>Resumes every routine whose wait (other than end of frame) is over.</summary>
    internal void ResumeDue() => Resume(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // The list is swept only after a walk that met a finished routine (most frames none finishes). One
        // the scheduler stops outside a walk leaves at once; one stopped through its handle waits for the
        // next frame's walk.
        if (_running.Count == 0) return;
        // Cleared for the walk: every step that takes up the wait sets it again, and so does every waiter
        // on a routine that the walk finds still waiting.
        var routineWaits = false;
        if (endOfFrame)
        {
            if (!_endOfFrameWaits) return;
            _endOfFrameWaits = false;
        }
        else
        {
            routineWaits = _routineWaits;
            _routineWaits = false;
        }
        var count = _running.Count;
        _walking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var r = _running[i];
                if (!r.IsDone && IsDue(r, endOfFrame)) StepAndNote(r);
                if (r.IsDone) _finished = true;
            }
            // Waiters from before the walk, or a routine that took up the wait in it.
            if (routineWaits || _routineWaits) ResumeRoutineWaiters(count);
        }
        finally
        {
            _walking = false;
        }
        if (!_finished) return;
        _finished = false;
        ReusedSlots.SweepDone(_running, _free);
    }

    // A waiter that came before the routine it waits on resumes in the same frame too, so the result
    // does not hang on the order the routines were started in.
    private void ResumeRoutineWaiters(int count)
    {
        bool resumed;
        do
        {
            resumed = false;
            for (var i = 0; i < count; i++)
            {
                var r = _running[i];
                if (r.IsDone || r.Kind != RoutineState.WaitKind.Routine) continue;
                if (!r.Awaited.IsDone)
                {
                    _routineWaits = true;
                    continue;
                }
                StepAndNote(r);
                if (r.IsDone) _finished = true;
                resumed = true;
            }
        } while (resumed);
    }

    private void StepAndNote(RoutineState r)
    {
        r.Step(_clock);
        if (r.IsDone) return;
        if (r.Kind == RoutineState.WaitKind.EndOfFrame) _endOfFrameWaits = true;
        else if (r.Kind == RoutineState.WaitKind.Routine) _routineWaits = true;
    }

    private bool IsDue(RoutineState r, bool endOfFrame) => r.Kind switch
    {
        RoutineState.WaitKind.EndOfFrame => endOfFrame,
        _ when endOfFrame => false,
        RoutineState.WaitKind.NextFrame => _clock.FrameCount >= r.WakeFrame,
        RoutineState.WaitKind.Seconds => _clock.Time + TimeEpsilon >= r.WakeTime,
        RoutineState.WaitKind.Poll => _clock.Time + TimeEpsilon >= r.WakeTime && PollEnds(r),
        RoutineState.WaitKind.Condition => SafeCondition(r),
        RoutineState.WaitKind.Routine => r.Awaited.IsDone,
        RoutineState.WaitKind.Tween => r.AwaitedTween.EndsBy(_clock.Time),
        _ => true,
    };

    // A look that finds the condition still holding only sets the next one.
    private bool PollEnds(RoutineState r)
    {
        if (!r.PollHolds()) return !r.IsDone;
        r.WakeTime = _clock.Time + r.Poll!.Seconds;
        return false;
    }

    /// <summary>True when no routine needs a frame at a time: every one due then is a poll whose condition
    /// still holds.</summary>
    internal bool QuietAt(double time)
    {
        foreach (var r in _running)
        {
            if (r.IsDone) continue;
            switch (r.Kind)
            {
                case RoutineState.WaitKind.Seconds:
                    if (time + TimeEpsilon >= r.WakeTime) return false;
                    break;
                case RoutineState.WaitKind.Poll:
                    if (time + TimeEpsilon < r.WakeTime) break;
                    // A condition that throws fails its routine in a frame.
                    try
                    {
                        if (!r.Poll!.Condition()) return false;
                    }
                    catch (Exception)
                    {
                        return false;
                    }
                    break;
                case RoutineState.WaitKind.Routine:
                    if (r.Awaited.IsDone) return false;
                    break;
                case RoutineState.WaitKind.Tween:
                    // The moment between two legs is quiet; the end of the last is not.
                    if (r.AwaitedTween.EndsBy(time)) return false;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>Passes a quiet moment (<see cref="QuietAt"/>): every poll due now looks again later.</summary>
    internal void PassQuietly()
    {
        foreach (var r in _running)
            if (!r.IsDone && r.Kind == RoutineState.WaitKind.Poll && _clock.Time + TimeEpsilon >= r.WakeTime)
                r.WakeTime = _clock.Time + r.Poll!.Seconds;
    }

    private static bool SafeCondition(RoutineState r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception ex)
        {
            r.Fail($"Routine condition of {r.Name ?? "(unnamed)"} failed: {ex}");
            return false;
        }
    }

    /// <summary>The earliest game time at which a routine wakes; the current time when one
    /// needs the next frame (a frame wait or a condition); infinity when none waits.</summary>
    internal double NextWakeTime()
    {
        var next = double.PositiveInfinity;
        foreach (var r in _running)
        {
            if (r.IsDone) continue;
            switch (r.Kind)
            {
                case RoutineState.WaitKind.Seconds:
                case RoutineState.WaitKind.Poll:
                    next = Clock.Earlier(next, r.WakeTime);
                    break;
                case RoutineState.WaitKind.Routine:
                    // The awaited routine wakes on its own; once it is done the waiter needs a frame.
                    if (r.Awaited.IsDone) return _clock.Time;
                    break;
                case RoutineState.WaitKind.Tween:
                    // The end of the leg under way: the last leg's resumes the waiter, an earlier one begins the next.
                    if (r.AwaitedTween.IsDone) return _clock.Time;
                    next = Clock.Earlier(next, r.AwaitedTween.LegEndTime);
                    break;
                default:
                    return _clock.Time;
            }
        }
        return next;
    }
}
