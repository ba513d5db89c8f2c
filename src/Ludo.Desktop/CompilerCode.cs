using System.Globalization;
using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// The software rasteriser's shader compiler, LLVM, is a 100 MB library whose code runs when a
/// shader is built, which the GL program cache and Mesa's shader cache make rare once the game
/// shows. Loading it runs hundreds of static constructors spread through it, and the kernel maps
/// each page they touch with its neighbours: about 45 MB of its code stays mapped, unused. Its
/// code pages are clean copies of the file, so dropping them from the process loses nothing: the
/// kernel keeps them cached and maps a page again when the compiler next runs.
/// </summary>
internal static class CompilerCode
{
    private const int DontNeed = 4;
    private const string Library = "/libLLVM";

    /// <summary>Unmaps the compiler's code pages.</summary>
    public static void Drop()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var (start, length) in Ranges(File.ReadLines("/proc/self/maps"))) madvise((nint)start, (nuint)length, DontNeed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the map or the call the pages simply stay.
        }
    }

    /// <summary>
    /// The compiler's code ranges in lines of /proc/self/maps: read-only, executable, private
    /// file mappings only, so no page that was ever written is given up.
    /// </summary>
    public static IEnumerable<(ulong Start, ulong Length)> Ranges(IEnumerable<string> mapLines)
    {
        foreach (var line in mapLines)
        {
            if (!line.Contains(Library, StringComparison.Ordinal)) continue;
            // start-end perms offset device inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[1] != "r-xp" || !fields[5].Contains(Library, StringComparison.Ordinal)) continue;
            var bounds = fields[0].Split('-');
            if (bounds.Length != 2 ||
                !ulong.TryParse(bounds[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start) ||
                !ulong.TryParse(bounds[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end) || end <= start) continue;
            yield return (start, end - start);
        }
    }

    [DllImport("libc")]
    private static extern int madvise(nint address, nuint length, int advice);
}
