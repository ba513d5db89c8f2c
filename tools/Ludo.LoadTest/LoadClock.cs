using System.Diagnostics;

namespace Ludo.LoadTest;

/// <summary>The tool's one clock, in microseconds since it started: senders, receivers and outages all read it.</summary>
internal static class LoadClock
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    public static int NowMicros() => (int)(Clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);
}
