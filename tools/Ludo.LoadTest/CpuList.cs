using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ludo.LoadTest;

/// <summary>
/// Core lists as taskset reads them ("0-2", "9,11"), and pinning with it: a node started on its own cores sees only
/// those (the runtime sizes its thread pool and GC heaps from them), so what it carries is bounded by its share
/// of the machine and not by what the other nodes and this tool leave over.
/// </summary>
internal static partial class CpuList
{
    public static bool IsValid(string list) => Pattern().IsMatch(list);

    public static string Range(int first, int last) =>
        first == last ? first.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{first}-{last}");

    /// <summary>Starts <paramref name="start"/> on these cores instead (the same program and arguments behind taskset).</summary>
    public static ProcessStartInfo Pinned(ProcessStartInfo start, string cpus)
    {
        var pinned = new ProcessStartInfo("taskset") { ArgumentList = { "-c", cpus, start.FileName } };
        foreach (var a in start.ArgumentList) pinned.ArgumentList.Add(a);
        return pinned;
    }

    /// <summary>Moves every thread of this process to these cores; threads made later inherit them.</summary>
    public static void PinThisProcess(string cpus)
    {
        var set = new ProcessStartInfo("taskset")
        {
            ArgumentList = { "-a", "-p", "-c", cpus, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(set) ?? throw new InvalidOperationException("taskset could not be started");
        var error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"taskset failed: {error.Trim()}");
    }

    [GeneratedRegex(@"^\d{1,4}(-\d{1,4})?(,\d{1,4}(-\d{1,4})?)*$")]
    private static partial Regex Pattern();
}
