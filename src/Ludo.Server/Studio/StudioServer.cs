namespace Ludo.Server.Studio;

/// <summary>Adds the studio server and the title service to a host, with their database opened (and migrated) at start.</summary>
public static class StudioServer
{
    public const string DatabaseFile = "studio.db";

    public static void Map(WebApplication app, StudioOptions options)
    {
        var folder = options.ResolvedDataFolder();
        var db = StudioDatabase.Open(Path.Combine(folder, DatabaseFile));
        app.Logger.LogInformation("Studio database {Path}", db.Path);
        StudioEndpoints.Map(app, options, db);
        TitleEndpoints.Map(app, options, db);
    }
}
