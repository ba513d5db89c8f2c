/*
 * Drives the studio server's web endpoints over HTTP, with a StudioHost started inside the test.
 * Registration builds the form for storing a player and Info unwraps the list in a reply. To see
 * what is stored, tests send GetRandomID with an id that was never registered, so that no stored
 * player is left out as the asker. The title data test logs in for a ticket to read with, while
 * TitleCommand writes with the admin key.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Server.Studio;

namespace Ludo.Server.Tests.Studio;

public sealed class StudioServerTests
{
    /// <summary>
    /// Numbers travel as text. The fixed values, such as photo 3, are what the tests expect to read
    /// back.
    /// </summary>
    private static FormUrlEncodedContent Registration(string id, string name, int exp = 0) => new(new Dictionary<string, string>
    {
        ["command"] = "RegisterID", ["playerid"] = id, ["name"] = name, ["mode"] = "Guest", ["photoIndex"] = "3",
        ["wins"] = "1", ["loses"] = "2", ["gold"] = "500", ["exp"] = exp.ToString(),
    });

    /// <summary>
    /// Replies have the shape {root: {"info": [...]}}, where root is "Players", "Server" or "Ad"
    /// depending on the command.
    /// </summary>
    private static JsonArray Info(string reply, string root) => (JsonArray)JsonNode.Parse(reply)![root]!["info"]!;

    [Fact]
    public async Task Random_players_never_include_the_asker_and_registrations_survive_a_restart()
    {
        // The folder is made here because StudioHost keeps a folder it was given. That lets the
        // second host open the same data, and leaves the deletion to this test.
        var folder = Path.Combine(Path.GetTempPath(), "ludo-studio-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var host = await StudioHost.StartAsync(folder))
            {
                foreach (var (id, name) in new[] { ("a", "Ann"), ("b", "Ben"), ("c", "Cat"), ("d", "Dan") })
                    (await host.Http.PostAsync(host.Url + StudioEndpoints.DatabaseScript, Registration(id, name, 4999))).EnsureSuccessStatusCode();
                // The pick is random, so one round without the asker could be luck; five make that
                // unlikely.
                for (var round = 0; round < 5; round++)
                {
                    var players = Info(await host.GetAsync(StudioEndpoints.DatabaseScript + "?command=GetRandomID&playerid=a"), "Players");
                    // Four are registered and the asker is left out, which leaves exactly three.
                    Assert.Equal(3, players.Count);
                    Assert.DoesNotContain(players, p => (string?)p!["playerid"] == "a");
                    var ben = players.Single(p => (string?)p!["playerid"] == "b")!;
                    // What was sent as photoIndex comes back as photoID, and exp comes back as
                    // text.
                    Assert.Equal(("Ben", "Guest", "4999", "3"), ((string?)ben["name"], (string?)ben["mode"], (string?)ben["exp"], (string?)ben["photoID"]));
                }
            }
            await using (var again = await StudioHost.StartAsync(folder))
            {
                var players = Info(await again.GetAsync(StudioEndpoints.DatabaseScript + "?command=GetRandomID&playerid=zz"), "Players");
                // zz is not registered, so all four players qualify, yet three come back: the list
                // stops at three.
                Assert.Equal(3, players.Count);
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the hosts are gone,
            // and on Windows that would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_second_server_on_a_data_folder_in_use_is_refused_and_the_first_keeps_serving()
    {
        await using var first = await StudioHost.StartAsync();
        // The refusal comes out of StartAsync itself and names the folder, so whoever starts the
        // server can see which one is in use.
        var refused = await Assert.ThrowsAsync<IOException>(() => StudioHost.StartAsync(first.Folder));
        Assert.Contains(first.Folder, refused.Message);
        // An empty list in the usual shape shows that the first server still answers from its
        // database.
        Assert.Empty(Info(await first.GetAsync(StudioEndpoints.DatabaseScript + "?command=GetRandomID&playerid=q"), "Players"));
    }

    [Fact]
    public async Task Version_and_advertisement_replies_have_their_shapes_and_the_picture_is_served()
    {
        await using var host = await StudioHost.StartAsync();
        var version = Info(await host.GetAsync(StudioEndpoints.UpdateScript + "?command=GetServerCode_AndroidVendrix"), "Server");
        Assert.Equal("1.0", (string?)version[0]!["version"]);
        var ad = Info(await host.GetAsync(StudioEndpoints.UpdateScript + "?command=GetAdvertisement"), "Ad")[0]!;
        Assert.StartsWith("https://", (string?)ad["link"]);
        var picture = Picture.Decode(await host.Http.GetByteArrayAsync((string)ad["photo"]!), 1 << 20);
        // If the bytes did not decode, both sides of the pair would be null and the comparison
        // would fail, so this checks the format as well as the size.
        Assert.Equal((512, 256), (picture?.Width, picture?.Height));
        var social = Picture.Decode(await host.Http.GetByteArrayAsync(host.Url + "/social/12345/picture?width=300&height=300"), 1 << 20);
        // The size follows the width and height in the query.
        Assert.Equal((300, 300), (social?.Width, social?.Height));
    }

    [Theory]
    [InlineData(StudioEndpoints.UpdateScript + "?command=Nope")]
    [InlineData(StudioEndpoints.DatabaseScript + "?command=RegisterID&playerid=x&name=y&mode=Guest&photoIndex=zero&wins=0&loses=0&gold=0&exp=0")]
    [InlineData(StudioEndpoints.DatabaseScript + "?command=RegisterID&playerid=&name=y&mode=Guest&photoIndex=0&wins=0&loses=0&gold=0&exp=0")]
    public async Task Bad_requests_are_refused_and_store_nothing(string pathAndQuery)
    {
        await using var host = await StudioHost.StartAsync();
        // The three rows are an unknown command, a photoIndex that is not a number and an empty
        // playerid. They go as GET requests with the fields in the query.
        var response = await host.Http.GetAsync(host.Url + pathAndQuery);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(Info(await host.GetAsync(StudioEndpoints.DatabaseScript + "?command=GetRandomID&playerid=q"), "Players"));
    }

    [Fact]
    public async Task Title_data_needs_a_login_ticket_and_changes_only_with_the_admin_key()
    {
        await using var host = await StudioHost.StartAsync();
        var http = host.Http;
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(host.Url + TitleEndpoints.Data)).StatusCode);

        // With createAccount false an unknown device gets NotFound and no account is made, which
        // is why the next login still reports newlyCreated.
        var refused = await http.PostAsync(host.Url + TitleEndpoints.Login, new FormUrlEncodedContent(new Dictionary<string, string>
            { ["titleId"] = "Quillon", ["customId"] = "device-1", ["createAccount"] = "false" }));
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        var login = JsonNode.Parse(await (await http.PostAsync(host.Url + TitleEndpoints.Login, new FormUrlEncodedContent(
            new Dictionary<string, string> { ["titleId"] = "Quillon", ["customId"] = "device-1", ["createAccount"] = "true" }))).Content.ReadAsStringAsync())!;
        Assert.True((bool)login["newlyCreated"]!);

        var output = new StringWriter();
        // The exit code tells the cases apart: 1 for a key the server rejects, 2 for an empty key,
        // 0 for success.
        Assert.Equal(1, await TitleCommand.RunAsync(["set", "K", "v"], host.Url, "wrong-key", output));
        Assert.Equal(2, await TitleCommand.RunAsync(["set", "K", "v"], host.Url, "", output));
        Assert.Equal(0, await TitleCommand.RunAsync(["set", "Sorvanta_Skin1_PhotonVersion", "8"], host.Url, StudioHost.AdminKey, output));
        // The key contains SQL on purpose. Spliced into a statement it could drop the table;
        // passed as a value it is just an odd name, and the read below finds it unchanged.
        Assert.Equal(0, await TitleCommand.RunAsync(["set", "Quote'); DROP TABLE title_data;--", "x"], host.Url, StudioHost.AdminKey, output));

        var read = new HttpRequestMessage(HttpMethod.Get, host.Url + TitleEndpoints.Data);
        // The ticket from the login is what turns the Unauthorized seen at the start into a
        // readable reply.
        read.Headers.Add(TitleEndpoints.TicketHeader, (string)login["sessionTicket"]!);
        var data = JsonNode.Parse(await (await http.SendAsync(read)).Content.ReadAsStringAsync())!["data"]!;
        Assert.Equal("8", (string?)data["Sorvanta_Skin1_PhotonVersion"]);
        Assert.Equal("x", (string?)data["Quote'); DROP TABLE title_data;--"]);

        // A fresh writer keeps the output of the earlier commands out of the check on list.
        output = new StringWriter();
        Assert.Equal(0, await TitleCommand.RunAsync(["list"], host.Url, StudioHost.AdminKey, output));
        Assert.Contains("Sorvanta_Skin1_PhotonVersion = 8", output.ToString());
    }

    [Fact]
    public async Task Without_an_admin_key_in_the_settings_the_admin_endpoint_refuses_every_key()
    {
        await using var host = await StudioHost.StartAsync(adminKey: "");
        var request = new HttpRequestMessage(HttpMethod.Get, host.Url + TitleEndpoints.AdminData);
        // The empty header equals the empty setting, so a bare comparison of the two would let it
        // in. An unset key has to mean that nobody gets in.
        request.Headers.Add(TitleEndpoints.AdminKeyHeader, "");
        Assert.Equal(HttpStatusCode.Forbidden, (await host.Http.SendAsync(request)).StatusCode);
    }
}
