namespace Ludo.Engine;

/// <summary>
/// The game's logger. It can be switched off as a whole (the match controller does so at start);
/// errors are still counted so tests can see them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>When false, nothing is written.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Asked for on the command line: the game leaves the log on when it starts.</summary>
    public static bool KeptOn { get; set; }

    /// <summary>Where lines go; the console by default. Tests may capture them.</summary>
    public static Action<string> Sink { get; set; } = Console.WriteLine;

    /// <summary>Errors reported since start, written or not.</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write("info", message);

    /// <summary>Writes a warning line.</summary>
    public static void Warn(string message) => Write("warn", message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message)
    {
        lock (Gate) ErrorCount++;
        t_errorWatcher?.Invoke(message);
        Write("error", message);
    }

    // The scene whose frame runs on this thread hears of its errors, even with the log off.
    [ThreadStatic] private static Action<string>? t_errorWatcher;

    /// <summary>Sets who hears of errors logged on this thread; returns the one it replaces.</summary>
    internal static Action<string>? SwapErrorWatcher(Action<string>? watcher)
    {
        var previous = t_errorWatcher;
        t_errorWatcher = watcher;
        return previous;
    }

    private static void Write(string level, string message)
    {
        if (!Enabled) return;
        lock (Gate) Sink($"[{level}] {message}");
    }
}
