using System.Diagnostics;

namespace Ludo.Server.Rooms;

/// <summary>
/// Token bucket used for back-pressure: <c>rate</c> tokens a second up to <c>burst</c>; one token per call. A call
/// over the rate is not refused: it takes a token on credit and is told how long to wait for it.
/// </summary>
internal sealed class TokenBucket
{
    private readonly double _ratePerTick;
    private readonly double _burst;
    private readonly Lock _gate = new();
    private double _tokens;
    private long _lastTicks;

    public TokenBucket(double ratePerSecond, double burst)
    {
        _ratePerTick = Math.Max(1e-9, ratePerSecond) / Stopwatch.Frequency;
        _burst = Math.Max(1, burst);
        _tokens = _burst;
        _lastTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Takes a token; zero when one was there, otherwise how long until the borrowed one has refilled.</summary>
    public TimeSpan Reserve()
    {
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            _tokens = Math.Min(_burst, _tokens + (now - _lastTicks) * _ratePerTick);
            _lastTicks = now;
            _tokens -= 1;
            return _tokens >= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(-_tokens / _ratePerTick / Stopwatch.Frequency);
        }
    }

    /// <summary>Waits as long as <see cref="Reserve"/> says; completes at once under the rate.</summary>
    public ValueTask WaitAsync()
    {
        var wait = Reserve();
        return wait <= TimeSpan.Zero ? ValueTask.CompletedTask : new ValueTask(Task.Delay(wait));
    }
}
