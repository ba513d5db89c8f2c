/*
 * Serves title data over HTTP to logged-in games and to an administrator. A login turns a custom
 * id into an account through the database and issues a random ticket, which later data requests
 * carry in a header. Tickets live in two in-memory maps created by Map and shared by its handlers,
 * so a restart ends all sessions, while accounts and title data persist in the database. Admin
 * requests use no ticket; IsAdmin checks their key header before anything is read or changed.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Ludo.Server.Studio;

/// <summary>
/// The remote-configuration service: a login by custom id (the account made on first login when asked)
/// hands out a session ticket, and the ticket reads the title data as a map of strings. The admin
/// endpoint reads and changes the title data with the admin key from the settings.
/// </summary>
public static class TitleEndpoints
{
    public const string Login = "/title/login";
    public const string Data = "/title/data";
    public const string AdminData = "/title/admin/data";
    public const string TicketHeader = "X-Session-Ticket";
    public const string AdminKeyHeader = "X-Admin-Key";

    private const int MaxCustomIdLength = 128;
    private const int MaxKeyLength = 128;
    private const int MaxValueLength = 16 * 1024;

    public static void Map(WebApplication app, StudioOptions options, StudioDatabase db)
    {
        // Ticket -> account. One live ticket per account, so the map is bounded by the accounts.
        var tickets = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        // Account -> its latest ticket, the reverse of the map above; a login uses it to find the
        // ticket it replaces.
        var ticketOfAccount = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);

        app.MapPost(Login, async (HttpRequest request) =>
        {
            if (!request.HasFormContentType) return Error(400, "InvalidRequest");
            var form = await request.ReadFormAsync();
            if ((string?)form["titleId"] != options.TitleId) return Error(400, "InvalidTitleId");
            var customId = (string?)form["customId"] ?? "";
            if (customId.Length is 0 or > MaxCustomIdLength) return Error(400, "InvalidCustomId");
            // Only the exact text "true" allows a new account; otherwise an unknown custom id ends
            // in the 404 below.
            var (account, created) = db.LoginAccount(customId, (string?)form["createAccount"] == "true");
            if (account == null) return Error(404, "AccountNotFound");
            var ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
            // The earlier ticket is dropped before the new one is recorded, so a second login by
            // the same account ends the first session. Without this, tickets would grow with every
            // login.
            if (ticketOfAccount.TryGetValue(account, out var old)) tickets.TryRemove(old, out _);
            ticketOfAccount[account] = ticket;
            tickets[ticket] = account;
            return Results.Text(new JsonObject
            {
                ["accountId"] = account,
                ["sessionTicket"] = ticket,
                ["newlyCreated"] = created,
            }.ToJsonString(), "application/json");
        });

        // A missing header becomes "", which is never a key here because tickets are 48 hex
        // characters.
        app.MapGet(Data, (HttpRequest request) =>
            tickets.ContainsKey((string?)request.Headers[TicketHeader] ?? "") ? DataReply(db) : Error(401, "NotAuthenticated"));

        app.MapGet(AdminData, (HttpRequest request) => IsAdmin(request, options) ? DataReply(db) : Error(403, "NotAllowed"));

        app.MapPost(AdminData, async (HttpRequest request) =>
        {
            if (!IsAdmin(request, options)) return Error(403, "NotAllowed");
            if (!request.HasFormContentType) return Error(400, "InvalidRequest");
            var form = await request.ReadFormAsync();
            var key = (string?)form["key"] ?? "";
            // Kept null when the field is absent, since SetTitleData removes the key on null but
            // stores an empty string. The length pattern below does not match null, so a removal
            // passes it.
            var value = (string?)form["value"];
            if (key.Length is 0 or > MaxKeyLength || value is { Length: > MaxValueLength }) return Error(400, "InvalidKeyOrValue");
            db.SetTitleData(key, value);
            return Results.NoContent();
        });
    }

    private static bool IsAdmin(HttpRequest request, StudioOptions options)
    {
        // With no key configured the admin endpoint refuses everyone; otherwise a request without
        // the header would compare equal.
        if (options.AdminKey.Length == 0) return false;
        var given = Encoding.UTF8.GetBytes((string?)request.Headers[AdminKeyHeader] ?? "");
        // For inputs of equal length, the comparison time does not reveal how many leading bytes
        // match.
        return CryptographicOperations.FixedTimeEquals(given, Encoding.UTF8.GetBytes(options.AdminKey));
    }

    private static IResult DataReply(StudioDatabase db)
    {
        // Read from the database on each request, so an admin change shows in the next answer.
        var data = new JsonObject();
        foreach (var (key, value) in db.TitleData()) data[key] = value;
        return Results.Text(new JsonObject { ["data"] = data }.ToJsonString(), "application/json");
    }

    private static IResult Error(int status, string error) =>
        Results.Text(new JsonObject { ["error"] = error }.ToJsonString(), "application/json", statusCode: status);
}
