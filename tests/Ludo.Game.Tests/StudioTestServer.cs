/*
 * Starts a real RoomServer for tests that need the studio endpoints, and cleans up after it.
 * StartAsync is the only way in, since the constructor just keeps a running server and its folder;
 * the caller must dispose the result.
 */
using Ludo.Server;
using Ludo.Server.Studio;

namespace Ludo.Game.Tests;

/// <summary>Our server with its studio endpoints on a free loopback port and a fresh data folder.</summary>
internal sealed class StudioTestServer : IAsyncDisposable
{
    private readonly RoomServer _server;
    private readonly string _folder;

    private StudioTestServer(RoomServer server, string folder)
    {
        _server = server;
        _folder = folder;
    }

    public string Url => _server.Url;
    public string Folder => _folder;

    public const string AdminKey = "test-admin-key";

    public static async Task<StudioTestServer> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-social-").FullName;
        // Port 0 lets the system pick the port, so the address is known only from the started
        // server's Url.
        var server = await RoomServer.StartAsync(new RoomServerOptions { Port = 0, Studio = new StudioOptions { DataFolder = folder, AdminKey = AdminKey } });
        return new StudioTestServer(server, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        // Pooled connections can keep the database file open after the server has stopped, which
        // would block the delete on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
