namespace Ludo.Engine;

/// <summary>
/// One process at a time in a data folder. Take it before anything in the folder is read or
/// written and keep it for the life of the process; a second process that fails to take it
/// must leave the folder alone. The hold is an OS lock on a file in the folder (flock on Unix,
/// a share lock on Windows), so the OS drops it when the process ends however it ends: a
/// crash never leaves the folder locked. The file itself stays behind and means nothing.
/// .NET leaves the OS lock out when DOTNET_SYSTEM_IO_DISABLEFILELOCKING is set, and so does
/// a file system without locks; then every process gets the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file in the data folder.</summary>
    public const string FileName = "ludo.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder, making it if needed. Returns null when another holder has it (another
    /// process, or another lock in this one). Any other failure (no rights, a file where the
    /// folder should be) throws the <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> that says why.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            // OpenOrCreate never truncates, so a process that loses the race changes nothing.
            // FileShare.None is what makes .NET take the OS lock.
            return new DataFolderLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => _file.Dispose();

    // .NET reports a lock held elsewhere as a plain IOException carrying the OS code: flock's
    // EWOULDBLOCK on Unix (11 on Linux, 35 on macOS and the BSDs), a sharing or lock violation
    // (HRESULT 0x80070020 / 0x80070021) on Windows.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) &&
        (OperatingSystem.IsWindows() ? ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) : ex.HResult is 11 or 35);
}
