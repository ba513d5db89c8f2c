namespace Ludo.Game.Art;

/// <summary>A straight-alpha colour with channels 0..1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Grey(float v, float a = 1f) => new(v, v, v, a);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}

/// <summary>
/// Paints shapes given by signed distance functions, anti-aliased by a coverage ramp over the
/// edge, composited "over" in premultiplied floats and handed out as straight-alpha bytes.
/// Coordinates are pixels from the top left, y down, sampled at pixel centres.
/// </summary>
internal sealed class ArtCanvas
{
    private readonly float[] _px;

    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints a shape; feather is the width of the soft edge in pixels (1 = crisp AA).</summary>
    public void Fill(Func<float, float, float> sdf, Func<float, float, Rgba> paint, float feather = 1f)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            float fx = x + 0.5f, fy = y + 0.5f;
            var cov = Coverage(sdf(fx, fy), feather);
            if (cov <= 0) continue;
            Blend(x, y, paint(fx, fy), cov);
        }
    }

    public void Fill(Func<float, float, float> sdf, Rgba colour, float feather = 1f) => Fill(sdf, (_, _) => colour, feather);

    /// <summary>Paints a colour per pixel with no shape (gradients over what is there).</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        var a = c.A * coverage;
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var keep = 1 - a;
        _px[i] = c.R * a + _px[i] * keep;
        _px[i + 1] = c.G * a + _px[i + 1] * keep;
        _px[i + 2] = c.B * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>Multiplies alpha by a mask (1 keeps, 0 clears), e.g. to cut a shape out.</summary>
    public void Mask(Func<float, float, float> keep)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var k = Math.Clamp(keep(x + 0.5f, y + 0.5f), 0, 1);
            var i = (y * Width + x) * 4;
            for (var c = 0; c < 4; c++) _px[i + c] *= k;
        }
    }

    /// <summary>Premultiplied colour at a point, bilinear, transparent outside.</summary>
    public (float R, float G, float B, float A) Sample(float x, float y)
    {
        x -= 0.5f;
        y -= 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        float r = 0, g = 0, b = 0, a = 0;
        for (var j = 0; j < 2; j++)
        for (var i = 0; i < 2; i++)
        {
            int px = x0 + i, py = y0 + j;
            if (px < 0 || py < 0 || px >= Width || py >= Height) continue;
            var w = (i == 0 ? 1 - tx : tx) * (j == 0 ? 1 - ty : ty);
            var k = (py * Width + px) * 4;
            r += _px[k] * w;
            g += _px[k + 1] * w;
            b += _px[k + 2] * w;
            a += _px[k + 3] * w;
        }
        return (r, g, b, a);
    }

    /// <summary>Sets a premultiplied pixel.</summary>
    public void Set(int x, int y, float r, float g, float b, float a)
    {
        var i = (y * Width + x) * 4;
        _px[i] = r;
        _px[i + 1] = g;
        _px[i + 2] = b;
        _px[i + 3] = a;
    }

    public ArtImage ToImage()
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = Math.Clamp(_px[i + 3], 0, 1);
            if (a <= 0) continue;
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return new ArtImage(Width, Height, bytes);
    }

    /// <summary>0..1 of a pixel covered by a shape at signed distance d, ramped over the feather.</summary>
    public static float Coverage(float d, float feather)
    {
        var t = Math.Clamp(0.5f - d / MathF.Max(feather, 0.01f), 0, 1);
        return feather <= 1.01f ? t : t * t * (3 - 2 * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
