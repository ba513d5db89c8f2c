using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The real program started twice on one data folder: the copy that came first keeps the folder,
/// a second one says so and leaves, and another folder is another game.
/// </summary>
public sealed class SecondCopyTests : IDisposable
{
    private readonly string _folder = DesktopApp.TempFolder();

    public void Dispose() => Directory.Delete(_folder, true);

    private string[] ShortRun(string data, string shot) =>
        ["--data-dir", data, "--screenshot", Path.Combine(_folder, shot), "--after", "0.25", "--size", "270x480"];

    // Name, size and last write of every file: a second copy that wrote anything changes one of them.
    private static string[] Contents(string folder) =>
        Directory.GetFiles(folder).Order(StringComparer.Ordinal)
            .Select(f => new FileInfo(f)).Select(f => $"{f.Name} {f.Length} {f.LastWriteTimeUtc:O}").ToArray();

    private static void AssertTurnedAway(DesktopApp.Result run)
    {
        Assert.True(run.ExitCode == DataFolderClaim.AlreadyRunningExitCode, run.ToString());
        Assert.Contains(DataFolderClaim.AlreadyRunning, run.Errors);
    }

    [Fact]
    public void A_second_copy_on_a_held_folder_says_so_and_the_first_copys_later_writes_are_all_kept()
    {
        var data = Path.Combine(_folder, "data");
        // The test plays the first copy: it holds the folder and keeps a returning player's settings
        // there, so a second copy that got in would show the menu and write its launch count.
        using var held = DataFolderLock.TryTake(data);
        Assert.NotNull(held);
        var store = SettingsStore.Open(data);
        store.SetString("Login", "Guest");
        store.SetString("PlayerID", "first-copy");
        store.SetString("PlayerName", "Ann");
        store.SetInt("Gold", 10000);
        var before = Contents(data);

        var second = DesktopApp.Run(ShortRun(data, "second.png"), offscreen: true);

        AssertTurnedAway(second);
        Assert.False(File.Exists(Path.Combine(_folder, "second.png")), "the second copy got as far as drawing");
        Assert.Equal(before, Contents(data));

        store.SetInt("Gold", 10300);
        store.SetInt("Wins", 1);
        store.SetInt("Exp", 1250);
        var kept = SettingsStore.Open(data);
        Assert.Equal((10300, 1, 1250, "first-copy"), (kept.GetInt("Gold"), kept.GetInt("Wins"), kept.GetInt("Exp"), kept.GetString("PlayerID")));
        Assert.False(kept.HasKey("LaunchCount"), "the second copy's launch was counted");
    }

    [Fact]
    public void A_running_game_holds_its_folder_until_it_is_killed_and_another_folder_runs_beside_it()
    {
        var data = Path.Combine(_folder, "data");
        using var first = DesktopApp.Start(["--data-dir", data, "--size", "270x480", "--log"], offscreen: true);
        first.WaitForLine("is held by this copy");

        AssertTurnedAway(DesktopApp.Run(ShortRun(data, "second.png"), offscreen: true));

        var beside = DesktopApp.Run(ShortRun(Path.Combine(_folder, "other"), "beside.png"), offscreen: true);
        Assert.True(beside.ExitCode == 0, beside.ToString());
        Assert.True(File.Exists(Path.Combine(_folder, "beside.png")));
        Assert.False(first.HasExited, "the first copy was gone before the one beside it had run");

        // 128 + 9: the first copy died of SIGKILL, so none of its own code let the folder go.
        Assert.Equal(137, first.Kill().ExitCode);
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        var again = DesktopApp.Run(ShortRun(data, "again.png"), offscreen: true);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.True(File.Exists(Path.Combine(_folder, "again.png")));
    }
}
