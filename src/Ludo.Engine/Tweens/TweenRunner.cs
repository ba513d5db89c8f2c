using System.Numerics;

namespace Ludo.Engine;

/// <summary>Starts and runs linear tweens. A new tween on the same target and property replaces the running one.</summary>
public sealed class TweenRunner
{
    private readonly Clock _clock;
    private readonly List<TweenState> _running = new();
    // Finished tweens, taken again by new ones; handles tell a reused slot by its generation.
    private readonly Stack<TweenState> _free = new();

    internal TweenRunner(Clock clock) => _clock = clock;

    /// <summary>Tweens still running.</summary>
    public int Count => _running.Count;

    /// <summary>Moves an object's local position.</summary>
    public Tween MoveLocal(SceneObject target, Vector3 to, float seconds) => Add(target, TweenProperty.LocalPosition, seconds, new Vector4(to, 0));

    /// <summary>Moves an object's world position.</summary>
    public Tween Move(SceneObject target, Vector3 to, float seconds) => Add(target, TweenProperty.Position, seconds, new Vector4(to, 0));

    /// <summary>Changes an object's local scale.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float seconds) => Add(target, TweenProperty.Scale, seconds, new Vector4(to, 0));

    /// <summary>Changes a widget's colour (alpha included).</summary>
    public Tween Color(Widget target, Color to, float seconds) =>
        Add(target, TweenProperty.Color, seconds, new Vector4(to.R, to.G, to.B, to.A));

    /// <summary>Changes a widget's alpha.</summary>
    public Tween Alpha(Widget target, float to, float seconds) => Add(target, TweenProperty.Alpha, seconds, new Vector4(to, 0, 0, 0));

    /// <summary>Changes a panel's alpha (and so the alpha of everything in it).</summary>
    public Tween Alpha(Panel target, float to, float seconds) => Add(target, TweenProperty.Alpha, seconds, new Vector4(to, 0, 0, 0));

    /// <summary>Runs a number from one value to another, handing each step to an action (count-ups).</summary>
    public Tween Value(object owner, float from, float to, float seconds, Action<float> onUpdate) =>
        Add(owner, TweenProperty.Value, seconds, new Vector4(to, 0, 0, 0), onUpdate, new Vector4(from, 0, 0, 0));

    /// <summary>Cancels every tween of a target.</summary>
    public void Cancel(object target)
    {
        foreach (var tw in _running)
            if (tw.Target == target) tw.Cancel();
    }

    /// <summary>True while a tween of the target runs.</summary>
    public bool IsTweening(object target)
    {
        foreach (var tw in _running)
            if (!tw.IsDone && tw.Target == target) return true;
        return false;
    }

    private Tween Add(object target, TweenProperty property, float seconds, Vector4 to, Action<float>? onValue = null, Vector4? from = null)
    {
        foreach (var tw in _running)
        {
            if (tw.IsDone || tw.Target != target || Slot(tw.Property) != Slot(property)) continue;
            // Bring the old change up to now first, so a chain of tweens started at each one's end
            // passes exactly through every end point.
            tw.ApplyAt(_clock.Time);
            tw.Cancel();
        }
        var tween = _free.Count > 0 ? _free.Pop() : new TweenState();
        tween.Begin(target, property, _clock.Time, seconds, to, onValue, from);
        _running.Add(tween);
        return new Tween(tween);
    }

    // World and local moves both write the local position: two at once would fight each frame.
    private static TweenProperty Slot(TweenProperty p) => p == TweenProperty.Position ? TweenProperty.LocalPosition : p;

    // Tweens are only ever appended while the frame applies them (a cancel just marks one), so the
    // walk goes by index over those there were when it began. Most frames nothing ends: the sweep runs
    // only when the walk met a finished tween; one cancelled behind the walk goes at the next.
    internal void Advance()
    {
        var count = _running.Count;
        if (count == 0) return;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var tw = _running[i];
            if (tw.IsDone)
            {
                anyDone = true;
                continue;
            }
            if (tw.TargetDestroyed)
            {
                tw.Cancel();
                anyDone = true;
                continue;
            }
            if (!ApplyLegs(tw)) continue;
            tw.Complete();
            anyDone = true;
        }
        if (anyDone) Sweep();
    }

    // Applies the tween now, and each further leg that this frame begins; true when the last has ended.
    private bool ApplyLegs(TweenState tw)
    {
        var time = _clock.Time;
        while (tw.ApplyAt(time))
        {
            if (!tw.HasLegsToCome) return true;
            tw.BeginNextLeg(time);
        }
        return false;
    }

    private void Sweep() => ReusedSlots.SweepDone(_running, _free);

    private void Recycle(TweenState tw) => ReusedSlots.Recycle(tw, _free);

    internal void Clear()
    {
        foreach (var tw in _running)
        {
            tw.Cancel();
            Recycle(tw);
        }
        _running.Clear();
    }

    /// <summary>True when no tween that ends by a time has a completion to run.</summary>
    internal bool QuietAt(double time)
    {
        foreach (var tw in _running)
            if (!tw.IsDone && tw.HasOnComplete && time + RoutineScheduler.TimeEpsilon >= tw.EndTime && !tw.HasLegToComeThatTakesTime)
                return false;
        return true;
    }

    /// <summary>The earliest end or start of a running tween.</summary>
    internal double NextWakeTime()
    {
        var next = double.PositiveInfinity;
        foreach (var tw in _running)
        {
            if (tw.IsDone) continue;
            next = Clock.Earlier(next, _clock.Time + RoutineScheduler.TimeEpsilon < tw.StartTime ? tw.StartTime : tw.EndTime);
        }
        return next;
    }
}
