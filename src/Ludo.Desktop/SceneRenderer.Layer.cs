using Ludo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop;

// The layer cache: the run of items from the backdrop up that looked the same for a while (the
// board's frame, tiles and bases during a match) is drawn once into a texture of the canvas
// area and copied in each frame. A change inside the run cuts the layer back to what lies
// below the change; it grows again once things have settled.
public sealed partial class SceneRenderer
{
    // Frames a longer run must stay the same before the layer is made again for it.
    private const int SettleFrames = 5;
    // Items a new layer must add to the current one to be worth drawing.
    private const int MinGain = 4;

    private readonly List<Look> _looks = new(1024);
    private Look[] _previous = [];
    private int _previousCount;
    private Look[] _layered = [];
    private int _layeredCount;
    private CanvasTransform _layeredTransform;
    private RenderTarget2D? _layer;
    private bool _layerUpsideDown;
    // Pixels painted into the layer this frame, counted in the frame's overdraw.
    private double _layerPixels;
    private int _settled;
    private int _growTo;

    /// <summary>What an item shows: equal looks draw equal pixels.</summary>
    private readonly record struct Look(DrawItem Item, Engine.Color Colour, System.Numerics.Vector2 Size, string? Content, Picture? Picture,
        float Amount, int Flags, Engine.Color Outline)
    {
        public static Look Of(in DrawItem item) => item.Widget switch
        {
            Sprite s => new Look(item, s.Color, s.Size, s.SpriteName, s.Picture, s.FillAmount, (int)s.Fill | (s.FlipX ? 16 : 0), default),
            Label l => new Look(item, l.Color, l.Size, l.Text, null, l.FontSize,
                (int)l.Align | (l.Bold ? 16 : 0) | (l.Wrap ? 32 : 0) | (l.Upright ? 64 : 0), l.Outline),
            var w => new Look(item, w.Color, w.Size, null, null, 0, 0, default),
        };
    }

    /// <summary>Keeps the layer up to date; the number of items from the cover on that it holds, 0 for none.</summary>
    private int UpdateLayer(int cover, CanvasTransform transform, int width, int height, Rectangle canvasRect, XnaColor coverColour)
    {
        _looks.Clear();
        for (var i = cover; i < _items.Count; i++) _looks.Add(Look.Of(_items[i]));
        var count = _looks.Count;
        // A scissor box lands a row apart in a texture and on the screen, so clipped items stay out.
        var layerable = _looks.FindIndex(l => l.Item.Clip != null);
        if (layerable < 0) layerable = count;

        var sameTarget = _layeredTransform == transform && _layerUpsideDown == (_batch.GraphicsDevice.RenderTargetCount == 0) &&
            _layer is { } t && t.Width == width && t.Height == height;
        var unchanged = sameTarget ? Math.Min(layerable, SamePrefix(_layered, _layeredCount)) : 0;
        if (unchanged < _layeredCount)
        {
            // Something in the layer changed: what lay below it did not, so the layer is made
            // again at once up to there, and grows back once the rest has settled.
            _layeredCount = 0;
            if (unchanged >= MinGain) DrawLayer(cover, unchanged, transform, width, height, canvasRect, coverColour);
        }

        var stable = Math.Min(layerable, SamePrefix(_previous, _previousCount));
        if (stable >= _layeredCount + MinGain)
        {
            _growTo = _settled == 0 ? stable : Math.Min(_growTo, stable);
            _settled++;
        }
        else _settled = 0;
        if (_settled >= SettleFrames)
        {
            _settled = 0;
            // The layer still holds the items below the new ones: only those are drawn on top.
            DrawLayer(cover, _growTo, transform, width, height, canvasRect, coverColour, keep: _layeredCount);
        }

        if (_previous.Length < count) _previous = new Look[Math.Max(count, _previous.Length * 2)];
        _looks.CopyTo(_previous);
        _previousCount = count;
        return _layeredCount;
    }

    // How many of the current looks, from the start, equal the given ones.
    private int SamePrefix(Look[] looks, int length)
    {
        var n = Math.Min(length, _looks.Count);
        var i = 0;
        while (i < n && looks[i] == _looks[i]) i++;
        return i;
    }

    // The layer has the target's size and is drawn with the same numbers as the target, so
    // every edge falls on the same pixels.
    // With keep above 0 the layer's first items are already in it and only the rest is drawn.
    private void DrawLayer(int cover, int count, CanvasTransform transform, int width, int height, Rectangle canvasRect, XnaColor coverColour,
        int keep = 0)
    {
        var device = _batch.GraphicsDevice;
        if (_layer == null || _layer.Width != width || _layer.Height != height)
        {
            _layer?.Dispose();
            _layer = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            keep = 0;
        }
        var before = device.GetRenderTargets();
        // MonoGame keeps textures upside down against the screen, which moves edges that fall on
        // pixel centres by a row; drawn for the screen, the layer is drawn the screen's way up.
        _layerUpsideDown = before.Length == 0;
        device.SetRenderTarget(_layer);
        if (keep == 0) _batch.ClearAll(width, height, coverColour);
        _batch.Begin(width, height, _layerUpsideDown);
        for (var i = cover + Math.Max(1, keep); i < cover + count; i++) DrawItem(_items[i], transform, canvasRect);
        _batch.End();
        _layerPixels += _batch.CoveredPixels;
        device.SetRenderTargets(before);

        if (_layered.Length < count) _layered = new Look[Math.Max(count, _layered.Length * 2)];
        _looks.CopyTo(0, _layered, 0, count);
        _layeredCount = count;
        _layeredTransform = transform;
    }

    public void Dispose() => _layer?.Dispose();
}
