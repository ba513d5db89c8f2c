using System.Diagnostics;
using System.Globalization;
using Ludo.Engine;
using Ludo.Sim;

if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(SimOptions.Usage);
    return 0;
}
var options = SimOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Ludo.Sim: {error}");
    Console.Error.WriteLine(SimOptions.Usage);
    return 2;
}

if (options.Parallel > 1 && ServerCollector.RunInChild(args) is { } childExit) return childExit;

// The game's log would cost time and mix with the results.
Log.Enabled = false;
Log.Sink = Console.Error.WriteLine;

var summary = new RunSummary();
var listed = new List<MatchResult>();
var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
var clock = Stopwatch.StartNew();
var run = Players.Run(options, r =>
{
    summary.Add(r);
    if (options.ListMatches) listed.Add(r);
});
clock.Stop();
var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
foreach (var problem in run.Problems) Console.Error.WriteLine($"Ludo.Sim: {problem}");
var how = options.Parallel == 1 ? "1 thread" : $"{run.Threads} threads in one process";
// Collections stop every player thread: their count and total pause say what the collector cost the run.
var memory = string.Create(CultureInfo.InvariantCulture,
    $"peak working set {Players.Mib(Process.GetCurrentProcess().PeakWorkingSet64)}; {GC.CollectionCount(0)} collections " +
    $"({GC.CollectionCount(1)} reaching generation 1), {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused, " +
    $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} collector");

foreach (var r in listed.OrderBy(r => r.Match))
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"match {r.Match,6}  seed {r.Seed,10}  team {RunSummary.NameOf(r.Team),-6}  {(r.Ended ? "ended" : "STUCK")}  {r.GameSeconds,8:F1} s  " +
        $"throws {r.Throws,4}  captures {r.Captures,3}  places {string.Join(",", r.Places.Where(p => p >= 0).Select(RunSummary.NameOf))}"));
Console.Write(summary.Format(options, clock.Elapsed.TotalSeconds, cpu, how, memory));
if (run.Problems.Count > 0 || summary.Matches != options.Matches) return 1;
return summary.Stuck.Count > 0 ? 3 : 0;

/// <summary>
/// Plays a run's matches on threads of this process. Each scene keeps to the thread that made
/// it, and the one static the rules hold (the current throw) is per thread.
/// </summary>
internal static class Players
{
    public sealed record Outcome(int Threads, List<string> Problems);

    public static string Mib(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:F1} MiB");

    /// <summary>Each thread takes the next match nobody has taken yet: a thread on a busier core plays fewer,
    /// rather than the whole run waiting for it at the end. A match's seed comes from its number alone.</summary>
    public static Outcome Run(SimOptions o, Action<MatchResult> add)
    {
        var problems = new List<string>();
        var gate = new object();
        var threads = Math.Min(o.Parallel, o.Matches);
        var taken = -1;
        var players = Enumerable.Range(0, threads).Select(k => new Thread(() =>
        {
            try
            {
                for (var i = Interlocked.Increment(ref taken); i < o.Matches; i = Interlocked.Increment(ref taken))
                {
                    var r = MatchRunner.Play(o, o.First + i);
                    lock (gate) add(r);
                }
            }
            catch (Exception ex)
            {
                lock (gate) problems.Add($"thread {k} failed: {ex}");
            }
        }) { Name = $"match player {k}" }).ToList();
        foreach (var t in players) t.Start();
        foreach (var t in players) t.Join();
        return new Outcome(threads, problems);
    }
}

/// <summary>
/// Threads side by side share one heap. The workstation collector stops them all for each
/// collection and collects on one thread, a third of the time of a 15-thread run; the server
/// collector (a heap per core, collected in parallel) stops them for a third as long. The runtime
/// picks its collector once, at start, so a run of several threads goes on in a child process
/// started with it; a single thread keeps the smaller workstation one.
/// </summary>
internal static class ServerCollector
{
    private const string ServerVariable = "DOTNET_gcServer";

    /// <summary>The child's exit code, or null when this process is to play (it has the server
    /// collector already, or the caller chose a collector with the variable).</summary>
    public static int? RunInChild(string[] args)
    {
        if (System.Runtime.GCSettings.IsServerGC || Environment.GetEnvironmentVariable(ServerVariable) != null) return null;
        var host = Environment.ProcessPath;
        if (host == null) return null;
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Under "dotnet Ludo.Sim.dll" the host needs the assembly again (the first command-line
        // argument); the app host and the native build do not.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[ServerVariable] = "1";
        // Dynamic adaptation would start it with one heap and grow it only slowly.
        start.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        using var child = Process.Start(start);
        if (child == null) return null;
        child.WaitForExit();
        return child.ExitCode;
    }
}
