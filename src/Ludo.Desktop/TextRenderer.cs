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

    private readonly FontSystem? _regular;
    private readonly FontSystem? _bold;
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
        _regular = Load(Path.Combine(fontFolder, "DejaVuSans.ttf"));
        _bold = Load(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf")) ?? _regular;
        _regular ??= _bold;
        if (_regular == null || _bold == null) return;
        if (device != null && !ReferenceEquals(_regular, _bold)) ShareGlyphTexture(device, _regular, _bold);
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

    public void Dispose()
    {
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
        _sharedGlyphs?.Dispose();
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
    private void ShareGlyphTexture(Microsoft.Xna.Framework.Graphics.GraphicsDevice device, FontSystem regular, FontSystem bold)
    {
        // Each half is the 1024 x 1024 a face would have on its own.
        const int width = 2048, height = 1024;
        try
        {
            _sharedGlyphs = new Microsoft.Xna.Framework.Graphics.Texture2D(device, width, height);
            _sharedGlyphs.SetData(new byte[width * height * 4]);
            // Each atlas's skyline starts with the other half already full to the top.
            regular.SetFontAtlas(HalfAtlas(_sharedGlyphs, width, height, leftHalf: true));
            bold.SetFontAtlas(HalfAtlas(_sharedGlyphs, width, height, leftHalf: false));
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

    private static FontSystem? Load(string path)
    {
        try
        {
            var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
            system.AddFont(File.ReadAllBytes(path));
            system.DefaultCharacter = '?';
            return system;
        }
        catch (Exception ex)
        {
            Log.Error($"Font {path} could not be loaded: {ex.Message}");
            return null;
        }
    }
}
