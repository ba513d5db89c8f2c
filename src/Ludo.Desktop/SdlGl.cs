using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>GL entry points of the current context, reached through SDL, which holds the context.</summary>
internal static class SdlGl
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddressCall([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ExtensionSupportedCall([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>glGetIntegerv.</summary>
    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    public delegate void GetIntegerCall(int name, out int value);

    /// <summary>glBindTexture and glBindFramebuffer: a target and the name of what is bound to it.</summary>
    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    public delegate void BindCall(int target, int name);

    private static readonly Lazy<(GetProcAddressCall? GetProc, ExtensionSupportedCall? Supported)> Sdl = new(() =>
    {
        foreach (var name in SdlMouseButtons.LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_GL_GetProcAddress", out var export)) continue;
            var supported = NativeLibrary.TryGetExport(library, "SDL_GL_ExtensionSupported", out var check)
                ? Marshal.GetDelegateForFunctionPointer<ExtensionSupportedCall>(check)
                : null;
            return (Marshal.GetDelegateForFunctionPointer<GetProcAddressCall>(export), supported);
        }
        return (null, null);
    });

    /// <summary>True when every named function is there.</summary>
    public static bool Has(params string[] names) => Sdl.Value.GetProc is { } getProc && names.All(n => getProc(n) != IntPtr.Zero);

    /// <summary>The function as a delegate; call only after <see cref="Has"/> said it is there.</summary>
    public static T Function<T>(string name) where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(Sdl.Value.GetProc!(name));

    public static bool ExtensionSupported(string name) => Sdl.Value.Supported is { } supported && supported(name) != 0;
}
