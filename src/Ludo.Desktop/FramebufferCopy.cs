using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Ludo.Desktop;

/// <summary>
/// Copies a rectangle from the framebuffer of a render target into the one being drawn, with
/// glBlitFramebuffer. MonoGame has no such call; drawn as a textured quad through its effect,
/// the copy of the layer took a software GL about 7 ms of an 11 ms frame at 720 x 1280, the
/// blit about 5 (its plain copy shader, no colour to multiply). Reached through SDL, which
/// holds the GL context; null where the entry points are missing.
/// </summary>
internal sealed class FramebufferCopy
{
    private const int ScissorTest = 0x0C11;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebufferBinding = 0x8CA6;
    private const int ReadFramebufferBinding = 0x8CAA;
    private const uint ColourBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddressCall([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void BlitCall(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, int filter);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void BindCall(int target, int framebuffer);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void GetIntegerCall(int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate byte IsEnabledCall(int capability);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void CapabilityCall(int capability);

    private readonly BlitCall _blit;
    private readonly BindCall _bind;
    private readonly GetIntegerCall _getInteger;
    private readonly IsEnabledCall _isEnabled;
    private readonly CapabilityCall _enable;
    private readonly CapabilityCall _disable;

    private FramebufferCopy(Func<string, IntPtr> proc)
    {
        _blit = Marshal.GetDelegateForFunctionPointer<BlitCall>(proc("glBlitFramebuffer"));
        _bind = Marshal.GetDelegateForFunctionPointer<BindCall>(proc("glBindFramebuffer"));
        _getInteger = Marshal.GetDelegateForFunctionPointer<GetIntegerCall>(proc("glGetIntegerv"));
        _isEnabled = Marshal.GetDelegateForFunctionPointer<IsEnabledCall>(proc("glIsEnabled"));
        _enable = Marshal.GetDelegateForFunctionPointer<CapabilityCall>(proc("glEnable"));
        _disable = Marshal.GetDelegateForFunctionPointer<CapabilityCall>(proc("glDisable"));
    }

    /// <summary>The copier for the current GL context, or null when GL or SDL does not offer it.</summary>
    public static FramebufferCopy? TryCreate()
    {
        foreach (var name in SdlMouseButtons.LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_GL_GetProcAddress", out var export)) continue;
            var getProc = Marshal.GetDelegateForFunctionPointer<GetProcAddressCall>(export);
            string[] needed = ["glBlitFramebuffer", "glBindFramebuffer", "glGetIntegerv", "glIsEnabled", "glEnable", "glDisable"];
            if (needed.Any(n => getProc(n) == IntPtr.Zero)) return null;
            return new FramebufferCopy(n => getProc(n));
        }
        return null;
    }

    /// <summary>The framebuffer being drawn into now: after SetRenderTarget, that of the target.</summary>
    public int CurrentDrawFramebuffer()
    {
        _getInteger(DrawFramebufferBinding, out var framebuffer);
        return framebuffer;
    }

    /// <summary>
    /// Copies a rectangle given in GL's rows (from the bottom) from a framebuffer to the same place
    /// of the one being drawn into, past any scissor box; the bindings are left as they were.
    /// </summary>
    public void Copy(int source, Rectangle rows)
    {
        _getInteger(ReadFramebufferBinding, out var read);
        var scissored = _isEnabled(ScissorTest) != 0;
        if (scissored) _disable(ScissorTest);
        _bind(ReadFramebuffer, source);
        _blit(rows.Left, rows.Top, rows.Right, rows.Bottom, rows.Left, rows.Top, rows.Right, rows.Bottom, ColourBufferBit, Nearest);
        _bind(ReadFramebuffer, read);
        if (scissored) _enable(ScissorTest);
    }
}
