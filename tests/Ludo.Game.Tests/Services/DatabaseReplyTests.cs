/*
 * Hands replies straight to DatabaseManager's callbacks, with no server involved. A readable
 * player list fills parallel arrays in which one index means one player, and a later list replaces
 * them whole. An unreadable reply must leave all earlier values standing.
 */
using Ludo.Game.Services;

namespace Ludo.Game.Tests.Services;

public sealed class DatabaseReplyTests
{
    /// <summary>
    /// Numbers travel as quoted strings, and the photo and player ids come from the position: the
    /// second player gets "1" and "id1".
    /// </summary>
    private static string Players(params (string Name, string Exp)[] players) =>
        "{\"Players\":{\"info\":[" + string.Join(",", players.Select((p, i) =>
            $"{{\"name\":\"{p.Name}\",\"mode\":\"Guest\",\"exp\":\"{p.Exp}\",\"photoID\":\"{i}\",\"playerid\":\"id{i}\"}}")) + "]}}";

    [Fact]
    public void Levels_come_from_experience_and_a_later_list_replaces_the_earlier()
    {
        var db = new DatabaseManager();
        db.WcRespRanCallback(Players(("Ann", "4999"), ("Ben", "1000"), ("Cat", "0")));
        // A level is a full thousand of experience, rounded down: 4999 gives 4 and 999 gives 0.
        Assert.Equal([4, 1, 0], db.fakePlayerLevels!);
        Assert.Equal(["Ann", "Ben", "Cat"], db.fakePlayerNames!);
        db.WcRespRanCallback(Players(("Dan", "2500"), ("Eve", "999")));
        Assert.Equal([2, 0], db.fakePlayerLevels!);
        Assert.Equal(["id0", "id1"], db.fakePlayerID!);
        Assert.Equal([0, 1], db.fakePlayerPhotoID!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>502</html>")]
    [InlineData("[1,2]")]
    [InlineData("{\"Players\":{\"info\":[]}}")]
    [InlineData("{\"Players\":{}}")]
    [InlineData("{\"Players\":{\"info\":[{\"name\":\"Ann\",\"mode\":\"Guest\",\"exp\":\"lots\",\"photoID\":\"1\",\"playerid\":\"x\"}]}}")]
    [InlineData("{\"Players\":{\"info\":[{\"name\":\"Ann\",\"mode\":\"Guest\",\"exp\":\"1\",\"photoID\":\"1\"}]}}")]
    public void A_reply_that_cannot_be_read_changes_nothing(string reply)
    {
        // Known values are set first, so that a callback clearing them on failure would be
        // noticed.
        var db = new DatabaseManager { ServerCode = "7", adAppURL = "https://kept.example", adPhotoURL = "https://kept.example/p.png" };
        db.WcRespRanCallback(Players(("Ann", "1000")));
        db.WcRespRanCallback(reply);
        db.ServerCodeFetched(reply);
        // Each callback looks under its own root name. Renaming the root lets the damaged body
        // itself be reached, not just a missing root.
        db.AdvertisementFetched(reply.Replace("Players", "Ad"));
        db.ServerCodeFetched(reply.Replace("Players", "Server"));
        Assert.Equal(["Ann"], db.fakePlayerNames!);
        Assert.Equal(("7", "https://kept.example", "https://kept.example/p.png"), (db.ServerCode, db.adAppURL, db.adPhotoURL));
    }
}
