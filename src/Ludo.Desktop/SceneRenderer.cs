using Ludo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Ludo.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using Vector3 = Microsoft.Xna.Framework.Vector3;

namespace Ludo.Desktop;

/// <summary>
/// Draws the scene's draw list, already in order, onto the canvas area of the window: sprites
/// from the atlas (rotated, scaled, tinted, cut by their fill), labels through the text
/// renderer, everything clipped to the canvas and to its panel's clip box.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private const float PressedScale = 0.94f;
    private const float PressedShade = 0.85f;

    private readonly SpriteAtlas _atlas;
    private readonly TextRenderer _text;
    private readonly QuadBatch _batch;
    private readonly PictureTextures? _pictures;
    private readonly List<DrawItem> _items = new(1024);
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[8];
    private readonly HashSet<string> _failuresReported = new();
    private readonly FramebufferCopy? _copier;
    private Texture2D? _white;

    public SceneRenderer(SpriteAtlas atlas, TextRenderer text, QuadBatch batch, PictureTextures? pictures = null)
    {
        _pictures = pictures;
        _atlas = atlas;
        _text = text;
        _batch = batch;
        _copier = FramebufferCopy.TryCreate();
    }

    /// <summary>Widgets drawn in the last frame.</summary>
    public int ItemCount => _items.Count;

    /// <summary>Draw calls in the last frame.</summary>
    public int DrawCalls => _batch.DrawCalls;

    /// <summary>Area painted in the last frame (the layer included when it was drawn) over the canvas area.</summary>
    public double Overdraw { get; private set; }

    /// <summary>
    /// Draws the scene into the current target of the given size, which it clears first. Beside
    /// the canvas the window shows the scene's backdrop colour when it has one (a wide window
    /// reads as one surface), else the given background.
    /// </summary>
    public void Draw(Ludo.Engine.Scene scene, CanvasTransform transform, int width, int height, XnaColor background)
    {
        _text.BeginFrame();
        scene.CollectDrawList(_items);
        var area = transform.ScreenArea();
        var canvasRect = Rectangle.Intersect(new Rectangle(area.X, area.Y, area.Width, area.Height), new Rectangle(0, 0, width, height));
        // Whatever lies under the last opaque full-canvas backdrop cannot be seen; the backdrop
        // itself is a clear, and the unchanging layers above it come from the layer cache.
        _layerPixels = 0;
        var cover = LastCover(transform, canvasRect, out var coverColour);
        var cached = cover >= 0 ? UpdateLayer(cover, transform, width, height, canvasRect, coverColour) : 0;
        // A clear paints the backdrop at almost no cost, yet still a pass over every pixel, left
        // out when the layer's copy covers them all. It comes after the layer's update: a clear
        // left waiting when the layer's target is switched to is carried out in full.
        if (cached == 0 || canvasRect != new Rectangle(0, 0, width, height))
            _batch.ClearAll(width, height, cover >= 0 ? coverColour : background);
        _batch.Begin(width, height);
        var next = cover + 1;
        if (cached > 0)
        {
            CopyFrom(_layer!, canvasRect, _layerUpsideDown);
            next = cover + cached;
        }
        for (var i = next; i < _items.Count; i++) DrawItem(_items[i], transform, canvasRect);
        _batch.End();
        _pictures?.EndFrame();
        Overdraw = canvasRect.Width * canvasRect.Height > 0 ? (_batch.CoveredPixels + _layerPixels) / (canvasRect.Width * canvasRect.Height) : 0;
    }

    // A screen rectangle copied from the same place of a layer texture of the target's size, as
    // a blit between framebuffers where GL offers one (the batch has nothing waiting before it:
    // each copy starts a drawing pass or follows only measuring), else as a quad.
    private void CopyFrom(RenderTarget2D texture, Rectangle r, bool flipped)
    {
        if (_copier != null && FramebufferOf(texture) is > 0 and var framebuffer)
        {
            _batch.Flush();
            // GL counts rows from the bottom; drawn the screen's way up, the layer's rows are the screen's.
            var rows = flipped ? new Rectangle(r.X, texture.Height - r.Bottom, r.Width, r.Height) : r;
            _copier.Copy(framebuffer, rows);
            return;
        }
        _batch.SetCopy(true);
        CopyRect(texture, r, flipped);
        _batch.SetCopy(false);
    }

    // An opaque rectangle of one colour, exactly: a white texel times the colour, with copy on.
    private void FillRect(Rectangle r, XnaColor colour)
    {
        if (_white == null)
        {
            _white = new Texture2D(_batch.GraphicsDevice, 1, 1);
            _white.SetData([XnaColor.White]);
        }
        VertexPositionColorTexture At(int x, int y) => new(new Vector3(x, y, 0), colour, Vector2.Zero);
        _batch.NextItem();
        _batch.Quad(_white, At(r.Left, r.Top), At(r.Right, r.Top), At(r.Left, r.Bottom), At(r.Right, r.Bottom));
    }

    private void CopyRect(Texture2D texture, Rectangle r, bool flipped)
    {
        VertexPositionColorTexture At(int x, int y) => new(new Vector3(x, y, 0), Microsoft.Xna.Framework.Color.White,
            new Vector2(x / (float)texture.Width, flipped ? 1 - y / (float)texture.Height : y / (float)texture.Height));
        _batch.NextItem();
        _batch.Quad(texture, At(r.Left, r.Top), At(r.Right, r.Top), At(r.Left, r.Bottom), At(r.Right, r.Bottom));
    }

    // Returns the pixels the item can have touched.
    private Rectangle DrawItem(in DrawItem item, CanvasTransform transform, Rectangle canvasRect)
    {
        _batch.NextItem();
        try
        {
            var clip = canvasRect;
            if (item.Clip is { } c) clip = Rectangle.Intersect(clip, ToScreen(c, transform));
            if (clip.Width <= 0 || clip.Height <= 0) return Rectangle.Empty;
            _batch.SetClip(clip);
            var tint = Tint(item);
            switch (item.Widget)
            {
                case Sprite sprite:
                    DrawSprite(sprite, item, transform, tint);
                    break;
                case Label label:
                    _text.Draw(_batch, label, item, ToXna(transform.ToScreen(item.Position.X, item.Position.Y)), transform.Scale,
                        item.Pressed ? PressedScale : 1f, tint);
                    break;
            }
        }
        catch (Exception ex)
        {
            // One bad widget must not stop the frame; say so once per kind of failure.
            var key = item.Widget.GetType().Name + ":" + ex.GetType().Name;
            if (_failuresReported.Add(key)) Log.Error($"Drawing {item.Widget.Owner?.Name} failed: {ex}");
        }
        return _batch.ItemBox;
    }

    // The last item that paints the whole canvas in one opaque colour, or -1.
    private int LastCover(CanvasTransform t, Rectangle canvasRect, out Microsoft.Xna.Framework.Color colour)
    {
        colour = default;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Widget is not Sprite sprite || item.Alpha < 0.999f || item.Pressed) continue;
            if (sprite.Fill != FillMethod.None && sprite.FillAmount < 1f) continue;
            if (!_atlas.TryGetQuietly(sprite.SpriteName, out var region) || !region.PlainWhite) continue;
            if (MathF.Abs(MathF.Sin(item.Rotation * MathF.PI / 180f)) > 1e-4f) continue;
            var centre = t.ToScreen(item.Position.X, item.Position.Y);
            var hw = MathF.Abs(sprite.Size.X * item.Scale.X) * t.Scale / 2;
            var hh = MathF.Abs(sprite.Size.Y * item.Scale.Y) * t.Scale / 2;
            // Every pixel centre of the canvas area must lie inside.
            if (centre.X - hw > canvasRect.Left + 0.5f || centre.X + hw < canvasRect.Right - 0.5f ||
                centre.Y - hh > canvasRect.Top + 0.5f || centre.Y + hh < canvasRect.Bottom - 0.5f) continue;
            if (item.Clip is { } c && !ToScreen(c, t).Contains(canvasRect)) continue;
            colour = TextRenderer.Premultiply(Tint(item), 1f);
            return i;
        }
        return -1;
    }

    private static EngineColor Tint(in DrawItem item)
    {
        var c = item.Widget.Color;
        if (item.Disabled)
        {
            var grey = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            grey = grey * 0.7f + 0.12f;
            return new EngineColor(grey, grey, grey);
        }
        return item.Pressed ? new EngineColor(c.R * PressedShade, c.G * PressedShade, c.B * PressedShade) : c;
    }

    private void DrawSprite(Sprite sprite, in DrawItem item, CanvasTransform t, EngineColor tint)
    {
        Texture2D texture;
        AtlasRegion r;
        if (sprite.Picture is { } picture && _pictures != null)
        {
            texture = _pictures.Get(picture);
            r = new AtlasRegion(0, 0, 1, 1, picture.Width, picture.Height);
        }
        else if (!_atlas.TryGet(sprite.SpriteName, out r, out texture)) return;
        var amount = sprite.Fill == FillMethod.None ? 1f : Math.Clamp(sprite.FillAmount, 0f, 1f);
        if (amount <= 0) return;
        var press = item.Pressed ? PressedScale : 1f;
        var q = new QuadFrame(t, item, sprite.Size.X * 0.5f * item.Scale.X * press, sprite.Size.Y * 0.5f * item.Scale.Y * press,
            TextRenderer.Premultiply(tint, item.Alpha), sprite.FlipX ? r with { U0 = r.U1, U1 = r.U0 } : r);
        if (amount >= 1f || sprite.Fill == FillMethod.None)
        {
            if (r.Slice > 0) DrawNineSlice(texture, q, sprite, r);
            else _batch.Quad(texture, q.At(-1, 1), q.At(1, 1), q.At(-1, -1), q.At(1, -1));
            return;
        }
        switch (sprite.Fill)
        {
            case FillMethod.Horizontal:
                var right = -1 + 2 * amount;
                _batch.Quad(texture, q.At(-1, 1), q.At(right, 1), q.At(-1, -1), q.At(right, -1));
                break;
            case FillMethod.Vertical:
                var top = -1 + 2 * amount;
                _batch.Quad(texture, q.At(-1, top), q.At(1, top), q.At(-1, -1), q.At(1, -1));
                break;
            case FillMethod.Radial:
                _batch.Fan(texture, RadialFan(q, amount));
                break;
        }
    }

    // Corners at one canvas unit per source pixel (shrunk to fit a small sprite), edges and middle stretched.
    private void DrawNineSlice(Texture2D texture, in QuadFrame q, Sprite sprite, AtlasRegion r)
    {
        var cx = Math.Min(1f, 2f * r.Slice / Math.Max(1f, sprite.Size.X));
        var cy = Math.Min(1f, 2f * r.Slice / Math.Max(1f, sprite.Size.Y));
        var ux = (float)r.Slice / r.Width;
        var vy = (float)r.Slice / r.Height;
        Span<float> xs = [-1, -1 + cx, 1 - cx, 1];
        Span<float> us = [0, ux, 1 - ux, 1];
        Span<float> ys = [1, 1 - cy, -1 + cy, -1];
        Span<float> vs = [0, vy, 1 - vy, 1];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (xs[i + 1] <= xs[i] || ys[j] <= ys[j + 1]) continue;
            _batch.Quad(texture,
                q.At(xs[i], ys[j], us[i], vs[j]), q.At(xs[i + 1], ys[j], us[i + 1], vs[j]),
                q.At(xs[i], ys[j + 1], us[i], vs[j + 1]), q.At(xs[i + 1], ys[j + 1], us[i + 1], vs[j + 1]));
        }
    }

    // Clockwise from twelve o'clock: hub, start on the top edge, each corner passed, the end.
    private ReadOnlySpan<VertexPositionColorTexture> RadialFan(in QuadFrame q, float amount)
    {
        var end = amount * MathF.Tau;
        var n = 0;
        _fan[n++] = q.At(0, 0);
        _fan[n++] = q.At(0, 1);
        for (var corner = MathF.PI / 4; corner < end; corner += MathF.PI / 2)
            _fan[n++] = q.At(MathF.Sign(MathF.Sin(corner)), MathF.Sign(MathF.Cos(corner)));
        var (sx, sy) = (MathF.Sin(end), MathF.Cos(end));
        var m = MathF.Max(MathF.Abs(sx), MathF.Abs(sy));
        _fan[n++] = q.At(sx / m, sy / m);
        return _fan.AsSpan(0, n);
    }

    private static Rectangle ToScreen(ClipRect c, CanvasTransform t)
    {
        var tl = t.ToScreen(c.Left, c.Top);
        var br = t.ToScreen(c.Right, c.Bottom);
        var x = (int)MathF.Floor(tl.X);
        var y = (int)MathF.Floor(tl.Y);
        return new Rectangle(x, y, Math.Max(0, (int)MathF.Ceiling(br.X) - x), Math.Max(0, (int)MathF.Ceiling(br.Y) - y));
    }

    private static Vector2 ToXna(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>A sprite's placement: maps points of its box, from -1 to 1 each way (y up), to screen vertices.</summary>
    private readonly struct QuadFrame
    {
        private readonly CanvasTransform _t;
        private readonly float _x, _y, _hx, _hy, _cos, _sin;
        private readonly Microsoft.Xna.Framework.Color _colour;
        private readonly AtlasRegion _r;

        public QuadFrame(CanvasTransform t, in DrawItem item, float hx, float hy, Microsoft.Xna.Framework.Color colour, AtlasRegion r)
        {
            _t = t;
            _x = item.Position.X;
            _y = item.Position.Y;
            _hx = hx;
            _hy = hy;
            var rad = item.Rotation * MathF.PI / 180f;
            _cos = MathF.Cos(rad);
            _sin = MathF.Sin(rad);
            _colour = colour;
            _r = r;
        }

        public VertexPositionColorTexture At(float nx, float ny) => At(nx, ny, (nx + 1) * 0.5f, (1 - ny) * 0.5f);

        /// <summary>A point of the box with its own place in the picture (fractions from the top left).</summary>
        public VertexPositionColorTexture At(float nx, float ny, float uf, float vf)
        {
            float lx = nx * _hx, ly = ny * _hy;
            var p = _t.ToScreen(_x + lx * _cos - ly * _sin, _y + lx * _sin + ly * _cos);
            var u = _r.U0 + (_r.U1 - _r.U0) * uf;
            var v = _r.V0 + (_r.V1 - _r.V0) * vf;
            return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), _colour, new Vector2(u, v));
        }
    }
}
