using Ludo.Engine;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Device;

/// <summary>
/// The one address of our server. The room hub and the web endpoints all hang off this base URL, which comes
/// from <c>--server URL</c>, else the environment variable LUDO_SERVER_URL, else the local server that
/// <c>dotnet run --project src/Ludo.Server</c> starts.
/// </summary>
public static class ServerAddress
{
    public const string Variable = "LUDO_SERVER_URL";
    public const string Default = "http://127.0.0.1:5080";

    /// <summary>An absolute http or https address with no query or fragment, without its trailing slash.</summary>
    public static bool TryNormalize(string? text, out string url)
    {
        url = "";
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri)) return false;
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

    /// <summary>The room hub of a server.</summary>
    public static string RoomsUrl(string serverUrl) => serverUrl + RoomPaths.Rooms;
}
