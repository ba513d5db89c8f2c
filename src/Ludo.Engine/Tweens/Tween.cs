using System.Numerics;

namespace Ludo.Engine;

/// <summary>What a tween changes; one running tween per target and property.</summary>
public enum TweenProperty { LocalPosition, Position, Scale, Color, Alpha, Value }

/// <summary>
/// A linear change from a start value to an end value between a start and an end time.
/// It is applied as a function of time, so it is exact at its end and a time jump is safe.
/// </summary>
public sealed class Tween
{
    private readonly Func<object?> _captureStart;
    private readonly Action<object?, float> _apply;
    private object? _from;
    private bool _begun;
    private Action? _onComplete;

    internal Tween(object target, TweenProperty property, double startTime, float duration, Func<object?> captureStart, Action<object?, float> apply)
    {
        Target = target;
        Property = property;
        StartTime = startTime;
        Duration = Math.Max(0, duration);
        _captureStart = captureStart;
        _apply = apply;
    }

    /// <summary>The object or widget changed.</summary>
    public object Target { get; }

    /// <summary>The property changed.</summary>
    public TweenProperty Property { get; }

    /// <summary>Game time at which the change begins (after any delay).</summary>
    public double StartTime { get; private set; }

    /// <summary>Length of the change in seconds.</summary>
    public float Duration { get; }

    /// <summary>Game time at which it ends.</summary>
    public double EndTime => StartTime + Duration;

    /// <summary>True once finished or cancelled.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Runs the action when the tween reaches its end (not when cancelled).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Waits this long before the change begins; the start value is taken then.</summary>
    public Tween SetDelay(float seconds)
    {
        StartTime += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Stops the tween where it is.</summary>
    public void Cancel() => IsDone = true;

    /// <summary>Applies the tween at a time; returns true when it has reached its end.</summary>
    internal bool ApplyAt(double time)
    {
        if (time + RoutineScheduler.TimeEpsilon < StartTime) return false;
        if (!_begun)
        {
            _from = _captureStart();
            _begun = true;
        }
        var t = Duration <= 0 ? 1f : (float)Math.Clamp((time - StartTime) / Duration, 0, 1);
        if (time + RoutineScheduler.TimeEpsilon >= EndTime) t = 1f;
        _apply(_from, t);
        return t >= 1f;
    }

    internal void Complete()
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

    internal static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t >= 1f ? b : Vector3.Lerp(a, b, t);
}
