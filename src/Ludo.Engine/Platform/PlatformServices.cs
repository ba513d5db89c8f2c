namespace Ludo.Engine;

/// <summary>
/// What the game asks of the machine beyond drawing: opening links, sharing text, quitting.
/// The base class only records and logs, which is what tests and headless tools need; the
/// desktop host overrides what it can do for real.
/// </summary>
public class PlatformServices
{
    /// <summary>Seconds on the machine's own clock, which runs on while the game is paused (time in the
    /// background). Hosts that simulate time replace it.</summary>
    public Func<double> RealTimeSeconds { get; set; } = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>True once the game has asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game.</summary>
    public virtual void Quit()
    {
        QuitRequested = true;
        Log.Info("Quit requested.");
    }

    /// <summary>Opens a web or mail address outside the game.</summary>
    public virtual void OpenUrl(string url) => Log.Info($"Open URL: {url}");

    /// <summary>Hands text to the machine's share facility.</summary>
    public virtual void ShareText(string subject, string text) => Log.Info($"Share: {subject}: {text}");
}
