/*
 * Runs the path from the server command to the game: TitleCommand stores title data on a test
 * server, then a headless game built against that server logs in and applies it, or fails to. The
 * data must be set before the game starts, because the login fetches it. RemoteConfigManager keeps
 * its results in static fields, so each test resets them before building the game and again in a
 * finally block. The tests pump the game until a condition holds, since the answers come over the
 * network.
 */
using Ludo.Game.Scene;
using Ludo.Game.Services;
using Ludo.Game.UI;
using Ludo.Server.Studio;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Services;

public sealed class TitleLoginTests
{
    [Fact]
    public async Task Title_data_set_by_the_server_command_redirects_and_refuses_the_old_online_build_at_the_next_start()
    {
        await using var host = await StudioTestServer.StartAsync();
        var output = new StringWriter();
        // An exit code of 0 is the command's word that the value was stored; checking it here
        // keeps a failed setup from looking like a game error later.
        Assert.Equal(0, await TitleCommand.RunAsync(["set", RemoteConfigManager.PhotonVersionKey, "1"], host.Url, StudioTestServer.AdminKey, output));
        Assert.Equal(0, await TitleCommand.RunAsync(["set", RemoteConfigManager.RedirectKey,
            "{\"suspended\":true,\"forceupdate\":false,\"url\":\"com.example.next\"}"], host.Url, StudioTestServer.AdminKey, output));

        RemoteConfigManager.ResetProcessState();
        ScreenManager.ShowedRateUsAlready = true;
        var folder = Path.Combine(host.Folder, "game");
        using var game = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions { ServerUrl = host.Url }), settingsFolder: folder);
        try
        {
            game.Settings.SetString("Login", "Guest");
            game.Settings.SetString("PlayerName", "Ann");
            game.Settings.SetString("PlayDate", DateTime.Now.ToString("O"));
            var config = game.Scene.FindAll<RemoteConfigManager>().Single();
            var screens = game.Scene.FindAll<ScreenManager>().Single();
            // The downloaded version turning 1 marks the title data as applied, so the dialogs are
            // only checked after that.
            game.PumpUntil(() => RemoteConfigManager.downloadOnlineVersion == 1, "title data applied");
            Assert.False(config.IsLatestOnlineVersion());
            Assert.True(screens.UpdateMultiplayerVersionDialog.ActiveSelf);
            Assert.True(config.mRedirectSystem!.IsShowing);
            Assert.False(config.Loading!.ActiveSelf);
            // The device identity file has to appear in the settings folder given to this game.
            Assert.True(File.Exists(Path.Combine(folder, Engine.DeviceIdentity.FileName)));
        }
        finally
        {
            // Runs even when an assertion fails, so the downloaded version does not leak into the
            // next test.
            RemoteConfigManager.ResetProcessState();
        }
    }

    [Theory]
    [InlineData("Quillon", true)]   // title data without the redirect key: nothing applied
    [InlineData("NotOurTitle", false)] // the login is refused: the defaults stay
    public async Task Title_data_that_cannot_be_applied_leaves_the_defaults_and_takes_the_loading_indicator_away(string titleId, bool removeRedirect)
    {
        await using var host = await StudioTestServer.StartAsync();
        var output = new StringWriter();
        // Version 5 is on the server in both cases, so the 0 expected below shows that not even
        // this value was taken over on its own.
        Assert.Equal(0, await TitleCommand.RunAsync(["set", RemoteConfigManager.PhotonVersionKey, "5"], host.Url, StudioTestServer.AdminKey, output));
        if (removeRedirect)
            Assert.Equal(0, await TitleCommand.RunAsync(["remove", RemoteConfigManager.RedirectKey], host.Url, StudioTestServer.AdminKey, output));

        RemoteConfigManager.ResetProcessState();
        ScreenManager.ShowedRateUsAlready = true;
        using var game = new HeadlessGame(s =>
        {
            GameSceneBuilder.Build(s, new LaunchOptions { ServerUrl = host.Url });
            // Set inside the build callback, so the title id is in place before the game is pumped
            // and the login ends.
            s.FindAll<RemoteConfigManager>().Single().mTitleID = titleId;
        });
        try
        {
            var config = game.Scene.FindAll<RemoteConfigManager>().Single();
            // Waits for the login routine to end and not for a value, because the expected result
            // is that no value changes.
            game.PumpUntil(() => !config.IsRoutineRunning(nameof(RemoteConfigManager.Login)), "the login to end");
            Assert.Equal(0, RemoteConfigManager.downloadOnlineVersion);
            Assert.True(RemoteConfigManager.networkAPriority);
            Assert.False(config.Loading!.ActiveSelf);
        }
        finally
        {
            RemoteConfigManager.ResetProcessState();
        }
    }
}
