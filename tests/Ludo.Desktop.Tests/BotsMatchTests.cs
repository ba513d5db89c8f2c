/*
 * Plays one online search from the menu to a chat phrase on the board, with the real program as a
 * child process and a room server inside the test. A script drives the game and saves pictures;
 * the test then judges the exit code, the stored gold and the chat picture. Server data, player
 * data and script share one temporary folder.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>A lone searcher in the real game against a real room service: bots after 20 s, then chat on the board.</summary>
public class BotsMatchTests
{
    [Fact]
    public async Task A_lone_searcher_gets_a_bots_match_and_can_chat_on_its_board()
    {
        var folder = DesktopApp.TempFolder();
        await using var server = await DesktopApp.StartServer(folder);
        try
        {
            var data = DesktopApp.GuestData(folder, "Lone", 5000);
            var searching = Path.Combine(folder, "searching.png");
            var chat = Path.Combine(folder, "chat.png");
            var script = Path.Combine(folder, "script.txt");
            File.WriteAllText(script, $"""
                until PlayOnlineButton 60
                wait 2
                click PlayOnlineButton
                click Versus3Players
                click VersusPlayButton
                click Room0Button
                until FindingMatchScreen 30
                wait 5
                screenshot {searching}
                click ChatIcon0|ChatIcon1|ChatIcon2|ChatIcon3
                click Phrase1
                wait 0.3
                screenshot {chat}
                quit
                """);
            var run = DesktopApp.Run(["--data-dir", data, "--server", server.Url, "--script", script, "--frame-time", "0.05", "--size", "360x640"],
                offscreen: true);
            Assert.True(run.ExitCode == 0, run.ToString());
            // The exact sum holds because GuestData marks today's gift as taken, so the entry fee
            // is the only expected change to the 5000.
            Assert.Equal(5000 - Game.Player.StatsManager.RoomEntryFee(0), SettingsStore.Open(data).GetInt("Gold"));
            Assert.True(Pixels.DistinctColours(DesktopApp.LoadPng(chat)) > 30, "the board is nearly flat");
        }
        finally
        {
            // Pooled SQLite connections keep database files open, so they are closed before the
            // folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
