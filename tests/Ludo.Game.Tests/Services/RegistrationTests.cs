/*
 * Follows one start-up end to end against a local server and its database. A due daily gift leads
 * to the player being registered, and the game then receives the other players' profiles. The
 * waits follow that order: first the new row in the database, then the filled profile arrays.
 */
using Ludo.Game.Scene;
using Ludo.Game.Services;
using Ludo.Game.UI;
using Ludo.Server.Studio;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Services;

public sealed class RegistrationTests
{
    [Fact]
    public async Task The_daily_gift_registers_the_player_and_the_next_menu_has_other_players_profiles_for_the_bots()
    {
        await using var server = await StudioTestServer.StartAsync();
        // Opens the server's own database file, so players can be put in and the registration read
        // back without going through the game.
        var db = StudioDatabase.Open(Path.Combine(server.Folder, StudioServer.DatabaseFile));
        foreach (var (id, name) in new[] { ("p1", "Ann"), ("p2", "Ben"), ("p3", "Cat") })
            db.SavePlayer(new PlayerRecord(id, name, "Guest", 5, 0, 0, 100, 2500));

        ScreenManager.ShowedRateUsAlready = true;
        RemoteConfigManager.ResetProcessState();
        RemoteConfigManager.LoggedIn = true;
        var folder = Path.Combine(server.Folder, "game");
        using var game = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions { ServerUrl = server.Url }), settingsFolder: folder);
        game.Settings.SetString("Login", "Guest");
        game.Settings.SetString("PlayerName", "Dee");
        game.Settings.SetString("PlayerID", "me-4");
        game.Settings.SetInt("Gold", 500);
        // Two days ago is past the full day a gift needs.
        game.Settings.SetString("PlayDate", DateTime.Now.AddDays(-2).ToString(System.Globalization.CultureInfo.CurrentCulture));
        game.Step();
        Assert.Equal(ScreenManager.Screen.DailyBonus, game.Scene.FindAll<ScreenManager>().Single().CurrentScreen);
        game.PumpUntil(() => db.FindPlayer("me-4") != null, "the registration");
        // The recorded gold is 500 + 1000, so the registration carries the total after the gift.
        Assert.Equal(new PlayerRecord("me-4", "Dee", "Guest", 0, 0, 0, 1500, 0), db.FindPlayer("me-4"));

        var manager = game.Scene.FindAll<DatabaseManager>().Single();
        // The database now holds four players, but the list has three: the player's own profile is
        // left out.
        game.PumpUntil(() => manager.fakePlayerID is { Length: 3 }, "the profile list");
        // Names are sorted before comparing, so the order in which the server sends them does not
        // matter.
        Assert.Equal(["Ann", "Ben", "Cat"], manager.fakePlayerNames!.Order());
        // Each seeded player has 2500 experience, which makes level 2.
        Assert.All(manager.fakePlayerLevels!, level => Assert.Equal(2, level));
    }
}
