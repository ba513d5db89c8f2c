using System.Numerics;

namespace Ludo.Engine;

/// <summary>What a tween changes; one running tween per target and property.</summary>
public enum TweenProperty { LocalPosition, Position, Scale, Color, Alpha, Value }

/// <summary>
/// A handle on a running tween: a linear change from a start value to an end value between a start
/// and an end time. A handle outlives its tween: once the tween has finished and its slot serves a
/// newer one, the handle reads as done and changes nothing.
/// </summary>
public readonly struct Tween
{
    private readonly SlotHandle<TweenState> _slot;

    internal Tween(TweenState state) => _slot = new SlotHandle<TweenState>(state);

    internal TweenState? Own => _slot.Own;

    /// <summary>True once finished or cancelled.</summary>
    public bool IsDone => Own?.IsDone ?? true;

    /// <summary>Runs the action when the tween reaches its end (not when cancelled).</summary>
    public Tween OnComplete(Action action)
    {
        Own?.AddOnComplete(action);
        return this;
    }

    /// <summary>Waits this long before the change begins; the start value is taken then.</summary>
    public Tween SetDelay(float seconds)
    {
        Own?.Delay(seconds);
        return this;
    }

    /// <summary>
    /// When this change ends, the same move or scale goes on to another value for some seconds (a hop up and
    /// back down, a walk from tile to tile). The leg starts in the frame the one before it ends, from where
    /// that one left off; the tween ends, and completes, with its last leg. A new tween on the property
    /// replaces every leg still to come.
    /// </summary>
    public Tween Then(Vector3 to, float seconds)
    {
        Own?.Then(new Vector4(to, 0), seconds);
        return this;
    }

    /// <summary>Stops the tween where it is.</summary>
    public void Cancel() => Own?.Cancel();

    /// <summary>For a routine that yields the tween: true once it is over, or its last leg ends by the time.</summary>
    internal bool EndsBy(double time) => Own?.EndsBy(time) ?? true;

    /// <summary>When the leg under way ends (or ended, for a tween that is over).</summary>
    internal double LegEndTime => Own?.EndTime ?? double.NegativeInfinity;
}

/// <summary>
/// The change itself. It is applied as a function of time, so it is exact at its end and a time jump
/// is safe. The runner reuses finished ones: a match starts thousands of short hops.
/// </summary>
internal sealed class TweenState : ReusedSlot
{
    // Start and end values as four numbers: a position or scale in X..Z, a colour in X..W, an
    // alpha or a plain value in X. Keeping them typed spares a closure and a box per tween.
    private Vector4 _from;
    private Vector4 _to;
    private Action<float>? _onValue;
    private bool _begun;
    private Action? _onComplete;
    // The legs still to come after the one under way, kept with the slot.
    private Queue<(Vector4 To, float Duration)>? _legs;

    /// <summary>Takes on a new tween (a fresh slot or a finished one).</summary>
    public void Begin(object target, TweenProperty property, double startTime, float duration, Vector4 to, Action<float>? onValue, Vector4? from)
    {
        Generation++;
        Target = target;
        // Sorted once, so that applying the tween and the frame's look for a destroyed target test no types.
        // A slot comes released, its references null: only those there are to keep are stored.
        if (target is SceneObject o) _object = o;
        else if (target is Component c) _component = c;
        Property = property;
        StartTime = startTime;
        Duration = Math.Max(0, duration);
        _to = to;
        if (onValue != null) _onValue = onValue;
        IsDone = false;
        _begun = from.HasValue;
        _from = from ?? default;
    }

    /// <summary>Lets go of what the finished tween held, so a pooled slot keeps no scene alive.</summary>
    public override void Release()
    {
        Target = null!;
        _object = null;
        _component = null;
        _onValue = null;
        _onComplete = null;
        _legs?.Clear();
    }

    /// <summary>The object or widget changed.</summary>
    public object Target { get; private set; } = null!;

    private SceneObject? _object;
    private Component? _component;

    /// <summary>True once the target's object has been destroyed.</summary>
    public bool TargetDestroyed => _object is { IsDestroyed: true } || _component?.Owner is { IsDestroyed: true };

    /// <summary>The property changed.</summary>
    public TweenProperty Property { get; private set; }

    /// <summary>Game time at which the change begins (after any delay).</summary>
    public double StartTime { get; private set; }

    /// <summary>Length of the change in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>Game time at which it ends.</summary>
    public double EndTime => StartTime + Duration;

    public void AddOnComplete(Action action) => _onComplete += action;

    /// <summary>True when reaching the end runs game code.</summary>
    public bool HasOnComplete => _onComplete != null;

    public void Delay(float seconds) => StartTime += Math.Max(0, seconds);

    public void Then(Vector4 to, float seconds)
    {
        if (Property is not (TweenProperty.LocalPosition or TweenProperty.Position or TweenProperty.Scale))
            throw new InvalidOperationException($"A tween of {Property} has no further legs; only moves and scales do.");
        (_legs ??= new()).Enqueue((to, Math.Max(0, seconds)));
    }

    /// <summary>True while another leg follows the one under way.</summary>
    public bool HasLegsToCome => _legs is { Count: > 0 };

    /// <summary>True when a leg still to come lasts long enough not to end in the frame it begins: the end
    /// of the leg under way then runs no completion.</summary>
    public bool HasLegToComeThatTakesTime
    {
        get
        {
            if (_legs == null) return false;
            foreach (var leg in _legs)
                if (leg.Duration > 2 * RoutineScheduler.TimeEpsilon) return true;
            return false;
        }
    }

    /// <summary>Begins the next leg at a time (that of the frame in which the last one ended); its start value
    /// is taken when it is first applied.</summary>
    public void BeginNextLeg(double time)
    {
        (_to, Duration) = _legs!.Dequeue();
        StartTime = time;
        _begun = false;
    }

    /// <summary>True once over, or when the last leg ends by the time.</summary>
    public bool EndsBy(double time) => IsDone || (!HasLegsToCome && time + RoutineScheduler.TimeEpsilon >= EndTime);

    public void Cancel() => IsDone = true;

    /// <summary>Applies the tween at a time; returns true when it has reached its end.</summary>
    public bool ApplyAt(double time)
    {
        if (time + RoutineScheduler.TimeEpsilon < StartTime) return false;
        if (!_begun)
        {
            _from = Read();
            _begun = true;
        }
        var t = Duration <= 0 ? 1f : (float)Math.Clamp((time - StartTime) / Duration, 0, 1);
        if (time + RoutineScheduler.TimeEpsilon >= EndTime) t = 1f;
        Write(t >= 1f ? _to : Vector4.Lerp(_from, _to, t));
        return t >= 1f;
    }

    private Vector4 Read() => Property switch
    {
        TweenProperty.LocalPosition when _object is { } o => new Vector4(o.LocalPosition, 0),
        TweenProperty.Position when _object is { } o => new Vector4(o.Position, 0),
        TweenProperty.Scale when _object is { } o => new Vector4(o.LocalScale, 0),
        TweenProperty.Color when _component is Widget w => new Vector4(w.Color.R, w.Color.G, w.Color.B, w.Color.A),
        TweenProperty.Alpha when _component is Widget w => new Vector4(w.Alpha, 0, 0, 0),
        TweenProperty.Alpha when _component is Panel p => new Vector4(p.Alpha, 0, 0, 0),
        _ => _from,
    };

    private void Write(Vector4 v)
    {
        switch (Property)
        {
            case TweenProperty.LocalPosition when _object is { } o: o.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Position when _object is { } o: o.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Scale when _object is { } o: o.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Color when _component is Widget w: w.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.Alpha when _component is Widget w: w.Alpha = v.X; break;
            case TweenProperty.Alpha when _component is Panel p: p.Alpha = v.X; break;
            case TweenProperty.Value: _onValue?.Invoke(v.X); break;
        }
    }

    public void Complete()
    {
        IsDone = true;
        try
        {
            _onComplete?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"Tween completion failed: {ex}");
        }
    }
}
