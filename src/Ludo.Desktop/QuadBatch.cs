using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop;

/// <summary>
/// Collects textured triangles in screen pixels and draws them in as few calls as it can:
/// a call ends only when the texture, the clip rectangle or the blend changes or the buffer
/// fills. Colours are premultiplied. It also takes FontStashSharp's glyph quads, so text sits in
/// draw order with the sprites. It counts the area it covers, the measure of fill cost on a
/// software rasteriser.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 8192;
    private const int MaxIndices = MaxVertices * 3;

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private readonly BasicEffect _effect;
    private readonly RasterizerState _plain = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private int _vertexCount;
    private int _indexCount;
    private Texture2D? _texture;
    private Rectangle? _clip;
    private bool _copy;
    private bool _begun;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Pixels covered by the triangles since <see cref="Begin"/>, before clipping.</summary>
    public double CoveredPixels { get; private set; }

    /// <summary>Starts a frame of the given size; upside down draws its rows bottom first.</summary>
    public void Begin(int width, int height, bool upsideDown = false)
    {
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = upsideDown
            ? Matrix.CreateOrthographicOffCenter(0, width, 0, height, 0, -1)
            : Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, -1);
        _clip = null;
        _texture = null;
        _copy = false;
        DrawCalls = 0;
        CoveredPixels = 0;
        _begun = true;
    }

    public void End()
    {
        Flush();
        _begun = false;
    }

    /// <summary>Limits what follows to a screen rectangle, or lifts the limit with null.</summary>
    public void SetClip(Rectangle? clip)
    {
        if (clip == _clip) return;
        Flush();
        _clip = clip;
    }

    /// <summary>
    /// With copy on, what follows replaces the pixels under it (no blending, nearest texel):
    /// for a picture drawn at exactly its own size, such as a cached layer.
    /// </summary>
    public void SetCopy(bool copy)
    {
        if (copy == _copy) return;
        Flush();
        _copy = copy;
    }

    /// <summary>Clears the whole target of the given size, whatever clip the last draw left behind.</summary>
    public void ClearAll(int width, int height, Color colour)
    {
        Flush();
        GraphicsDevice.ScissorRectangle = new Rectangle(0, 0, width, height);
        GraphicsDevice.Clear(colour);
    }

    /// <summary>Adds a quad given its corners in order top-left, top-right, bottom-left, bottom-right.</summary>
    public void Quad(Texture2D texture, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr,
        in VertexPositionColorTexture bl, in VertexPositionColorTexture br)
    {
        Reserve(texture, 4, 6);
        var v = _vertexCount;
        _vertices[v] = tl;
        _vertices[v + 1] = tr;
        _vertices[v + 2] = bl;
        _vertices[v + 3] = br;
        AddTriangle(v, v + 1, v + 2);
        AddTriangle(v + 1, v + 3, v + 2);
        _vertexCount += 4;
        CoveredPixels += 2 * TriangleArea(tl, tr, bl);
    }

    /// <summary>Adds a fan around its first vertex: vertex 0 is the hub, then the rim in order.</summary>
    public void Fan(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> fan)
    {
        if (fan.Length < 3) return;
        Reserve(texture, fan.Length, (fan.Length - 2) * 3);
        var v = _vertexCount;
        fan.CopyTo(_vertices.AsSpan(v));
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            AddTriangle(v, v + i, v + i + 1);
            CoveredPixels += TriangleArea(fan[0], fan[i], fan[i + 1]);
        }
        _vertexCount += fan.Length;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
        Quad(texture, topLeft, topRight, bottomLeft, bottomRight);

    public void Flush()
    {
        if (_indexCount == 0 || _texture == null) return;
        var device = GraphicsDevice;
        device.BlendState = _copy ? BlendState.Opaque : BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = _copy ? SamplerState.PointClamp : SamplerState.LinearClamp;
        if (_clip is { } clip)
        {
            device.RasterizerState = _clipped;
            device.ScissorRectangle = clip;
        }
        else device.RasterizerState = _plain;
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _plain.Dispose();
        _clipped.Dispose();
    }

    private void Reserve(Texture2D texture, int vertices, int indices)
    {
        if (!_begun) throw new InvalidOperationException("Begin must come before drawing.");
        if (texture != _texture || _vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices)
        {
            Flush();
            _texture = texture;
        }
    }

    private static double TriangleArea(in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c) =>
        Math.Abs((b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (c.Position.X - a.Position.X) * (b.Position.Y - a.Position.Y)) / 2.0;

    private void AddTriangle(int a, int b, int c)
    {
        _indices[_indexCount++] = (short)a;
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)c;
    }
}
