using System.Diagnostics;

namespace Ludo.Server.Rooms;

/// <summary>Classic token bucket: <c>rate</c> tokens a second up to <c>burst</c>; one token per call.</summary>
internal sealed class TokenBucket
{
    private readonly double _ratePerTick;
    private readonly double _burst;
    private readonly Lock _gate = new();
    private double _tokens;
    private long _lastTicks;

    public TokenBucket(double ratePerSecond, double burst)
    {
        _ratePerTick = Math.Max(0, ratePerSecond) / Stopwatch.Frequency;
        _burst = Math.Max(1, burst);
        _tokens = _burst;
        _lastTicks = Stopwatch.GetTimestamp();
    }

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            _tokens = Math.Min(_burst, _tokens + (now - _lastTicks) * _ratePerTick);
            _lastTicks = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
