using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// The process environment as native libraries read it. .NET keeps its own copy on Linux and
/// macOS, so a variable set through <see cref="Environment"/> never reaches Mesa or SDL.
/// </summary>
internal static class NativeEnvironment
{
    /// <summary>Sets a variable for native code too; false when the platform would not take it.</summary>
    public static bool Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            return setenv(name, value, 1) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
