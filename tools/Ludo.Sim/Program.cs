using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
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

// The game's log would cost time and, in a worker, mix with the results on standard output.
Log.Enabled = false;
Log.Sink = Console.Error.WriteLine;

if (options.Worker is { } slot) return Workers.RunWorker(options, slot.K, slot.P);

var summary = new RunSummary();
var listed = new List<MatchResult>();
var clock = Stopwatch.StartNew();
string how, memory;
var ok = true;
if (options.Parallel == 1)
{
    for (var i = 0; i < options.Matches; i++)
    {
        var r = MatchRunner.Play(options, options.First + i);
        summary.Add(r);
        if (options.ListMatches) listed.Add(r);
    }
    how = "1 thread in this process";
    memory = $"peak working set {Workers.Mib(Process.GetCurrentProcess().PeakWorkingSet64)}";
}
else
{
    var run = Workers.RunParallel(options, r =>
    {
        summary.Add(r);
        if (options.ListMatches) listed.Add(r);
    });
    ok = run.Ok;
    how = $"{options.Parallel} worker processes";
    memory = $"this process {Workers.Mib(Process.GetCurrentProcess().PeakWorkingSet64)} peak; workers' peaks max {Workers.Mib(run.PeakMax)}, sum {Workers.Mib(run.PeakSum)}";
    foreach (var problem in run.Problems) Console.Error.WriteLine($"Ludo.Sim: {problem}");
}
clock.Stop();

foreach (var r in listed.OrderBy(r => r.Match))
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"match {r.Match,6}  seed {r.Seed,10}  team {RunSummary.NameOf(r.Team),-6}  {(r.Ended ? "ended" : "STUCK")}  {r.GameSeconds,8:F1} s  " +
        $"throws {r.Throws,4}  captures {r.Captures,3}  places {string.Join(",", r.Places.Where(p => p >= 0).Select(RunSummary.NameOf))}"));
Console.Write(summary.Format(options, clock.Elapsed.TotalSeconds, how, memory));
if (!ok || summary.Matches != options.Matches) return 1;
return summary.Stuck.Count > 0 ? 3 : 0;

/// <summary>
/// Parallel runs use worker processes, not threads: the game keeps the dice value being played in a
/// static field (GameRules.diceValue) that every scene in a process shares.
/// </summary>
internal static class Workers
{
    private const string ResultTag = "M ";
    private const string EndTag = "W ";

    public sealed record Outcome(bool Ok, long PeakMax, long PeakSum, List<string> Problems);

    private sealed record WorkerEnd(int Played, long PeakWorkingSet);

    public static string Mib(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:F1} MiB");

    /// <summary>Plays this worker's share and writes one line per match, then its peak working set.</summary>
    public static int RunWorker(SimOptions o, int k, int p)
    {
        var played = 0;
        var output = Console.Out;
        for (var i = k; i < o.Matches; i += p)
        {
            var r = MatchRunner.Play(o, o.First + i);
            output.WriteLine(ResultTag + JsonSerializer.Serialize(r));
            played++;
        }
        output.WriteLine(EndTag + JsonSerializer.Serialize(new WorkerEnd(played, Process.GetCurrentProcess().PeakWorkingSet64)));
        output.Flush();
        return 0;
    }

    /// <summary>Starts one process per worker (this program again) and adds up what they report.</summary>
    public static Outcome RunParallel(SimOptions o, Action<MatchResult> add)
    {
        var problems = new List<string>();
        var gate = new object();
        long peakMax = 0, peakSum = 0;
        var workers = Math.Min(o.Parallel, o.Matches);
        var processes = new List<Process>();
        var readers = new List<Task>();
        for (var k = 0; k < workers; k++)
        {
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
            var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
            psi.FileName = self;
            // Started as "dotnet Ludo.Sim.dll": the worker needs the assembly too.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Workers).Assembly.Location);
            foreach (var a in o.WorkerArgs(k, workers)) psi.ArgumentList.Add(a);
            var process = Process.Start(psi) ?? throw new InvalidOperationException("worker did not start");
            processes.Add(process);
            var worker = k;
            readers.Add(Task.Run(() =>
            {
                var expected = (o.Matches - worker + workers - 1) / workers;
                var got = 0;
                var ended = false;
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                {
                    if (line.StartsWith(ResultTag, StringComparison.Ordinal))
                    {
                        var r = JsonSerializer.Deserialize<MatchResult>(line.AsSpan(ResultTag.Length))!;
                        lock (gate) add(r);
                        got++;
                    }
                    else if (line.StartsWith(EndTag, StringComparison.Ordinal))
                    {
                        var end = JsonSerializer.Deserialize<WorkerEnd>(line.AsSpan(EndTag.Length))!;
                        lock (gate)
                        {
                            peakMax = Math.Max(peakMax, end.PeakWorkingSet);
                            peakSum += end.PeakWorkingSet;
                        }
                        ended = true;
                    }
                }
                process.WaitForExit();
                if (process.ExitCode != 0 || !ended || got != expected)
                    lock (gate) problems.Add($"worker {worker} exited with {process.ExitCode} after {got} of {expected} matches");
            }));
        }
        Task.WaitAll(readers);
        foreach (var p in processes) p.Dispose();
        return new Outcome(problems.Count == 0, peakMax, peakSum, problems);
    }
}
