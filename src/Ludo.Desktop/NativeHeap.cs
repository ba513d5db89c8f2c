using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// The C heap that Mesa, LLVM, SDL and OpenAL allocate from. glibc gives back only the free space
/// at the top of a heap, so what start-up and a new screen's shader compiles freed lower down stays
/// resident; a trim returns every free page. The first, on the second frame beside the managed
/// heap's compaction, takes about 10 ms; later ones well under a millisecond.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Frames between trims, about half a minute of play.</summary>
    public const int TrimEveryFrames = 1800;

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library, which keeps its own counsel.
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
