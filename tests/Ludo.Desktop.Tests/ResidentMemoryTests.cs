/*
 * Checks which memory mappings ResidentMemory picks as safe to drop from RAM, and that dropping
 * them does no harm. The first test feeds CleanFileCode a made-up smaps listing with one entry per
 * kind of mapping and compares the address ranges it returns. The second reads this process's own
 * listing, checks the choice, then trims the test process itself and runs new code in it.
 */
using System.Text;

namespace Ludo.Desktop.Tests;

public class ResidentMemoryTests
{
    /// <summary>
    /// Builds one smaps entry: the header line, then the detail lines. A non-zero Anonymous figure
    /// marks pages that no longer match the file and so could not be read back from it.
    /// </summary>
    private static string Mapping(string range, string perms, string path, int anonymousKb = 0) =>
        $"{range} {perms} 00000000 fe:00 331793                     {path}\n" +
        "Size:               4096 kB\nRss:                1024 kB\n" +
        $"Anonymous:          {anonymousKb} kB\nVmFlags: rd ex mr mw me\n";

    // Native code and read-only shared files go; anything written, copied privately, not a real file or
    // an assembly's code stays.
    private static readonly string Smaps = string.Concat(
        Mapping("7f3038e00000-7f303f57c000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"),
        Mapping("7f303f57d000-7f303fd9b000", "r--p", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 8292),
        Mapping("7f303fd9b000-7f303fde1000", "rw-p", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 52),
        Mapping("7f304e400000-7f304f2db000", "r--s", "/usr/share/dotnet/System.Private.CoreLib.dll"),
        Mapping("7f3046490000-7f30474d9000", "r-xp", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", 4),
        Mapping("7f3c2d6ac000-7f3c2d730000", "r-xs", "/memfd:doublemapper (deleted)"),
        Mapping("7f3c2d730000-7f3c2d740000", "r-xp", "/tmp/old build/libgone.so (deleted)"),
        Mapping("7f3015c40000-7f3016000000", "rw-s", "/SYSV00000000 (deleted)"),
        Mapping("7f3016000000-7f3016001000", "r--s", "/dev/dri/renderD128"),
        Mapping("55d3d3c8a000-55d3d4fe7000", "rw-p", "[heap]", 18764),
        Mapping("7f3034350000-7f30347fb000", "r-xp", ""),
        Mapping("7f3c28603000-7f3c2867a000", "r--s", "/opt/ludo/Ludo Game.dll"),
        Mapping("7f3c2867a000-7f3c2877a000", "r-xp", "/usr/share/dotnet/System.Private.CoreLib.dll"));

    // The native libraries of the sample; the runtime maps and relocates assembly images itself.
    private static bool IsNativeLibrary(string path) => path.Contains(".so", StringComparison.Ordinal);

    /// <summary>
    /// Every entry is longer than 150 bytes, so the small buffer forces the parser to carry partial
    /// lines over from one read to the next; both sizes must give the same answer.
    /// </summary>
    [Theory]
    [InlineData(1 << 16)]
    [InlineData(150)] // lines split across reads
    public void Only_unwritten_pages_of_real_files_are_let_go(int bufferSize)
    {
        var found = ResidentMemory.CleanFileCode(new MemoryStream(Encoding.UTF8.GetBytes(Smaps)), IsNativeLibrary, bufferSize);
        // Three of the thirteen entries survive, in listing order. The last has a space in its
        // path, so the path must be read to the end of the line. Start plus length gives back the
        // end address from the header.
        Assert.Equal(
            [(0x7f3038e00000, 0x7f303f57c000), (0x7f304e400000, 0x7f304f2db000), (0x7f3c28603000, 0x7f3c2867a000)],
            found.Select(m => ((long)m.Start, (long)m.Start + (long)m.Length)));
    }

    [SkippableFact]
    public void A_trim_of_this_process_leaves_it_running()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Trimming is for Linux.");
        List<string> chosen;
        // ToList finishes the reading while the stream is still open, and before the trim.
        using (var smaps = File.OpenRead("/proc/self/smaps"))
            chosen = ResidentMemory.CleanFileCode(smaps).Select(MapsLine).ToList();
        // By default a file is a native library when it is ELF.
        Assert.Contains(chosen, line => line.Contains(" r-xp ", StringComparison.Ordinal) && line.EndsWith("libcoreclr.so", StringComparison.Ordinal));
        Assert.DoesNotContain(chosen, line => line.Contains(" r-xp ", StringComparison.Ordinal) && line.EndsWith(".dll", StringComparison.Ordinal));
        ResidentMemory.Trim();
        // Code, relocated data and the heap all still work: a fresh method compiles and runs.
        Func<int, string> fresh = n => string.Join(",", Enumerable.Range(0, n).Select(i => (i * i).ToString()));
        // The lambda is first called after the trim, so the JIT compiler, the heap and the library
        // code all have to work to produce the squares of 0 to 3.
        Assert.Equal("0,1,4,9", fresh(4));
    }

    /// <summary>
    /// Finds a mapping's maps line by its start address in hex. If the mapping has gone since, the
    /// empty string matches neither check.
    /// </summary>
    private static string MapsLine((nint Start, nuint Length) mapping) =>
        File.ReadLines("/proc/self/maps").FirstOrDefault(line => line.StartsWith($"{mapping.Start:x}-", StringComparison.Ordinal)) ?? "";
}
