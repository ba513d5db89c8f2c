using Ludo.Engine;

namespace Ludo.Server.Studio;

/// <summary>Adds the studio server and the title service to a host, with their database opened (and migrated) at start.</summary>
public static class StudioServer
{
    public const string DatabaseFile = "studio.db";

    /// <summary>Takes the data folder for this server for as long as it runs; a folder that another server
    /// holds is an <see cref="IOException"/> that names it.</summary>
    public static DataFolderLock LockDataFolder(StudioOptions options)
    {
        var folder = options.ResolvedDataFolder();
        return DataFolderLock.TryTake(folder)
            ?? throw new IOException($"The data folder {folder} is in use by another server; start this one with --data-dir and another folder.");
    }

    public static void Map(WebApplication app, StudioOptions options)
    {
        var folder = options.ResolvedDataFolder();
        var db = StudioDatabase.Open(Path.Combine(folder, DatabaseFile));
        app.Logger.LogInformation("Studio database {Path}", db.Path);
        StudioEndpoints.Map(app, options, db);
        TitleEndpoints.Map(app, options, db);
    }
}
