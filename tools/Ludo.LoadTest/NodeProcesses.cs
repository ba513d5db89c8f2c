using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Server.Studio;

namespace Ludo.LoadTest;

/// <summary>
/// Server nodes started by the tool as processes of their own, on free loopback ports, each with its own data
/// folder and log file, joined in one cluster (a fresh id per run) on the given Redis when there is one. Only
/// these processes are ever killed, and all of them are gone when this is disposed.
/// </summary>
internal sealed class NodeProcesses : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private readonly List<Process> _processes = [];
    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-load-nodes-").FullName;

    private NodeProcesses()
    {
    }

    /// <summary>Base URL of each node, in start order.</summary>
    public List<string> Urls { get; } = [];

    /// <summary>Folder of the nodes' data and logs (removed at the end).</summary>
    public string Folder => _folder;

    public static async Task<NodeProcesses> StartAsync(LoadOptions options, CancellationToken stop)
    {
        var nodes = new NodeProcesses();
        try
        {
            var cluster = $"load-{Guid.NewGuid():N}"[..13];
            for (var i = 0; i < options.Nodes; i++) nodes.Start(i, options.Redis, cluster, options.NodeCpus(i));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            foreach (var (url, i) in nodes.Urls.Select((u, i) => (u, i))) await nodes.WaitUntilUpAsync(http, url, i, stop);
            return nodes;
        }
        catch
        {
            await nodes.DisposeAsync();
            throw;
        }
    }

    private void Start(int index, string redis, string cluster, string cpus)
    {
        var port = FreePort();
        var args = new List<string>
        {
            "--port", Text(port), "--data-dir", Path.Combine(_folder, $"node{index}"),
            // Connections are logged per client at information level: thousands of lines a second.
            "--Logging:LogLevel:Default", "Warning",
        };
        // Silo ports are left to the node, which picks free ones and tries again if another process takes one first.
        if (redis.Length > 0) args.AddRange(["--redis", redis, "--cluster-id", cluster]);
        var apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ludo.Server.exe" : "Ludo.Server");
        var start = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll") } };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (cpus.Length > 0) start = CpuList.Pinned(start, cpus);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server node could not be started");
        _processes.Add(process);
        Urls.Add($"http://127.0.0.1:{Text(port)}");
        var log = new StreamWriter(Path.Combine(_folder, $"node{index}.log")) { AutoFlush = true };
        var gate = new Lock();
        void Write(string? line)
        {
            if (line is null) return;
            lock (gate) log.WriteLine(line);
        }
        process.OutputDataReceived += (_, e) => Write(e.Data);
        process.ErrorDataReceived += (_, e) => Write(e.Data);
        process.Exited += (_, _) =>
        {
            lock (gate) log.Dispose();
        };
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private async Task WaitUntilUpAsync(HttpClient http, string url, int index, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartLimit)
        {
            if (_processes[index].HasExited)
                throw new InvalidOperationException($"node {index} ended at start (exit code {_processes[index].ExitCode}):\n{LogTail(index)}");
            try
            {
                if ((await http.GetAsync(url + StudioEndpoints.Health, stop)).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException) when (!stop.IsCancellationRequested)
            {
            }
            await Task.Delay(200, stop);
        }
        throw new TimeoutException($"node {index} did not answer on {url} within {StartLimit.TotalSeconds:0} s:\n{LogTail(index)}");
    }

    /// <summary>The last lines a node wrote (its folder goes at the end of the run).</summary>
    public string LogTail(int index, int lines = 15)
    {
        try
        {
            var all = File.ReadAllLines(Path.Combine(_folder, $"node{index}.log"));
            return string.Join("\n", all.Skip(Math.Max(0, all.Length - lines)));
        }
        catch (IOException ex)
        {
            return $"(no log: {ex.Message})";
        }
    }

    /// <summary>Kills a node outright, as a crash or a pulled plug would: no goodbye to its clients or the cluster.</summary>
    public void Kill(int index) => _processes[index].Kill(entireProcessTree: true);

    public bool IsRunning(int index) => !_processes[index].HasExited;

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _processes)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"a server node did not stop: {ex.Message}");
            }
            p.Dispose();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"could not remove {_folder}: {ex.Message}");
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
