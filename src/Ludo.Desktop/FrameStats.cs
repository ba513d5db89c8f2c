namespace Ludo.Desktop;

/// <summary>Per-frame update and draw times, summarised at exit.</summary>
public sealed class FrameStats
{
    private readonly List<double> _update = new(1 << 14);
    private readonly List<double> _draw = new(1 << 14);
    private readonly List<double> _drawAlloc = new(1 << 14);

    public int Frames => _draw.Count;

    public void AddUpdate(double ms) => _update.Add(ms);

    public void AddDraw(double ms, long allocatedBytes = 0)
    {
        _draw.Add(ms);
        _drawAlloc.Add(allocatedBytes);
    }

    /// <summary>The value below which a fraction of the samples lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double fraction)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.OrderBy(v => v).ToArray();
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public IEnumerable<string> Report()
    {
        yield return $"frame-stats: frames {Frames}";
        yield return Line("update", _update);
        yield return Line("draw", _draw);
        yield return FormattableString.Invariant(
            $"frame-stats: draw allocated bytes p50 {Percentile(_drawAlloc, 0.5):0} p99 {Percentile(_drawAlloc, 0.99):0} max {(_drawAlloc.Count == 0 ? 0 : _drawAlloc.Max()):0}");
    }

    private static string Line(string what, IReadOnlyList<double> s) =>
        FormattableString.Invariant(
            $"frame-stats: {what} ms p50 {Percentile(s, 0.5):0.000} p99 {Percentile(s, 0.99):0.000} max {(s.Count == 0 ? 0 : s.Max()):0.000}");
}
