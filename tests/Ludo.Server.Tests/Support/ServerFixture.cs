/*
 * Runs a real RoomServer inside the test process and keeps its log in memory.
 * TestServer.StartAsync makes one queue and gives it to both the logging provider and the
 * TestServer, so lines written during startup are captured too. ServerFixture holds one such
 * server for xUnit, which calls InitializeAsync before the class's tests and DisposeAsync after
 * them. Tests sharing the fixture therefore also share LogLines.
 */
using System.Collections.Concurrent;
using Ludo.Server;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Support;

/// <summary>A real room server on 127.0.0.1 with a free port, its log lines kept for inspection.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly RoomServer _server;

    private TestServer(RoomServer server, ConcurrentQueue<string> log)
    {
        _server = server;
        LogLines = log;
    }

    public ConcurrentQueue<string> LogLines { get; }
    public string RoomsUrl => _server.RoomsUrl;
    public string EchoUrl => _server.EchoUrl;
    internal RoomServer Server => _server;

    /// <summary>Options for most tests: limits high enough that bulk tests are not throttled.</summary>
    public static RoomServerOptions FastOptions() => new()
    {
        Port = 0,
        ConnectionCallsPerSecond = 100_000,
        ConnectionBurst = 100_000,
        RoomCallsPerSecond = 100_000,
        RoomBurst = 100_000,
        MaxUnacknowledgedEvents = 100_000,
        StatefulReconnectWindow = TimeSpan.FromSeconds(2),
        RejoinWindow = TimeSpan.FromSeconds(10),
    };

    /// <summary>
    /// Options passed in replace FastOptions entirely rather than merging with it, so a test that
    /// changes one limit should start from FastOptions().
    /// </summary>
    public static async Task<TestServer> StartAsync(RoomServerOptions? options = null)
    {
        var log = new ConcurrentQueue<string>();
        var server = await RoomServer.StartAsync(options ?? FastOptions(), logging =>
        {
            logging.SetMinimumLevel(LogLevel.Information);
            logging.AddProvider(new CapturingLoggerProvider(log));
        });
        return new TestServer(server, log);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(lines, categoryName);
        /// <summary>
        /// Nothing to release: the queue outlives the provider, so lines stay readable after the
        /// server stops.
        /// </summary>
        public void Dispose() { }

        private sealed class Logger(ConcurrentQueue<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Ludo categories are kept from Information up, others only from Warning: an
                // Information line from the web host is dropped, its Warning kept. Only the
                // formatter's text is stored, under the level's name, as in "Warning: text".
                if (category.StartsWith("Ludo", StringComparison.Ordinal) || logLevel >= LogLevel.Warning)
                    lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
            }
        }
    }
}

/// <summary>One server shared by a test class; tests keep apart by using their own game version.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private TestServer? _server;
    /// <summary>
    /// Throws until InitializeAsync has finished, instead of handing out null.
    /// </summary>
    public TestServer Server => _server ?? throw new InvalidOperationException("not started");

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync()
    {
        // Still null when the start failed, and then there is nothing to stop.
        if (_server is not null) await _server.DisposeAsync();
    }
}
