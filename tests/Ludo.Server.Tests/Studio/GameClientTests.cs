/*
 * Runs the game's own web client, database manager and reachability check in a headless game.
 * ClientScene puts the first two on one object; a test then makes a request and pumps the game
 * until the answer shows in the manager's fields or in a callback. The database test uses a real
 * StudioHost, while the callback test aims at an address where no answer is expected. Reachability
 * is tested without a scene.
 */
using Ludo.Engine;
using Ludo.Game.Services;
using Ludo.TestSupport;

namespace Ludo.Server.Tests.Studio;

/// <summary>The game's studio-server client against the real server.</summary>
public sealed class GameClientTests
{
    private static (HeadlessGame Game, DatabaseManager Db) ClientScene(string serverUrl)
    {
        DatabaseManager db = null!;
        var game = new HeadlessGame(s =>
        {
            var o = s.Create("Managers");
            var web = o.AddComponent(new WebClient());
            db = o.AddComponent(new DatabaseManager
            {
                myWC = web, Reachability = new Game.Device.NetworkReachability { ServerUrl = serverUrl, Reachable = false },
            });
        });
        game.Step();
        return (game, db);
    }

    [Fact]
    public async Task An_id_with_ampersand_and_hash_is_stored_intact_and_left_out_of_its_own_list()
    {
        await using var host = await StudioHost.StartAsync();
        var (game, db) = ClientScene(host.Url);
        using var _ = game;
        // Unescaped, the ampersand would start a second playerid parameter and the hash would cut
        // off the rest, so the id survives only if the client escapes it.
        const string odd = "x&playerid=other#frag";
        db.RegisterPlayer(odd, "Odd", "Guest", 4, 1, 2, 3, 4999);
        db.RegisterPlayer("other", "Other", "Facebook", 0, 0, 0, 0, 1000);
        // Opening the file directly shows what the server stored, not what the client believes it
        // sent.
        var store = Ludo.Server.Studio.StudioDatabase.Open(host.DatabasePath);
        game.PumpUntil(() => store.FindPlayer(odd) != null && store.FindPlayer("other") != null, "both registered");

        db.GetRandomPlayers(odd);
        game.PumpUntil(() => db.fakePlayerID != null, "profile list");
        // With two players stored and the asker left out, the random pick can only be the other
        // one.
        Assert.Equal(["other"], db.fakePlayerID!);
        Assert.Equal(["Other"], db.fakePlayerNames!);
        Assert.Equal(["Facebook"], db.fakePlayerModes!);
        Assert.Equal([1], db.fakePlayerLevels!);

        db.GetRandomPlayers("other");
        // The field still holds the first list, so waiting for non-null would pass at once; the
        // wait has to be on the content.
        game.PumpUntil(() => db.fakePlayerID![0] == odd, "the odd id comes back intact");
        // A last argument of 4999 at registration comes back as level 4, and 1000 came back as
        // level 1.
        Assert.Equal([4], db.fakePlayerLevels!);
        Assert.Equal([4], db.fakePlayerPhotoID!);
    }

    [Fact]
    public void Two_gets_in_one_frame_each_reach_their_own_callback_and_a_null_callback_is_fine()
    {
        var (game, db) = ClientScene("");
        using var _ = game;
        var web = db.myWC;
        string? first = null, second = null;
        web.GET("http://127.0.0.1:9/a", r => first = r);
        web.GET("http://127.0.0.1:9/b", r => second = r);
        web.GET("http://127.0.0.1:9/c", null);
        game.PumpUntil(() => first != null && second != null, "both callbacks");
        // A failed request hands its callback an empty string, so null in these variables means
        // not called yet.
        Assert.Equal(("", ""), (first, second));
    }

    [Fact]
    public async Task Reachable_means_the_server_answers_its_health_request_and_an_answer_is_kept_a_few_seconds()
    {
        await using var host = await StudioHost.StartAsync();
        var up = new Game.Device.NetworkReachability { ServerUrl = host.Url };
        // IsReachable only reports the last known answer; Check is what asks the server.
        Assert.False(up.IsReachable); // no answer yet
        Assert.True(await up.Check());
        Assert.True(up.IsReachable);
        // Getting the same task twice shows that the second call reuses the kept answer.
        Assert.Same(up.Check(), up.Check());

        var down = new Game.Device.NetworkReachability { ServerUrl = "http://127.0.0.1:9" };
        Assert.False(await down.Check());
        Assert.False(down.IsReachable);
        Assert.False(await new Game.Device.NetworkReachability { ServerUrl = "" }.Check());

        // A cluster is reachable while one of its nodes answers; the web requests still go to the first.
        var cluster = new Game.Device.NetworkReachability { ServerUrl = $"http://127.0.0.1:9,{host.Url}" };
        Assert.True(await cluster.Check());
        Assert.Equal("http://127.0.0.1:9", cluster.WebUrl);
        // ServerUrl is split at the comma and /rooms is added to both addresses, in the order
        // given.
        Assert.Equal(["http://127.0.0.1:9/rooms", host.Url + "/rooms"], cluster.RoomServiceUrls);
    }
}
