using Ludo.Engine;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop;

/// <summary>
/// The game keeps its data folder to itself while it runs, so two windows never overwrite each
/// other's progress. A second copy on the same folder tells the player (a message box, and
/// stderr for whoever started it without a display) and exits before it touches the folder;
/// <c>--data-dir</c> gives a second copy a folder of its own.
/// </summary>
internal static class DataFolderClaim
{
    /// <summary>Exit code of a copy that found its folder held.</summary>
    public const int AlreadyRunningExitCode = 3;

    /// <summary>What the player is told.</summary>
    public const string AlreadyRunning = "The game is already running.";

    /// <summary>
    /// Takes the folder for this process. False when another copy holds it, after the player has
    /// been told; the lock is then null. Keep a lock that was taken until the process ends.
    /// </summary>
    public static bool TryClaim(string folder, out DataFolderLock? held)
    {
        try
        {
            held = DataFolderLock.TryTake(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot lock is one the settings cannot be written to either; the game
            // starts on defaults as it always has rather than not at all.
            Log.Warn($"Data folder {folder} could not be locked ({ex.Message}); running without the lock.");
            held = null;
            return true;
        }
        if (held != null)
        {
            Log.Info($"Data folder {folder} is held by this copy.");
            return true;
        }
        Console.Error.WriteLine($"{AlreadyRunning} Another copy holds the data folder {folder}; start this one with --data-dir and another folder.");
        // Offscreen runs are scripted: nobody would be there to close the box.
        if (!DesktopPlatform.DrawsOffscreen) MessageBox.Show("Ludo", AlreadyRunning, ["OK"]).Wait();
        return false;
    }
}
