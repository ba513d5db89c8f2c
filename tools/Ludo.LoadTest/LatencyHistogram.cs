namespace Ludo.LoadTest;

/// <summary>Lock-free latency counts in 10 µs buckets up to 10 s (later ones land in the last bucket).</summary>
internal sealed class LatencyHistogram
{
    private const int BucketMicros = 10;
    private readonly long[] _counts = new long[1_000_000];
    private long _max;
    private long _total;

    public long Count => Interlocked.Read(ref _total);
    public double MaxMs => Interlocked.Read(ref _max) / 1000.0;

    public void Record(long micros)
    {
        if (micros < 0) micros = 0;
        var bucket = (int)Math.Min(_counts.Length - 1, micros / BucketMicros);
        Interlocked.Increment(ref _counts[bucket]);
        Interlocked.Increment(ref _total);
        long seen;
        while (micros > (seen = Interlocked.Read(ref _max)) && Interlocked.CompareExchange(ref _max, micros, seen) != seen)
        {
        }
    }

    /// <summary>Upper edge of the bucket holding the given fraction of samples, in milliseconds.</summary>
    public double PercentileMs(double fraction)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += Interlocked.Read(ref _counts[i]);
            if (seen >= rank) return (i + 1) * BucketMicros / 1000.0;
        }
        return MaxMs;
    }
}
