using Ludo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop;

// The layer cache: the run of items from the backdrop up that looked the same for a while (the
// board's frame, tiles and bases during a match) is drawn once into a texture of the canvas
// area and copied in each frame. Its items come in two levels: the base is the run below the
// lowest change seen so far (the board itself), the rest what settled on top of it (pieces at
// rest, panels). A change above the base is reconciled where it lies (see Reconcile); only a
// change inside the base paints the board again. One texture holds both: a software GL keeps
// every texture in process memory, 3.5 MB for a base of its own at 720 x 1280.
public sealed partial class SceneRenderer
{
    // Frames a longer run must stay the same before the layer is made again for it.
    private const int SettleFrames = 2;
    // Items a new layer must add to the current one to be worth drawing.
    private const int MinGain = 4;

    private readonly List<Look> _looks = new(1024);
    private Look[] _previous = [];
    private int _previousCount;
    // The looks the layer holds; the base holds the first _baseCount of them.
    private Look[] _layered = [];
    // The pixels each layered item can have touched.
    private Rectangle[] _boxes = [];
    private readonly List<Rectangle> _restore = new(64);
    private Rectangle[] _newBoxes = [];
    private readonly Dictionary<Widget, int> _oldPlace = new();
    private readonly Dictionary<Widget, int> _newPlace = new();
    private int _layeredCount;
    private int _baseCount;
    private CanvasTransform _layeredTransform;
    private RenderTarget2D? _layer;
    // Its GL framebuffer, read when it was last drawn into; 0 while unknown.
    private int _layerFramebuffer;
    private bool _layerUpsideDown;
    // The backdrop's colour the layer was cleared to.
    private XnaColor _layerCover;
    // Pixels painted into the layer this frame, counted in the frame's overdraw.
    private double _layerPixels;
    private int _settled;
    private int _growTo;

    /// <summary>What an item shows: equal looks draw equal pixels. Tree order only breaks ties in sorting, so it is left out.</summary>
    private readonly record struct Look(DrawItem Item, Engine.Color Colour, System.Numerics.Vector2 Size, string? Content, Picture? Picture,
        float Amount, int Flags, Engine.Color Outline)
    {
        public static Look Of(in DrawItem item) => item.Widget switch
        {
            Sprite s => new Look(item with { Order = default }, s.Color, s.Size, s.SpriteName, s.Picture, s.FillAmount,
                (int)s.Fill | (s.FlipX ? 16 : 0), default),
            Label l => new Look(item with { Order = default }, l.Color, l.Size, l.Text, null, l.FontSize,
                (int)l.Align | (l.Bold ? 16 : 0) | (l.Wrap ? 32 : 0) | (l.Upright ? 64 : 0), l.Outline),
            var w => new Look(item with { Order = default }, w.Color, w.Size, null, null, 0, 0, default),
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
            if (_baseCount > 0 && unchanged >= _baseCount) Reconcile(cover, layerable, transform, width, height, canvasRect);
            else
            {
                // Inside the base: what lay below the change did not change, so the base is made
                // again at once up to there, which from now on is the base's top.
                _layeredCount = _baseCount = 0;
                if (unchanged >= MinGain) DrawLayer(cover, unchanged, transform, width, height, canvasRect, coverColour);
            }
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
            DrawLayer(cover, _growTo, transform, width, height, canvasRect, coverColour);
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

    // Makes the layer hold the first count items from the cover. With no base yet, those are the
    // base, painted from the backdrop up; else the layer keeps what it holds and only the items
    // above are drawn. The texture has the target's size and is drawn with the target's numbers,
    // so every edge falls on the same pixels.
    private void DrawLayer(int cover, int count, CanvasTransform transform, int width, int height, Rectangle canvasRect, XnaColor coverColour)
    {
        var device = _batch.GraphicsDevice;
        var before = device.GetRenderTargets();
        // MonoGame keeps textures upside down against the screen, which moves edges that fall on
        // pixel centres by a row; drawn for the screen, the layer is drawn the screen's way up.
        var upsideDown = before.Length == 0;
        var intoBase = _baseCount == 0;
        var made = Fit(ref _layer, width, height);
        device.SetRenderTarget(_layer);
        if (_copier != null)
        {
            _layerFramebuffer = _copier.CurrentDrawFramebuffer();
            // Laid out as the window is, the layer is copied into it as plain rows.
            if (made && upsideDown) _copier.TakeWindowLayout();
        }
        if (intoBase) _batch.ClearAll(width, height, coverColour);
        _batch.Begin(width, height, upsideDown);
        var from = intoBase ? 1 : _layeredCount;
        if (_boxes.Length < count) Array.Resize(ref _boxes, Math.Max(count, _boxes.Length * 2));
        for (var i = Math.Max(1, from); i < count; i++) _boxes[i] = DrawItem(_items[cover + i], transform, canvasRect);
        _batch.End();
        _layerPixels += _batch.CoveredPixels;
        device.SetRenderTargets(before);

        if (_layered.Length < count) _layered = new Look[Math.Max(count, _layered.Length * 2)];
        _looks.CopyTo(0, _layered, 0, count);
        _layeredCount = count;
        if (intoBase) _baseCount = count;
        _layerCover = coverColour;
        _layeredTransform = transform;
        _layerUpsideDown = upsideDown;
    }

    // Brings the layer to the current items above the base without painting it again: widgets
    // still there keep their place (painted again where their look changed), widgets gone are
    // taken out and new ones between them put in. The boxes of all that changed are painted
    // again from the backdrop up, every layered item touching one drawn clipped to it; every
    // pixel outside already shows exactly the layered items.
    private void Reconcile(int cover, int layerable, CanvasTransform transform, int width, int height, Rectangle canvasRect)
    {
        _oldPlace.Clear();
        _newPlace.Clear();
        for (var i = _baseCount; i < _layeredCount; i++) _oldPlace.TryAdd(_layered[i].Item.Widget, i);
        for (var j = _baseCount; j < layerable; j++) _newPlace.TryAdd(_looks[j].Item.Widget, j);
        if (_newBoxes.Length < layerable) _newBoxes = new Rectangle[Math.Max(layerable, _boxes.Length)];
        _restore.Clear();

        var device = _batch.GraphicsDevice;
        var before = device.GetRenderTargets();
        device.SetRenderTarget(_layer);
        _batch.Begin(width, height, _layerUpsideDown);
        int o = _baseCount, n = _baseCount;
        while (o < _layeredCount)
        {
            var gone = n >= layerable;
            if (!gone && _layered[o].Item.Widget == _looks[n].Item.Widget)
            {
                _newBoxes[n] = _boxes[o];
                if (_layered[o] != _looks[n]) Changed(o, n);
                o++;
                n++;
                continue;
            }
            if (!gone)
            {
                var oldAt = _newPlace.TryGetValue(_layered[o].Item.Widget, out var p) && p > n ? p : -1;
                var newAt = _oldPlace.TryGetValue(_looks[n].Item.Widget, out var q) && q > o ? q : -1;
                // The new item is new here when the old one still comes later and is the nearer of the two.
                gone = oldAt < 0 || (newAt >= 0 && oldAt - n > newAt - o);
                if (!gone)
                {
                    Changed(-1, n);
                    n++;
                    continue;
                }
            }
            if (!_boxes[o].IsEmpty) AddRestore(_boxes[o]);
            o++;
        }
        Array.Copy(_boxes, _newBoxes, _baseCount);
        (_boxes, _newBoxes) = (_newBoxes, _boxes);
        if (_layered.Length < n) Array.Resize(ref _layered, Math.Max(n, _layered.Length * 2));
        _looks.CopyTo(0, _layered, 0, n);
        _layeredCount = n;
        PaintRestored(cover, n, transform, canvasRect);
        _batch.End();
        _layerPixels += _batch.CoveredPixels;
        device.SetRenderTargets(before);

        // A changed or new item: its old box (if any) and its new one, measured, not drawn.
        void Changed(int old, int now)
        {
            if (old >= 0 && !_boxes[old].IsEmpty) AddRestore(_boxes[old]);
            var box = DrawItem(_items[cover + now], transform, canvasRect);
            _batch.Discard();
            _newBoxes[now] = box;
            if (!box.IsEmpty) AddRestore(box);
        }
    }

    // Fills each box with the backdrop's colour, as the layer was cleared, and draws the layered
    // items up to the given one that touch it over it, clipped to it: the base's among them, so
    // the box comes out as a fresh layer would. A box overlapping one before it comes out whole
    // all the same.
    private void PaintRestored(int cover, int to, CanvasTransform transform, Rectangle canvasRect)
    {
        foreach (var box in _restore)
        {
            if (Rectangle.Intersect(box, canvasRect) is not { Width: > 0, Height: > 0 } r) continue;
            _batch.SetClip(null);
            _batch.SetCopy(true);
            FillRect(r, _layerCover);
            _batch.SetCopy(false);
            for (var i = 1; i < to; i++)
                if (_boxes[i].Intersects(r)) DrawItem(_items[cover + i], transform, r);
        }
    }

    // Boxes that overlap are copied once, as one box where that paints no more than the two.
    private void AddRestore(Rectangle box)
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = _restore.Count - 1; i >= 0; i--)
            {
                var r = _restore[i];
                if (r.Contains(box)) return;
                var union = Rectangle.Union(r, box);
                if ((long)union.Width * union.Height > (long)r.Width * r.Height + (long)box.Width * box.Height) continue;
                _restore.RemoveAt(i);
                box = union;
                merged = true;
            }
        }
        _restore.Add(box);
    }

    private int FramebufferOf(RenderTarget2D texture) => texture == _layer ? _layerFramebuffer : 0;

    // True when the target had to be made anew.
    private bool Fit(ref RenderTarget2D? target, int width, int height)
    {
        if (target != null && target.Width == width && target.Height == height) return false;
        target?.Dispose();
        target = new RenderTarget2D(_batch.GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        return true;
    }

    public void Dispose()
    {
        _layer?.Dispose();
        _white?.Dispose();
    }
}
