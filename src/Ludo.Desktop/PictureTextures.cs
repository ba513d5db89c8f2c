using Ludo.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop;

/// <summary>
/// Textures of the pictures made at run time (downloaded ad, cross-promotion and profile pictures).
/// A texture is made the first frame its picture is drawn and let go once a frame passes without it.
/// </summary>
public sealed class PictureTextures(GraphicsDevice device) : IDisposable
{
    private readonly Dictionary<Picture, (Texture2D Texture, long Frame)> _textures = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public Texture2D Get(Picture picture)
    {
        if (!_textures.TryGetValue(picture, out var entry))
        {
            var texture = new Texture2D(device, picture.Width, picture.Height);
            texture.SetData(Premultiplied(picture.Rgba));
            entry = (texture, _frame);
        }
        _textures[picture] = (entry.Texture, _frame);
        return entry.Texture;
    }

    /// <summary>Ends a frame: textures of pictures not drawn in it are freed.</summary>
    public void EndFrame()
    {
        List<Picture>? unused = null;
        foreach (var (picture, entry) in _textures)
            if (entry.Frame != _frame) (unused ??= []).Add(picture);
        foreach (var picture in unused ?? [])
        {
            _textures[picture].Texture.Dispose();
            _textures.Remove(picture);
        }
        _frame++;
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) entry.Texture.Dispose();
        _textures.Clear();
    }

    // The batch blends premultiplied colours.
    private static byte[] Premultiplied(byte[] rgba)
    {
        var data = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            data[i] = (byte)(rgba[i] * a / 255);
            data[i + 1] = (byte)(rgba[i + 1] * a / 255);
            data[i + 2] = (byte)(rgba[i + 2] * a / 255);
            data[i + 3] = a;
        }
        return data;
    }
}
