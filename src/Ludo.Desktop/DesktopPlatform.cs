using System.Diagnostics;
using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>Quitting closes the window; links open in the desktop's browser.</summary>
public sealed class DesktopPlatform(Action quit) : PlatformServices
{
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
