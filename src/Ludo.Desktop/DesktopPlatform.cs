using System.Diagnostics;
using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>Quitting closes the window; links open in the desktop's browser; shared text goes on SDL's
/// clipboard; a capture is taken when the next frame has been drawn.</summary>
public sealed class DesktopPlatform(Action quit, Func<float> aspect) : PlatformServices
{
    public override float ScreenAspect => aspect();

    private readonly Queue<(string Path, Action<bool> Done)> _captures = new();

    public override bool CopyToClipboard(string text)
    {
        base.CopyToClipboard(text);
        if (SdlClipboard.TrySet(text)) return true;
        Log.Warn("The clipboard could not take the text.");
        return false;
    }

    public override void CaptureScreen(string path, Action<bool> done) => _captures.Enqueue((path, done));

    public bool CapturesWaiting => _captures.Count > 0;

    /// <summary>Called by the host after a frame is drawn: writes every capture asked for with <paramref name="save"/>.</summary>
    public void TakeCaptures(Func<string, bool> save)
    {
        while (_captures.TryDequeue(out var capture)) capture.Done(save(capture.Path));
    }

    /// <summary>SDL draws into memory with no window (render tests, scripted runs without a display).</summary>
    public static bool DrawsOffscreen { get; } = string.Equals(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"), "offscreen", StringComparison.OrdinalIgnoreCase);

    public override void Quit()
    {
        base.Quit();
        quit();
    }

    public override void OpenUrl(string url)
    {
        base.OpenUrl(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warn($"Not opening '{url}': only web and mail addresses are opened.");
            return;
        }
        try
        {
            Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception ex)
        {
            Log.Warn($"Could not open {url}: {ex.Message}");
        }
    }
}
