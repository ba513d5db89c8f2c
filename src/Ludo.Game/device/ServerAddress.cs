using Ludo.Engine;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Device;

/// <summary>
/// The address of our server. The room hub and the web endpoints all hang off this base URL, which comes
/// from <c>--server URL</c>, else the environment variable LUDO_SERVER_URL, else the local server that
/// <c>dotnet run --project src/Ludo.Server</c> starts. A cluster is given as several nodes' addresses separated
/// by commas: the room client moves between them, the web requests use the first.
/// </summary>
public static class ServerAddress
{
    public const string Variable = "LUDO_SERVER_URL";
    public const string Default = "http://127.0.0.1:5080";

    /// <summary>One absolute http or https address with no query or fragment, or several separated by commas;
    /// each without its trailing slash.</summary>
    public static bool TryNormalize(string? text, out string url)
    {
        url = "";
        var parts = (text ?? "").Split(',');
        var urls = new string[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!TryNormalizeOne(parts[i], out urls[i])) return false;
        url = string.Join(',', urls);
        return true;
    }

    private static bool TryNormalizeOne(string text, out string url)
    {
        url = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return false;
        url = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return true;
    }

    /// <summary>The address from the environment; a damaged value is reported and the default used.</summary>
    public static string FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return Default;
        if (TryNormalize(text, out var url)) return url;
        Log.Warn($"{Variable} is not an http(s) address ('{text}'); using {Default}.");
        return Default;
    }

    /// <summary>The addresses of a setting, in order.</summary>
    public static string[] Split(string setting) => setting.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The room hub of a server.</summary>
    public static string RoomsUrl(string serverUrl) => serverUrl + RoomPaths.Rooms;
}
