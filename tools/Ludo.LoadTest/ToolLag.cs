using System.Diagnostics;
using Ludo.Engine;

namespace Ludo.LoadTest;

/// <summary>
/// How much of the delivery latency is the tool's own: every 10 ms a stamped probe goes to the thread pool (where the
/// clients' sockets are read) and to each stand-in main thread, and the wait until it runs is recorded; with the
/// tool's GC pauses and CPU time over the same span. A busy tool shows here, not in the server's figures.
/// </summary>
internal sealed class ToolLag : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(10);
    private readonly IReadOnlyList<MainThreadDispatcher> _dispatchers;
    private readonly Thread _thread;
    private readonly TimeSpan _gcBefore = GC.GetTotalPauseDuration();
    private readonly int _gcCountBefore = GC.CollectionCount(0);
    private readonly long _allocatedBefore = GC.GetTotalAllocatedBytes();
    private readonly TimeSpan _cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    private volatile bool _stop;

    public ToolLag(IReadOnlyList<MainThreadDispatcher> dispatchers)
    {
        _dispatchers = dispatchers;
        _thread = new Thread(Run) { IsBackground = true, Name = "tool-lag" };
        _thread.Start();
    }

    public LatencyHistogram ThreadPool { get; } = new();
    public LatencyHistogram MainThreads { get; } = new();
    public double GcPauseMs { get; private set; }
    public int GcCount { get; private set; }
    public long AllocatedBytes { get; private set; }
    public double CpuMs { get; private set; }

    private void Run()
    {
        while (!_stop)
        {
            var at = LoadClock.NowMicros();
            System.Threading.ThreadPool.UnsafeQueueUserWorkItem(_ => ThreadPool.Record(LoadClock.NowMicros() - at), null);
            foreach (var d in _dispatchers) d.Post(() => MainThreads.Record(LoadClock.NowMicros() - at));
            Thread.Sleep(Every);
        }
    }

    /// <summary>Stops probing and takes the GC and CPU figures of the span.</summary>
    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _thread.Join();
        GcPauseMs = (GC.GetTotalPauseDuration() - _gcBefore).TotalMilliseconds;
        GcCount = GC.CollectionCount(0) - _gcCountBefore;
        AllocatedBytes = GC.GetTotalAllocatedBytes() - _allocatedBefore;
        CpuMs = (Process.GetCurrentProcess().TotalProcessorTime - _cpuBefore).TotalMilliseconds;
    }
}
