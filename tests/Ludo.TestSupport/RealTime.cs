using System.Diagnostics;

namespace Ludo.TestSupport;

/// <summary>Waiting on work that runs on real sockets (web requests to a test's own server).</summary>
public static class RealTime
{
    /// <summary>
    /// Runs frames until the condition holds. Game time says nothing about a request on a real socket,
    /// so the limit is a generous real-time one: a busy machine makes the test slower, not failed.
    /// </summary>
    public static void PumpUntil(this HeadlessGame game, Func<bool> condition, string what, double limitSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("Not reached in real time: " + what);
            game.Step();
            Thread.Yield();
        }
    }
}
