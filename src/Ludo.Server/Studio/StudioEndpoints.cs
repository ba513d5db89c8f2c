/*
 * Answers the game's plain HTTP requests for its version, advertisement, player registration,
 * random opponents and pictures. Map runs once at start, loads the advertisement bytes and
 * registers handlers that share those bytes, the options and the database. Both scripts choose
 * their action by a "command" field and answer an unknown one with 400. Registration passes
 * through ParseRecord before anything is stored, and JSON answers are built as node trees and
 * written out by Json.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Ludo.Server.Studio;

/// <summary>
/// The studio's web scripts under their old addresses: the update script (app version, advertisement)
/// and the database script (registration, random opponents), plus the pictures the server serves and a
/// health answer for the game's reachability check.
/// </summary>
public static class StudioEndpoints
{
    public const string UpdateScript = "/games/Quillon/UpdateManager.php";
    public const string DatabaseScript = "/games/Quillon/DatabaseManager.php";
    public const string AdPicturePath = "/games/Quillon/ads/house.png";
    public const string Health = "/health";

    /// <summary>
    /// Lengths count UTF-16 chars. The id limit applies both to registered players and to the id in
    /// the picture route.
    /// </summary>
    private const int MaxIdLength = 128;
    private const int MaxNameLength = 64;
    private const int MaxModeLength = 16;

    public static void Map(WebApplication app, StudioOptions options, StudioDatabase db)
    {
        var dataFolder = options.ResolvedDataFolder();
        // Read once and held in memory, so a changed picture file shows only after a restart.
        var adPicture = LoadAdPicture(options, dataFolder, app.Logger);

        app.MapGet(Health, () => Results.Text("ok"));

        app.MapGet(UpdateScript, (HttpRequest request) => (string?)request.Query["command"] switch
        {
            "GetServerCode_AndroidVendrix" => Json(Reply("Server", new JsonObject { ["version"] = options.AppVersion })),
            "GetAdvertisement" => Json(Reply("Ad", new JsonObject
            {
                ["photo"] = $"{request.Scheme}://{request.Host}{AdPicturePath}",
                ["link"] = options.AdLink,
            })),
            _ => Results.BadRequest("unknown command"),
        });
        app.MapGet(AdPicturePath, () => Results.Bytes(adPicture, "image/png"));

        // The old script read its fields from the query or the form alike.
        app.MapMethods(DatabaseScript, ["GET", "POST"], async (HttpRequest request) =>
        {
            // A request without a form body, such as a plain GET, leaves this null and every field
            // then comes from the query.
            var fields = request.HasFormContentType ? await request.ReadFormAsync() : null;
            // The form wins over the query, even with an empty value; a field found in neither is
            // "", so callers never see null.
            string Field(string name) => (string?)fields?[name] ?? (string?)request.Query[name] ?? "";
            switch (Field("command"))
            {
                case "GetRandomID":
                    // Without a playerid the asker is "", which excludes nobody, because
                    // registration refuses empty ids.
                    var asker = Field("playerid");
                    var players = new JsonArray();
                    foreach (var p in db.RandomPlayers(asker, options.RandomPlayers))
                        players.Add(new JsonObject
                        {
                            ["name"] = p.Name,
                            ["mode"] = p.Mode,
                            ["exp"] = p.Exp.ToString(CultureInfo.InvariantCulture),
                            ["photoID"] = p.PhotoIndex.ToString(CultureInfo.InvariantCulture),
                            ["playerid"] = p.PlayerId,
                        });
                    // With no other players registered, "info" is an empty array, not a missing
                    // key.
                    return Json(new JsonObject { ["Players"] = new JsonObject { ["info"] = players } });
                case "RegisterID":
                    var record = ParseRecord(Field);
                    if (record == null) return Results.BadRequest("bad player record");
                    db.SavePlayer(record);
                    return Results.Text("OK");
                default:
                    return Results.BadRequest("unknown command");
            }
        });

        // Local stand-in for the social network's public picture endpoint.
        app.MapGet("/social/{id}/picture", (string id) =>
            id.Length is > 0 and <= MaxIdLength ? Results.Bytes(HousePictures.Profile(id), "image/png") : Results.NotFound());
    }

    /// <summary>
    /// Returns null if any field is unacceptable, so a record is stored whole or not at all. The
    /// field reader is passed in, which lets the form-or-query rule stay in Map.
    /// </summary>
    private static PlayerRecord? ParseRecord(Func<string, string> field)
    {
        var id = field("playerid");
        var name = field("name");
        var mode = field("mode");
        // Only the id must be non-empty; name and mode may be "".
        if (id.Length is 0 or > MaxIdLength || name.Length > MaxNameLength || mode.Length > MaxModeLength) return null;
        // Null marks a missing, malformed or out-of-range number. Zero is a valid value and passes
        // the null checks below.
        int? Number(string key) => int.TryParse(field(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
        if (Number("photoIndex") is not { } photo || Number("wins") is not { } wins || Number("loses") is not { } loses
            || Number("gold") is not { } gold || Number("exp") is not { } exp) return null;
        return new PlayerRecord(id, name, mode, photo, wins, loses, gold, exp);
    }

    /// <summary>
    /// Wraps one object in the list shape used by the game: Reply("Ad", x) gives
    /// {"Ad":{"info":[x]}}.
    /// </summary>
    private static JsonObject Reply(string root, JsonObject first) =>
        new() { [root] = new JsonObject { ["info"] = new JsonArray(first) } };

    private static IResult Json(JsonNode node) => Results.Text(node.ToJsonString(), "application/json");

    private static byte[] LoadAdPicture(StudioOptions options, string dataFolder, ILogger log)
    {
        if (options.AdPicture.Length == 0) return HousePictures.Advertisement();
        // Path.Combine drops the data folder when AdPicture is an absolute path.
        var path = Path.Combine(dataFolder, options.AdPicture);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder is an IOException too, so a wrong setting costs only the
            // picture and the server still starts.
            log.LogWarning("Advertisement picture {Path} not readable ({Error}); serving the house picture.", path, ex.Message);
            return HousePictures.Advertisement();
        }
    }
}
