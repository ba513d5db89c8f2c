using System.Diagnostics;
using System.Globalization;
using System.Net;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Ludo.Server.Rooms;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Ludo.Server;

/// <summary>
/// The room service as a startable, disposable object, so the executable, the tests and the load tool all
/// host exactly the same thing.
/// </summary>
public sealed class RoomServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IDisposable? _dataFolderLock;

    private RoomServer(WebApplication app, string url, IDisposable? dataFolderLock)
    {
        _app = app;
        Url = url;
        _dataFolderLock = dataFolderLock;
    }

    /// <summary>Base URL actually bound, e.g. <c>http://127.0.0.1:5080</c>.</summary>
    public string Url { get; }

    /// <summary>URL of the room hub.</summary>
    public string RoomsUrl => Url + RoomPaths.Rooms;

    /// <summary>URL of the echo hub.</summary>
    public string EchoUrl => Url + RoomPaths.Echo;

    internal RoomManager Rooms => _app.Services.GetRequiredService<RoomManager>();

    /// <summary>Room-hub work done so far: requests handled (a call whose sends wait for its record is not yet), messages sent to connections still open,
    /// connections opened and closed. A test compares them with its clients' counts to know that nothing is in
    /// flight.</summary>
    public (long Requests, long MessagesToOpen, long Connects, long Disconnects) Activity
    {
        get
        {
            var s = _app.Services.GetRequiredService<ServerStats>();
            // Disconnects first: a connection closing meanwhile then shows as one more to wait for.
            var disconnects = Interlocked.Read(ref s.DisconnectsHandled);
            var toOpen = Interlocked.Read(ref s.MessagesSent) - Interlocked.Read(ref s.MessagesToClosed);
            var handled = Interlocked.Read(ref s.Requests) - Interlocked.Read(ref s.CallsOnHold);
            return (handled, toOpen, Interlocked.Read(ref s.ConnectsHandled), disconnects);
        }
    }

    /// <summary>Builds and starts the server. <paramref name="configureLogging"/> replaces the default
    /// (console, warnings and up).</summary>
    public static async Task<RoomServer> StartAsync(
        RoomServerOptions? options = null,
        Action<ILoggingBuilder>? configureLogging = null,
        CancellationToken cancellationToken = default)
    {
        options ??= new RoomServerOptions();
        // Taken before the database is opened, and held until the server is disposed.
        var dataFolderLock = options.Studio is { } studio ? Studio.StudioServer.LockDataFolder(studio) : null;
        try
        {
            var app = await StartOnFreeSiloPortsAsync(options, configureLogging, cancellationToken);
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            app.Services.GetRequiredService<Delivery>().RoomsUrl = (options.PublicUrl ?? url).TrimEnd('/') + RoomPaths.Rooms;
            return new RoomServer(app, url.TrimEnd('/'), dataFolderLock);
        }
        catch
        {
            dataFolderLock?.Dispose();
            throw;
        }
    }

    // Silo ports left at 0 are picked free just before the silo binds them, so another process starting at the
    // same moment can take one in between: then the start is tried again with fresh ports.
    private static async Task<WebApplication> StartOnFreeSiloPortsAsync(RoomServerOptions options, Action<ILoggingBuilder>? configureLogging,
        CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartAppAsync(options, configureLogging, cancellationToken);
            }
            catch (Microsoft.AspNetCore.Connections.AddressInUseException) when (attempt < 5 && (options.SiloPort == 0 || options.GatewayPort == 0))
            {
            }
        }
    }

    private static async Task<WebApplication> StartAppAsync(RoomServerOptions options, Action<ILoggingBuilder>? configureLogging,
        CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Settings come in through RoomServerOptions only; nothing is read behind the caller's back.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (configureLogging is null)
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        else
            configureLogging(builder.Logging);
        // With its log enabled at any level, SignalR's dispatcher starts an activity for every invocation (for log
        // scopes), several objects a call. Hub method errors are logged by the room hub's own guard instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.None);

        var address = options.Host is "localhost" ? IPAddress.Loopback : IPAddress.Parse(options.Host);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, options.Port);
            // A backstop under the open-files limit; the hubs refuse with a reason before this is reached.
            k.Limits.MaxConcurrentConnections = options.MaxConnections + 64;
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections + 64;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<ServerStats>();
        builder.Services.AddSingleton<Delivery>();
        builder.Services.AddSingleton<NodeRooms>();
        builder.Services.AddSingleton<RoomStore>();
        builder.Services.AddSingleton<RoomManager>();
        // Resolved per invocation: one filter and one hub maker for all of them rather than one made for each.
        builder.Services.AddSingleton<GuardFilter>();
        builder.Services.AddSingleton<IHubActivator<RoomHub>, RootHubActivator<RoomHub>>();
        builder.Services.AddSingleton<IHubActivator<EchoHub>, RootHubActivator<EchoHub>>();
        builder.Services.Configure<ConnectionOptions>(o => o.DisconnectTimeout = options.StatefulReconnectWindow);
        ClusterSetup.AddSilo(builder, options, address);
        var signalR = builder.Services.AddSignalR(o =>
            {
                o.KeepAliveInterval = options.KeepAliveInterval;
                o.ClientTimeoutInterval = options.ClientTimeout;
                o.MaximumReceiveMessageSize = options.MaxMessageBytes;
                o.StatefulReconnectBufferSize = options.StatefulReconnectBufferBytes;
                o.MaximumParallelInvocationsPerClient = 1; // per-sender order depends on this
                o.EnableDetailedErrors = false;
                o.SupportedProtocols = ["messagepack"];
            })
            .AddHubOptions<RoomHub>(o => o.AddFilter<GuardFilter>());
        ClusterSetup.AddBackplane(signalR, options);
        builder.Services.AddSingleton<IHubProtocol>(new RefusingHubProtocol(
            new MessagePackHubProtocol(Options.Create(new MessagePackHubProtocolOptions())), options.MaxMessageBytes));

        var app = builder.Build();
        app.MapHub<RoomHub>(RoomPaths.Rooms, HubEndpoint);
        app.MapHub<EchoHub>(RoomPaths.Echo, HubEndpoint);
        if (options.Studio is { } studio) Studio.StudioServer.Map(app, studio);
        if (options.ExposeStats)
        {
            app.MapGet(RoomPaths.Stats, (ServerStats stats, RoomManager rooms) =>
            {
                using var self = Process.GetCurrentProcess();
                return Results.Text(
                    $"{{\"roomConnections\":{Interlocked.Read(ref stats.RoomConnections)},\"echoConnections\":{Interlocked.Read(ref stats.EchoConnections)}," +
                    $"\"rooms\":{rooms.RoomCount},\"lobbies\":{rooms.LobbyCount},\"refusedConnections\":{Interlocked.Read(ref stats.Refused)},\"calls\":{Interlocked.Read(ref stats.Calls)},\"deliveries\":{Interlocked.Read(ref stats.Deliveries)}," +
                    $"\"echoes\":{Interlocked.Read(ref stats.Echoes)},\"cpuMs\":{(long)self.TotalProcessorTime.TotalMilliseconds}," +
                    $"\"gcPauseMs\":{(long)GC.GetTotalPauseDuration().TotalMilliseconds},\"gcCount\":{GC.CollectionCount(0)},\"allocatedMb\":{GC.GetTotalAllocatedBytes() >> 20},{LastGc()}}}",
                    "application/json");
            });
        }

        try
        {
            app.Services.GetRequiredService<RoomStore>().Open();
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    // The last collection, for telling what the pauses are made of: its generation, pause, and what it kept.
    private static string LastGc()
    {
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        return string.Create(CultureInfo.InvariantCulture, $"\"lastGc\":{{\"generation\":{gc.Generation},\"pauseMs\":{gc.PauseDurations[0].TotalMilliseconds:F1},\"promotedMb\":{gc.PromotedBytes >> 20}," +
               $"\"heapMb\":{gc.HeapSizeBytes >> 20},\"pinned\":{gc.PinnedObjectsCount},\"concurrent\":{(gc.Concurrent ? "true" : "false")}}}");
    }

    private static void HubEndpoint(HttpConnectionDispatcherOptions o)
    {
        o.Transports = HttpTransportType.WebSockets;
        o.AllowStatefulReconnects = true;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops the server and drops every connection.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            _dataFolderLock?.Dispose();
        }
    }
}
