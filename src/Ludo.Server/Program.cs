using Ludo.Rooms.Contract;
using Ludo.Server;
using Ludo.Server.Studio;

// `title ...` words come first (a value may itself start with "-"); settings arguments (--port,
// --Studio:AdminKey ...) follow them.
var commandWords = args switch
{
    ["title", "set", _, _, ..] => args[..4],
    ["title", "remove", _, ..] => args[..3],
    _ => args.TakeWhile(a => !a.StartsWith('-')).ToArray(),
};
var settingArgs = args[commandWords.Length..];

// Settings: appsettings.json next to the binary, then LUDO_ environment variables, then the command line
// (--port 5081, --host 127.0.0.1, --data-dir DIR, --redis HOST:PORT, --cluster-id ID, --silo-port N,
// --gateway-port N, --public-url URL, or any --Rooms:Name / --Studio:Name value).
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("LUDO_")
    .AddCommandLine(settingArgs, new Dictionary<string, string>
    {
        ["--port"] = "Rooms:Port",
        ["--host"] = "Rooms:Host",
        ["--data-dir"] = "Studio:DataFolder",
        ["--redis"] = "Rooms:Redis",
        ["--cluster-id"] = "Rooms:ClusterId",
        ["--silo-port"] = "Rooms:SiloPort",
        ["--gateway-port"] = "Rooms:GatewayPort",
        ["--public-url"] = "Rooms:PublicUrl",
    })
    .Build();

var options = new RoomServerOptions();
config.GetSection("Rooms").Bind(options);
var studio = new StudioOptions();
config.GetSection("Studio").Bind(studio);
options.Studio = studio;

if (commandWords is ["title", .. var words])
    return await TitleCommand.RunAsync(words, $"http://{options.Host}:{options.Port}", studio.AdminKey, Console.Out);
if (commandWords.Length > 0)
{
    Console.Error.WriteLine(TitleCommand.Usage);
    return 2;
}

RoomServer server;
try
{
    server = await RoomServer.StartAsync(options, logging => logging
        .AddConfiguration(config.GetSection("Logging"))
        .AddSimpleConsole(o => o.SingleLine = true));
}
catch (IOException ex)
{
    // A data folder that another server holds, or a port in use: say so rather than dump a stack.
    Console.Error.WriteLine($"The server could not start: {ex.Message}");
    return 1;
}
catch (StackExchange.Redis.RedisConnectionException)
{
    Console.Error.WriteLine($"The server could not start: no Redis answered at {options.Redis} (the --redis setting).");
    return 1;
}
await using var stoppedAtExit = server;
Console.WriteLine($"Ludo server on {server.Url} (rooms at {RoomPaths.Rooms}, studio scripts under /games/Quillon, title data at /title, " +
                  $"data in {studio.ResolvedDataFolder()})");
await server.WaitForShutdownAsync();
return 0;
