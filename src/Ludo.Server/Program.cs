using Ludo.Rooms.Contract;
using Ludo.Server;

// Settings: appsettings.json next to the binary, then LUDO_ environment variables, then the command line
// (--port 5081, --host 127.0.0.1, or any --Rooms:Name value).
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("LUDO_")
    .AddCommandLine(args, new Dictionary<string, string>
    {
        ["--port"] = "Rooms:Port",
        ["--host"] = "Rooms:Host",
    })
    .Build();

var options = new RoomServerOptions();
config.GetSection("Rooms").Bind(options);

await using var server = await RoomServer.StartAsync(options, logging => logging
    .AddConfiguration(config.GetSection("Logging"))
    .AddSimpleConsole(o => o.SingleLine = true));
Console.WriteLine($"Ludo room server on {server.Url} (rooms at {RoomPaths.Rooms}, echo at {RoomPaths.Echo})");
await server.WaitForShutdownAsync();
