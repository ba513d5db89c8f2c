using System.Text.RegularExpressions;
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>Two copies of the program and our server: a private room created on one, joined with its code on
/// the other, the match played to the end by the autoplayer on both.</summary>
public partial class OnlineEndToEndTests
{
    [GeneratedRegex(@"In room (\d{4}) ")]
    private static partial Regex RoomLine();

    // Each copy in a window of its own X server when xvfb-run is there, else drawing offscreen.
    private static RunningApp Start(string[] args) => DesktopApp.XvfbRun() is { } xvfb
        ? DesktopApp.Start(args, offscreen: false, xvfb, DesktopApp.XvfbArgs())
        : DesktopApp.Start(args, offscreen: true);

    [Fact]
    public async Task TwoDesktopsPlayAPrivateRoomMatchToTheEnd()
    {
        var folder = DesktopApp.TempFolder();
        await using var server = await DesktopApp.StartServer(folder);
        var (alice, bob) = (DesktopApp.GuestData(Path.Combine(folder, "alice"), "Alice", 10_000), DesktopApp.GuestData(Path.Combine(folder, "bob"), "Bob", 10_000));
        string Shot(string name) => Path.Combine(folder, name + ".png");
        // Both copies' clocks follow the wall clock (sped up): with a fixed frame time each would keep its own time,
        // and the master would time out the turns of a copy that gets fewer frames on a busy machine.
        string[] Args(string data, string script) =>
            ["--server", server.Url, "--data-dir", data, "--script", script, "--autoplay", "--log", "--time-scale", "5", "--size", "270x480"];
        string Played(string shot) => $"""
            until GameScreen 900
            wait 20
            screenshot {Shot(shot)}
            until GameOverScreen|LostGameScreen 7200
            wait 2
            say MATCH-DONE
            quit
            """;
        var creatorScript = Path.Combine(folder, "alice.txt");
        File.WriteAllText(creatorScript, """
            until MainScreen
            wait 3
            click PrivateRoomButton
            until PrivateRoomScreen
            click CreateRoomButton
            until VersusScreen
            click Versus2Players
            click VersusPlayButton
            until PrivateCreateRoomScreen 120
            """ + "\n" + Played("alice-board"));
        try
        {
            using var creator = Start(Args(alice, creatorScript));
            creator.WaitForLine("In room ", 180);
            var code = RoomLine().Match(creator.LineWith("In room ")!).Groups[1].Value;

            var joinerScript = Path.Combine(folder, "bob.txt");
            File.WriteAllText(joinerScript, $"""
                until MainScreen
                wait 3
                click PrivateRoomButton
                until PrivateRoomScreen
                click JoinRoomButton
                until PrivateJoinRoomScreen
                click RoomCodeField
                type {code}
                click JoinButton
                """ + "\n" + Played("bob-board"));
            using var joiner = Start(Args(bob, joinerScript));
            joiner.WaitForLine($"In room {code} of 2 as Player2", 180);
            creator.WaitForLine("MATCH-DONE", 600);
            joiner.WaitForLine("MATCH-DONE", 600);

            Assert.Contains("Match complete: Blue", creator.LineWith("Match complete")!);
            Assert.Contains("Match complete: Green", joiner.LineWith("Match complete")!);
            var (a, b) = (SettingsStore.Open(alice), SettingsStore.Open(bob));
            // One of them won, the other lost; a private room charges no fee.
            Assert.Equal((1, 1), (a.GetInt("Wins") + b.GetInt("Wins"), a.GetInt("Loses") + b.GetInt("Loses")));
            Assert.True(a.GetInt("Gold") >= 10_000 && b.GetInt("Gold") >= 10_000);
            foreach (var shot in new[] { "alice-board", "bob-board" })
                Assert.True(Pixels.DistinctColours(DesktopApp.LoadPng(Shot(shot))) > 30, $"{shot}.png is nearly flat");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
