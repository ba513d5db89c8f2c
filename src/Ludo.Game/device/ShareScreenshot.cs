using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.UI;

namespace Ludo.Game.Device;

/// <summary>
/// Captures the screen into the data folder under the local date and time, and says where it went. The
/// phone's share intent is described in the log; a desktop has nothing to hand it to.
/// </summary>
public class ShareScreenshot : Behaviour
{
    public bool isProcessing;
    public ScreenManager _screenManager = null!;

    /// <summary>The local time the file is named after (replaced in tests).</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    /// <summary>Starts a capture unless one is under way.</summary>
    public void shareScreenshot()
    {
        if (isProcessing) return;
        StartRoutine(nameof(captureScreenshot), captureScreenshot());
    }

    public static string FileNameFor(DateTime localTime) => localTime.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The folder beside the stored settings, or the temporary folder for a store kept in memory.</summary>
    public string DataFolder => Path.GetDirectoryName(Scene.Settings.FilePath) is { Length: > 0 } folder ? folder : Path.GetTempPath();

    public int GetSDKLevel() => Scene.Platform.PlatformVersion;

    private IEnumerator captureScreenshot()
    {
        isProcessing = true;
        yield return Wait.EndOfFrame;
        var path = Path.Combine(DataFolder, FileNameFor(clock()));
        bool? written = null;
        Scene.Platform.CaptureScreen(path, ok => written = ok);
        yield return Wait.Until(() => written != null);
        if (written == true)
        {
            Log.Info($"Share intent (not started on this platform, version {GetSDKLevel()}): ACTION_SEND, EXTRA_STREAM file://{path}, " +
                     "EXTRA_TEXT \"Come play quillonJoin me!\", EXTRA_SUBJECT \"Have fun!\", type image/jpeg");
            _screenManager.ShowNotice("Screenshot saved to " + path);
        }
        else _screenManager.ShowNotice("The screenshot could not be saved");
        isProcessing = false;
    }
}
