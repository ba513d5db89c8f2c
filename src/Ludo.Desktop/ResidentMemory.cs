using System.Buffers.Text;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>
/// Keeps the resident memory of the game's native side near what it uses, on Linux with glibc.
/// LLVM (the software GL's shader compiler) runs static constructors all through its code as it
/// loads and touches much of the rest compiling a new screen's shaders, then lies idle: that is a
/// third of the process. Now and then the freed heap pages are handed back and the pages of code
/// let go; those are clean copies of files, so a page used again comes straight back from the
/// page cache.
/// </summary>
internal static class ResidentMemory
{
    /// <summary>Frames between trims, about half a minute of play: shaders of a new screen compile in its first frames.</summary>
    public const int TrimEveryFrames = 1800;

    private const int DontNeed = 4;
    private static int _trimming;

    /// <summary>Starts a trim on a worker thread, unless one is still running: reading the process's map takes a frame or two.</summary>
    public static void TrimInBackground()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            Trim();
            Volatile.Write(ref _trimming, 0);
        }, null);
    }

    /// <summary>Hands freed heap pages back and lets go of the pages of code and read-only files.</summary>
    internal static void Trim()
    {
        try
        {
            malloc_trim(0);
            using var smaps = File.OpenRead("/proc/self/smaps");
            foreach (var (start, length) in CleanFileCode(smaps)) madvise(start, length, DontNeed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Memory not trimmed: {ex.Message}");
        }
    }

    /// <summary>
    /// Mappings of files on disk that nobody can write and that hold no private copy of a page:
    /// the code of native libraries, and files mapped shared and read-only (the runtime's
    /// assemblies). Letting go of their pages loses nothing. Writable mappings, relocated data
    /// (private copies), pages a debugger patched and memory that only looks like a file (shared
    /// memory, the runtime's double-mapped code) are left alone, and so is the code of assemblies:
    /// the runtime maps an image and may relocate it in place after, so a trim alongside an
    /// assembly load could drop fresh private pages. The dynamic loader never writes code it has
    /// mapped. Read without a string per line, so a trim leaves next to no garbage behind.
    /// </summary>
    internal static List<(nint Start, nuint Length)> CleanFileCode(Stream smaps, Func<string, bool>? isNativeLibrary = null,
        int bufferSize = 1 << 16)
    {
        isNativeLibrary ??= IsElfFile;
        var found = new List<(nint, nuint)>();
        (nint, nuint)? candidate = null;
        var buffer = new byte[bufferSize];
        var filled = 0;
        while (true)
        {
            var read = smaps.Read(buffer, filled, buffer.Length - filled);
            filled += read;
            var consumed = 0;
            while (buffer.AsSpan(consumed, filled - consumed).IndexOf((byte)'\n') is var end and >= 0)
            {
                Take(buffer.AsSpan(consumed, end), ref candidate, found, isNativeLibrary);
                consumed += end + 1;
            }
            if (read == 0)
            {
                Take(buffer.AsSpan(consumed, filled - consumed), ref candidate, found, isNativeLibrary);
                return found;
            }
            // A line longer than the buffer (a very long path) is dropped with its mapping.
            if (consumed == 0 && filled == buffer.Length) (consumed, candidate) = (filled, null);
            buffer.AsSpan(consumed, filled - consumed).CopyTo(buffer);
            filled -= consumed;
        }
    }

    // A mapping's header is "start-end perms offset dev inode   path"; its field lines start "Name:".
    private static void Take(ReadOnlySpan<byte> line, ref (nint, nuint)? candidate, List<(nint, nuint)> found, Func<string, bool> isNativeLibrary)
    {
        var space = line.IndexOf((byte)' ');
        if (space <= 0) return;
        if (line[space - 1] == (byte)':')
        {
            if (candidate != null && line.StartsWith("Anonymous:"u8))
            {
                if (Utf8Parser.TryParse(line[space..].TrimStart((byte)' '), out long privateKb, out _) && privateKb == 0)
                    found.Add(candidate.Value);
                candidate = null;
            }
            return;
        }
        candidate = null;
        var range = line[..space];
        var dash = range.IndexOf((byte)'-');
        var rest = line[(space + 1)..];
        if (dash <= 0 || rest.Length < 4 ||
            !long.TryParse(range[..dash], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start) ||
            !long.TryParse(range[(dash + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var stop))
            return;
        var perms = rest[..4];
        var path = PathOf(rest);
        var shared = perms[3] == (byte)'s';
        if (perms[1] == (byte)'-' && (shared || perms[2] == (byte)'x') && path.StartsWith("/"u8) && !path.EndsWith(" (deleted)"u8) &&
            !path.StartsWith("/dev/"u8) && !path.StartsWith("/memfd:"u8) && !path.StartsWith("/SYSV"u8) &&
            (shared || isNativeLibrary(Encoding.UTF8.GetString(path))))
            candidate = ((nint)start, (nuint)(stop - start));
    }

    // The path follows perms, offset, dev and inode.
    private static ReadOnlySpan<byte> PathOf(ReadOnlySpan<byte> rest)
    {
        for (var field = 0; field < 4; field++)
        {
            var space = rest.IndexOf((byte)' ');
            if (space < 0) return default;
            rest = rest[(space + 1)..];
        }
        return rest.TrimStart((byte)' ').TrimEnd((byte)'\r');
    }

    private static bool IsElfFile(string path)
    {
        try
        {
            using var file = File.OpenHandle(path);
            Span<byte> magic = stackalloc byte[4];
            return RandomAccess.Read(file, magic, 0) == 4 && magic.SequenceEqual("\u007fELF"u8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc")]
    private static extern int madvise(nint addr, nuint length, int advice);
}
