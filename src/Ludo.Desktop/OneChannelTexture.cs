using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop;

/// <summary>
/// Gives a texture of premultiplied white, such as FontStashSharp's glyphs (every texel is
/// (a, a, a, a)), one byte a texel instead of four: the storage becomes GL_R8, read back through
/// a swizzle as (r, r, r, r), and RGBA updates keep their red byte. A software GL keeps textures
/// in process memory, so a 1024 x 256 glyph texture is 0.25 MB instead of 1. MonoGame has no
/// such format, so the texture's GL storage is set anew; where GL or MonoGame cannot, it stays.
/// </summary>
internal static class OneChannelTexture
{
    private const int Texture2DTarget = 0x0DE1;
    private const int TextureBinding2D = 0x8069;
    private const int R8 = 0x8229;
    private const int Red = 0x1903;
    private const int UnsignedByte = 0x1401;
    private const int SwizzleR = 0x8E42;

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void TextureImageCall(int target, int level, int internalFormat, int width, int height, int border, int format, int type, byte[] pixels);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void ParameterCall(int target, int name, int value);

    /// <summary>Makes the texture one channel, cleared; false when it stays as it was.</summary>
    public static bool TryMake(Texture2D texture)
    {
        if (!SdlGl.Has("glBindTexture", "glGetIntegerv", "glTexImage2D", "glTexParameteri") || !SdlGl.ExtensionSupported("GL_ARB_texture_swizzle"))
            return false;
        if (typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(texture) is not int name || name <= 0)
            return false;
        var bind = SdlGl.Function<SdlGl.BindCall>("glBindTexture");
        var parameter = SdlGl.Function<ParameterCall>("glTexParameteri");
        SdlGl.Function<SdlGl.GetIntegerCall>("glGetIntegerv")(TextureBinding2D, out var bound);
        bind(Texture2DTarget, name);
        SdlGl.Function<TextureImageCall>("glTexImage2D")(Texture2DTarget, 0, R8, texture.Width, texture.Height, 0, Red, UnsignedByte,
            new byte[texture.Width * texture.Height]);
        for (var channel = 0; channel < 4; channel++) parameter(Texture2DTarget, SwizzleR + channel, Red);
        bind(Texture2DTarget, bound);
        return true;
    }
}
