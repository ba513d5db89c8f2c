namespace Ludo.Engine;

/// <summary>
/// What the game asks of the machine beyond drawing: opening links, sharing text, the clipboard,
/// screen captures, quitting. The base class only records and logs, which is what tests and
/// headless tools need; the desktop host overrides what it can do for real.
/// </summary>
public class PlatformServices
{
    /// <summary>Seconds on the machine's own clock, which runs on while the game is paused (time in the
    /// background). Hosts that simulate time replace it.</summary>
    public Func<double> RealTimeSeconds { get; set; } = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>True once the game has asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The last text shared: its subject, text and chooser title.</summary>
    public (string Subject, string Text, string ChooserTitle)? LastShare { get; private set; }

    /// <summary>The last text put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    /// <summary>Asks the host to close the game.</summary>
    public virtual void Quit()
    {
        QuitRequested = true;
        Log.Info("Quit requested.");
    }

    /// <summary>Opens a web or mail address outside the game.</summary>
    public virtual void OpenUrl(string url) => Log.Info($"Open URL: {url}");

    /// <summary>
    /// Hands text to the machine's share facility. A desktop has no share sheet: the text goes on the
    /// clipboard. True when it did.
    /// </summary>
    public bool ShareText(string subject, string text, string chooserTitle)
    {
        LastShare = (subject, text, chooserTitle);
        Log.Info($"Share ({chooserTitle}): {subject}: {text}");
        return CopyToClipboard(text);
    }

    /// <summary>Puts text on the clipboard; true when it is there.</summary>
    public virtual bool CopyToClipboard(string text)
    {
        Clipboard = text;
        return true;
    }

    /// <summary>Writes the next drawn frame to a PNG file and then reports whether it did. With no
    /// screen, nothing is written.</summary>
    public virtual void CaptureScreen(string path, Action<bool> done)
    {
        Log.Info($"No screen to capture into {path}.");
        done(false);
    }

    /// <summary>Width over height of the screen the game is drawn on.</summary>
    public virtual float ScreenAspect => 1080f / 1920f;

    /// <summary>How far the host draws the canvas zoomed out: 1 as designed, 1.2 shows it smaller in the window.</summary>
    public float CanvasZoom { get; set; } = 1f;

    /// <summary>The operating system's major version, the desktop's counterpart of a phone's API level.</summary>
    public virtual int PlatformVersion => Environment.OSVersion.Version.Major;
}
