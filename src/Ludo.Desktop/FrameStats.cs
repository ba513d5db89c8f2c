using System.Globalization;

namespace Ludo.Desktop;

/// <summary>What one drawn frame cost and held: draw calls, widgets, overdraw (area covered ÷ canvas area).</summary>
public readonly record struct DrawFigures(int DrawCalls, int Widgets, double Overdraw);

/// <summary>Per-frame update and draw times, draw figures, allocations and memory, summarised at exit.</summary>
public sealed class FrameStats
{
    private const int MemorySampleFrames = 60;

    private readonly List<double> _update = new(1 << 14);
    private readonly List<double> _draw = new(1 << 14);
    private readonly List<double> _allocated = new(1 << 14);
    private readonly List<double> _drawCalls = new(1 << 14);
    private readonly List<double> _widgets = new(1 << 14);
    private readonly List<double> _overdraw = new(1 << 14);
    private long _resident;
    private long _managedHeap;
    private long _committed;

    public int Frames => _draw.Count;

    public void AddUpdate(double ms) => _update.Add(ms);

    /// <summary>A drawn frame: its draw time, the bytes allocated since the previous frame ended, its figures.</summary>
    public void AddDraw(double ms, long allocatedBytes = 0, DrawFigures figures = default)
    {
        _draw.Add(ms);
        _allocated.Add(allocatedBytes);
        _drawCalls.Add(figures.DrawCalls);
        _widgets.Add(figures.Widgets);
        _overdraw.Add(figures.Overdraw);
        // Sampled now and then while the window is up; after it closes the textures are gone.
        if (Frames % MemorySampleFrames == 1) SampleMemory();
    }

    public void SampleMemory()
    {
        _resident = Environment.WorkingSet;
        _managedHeap = GC.GetTotalMemory(false);
        _committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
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
        yield return Line("update ms", _update, "0.000");
        yield return Line("draw ms", _draw, "0.000");
        yield return Line("draw calls", _drawCalls, "0");
        yield return Line("widgets", _widgets, "0");
        yield return Line("overdraw", _overdraw, "0.00");
        yield return Line("allocated bytes per frame", _allocated, "0");
        yield return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: memory resident {Mib(_resident):0.0} MiB, managed heap {Mib(_managedHeap):0.0} MiB, GC committed {Mib(_committed):0.0} MiB");
    }

    private static double Mib(long bytes) => bytes / 1048576.0;

    private static string Line(string what, IReadOnlyList<double> s, string format)
    {
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"frame-stats: {what} p50 {F(Percentile(s, 0.5))} p99 {F(Percentile(s, 0.99))} max {F(s.Count == 0 ? 0 : s.Max())}";
    }
}
