using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;

namespace Ludo.Game.Services;

/// <summary>
/// The client of the remote-configuration service on our server: log in with a custom id (creating the
/// account when asked) and read the title data as a map of strings.
/// </summary>
public sealed class TitleService(string serverUrl)
{
    public const string LoginPath = "/title/login";
    public const string DataPath = "/title/data";
    public const string TicketHeader = "X-Session-Ticket";

    private string _ticket = "";

    /// <summary>Logs in; "" on success, else the service's error report.</summary>
    public async Task<string> LoginWithCustomId(string titleId, string customId, bool createAccount)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, serverUrl + LoginPath)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["titleId"] = titleId, ["customId"] = customId, ["createAccount"] = createAccount ? "true" : "false",
            }),
        };
        var (status, body) = await WebRequests.Send(request).ConfigureAwait(false);
        if (status != 200) return Report(status, body);
        var ticket = Read(body)?["sessionTicket"] is JsonValue t && t.TryGetValue<string>(out var text) ? text : "";
        if (ticket.Length == 0) return "login reply without a session ticket";
        _ticket = ticket;
        return "";
    }

    /// <summary>All title data, or null and the error report.</summary>
    public async Task<(Dictionary<string, string>? Data, string Error)> GetTitleData()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, serverUrl + DataPath);
        request.Headers.Add(TicketHeader, _ticket);
        var (status, body) = await WebRequests.Send(request).ConfigureAwait(false);
        if (status != 200) return (null, Report(status, body));
        if (Read(body)?["data"] is not JsonObject data) return (null, "title data reply not understood");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in data)
            if (value is JsonValue v && v.TryGetValue<string>(out var text)) map[key] = text;
        return (map, "");
    }

    private static JsonObject? Read(string body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Report(int status, string body) => status == 0 ? "no answer: " + body : $"HTTP {status} {body}";
}
