/*
 * Talks to the studio server through the web client and keeps what it answers for the rest of the
 * game to read. Once the scene starts, a routine waits for the reachability check and then sends
 * up to three GETs, whose replies arrive later in the matching callbacks. Each callback validates
 * the JSON through the shared helpers at the bottom and changes state only when everything it
 * needs is present, so a bad reply leaves the earlier values in place. Uploading a player record
 * is separate and runs only when called.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Device;

namespace Ludo.Game.Services;

/// <summary>
/// The client of the studio's web server: the app version, the advertisement, profiles of registered
/// players for the bots to wear, and the upload of the local player's record.
/// </summary>
public class DatabaseManager : Behaviour
{
    public const string UpdateScript = "/games/Quillon/UpdateManager.php";
    public const string DatabaseScript = "/games/Quillon/DatabaseManager.php";

    public WebClient myWC = null!;
    public GameManager GM = null!;
    public NetworkReachability Reachability = null!;

    public string ServerCode = "";
    public string adPhotoURL = "";
    public string adAppURL = "";
    /// <summary>
    /// These five lists run in parallel: index i is the same player in each. They stay null until a
    /// first valid reply, and are replaced together.
    /// </summary>
    public string[]? fakePlayerNames;
    public string[]? fakePlayerModes;
    public int[]? fakePlayerLevels;
    public int[]? fakePlayerPhotoID;
    public string[]? fakePlayerID;

    private string ServerUrl => Reachability.WebUrl;

    /// <summary>The version is checked once a process; a reloaded menu gets its advertisement and fresh profiles again.</summary>
    public static bool checkedVersion;

    protected override void Start() => StartRoutine(FetchWhenReachable());

    /// <summary>
    /// An unreachable server ends the routine before the version flag is set, so the next scene
    /// load can still check the version.
    /// </summary>
    private IEnumerator FetchWhenReachable()
    {
        var reachable = Reachability.Check();
        yield return Wait.Until(() => reachable.IsCompleted);
        if (!reachable.Result) yield break;
        if (!checkedVersion)
        {
            // Set before the request goes out, so a version request that fails is not repeated by
            // a later scene load.
            checkedVersion = true;
            GetLatestVersion();
        }
        GetAdvertisement();
        GetRandomPlayers(GM.SocialID);
    }

    public void GetLatestVersion() => myWC.GET(ServerUrl + UpdateScript + "?command=GetServerCode_AndroidVendrix", ServerCodeFetched);

    public void GetAdvertisement() => myWC.GET(ServerUrl + UpdateScript + "?command=GetAdvertisement", AdvertisementFetched);

    /// <summary>
    /// The ID is escaped because it goes into the query string, where a character such as &amp;
    /// would otherwise start a new parameter.
    /// </summary>
    public void GetRandomPlayers(string ID) =>
        myWC.GET(ServerUrl + DatabaseScript + "?command=GetRandomID&playerid=" + Uri.EscapeDataString(ID), WcRespRanCallback);

    /// <summary>
    /// Sends the raw exp, not a level. The web client drops the reply to a POST, so the caller
    /// learns nothing about the outcome.
    /// </summary>
    public void RegisterPlayer(string ID, string name, string mode, int photoID, int wins, int loses, int gold, int exp)
    {
        var form = new WebForm();
        form.AddField("command", "RegisterID");
        form.AddField("playerid", ID);
        form.AddField("name", name);
        form.AddField("mode", mode);
        form.AddField("photoIndex", photoID);
        form.AddField("wins", wins);
        form.AddField("loses", loses);
        form.AddField("gold", gold);
        form.AddField("exp", exp);
        Log.Info($"Registering : {name} {ID} {mode} {photoID} {wins} {loses} {gold} {exp}");
        myWC.POST(ServerUrl + DatabaseScript, form);
    }

    public void ServerCodeFetched(string res)
    {
        // The pattern rejects both null and an empty array, which makes info[0] below valid.
        if (Info(res, "Server") is not { Count: > 0 } info) return;
        if (Text(info[0], "version") is not { } version) return;
        ServerCode = version;
        GM.UpdateApp(ServerCode);
    }

    public void AdvertisementFetched(string res)
    {
        // Photo and link are taken as a pair; a reply with only one of them changes neither field
        // and loads no picture.
        if (ParseAdvertisement(res) is not var (photo, link)) return;
        adPhotoURL = photo;
        adAppURL = link;
        GM._screenManager.LoadIngameAd(adPhotoURL);
    }

    /// <summary>The picture address and link of an advertisement reply, or null.</summary>
    public static (string Photo, string Link)? ParseAdvertisement(string res)
    {
        if (Info(res, "Ad") is not { Count: > 0 } info) return null;
        if (Text(info[0], "photo") is not { } photo || Text(info[0], "link") is not { } link) return null;
        return (photo, link);
    }

    public void WcRespRanCallback(string res)
    {
        if (Info(res, "Players") is not { Count: > 0 } info) return;
        var n = info.Count;
        // Filled locally and published only after the loop, so an early return cannot leave lists
        // of mixed replies or lengths.
        var names = new string[n];
        var modes = new string[n];
        var levels = new int[n];
        var photos = new int[n];
        var ids = new string[n];
        for (var i = 0; i < n; i++)
        {
            // One damaged profile spoils the reply; the earlier lists stay.
            if (Text(info[i], "name") is not { } name || Text(info[i], "mode") is not { } mode || Number(info[i], "exp") is not { } exp
                || Number(info[i], "photoID") is not { } photo || Text(info[i], "playerid") is not { } id)
            {
                Log.Warn($"Profile {i} of the server's list lacks a field; the list is ignored.");
                return;
            }
            (names[i], modes[i], levels[i], photos[i], ids[i]) = (name, mode, exp / 1000, photo, id);
        }
        (fakePlayerNames, fakePlayerModes, fakePlayerLevels, fakePlayerPhotoID, fakePlayerID) = (names, modes, levels, photos, ids);
    }

    /// <summary>The array at root → "info", or null for a reply that is not that shape.</summary>
    private static JsonArray? Info(string res, string root)
    {
        // A failed request reads "" (the failure is logged where it happened).
        if (res.Length == 0)
        {
            Log.Warn($"No studio server reply for \"{root}\".");
            return null;
        }
        try
        {
            // A missing key gives null, and so does an "info" that is not an array. Indexing a
            // root that is not an object throws InvalidOperationException, which is caught below
            // with malformed JSON.
            return JsonNode.Parse(res)?[root]?["info"] as JsonArray;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Warn($"Studio server reply for \"{root}\" not understood: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Accepts only a JSON string; a bare number, an object or a missing key gives null.
    /// </summary>
    private static string? Text(JsonNode? element, string key) =>
        element is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Expects the number as quoted text: "2500" gives 2500, which the profile list turns into
    /// level 2 by integer division, while an unquoted 2500 gives null.
    /// </summary>
    private static int? Number(JsonNode? element, string key) =>
        Text(element, key) is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}
