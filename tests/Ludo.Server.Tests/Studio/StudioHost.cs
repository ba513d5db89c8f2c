using Ludo.Server.Studio;

namespace Ludo.Server.Tests.Studio;

/// <summary>A real server with the studio endpoints on a free loopback port and a database file in a fresh folder.</summary>
public sealed class StudioHost : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key";

    private readonly bool _ownsFolder;

    private StudioHost(RoomServer server, string folder, bool ownsFolder)
    {
        Server = server;
        Folder = folder;
        _ownsFolder = ownsFolder;
    }

    public RoomServer Server { get; }
    public string Folder { get; }
    public string Url => Server.Url;
    public HttpClient Http { get; } = new();

    public string DatabasePath => Path.Combine(Folder, StudioServer.DatabaseFile);

    /// <summary>Starts a server; a folder given is kept on dispose (a second start over the same data).</summary>
    public static async Task<StudioHost> StartAsync(string? folder = null, string adminKey = AdminKey)
    {
        var owns = folder == null;
        folder ??= Path.Combine(Path.GetTempPath(), "ludo-studio-test-" + Guid.NewGuid().ToString("N"));
        var options = new RoomServerOptions { Port = 0, Studio = new StudioOptions { DataFolder = folder, AdminKey = adminKey } };
        return new StudioHost(await RoomServer.StartAsync(options), folder, owns);
    }

    public Task<string> GetAsync(string pathAndQuery) => Http.GetStringAsync(Url + pathAndQuery);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (!_ownsFolder) return;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
