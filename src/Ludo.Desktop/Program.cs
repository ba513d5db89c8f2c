using Ludo.Desktop;
using Ludo.Engine;

var (options, error) = DesktopOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
Log.Enabled = Log.KeptOn = options.Log;
if (options.ExportSoundsDir != null) return DesktopAudioDevice.Export(options.ExportSoundsDir);
// Mesa's software rasteriser can hand back a picture whose tiles are still being drawn by its
// worker threads; a screenshot is taken with it drawing on one thread. Mesa reads the native
// environment, which Environment.SetEnvironmentVariable does not change.
if (options.ScreenshotPath != null && Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null &&
    !NativeEnvironment.Set("LP_NUM_THREADS", "0"))
    Log.Warn("The software rasteriser could not be kept to one thread for the screenshot.");
if (!DataFolderClaim.TryClaim(options.DataDir, out var folderLock)) return DataFolderClaim.AlreadyRunningExitCode;
using var heldUntilExit = folderLock;
using var game = new LudoGame(options);
game.Run();
foreach (var line in game.Stats?.Report() ?? []) Console.WriteLine(line);
return game.ExitCode;
