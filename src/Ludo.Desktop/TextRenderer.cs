using System.Runtime.CompilerServices;
using FontStashSharp;
using Ludo.Engine;
using Microsoft.Xna.Framework;
using EngineColor = Ludo.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop;

/// <summary>
/// Draws labels with FontStashSharp. Glyphs are rasterised at a few fixed sizes and scaled by
/// the draw call, so zooms and tweens never ask for new sizes. Line breaks and widths are
/// kept per label and only worked out again when its text or box changes.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    // Steps of about a fifth: text is never drawn much below the size its glyphs were made at,
    // where linear filtering drops thin strokes (small text in a small or wide window).
    private static readonly int[] RasterSizes = [8, 10, 12, 14, 17, 20, 24, 28, 34, 40, 48, 56, 68, 80, 96, 112];

    // Sizes the shared glyph texture takes in turn: a match needs a fraction of the first, and a
    // software GL keeps the whole texture in memory; screens with much text grow it.
    private static readonly (int Width, int Height)[] GlyphTextureSizes = [(1024, 256), (1024, 512), (1024, 1024), (2048, 1024), (2048, 2048)];

    private readonly Microsoft.Xna.Framework.Graphics.GraphicsDevice? _device;
    private readonly string _fontFolder;
    private FontSystem? _regular;
    private FontSystem? _bold;
    private int _glyphSize;
    private bool _glyphsSpilled;
    private readonly DynamicSpriteFont[] _regularFonts = new DynamicSpriteFont[RasterSizes.Length];
    private readonly DynamicSpriteFont[] _boldFonts = new DynamicSpriteFont[RasterSizes.Length];
    private readonly int[] _regularHeights = new int[RasterSizes.Length];
    private readonly int[] _boldHeights = new int[RasterSizes.Length];
    private readonly ConditionalWeakTable<Label, Layout> _layouts = new();
    private Microsoft.Xna.Framework.Graphics.Texture2D? _sharedGlyphs;

    private sealed class Layout
    {
        public string? Text;
        public bool Bold;
        public int SizeIndex = -1;
        public float WrapWidth;
        public float FitWidth;
        public float Shrink = 1f;
        public string[] Lines = [];
        public float[] Widths = [];
    }

    public TextRenderer(string fontFolder, Microsoft.Xna.Framework.Graphics.GraphicsDevice? device = null)
    {
        _device = device;
        _fontFolder = fontFolder;
        MakeFaces(Read("DejaVuSans.ttf"), Read("DejaVuSans-Bold.ttf"));
    }

    /// <summary>
    /// Called before a frame's text is drawn: when the shared glyph texture filled up during the
    /// last frame (FontStashSharp then went on in a texture of its own), the faces start again
    /// with a larger one, their glyphs made anew as they are drawn.
    /// </summary>
    public void BeginFrame()
    {
        if (!_glyphsSpilled || _glyphSize == GlyphTextureSizes.Length - 1) return;
        _glyphsSpilled = false;
        // The faces are read again rather than kept: FontStashSharp holds its own copy.
        var (regular, bold) = (Read("DejaVuSans.ttf"), Read("DejaVuSans-Bold.ttf"));
        if (regular == null || bold == null)
        {
            _glyphSize = GlyphTextureSizes.Length - 1;
            return;
        }
        _glyphSize++;
        DisposeFaces();
        MakeFaces(regular, bold);
        Log.Info($"Glyph texture grown to {GlyphTextureSizes[_glyphSize].Width}x{GlyphTextureSizes[_glyphSize].Height}.");
    }

    private void MakeFaces(byte[]? regular, byte[]? bold)
    {
        _regular = Load(regular, "DejaVuSans.ttf");
        _bold = Load(bold, "DejaVuSans-Bold.ttf") ?? _regular;
        _regular ??= _bold;
        if (_regular == null || _bold == null) return;
        if (_device != null && !ReferenceEquals(_regular, _bold)) ShareGlyphTexture(_device, _regular, _bold, GlyphTextureSizes[_glyphSize]);
        for (var i = 0; i < RasterSizes.Length; i++)
        {
            _regularFonts[i] = _regular.GetFont(RasterSizes[i]);
            _boldFonts[i] = _bold.GetFont(RasterSizes[i]);
            _regularHeights[i] = _regularFonts[i].LineHeight;
            _boldHeights[i] = _boldFonts[i].LineHeight;
        }
    }

    /// <summary>True when a typeface loaded; without one labels are skipped.</summary>
    public bool Available => _regular != null;

    /// <summary>Index of the smallest raster size whose line is at least the given pixel height.</summary>
    public static int PickSize(float linePixels, int[] lineHeights)
    {
        for (var i = 0; i < lineHeights.Length; i++)
            if (lineHeights[i] >= linePixels) return i;
        return lineHeights.Length - 1;
    }

    /// <summary>Draws a label centred at a screen point, scaled by pixels per canvas unit.</summary>
    public void Draw(QuadBatch batch, Label label, in DrawItem item, Vector2 centre, float pixelsPerUnit, float press, EngineColor tint)
    {
        if (!Available || string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return;
        var sy = MathF.Abs(item.Scale.Y) * press;
        var sx = MathF.Abs(item.Scale.X) * press;
        var linePixels = label.FontSize * sy * pixelsPerUnit;
        if (linePixels < 1f || sx <= 0) return;
        var fonts = label.Bold ? _boldFonts : _regularFonts;
        var sizeIndex = PickSize(linePixels, label.Bold ? _boldHeights : _regularHeights);
        var font = fonts[sizeIndex];
        float lineHeight = font.LineHeight;
        // Raster units per canvas unit; the box width in raster units follows from it.
        var rasterPerUnit = lineHeight / label.FontSize;
        var boxWidth = label.Size.X * rasterPerUnit;
        var layout = LayoutOf(label, font, sizeIndex, label.Wrap ? boxWidth : 0, label.Fit && !label.Wrap ? boxWidth : 0);
        // Screens that stack wrapped text read back how many lines it took.
        label.LineCount = layout.Lines.Length;

        var k = linePixels / lineHeight * layout.Shrink;
        // A shrunk line keeps to its box's edge when aligned left or right.
        boxWidth /= layout.Shrink;
        var scale = new Vector2(k * sx / sy, k);
        var rotation = -item.Rotation * MathF.PI / 180f;
        var blockTop = -layout.Lines.Length * lineHeight / 2f;
        var colour = Premultiply(tint, item.Alpha);
        var outline = label.Outline.A > 0 ? Premultiply(label.Outline with { A = 1 }, item.Alpha * label.Outline.A) : XnaColor.Transparent;
        // An outline a few percent of the line, at least a pixel on screen.
        var outlineWidth = MathF.Max(1f / k, lineHeight * 0.06f);

        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            var w = layout.Widths[i];
            var left = label.Align switch
            {
                TextAlign.Left => -boxWidth / 2,
                TextAlign.Right => boxWidth / 2 - w,
                _ => -w / 2,
            };
            // FontStashSharp places origin at the given position, then scales and rotates about it.
            var origin = new Vector2(-left, -(blockTop + i * lineHeight));
            if (outline.A > 0)
            {
                for (var d = 0; d < 8; d++)
                {
                    var a = d * MathF.PI / 4;
                    var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth;
                    font.DrawText(batch, line, centre, outline, rotation, origin - offset, scale, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
                }
            }
            font.DrawText(batch, line, centre, colour, rotation, origin, scale, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        }
    }

    public void Dispose() => DisposeFaces();

    private void DisposeFaces()
    {
        foreach (var face in new[] { _regular, _bold }.Distinct())
        {
            if (face == null) continue;
            foreach (var atlas in face.Atlases) atlas.Texture?.Dispose();
            face.Dispose();
        }
        _sharedGlyphs?.Dispose();
        _sharedGlyphs = null;
    }

    private Layout LayoutOf(Label label, DynamicSpriteFont font, int sizeIndex, float wrapWidth, float fitWidth)
    {
        var layout = _layouts.GetOrCreateValue(label);
        if (ReferenceEquals(layout.Text, label.Text) && layout.Bold == label.Bold && layout.SizeIndex == sizeIndex && layout.WrapWidth == wrapWidth &&
            layout.FitWidth == fitWidth)
            return layout;
        layout.Text = label.Text;
        layout.Bold = label.Bold;
        layout.SizeIndex = sizeIndex;
        layout.WrapWidth = wrapWidth;
        layout.FitWidth = fitWidth;
        float Measure(string s) => font.MeasureString(s).X;
        var lines = BreakLines(label.Text, wrapWidth, Measure);
        layout.Shrink = 1f;
        if (fitWidth > 0 && lines.Count == 1) lines[0] = FitLine(lines[0], fitWidth, Measure, out layout.Shrink);
        layout.Lines = lines.ToArray();
        layout.Widths = layout.Lines.Select(Measure).ToArray();
        return layout;
    }

    // A name may shrink this far before it is cut.
    private const float MinFitShrink = 0.72f;

    /// <summary>
    /// Fits one line into a width: as it is when it fits, else drawn smaller (down to 72 %), else
    /// cut and ended with an ellipsis at that size. Returns the line to draw and its shrink factor.
    /// </summary>
    public static string FitLine(string line, float width, Func<string, float> measure, out float shrink)
    {
        var natural = measure(line);
        shrink = 1f;
        if (natural <= width || width <= 0) return line;
        shrink = Math.Max(MinFitShrink, width / natural);
        if (natural * shrink <= width) return line;
        var cut = line;
        while (cut.Length > 1 && measure(cut.TrimEnd() + "\u2026") * shrink > width) cut = cut[..^1];
        return cut.TrimEnd() + "\u2026";
    }

    /// <summary>Splits text at line feeds and, with a width above zero, between words so lines fit.</summary>
    public static List<string> BreakLines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (width <= 0)
            {
                lines.Add(raw);
                continue;
            }
            var words = raw.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }

    internal static XnaColor Premultiply(EngineColor c, float alpha)
    {
        var a = Math.Clamp(alpha, 0, 1);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    // Both faces put their glyphs in one texture, the regular face in the left half and the bold
    // one in the right, so switching face mid-screen does not end a draw call. A face whose
    // half fills up goes on in a texture of its own, as FontStashSharp does anyway.
    private void ShareGlyphTexture(Microsoft.Xna.Framework.Graphics.GraphicsDevice device, FontSystem regular, FontSystem bold, (int Width, int Height) size)
    {
        var (width, height) = size;
        try
        {
            _sharedGlyphs = new Microsoft.Xna.Framework.Graphics.Texture2D(device, width, height);
            if (!OneChannelTexture.TryMake(_sharedGlyphs)) _sharedGlyphs.SetData(new byte[width * height * 4]);
            // Each atlas's skyline starts with the other half already full to the top.
            regular.SetFontAtlas(HalfAtlas(_sharedGlyphs, width, height, leftHalf: true));
            bold.SetFontAtlas(HalfAtlas(_sharedGlyphs, width, height, leftHalf: false));
            regular.CurrentAtlasFull += (_, _) => _glyphsSpilled = true;
            bold.CurrentAtlasFull += (_, _) => _glyphsSpilled = true;
        }
        catch (Exception ex)
        {
            Log.Warn($"Glyph texture not shared: {ex.Message}");
        }
    }

    private static FontAtlas HalfAtlas(Microsoft.Xna.Framework.Graphics.Texture2D texture, int width, int height, bool leftHalf)
    {
        var half = width / 2;
        var atlas = new FontAtlas(width, height, 256, texture);
        while (atlas.NodesNumber > 0) atlas.RemoveNode(0);
        atlas.InsertNode(0, 0, leftHalf ? 0 : height, half);
        atlas.InsertNode(1, half, leftHalf ? height : 0, half);
        return atlas;
    }

    private byte[]? Read(string file)
    {
        var path = Path.Combine(_fontFolder, file);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font {path} could not be read: {ex.Message}");
            return null;
        }
    }

    private static FontSystem? Load(byte[]? data, string name)
    {
        if (data == null) return null;
        try
        {
            // A face whose part of the shared texture fills up goes on in one of this size.
            var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
            system.AddFont(data);
            system.DefaultCharacter = '?';
            return system;
        }
        catch (Exception ex)
        {
            Log.Error($"Font {name} could not be loaded: {ex.Message}");
            return null;
        }
    }
}
