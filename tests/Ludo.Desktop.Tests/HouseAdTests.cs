/*
 * Runs the rewarded video from click to payout: it starts a server, prepares a guest with 2500
 * gold, and lets a script drive the program under a virtual X server. The program has exited
 * before the test opens the same data folder to read the gold, so the check covers what was saved,
 * not just what was shown.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>The house ads in the real window, served by a real server the test starts.</summary>
public class HouseAdTests
{
    [SkippableFact]
    public async Task A_rewarded_video_watched_to_its_end_pays_1000_gold()
    {
        var xvfb = DesktopApp.XvfbRun();
        Skip.If(xvfb == null, "xvfb-run or xdpyinfo is not installed (apt-get install -y xvfb x11-utils); the house video was not watched.");
        var folder = DesktopApp.TempFolder();
        await using var server = await DesktopApp.StartServer(folder);
        try
        {
            // Today's gift is already taken, so only the video pays.
            var data = DesktopApp.GuestData(folder, "Viewer", 2500);
            var shot = Path.Combine(folder, "video.png");
            var script = Path.Combine(folder, "script.txt");
            File.WriteAllText(script, $"""
                until WatchVideo 60
                click WatchVideo
                until HouseRewardedVideo
                wait 2
                screenshot {shot}
                until RewardScreen 30
                wait 1
                quit
                """);
            var run = DesktopApp.Run(["--data-dir", data, "--server", server.Url, "--script", script, "--frame-time", "0.05", "--size", "360x640"],
                offscreen: false, launcher: xvfb, launcherArgs: DesktopApp.XvfbArgs());
            Assert.True(run.ExitCode == 0, run.ToString());
            // 2500 at the start plus 1000 for the video; a second payout or any other gift would
            // break the equality.
            Assert.Equal(3500, SettingsStore.Open(data).GetInt("Gold"));
            Assert.True(Pixels.DistinctColours(DesktopApp.LoadPng(shot)) > 30, "the video card's picture is nearly flat");
        }
        finally
        {
            // Pooled SQLite connections keep database files open after use, so they are closed
            // before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
