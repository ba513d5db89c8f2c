using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Ludo.Desktop;

/// <summary>
/// Copies a rectangle from the framebuffer of a render target into the one being drawn, with
/// glBlitFramebuffer. MonoGame has no such call; drawn as a textured quad through its effect,
/// the copy of the layer took a software GL about 7 ms of an 11 ms frame at 720 x 1280, the
/// blit about 5 with its copy shader, which a software GL needs when the pixel formats or the
/// order of rows differ. A target given the window's layout (<see cref="TakeWindowLayout"/>)
/// is copied into the window row by row. Reached through SDL, which holds the GL context;
/// null where the entry points are missing.
/// </summary>
internal sealed class FramebufferCopy
{
    private const int ScissorTest = 0x0C11;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebufferBinding = 0x8CA6;
    private const int ReadFramebufferBinding = 0x8CAA;
    private const uint ColourBufferBit = 0x4000;
    private const int Nearest = 0x2600;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColourAttachment0 = 0x8CE0;
    private const int AttachmentObjectType = 0x8CD0;
    private const int AttachmentObjectName = 0x8CD1;
    private const int TextureObject = 0x1702;
    private const int Texture2D = 0x0DE1;
    private const int TextureBinding2D = 0x8069;
    private const int TextureWidth = 0x1000;
    private const int TextureHeight = 0x1001;
    private const int Rgba = 0x1908;
    private const int Bgra = 0x80E1;
    private const int UnsignedByte = 0x1401;
    private const int FramebufferFlipY = 0x8BBB;

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void BlitCall(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, int filter);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate byte IsEnabledCall(int capability);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void CapabilityCall(int capability);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void AttachmentQueryCall(int target, int attachment, int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void LevelQueryCall(int target, int level, int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void TextureImageCall(int target, int level, int internalFormat, int width, int height, int border, int format, int type, IntPtr pixels);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void ParameterCall(int target, int name, int value);

    /// <summary>What giving a target the window's layout takes; absent where GL lacks part of it.</summary>
    private sealed record WindowLayoutCalls(AttachmentQueryCall Attachment, SdlGl.BindCall BindTexture, LevelQueryCall Level,
        TextureImageCall Image, ParameterCall Parameter);

    private readonly BlitCall _blit;
    private readonly SdlGl.BindCall _bind;
    private readonly SdlGl.GetIntegerCall _getInteger;
    private readonly IsEnabledCall _isEnabled;
    private readonly CapabilityCall _enable;
    private readonly CapabilityCall _disable;
    private readonly WindowLayoutCalls? _layout;

    private FramebufferCopy(bool flipsRows)
    {
        _blit = SdlGl.Function<BlitCall>("glBlitFramebuffer");
        _bind = SdlGl.Function<SdlGl.BindCall>("glBindFramebuffer");
        _getInteger = SdlGl.Function<SdlGl.GetIntegerCall>("glGetIntegerv");
        _isEnabled = SdlGl.Function<IsEnabledCall>("glIsEnabled");
        _enable = SdlGl.Function<CapabilityCall>("glEnable");
        _disable = SdlGl.Function<CapabilityCall>("glDisable");
        if (flipsRows)
            _layout = new WindowLayoutCalls(
                SdlGl.Function<AttachmentQueryCall>("glGetFramebufferAttachmentParameteriv"),
                SdlGl.Function<SdlGl.BindCall>("glBindTexture"),
                SdlGl.Function<LevelQueryCall>("glGetTexLevelParameteriv"),
                SdlGl.Function<TextureImageCall>("glTexImage2D"),
                SdlGl.Function<ParameterCall>("glFramebufferParameteri"));
    }

    /// <summary>The copier for the current GL context, or null when GL or SDL does not offer it.</summary>
    public static FramebufferCopy? TryCreate()
    {
        if (!SdlGl.Has("glBlitFramebuffer", "glBindFramebuffer", "glGetIntegerv", "glIsEnabled", "glEnable", "glDisable")) return null;
        // Mesa's own extension keeps a framebuffer's rows as the window keeps them.
        var flipsRows = SdlGl.Has("glGetFramebufferAttachmentParameteriv", "glBindTexture", "glGetTexLevelParameteriv", "glTexImage2D", "glFramebufferParameteri") &&
            SdlGl.ExtensionSupported("GL_MESA_framebuffer_flip_y");
        return new FramebufferCopy(flipsRows);
    }

    /// <summary>The framebuffer being drawn into now: after SetRenderTarget, that of the target.</summary>
    public int CurrentDrawFramebuffer()
    {
        _getInteger(DrawFramebufferBinding, out var framebuffer);
        return framebuffer;
    }

    /// <summary>
    /// Gives the render target being drawn into, just made, the window's layout: its texture
    /// keeps BGRA pixels (the pixel format X's windows use) and its framebuffer keeps the top
    /// row first. What is drawn into it and copied out of it, in GL's numbers, stays the same;
    /// the texture is only drawn into and copied from, never sampled. Its pixels are lost. Where
    /// GL cannot, nothing changes and the copies stay as they were.
    /// </summary>
    public void TakeWindowLayout()
    {
        if (_layout is not { } gl) return;
        gl.Attachment(DrawFramebuffer, ColourAttachment0, AttachmentObjectType, out var type);
        if (type != TextureObject) return;
        gl.Attachment(DrawFramebuffer, ColourAttachment0, AttachmentObjectName, out var texture);
        _getInteger(TextureBinding2D, out var bound);
        gl.BindTexture(Texture2D, texture);
        gl.Level(Texture2D, 0, TextureWidth, out var width);
        gl.Level(Texture2D, 0, TextureHeight, out var height);
        // Unsized, so that GL stores the pixels in the order they are given in.
        gl.Image(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, IntPtr.Zero);
        gl.BindTexture(Texture2D, bound);
        gl.Parameter(DrawFramebuffer, FramebufferFlipY, 1);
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
