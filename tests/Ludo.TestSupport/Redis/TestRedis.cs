/*
 * Supplies tests with a Redis endpoint, or with the reason there is none. StartAsync first looks
 * at the environment variable: a value there decides the outcome alone, with no fallback to a
 * local server. Otherwise it finds a redis-server binary, launches it on a probed port and hands
 * the instance over only once a PING has been answered. Callers check Endpoint for null before
 * connecting, and dispose the instance to end a server started here.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ludo.TestSupport.Redis;

/// <summary>
/// A Redis for tests on loopback: the one CI names in LUDO_TEST_REDIS (host:port), else a redis-server of our own
/// on a free port, with nothing saved, stopped on dispose. When neither can be had, <see cref="Endpoint"/> is null
/// and <see cref="Unavailable"/> says why, so a test reports skipped rather than passed.
/// </summary>
public sealed class TestRedis : IAsyncDisposable
{
    public const string Variable = "LUDO_TEST_REDIS";
    /// <summary>
    /// Null when the endpoint came from the environment, so disposal leaves that server running.
    /// </summary>
    private readonly Process? _own;

    private TestRedis(string? endpoint, Process? own, string unavailable)
    {
        Endpoint = endpoint;
        _own = own;
        Unavailable = unavailable;
    }

    /// <summary>"host:port", or null when no Redis could be had.</summary>
    public string? Endpoint { get; }

    public string Unavailable { get; }

    public static async Task<TestRedis> StartAsync()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
        {
            if (!IsLoopback(given)) return new TestRedis(null, null, $"{Variable}={given} is not a loopback address");
            return await PingsAsync(given, TimeSpan.FromSeconds(5)) ? new TestRedis(given, null, "")
                : new TestRedis(null, null, $"the Redis at {Variable}={given} does not answer");
        }
        var binary = FindServer();
        if (binary is null) return new TestRedis(null, null, $"no redis-server on PATH and {Variable} is not set");
        // The probed port is free again before redis-server binds it, so another process can take
        // it in between; each attempt probes anew.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var port = FreePort();
            var process = Process.Start(new ProcessStartInfo(binary)
            {
                ArgumentList = { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Redirected output has to be read, or a full pipe would block the server; the empty
            // handlers drain and discard it.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var endpoint = $"127.0.0.1:{port}";
            // Passing the process ends the wait as soon as the server exits, instead of after the
            // full ten seconds.
            if (await PingsAsync(endpoint, TimeSpan.FromSeconds(10), process)) return new TestRedis(endpoint, process, "");
            Stop(process);
        }
        return new TestRedis(null, null, $"{binary} did not start");
    }

    public ValueTask DisposeAsync()
    {
        if (_own is not null) Stop(_own);
        return ValueTask.CompletedTask;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private static string? FindServer() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/bin")
        .Select(dir => Path.Combine(dir, "redis-server")).FirstOrDefault(File.Exists);

    private static bool IsLoopback(string endpoint)
    {
        var host = endpoint[..Math.Max(0, endpoint.LastIndexOf(':'))];
        return host == "localhost" || IPAddress.TryParse(host, out var a) && IPAddress.IsLoopback(a);
    }

    /// <summary>
    /// Port 0 lets the system choose; leaving the method closes the listener, which frees the port
    /// for the server.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Asks PING until +PONG comes back or the time is up (or the process died).</summary>
    private static async Task<bool> PingsAsync(string endpoint, TimeSpan within, Process? process = null)
    {
        var colon = endpoint.LastIndexOf(':');
        var (host, port) = (endpoint[..colon], int.Parse(endpoint[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        // The pattern also holds for a null process, so an endpoint from the environment is
        // limited by time alone.
        while (clock.Elapsed < within && process is not { HasExited: true })
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(host, port);
                var stream = tcp.GetStream();
                await stream.WriteAsync("PING\r\n"u8.ToArray());
                var buffer = new byte[16];
                // A listener that accepts but stays silent costs two seconds, then the
                // TimeoutException leads to another try.
                var n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
                if (Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal)) return true;
            }
            catch (Exception e) when (e is SocketException or IOException or TimeoutException)
            {
            }
            await Task.Delay(50);
        }
        return false;
    }
}
