using System.Collections.Concurrent;
using Ludo.Engine;

namespace Ludo.Server.Tests.Support;

/// <summary>Keeps the game logger's lines (tests run in parallel, so look for something unique to the test).</summary>
public static class LogCapture
{
    private static readonly ConcurrentQueue<string> Lines = new();

    static LogCapture()
    {
        Log.Sink = Lines.Enqueue;
    }

    public static void Start() { }

    public static bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
}
