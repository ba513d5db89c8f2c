/*
 * Turns the words of a console command into one HTTP request to the title-data admin endpoint and
 * prints the outcome. RunAsync checks the key, matches the words to a request, adds the key header
 * and sends it. The exit code is 0 on success, 1 when the server refuses or cannot be reached, and
 * 2 when nothing was sent because the key or the words were wrong.
 */
using System.Text.Json.Nodes;

namespace Ludo.Server.Studio;

/// <summary>
/// `title set KEY VALUE`, `title remove KEY` and `title list`: changes the title data of the running
/// server through its admin endpoint, with the admin key from the settings.
/// </summary>
public static class TitleCommand
{
    public const string Usage = "Usage: Ludo.Server title set KEY VALUE | title remove KEY | title list";

    /// <summary>Runs the command against the server at <paramref name="serverUrl"/>; the exit code.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> words, string serverUrl, string adminKey, TextWriter output)
    {
        if (adminKey.Length == 0)
        {
            output.WriteLine("No admin key is set: give the server and this command the same Studio:AdminKey " +
                             "(for example the environment variable LUDO_Studio__AdminKey).");
            return 2;
        }
        HttpRequestMessage request;
        // The patterns match the exact word count, so a value with spaces must arrive as one word;
        // otherwise the usage text is printed.
        switch (words)
        {
            case ["list"]:
                request = new HttpRequestMessage(HttpMethod.Get, serverUrl + TitleEndpoints.AdminData);
                break;
            case ["set", var key, var value]:
                request = Change(serverUrl, [new("key", key), new("value", value)]);
                break;
            case ["remove", var key]:
                // Leaving out the value field is what makes the server delete the key. An empty
                // value would be stored instead.
                request = Change(serverUrl, [new("key", key)]);
                break;
            default:
                output.WriteLine(Usage);
                return 2;
        }
        request.Headers.Add(TitleEndpoints.AdminKeyHeader, adminKey);
        using var http = new HttpClient();
        try
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
            {
                output.WriteLine($"The server refused: {(int)response.StatusCode} {body}");
                return 1;
            }
            // Only "list" has a body to parse; set and remove are answered with 204 and no
            // content.
            if (words[0] == "list" && JsonNode.Parse(body)?["data"] is JsonObject data)
                foreach (var (key, value) in data) output.WriteLine($"{key} = {value}");
            return 0;
        }
        catch (HttpRequestException ex)
        {
            output.WriteLine($"No server at {serverUrl} ({ex.Message}); start it with `dotnet run --project src/Ludo.Server`.");
            return 1;
        }
    }

    /// <summary>
    /// The endpoint accepts changes only as a form, hence the URL-encoded content.
    /// </summary>
    private static HttpRequestMessage Change(string serverUrl, KeyValuePair<string, string>[] fields) =>
        new(HttpMethod.Post, serverUrl + TitleEndpoints.AdminData) { Content = new FormUrlEncodedContent(fields) };
}
