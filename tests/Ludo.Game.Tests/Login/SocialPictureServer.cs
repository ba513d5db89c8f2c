/*
 * Runs a RoomServer over a fresh temporary data folder so that tests can reach it through Url, and
 * on disposal stops it and deletes the folder.
 */
using Ludo.Server;
using Ludo.Server.Studio;

namespace Ludo.Game.Tests.Login;

/// <summary>Our server on a free loopback port, for its stand-in of the social network's picture endpoint.</summary>
internal sealed class SocialPictureServer : IAsyncDisposable
{
    private readonly RoomServer _server;
    private readonly string _folder;

    private SocialPictureServer(RoomServer server, string folder)
    {
        _server = server;
        _folder = folder;
    }

    public string Url => _server.Url;

    public static async Task<SocialPictureServer> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-social-").FullName;
        var server = await RoomServer.StartAsync(new RoomServerOptions { Port = 0, Studio = new StudioOptions { DataFolder = folder } });
        return new SocialPictureServer(server, folder);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server stops first, then the pooled SQLite connections are
        // closed, because Windows refuses to delete a database file that is still open.
        await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
