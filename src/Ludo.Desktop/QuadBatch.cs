using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop;

/// <summary>
/// Collects textured triangles in screen pixels and draws them in as few calls as it can. Each
/// item (a sprite, a label) is kept with its texture, clip, blend and the box its vertices span;
/// when the batch is drawn, an item joins the last call of its kind if no item it would pass
/// touches its box, so the picture is the same as drawing in the given order (pixels two items
/// share still see them in order). Colours are premultiplied. It also takes FontStashSharp's
/// glyph quads, so text sits in draw order with the sprites. It counts the area it covers, the
/// measure of fill cost on a software rasteriser.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 8192;
    private const int MaxIndices = MaxVertices * 3;
    private const int MaxItems = 2048;

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private readonly VertexPositionColorTexture[] _sortedVertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _sortedIndices = new short[MaxIndices];
    private readonly Item[] _items = new Item[MaxItems];
    private readonly CallGrouping _grouping = new();
    private readonly List<Kind> _kinds = new(16);
    private readonly BasicEffect _effect;
    private readonly RasterizerState _plain = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private int _vertexCount;
    private int _indexCount;
    private int _itemCount;
    private bool _itemOpen;
    private Rectangle? _clip;
    private bool _copy;
    private bool _begun;
    // Drawn upside down, a clip box is turned over with the rows: GL counts them from the bottom.
    private bool _upsideDown;
    private int _height;

    /// <summary>What a draw call is made of: the same texture, clip and blend.</summary>
    private readonly record struct Kind(Texture2D Texture, Rectangle? Clip, bool Copy);

    /// <summary>One item's geometry and the pixels it can touch (its vertices' extent).</summary>
    private struct Item
    {
        public Kind Kind;
        public int FirstVertex, VertexCount, FirstIndex, IndexCount;
        public int Left, Top, Right, Bottom;
        public Rectangle Box;
    }

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>The effect every call is drawn with.</summary>
    public Effect Effect => _effect;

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
        _copy = false;
        _upsideDown = upsideDown;
        _height = height;
        _itemOpen = false;
        DrawCalls = 0;
        CoveredPixels = 0;
        _begun = true;
    }

    public void End()
    {
        Flush();
        _begun = false;
    }

    /// <summary>What follows belongs to a new item; the geometry of one item keeps its own order.</summary>
    public void NextItem()
    {
        _itemOpen = false;
        ItemBox = Rectangle.Empty;
    }

    /// <summary>The pixels the geometry since <see cref="NextItem"/> can touch.</summary>
    public Rectangle ItemBox { get; private set; }

    /// <summary>Forgets the geometry collected since <see cref="Begin"/>, drawing none of it: for measuring boxes.</summary>
    public void Discard()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _itemCount = 0;
        _itemOpen = false;
        CoveredPixels = 0;
    }

    /// <summary>Limits what follows to a screen rectangle, or lifts the limit with null.</summary>
    public void SetClip(Rectangle? clip) => _clip = clip;

    /// <summary>
    /// With copy on, what follows replaces the pixels under it (no blending, nearest texel):
    /// for a picture drawn at exactly its own size, such as a cached layer.
    /// </summary>
    public void SetCopy(bool copy) => _copy = copy;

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
        var v = Reserve(texture, 4, 6);
        _vertices[v] = tl;
        _vertices[v + 1] = tr;
        _vertices[v + 2] = bl;
        _vertices[v + 3] = br;
        AddTriangle(v, v + 1, v + 2);
        AddTriangle(v + 1, v + 3, v + 2);
        Added(v, 4);
        CoveredPixels += 2 * TriangleArea(tl, tr, bl);
    }

    /// <summary>Adds a fan around its first vertex: vertex 0 is the hub, then the rim in order.</summary>
    public void Fan(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> fan)
    {
        if (fan.Length < 3) return;
        var v = Reserve(texture, fan.Length, (fan.Length - 2) * 3);
        fan.CopyTo(_vertices.AsSpan(v));
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            AddTriangle(v, v + i, v + i + 1);
            CoveredPixels += TriangleArea(fan[0], fan[i], fan[i + 1]);
        }
        Added(v, fan.Length);
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
        Quad(texture, topLeft, topRight, bottomLeft, bottomRight);

    /// <summary>Draws what was collected, each item in the last call of its kind it may join.</summary>
    public void Flush()
    {
        if (_itemCount == 0) return;
        _grouping.Clear();
        _kinds.Clear();
        for (var i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            var kind = _kinds.IndexOf(item.Kind);
            if (kind < 0)
            {
                kind = _kinds.Count;
                _kinds.Add(item.Kind);
            }
            _grouping.Add(i, kind, item.Box);
        }
        var device = GraphicsDevice;
        device.DepthStencilState = DepthStencilState.None;
        var vertices = 0;
        var indices = 0;
        for (var call = 0; call < _grouping.Count; call++)
        {
            var (firstVertex, firstIndex) = (vertices, indices);
            for (var i = _grouping.FirstOf(call); i >= 0; i = _grouping.NextInCall(i))
            {
                ref var item = ref _items[i];
                Array.Copy(_vertices, item.FirstVertex, _sortedVertices, vertices, item.VertexCount);
                var shift = vertices - firstVertex - item.FirstVertex;
                for (var k = 0; k < item.IndexCount; k++) _sortedIndices[indices + k] = (short)(_indices[item.FirstIndex + k] + shift);
                vertices += item.VertexCount;
                indices += item.IndexCount;
            }
            var kind = _kinds[_grouping.KindOf(call)];
            device.BlendState = kind.Copy ? BlendState.Opaque : BlendState.AlphaBlend;
            device.SamplerStates[0] = kind.Copy ? SamplerState.PointClamp : SamplerState.LinearClamp;
            if (kind.Clip is { } clip)
            {
                device.RasterizerState = _clipped;
                device.ScissorRectangle = _upsideDown ? clip with { Y = _height - clip.Bottom } : clip;
            }
            else device.RasterizerState = _plain;
            _effect.Texture = kind.Texture;
            foreach (var pass in _effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _sortedVertices, firstVertex, vertices - firstVertex, _sortedIndices,
                    firstIndex, (indices - firstIndex) / 3);
            }
            DrawCalls++;
        }
        _vertexCount = 0;
        _indexCount = 0;
        _itemCount = 0;
        _itemOpen = false;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _plain.Dispose();
        _clipped.Dispose();
    }

    // Room for the geometry in the current item, which starts anew when its kind changes.
    private int Reserve(Texture2D texture, int vertices, int indices)
    {
        if (!_begun) throw new InvalidOperationException("Begin must come before drawing.");
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices || (!_itemOpen && _itemCount == MaxItems)) Flush();
        var kind = new Kind(texture, _clip, _copy);
        if (!_itemOpen || _items[_itemCount - 1].Kind != kind)
        {
            if (_itemCount == MaxItems) Flush();
            _items[_itemCount++] = new Item
            {
                Kind = kind, FirstVertex = _vertexCount, FirstIndex = _indexCount,
                Left = int.MaxValue, Top = int.MaxValue, Right = int.MinValue, Bottom = int.MinValue,
            };
            _itemOpen = true;
        }
        return _vertexCount;
    }

    // Counts new vertices into the current item and widens its box to the pixels they can touch.
    private void Added(int first, int count)
    {
        ref var item = ref _items[_itemCount - 1];
        for (var i = first; i < first + count; i++)
        {
            var p = _vertices[i].Position;
            item.Left = Math.Min(item.Left, (int)MathF.Floor(p.X));
            item.Top = Math.Min(item.Top, (int)MathF.Floor(p.Y));
            item.Right = Math.Max(item.Right, (int)MathF.Ceiling(p.X));
            item.Bottom = Math.Max(item.Bottom, (int)MathF.Ceiling(p.Y));
        }
        item.VertexCount += count;
        item.IndexCount = _indexCount - item.FirstIndex;
        _vertexCount += count;
        // A pixel more each way: MonoGame moves geometry by nearly half a pixel, as Direct3D 9
        // placed pixel centres. The clip is left out: in a texture MonoGame's scissor lands a row
        // apart from the vertices.
        var box = new Rectangle(item.Left - 1, item.Top - 1, item.Right - item.Left + 2, item.Bottom - item.Top + 2);
        item.Box = box.Width > 0 && box.Height > 0 ? box : Rectangle.Empty;
        if (!item.Box.IsEmpty) ItemBox = ItemBox.IsEmpty ? item.Box : Rectangle.Union(ItemBox, item.Box);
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
