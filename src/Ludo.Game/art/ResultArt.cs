namespace Ludo.Game.Art;

/// <summary>
/// Pictures of the result screens, the rewards and the board's celebrations: sparkles, confetti,
/// trophy and medal, coins, the gift box, light rays and bursts, and the active player panel.
/// Grey so the scene tints them, except the gift box and the active panel, which keep their colours.
/// </summary>
internal static class ResultArt
{
    public const int HomeBurstFrames = 6;
    public const int SparkleBurstFrames = 8;

    public static void AddTo(IDictionary<string, ArtImage> all)
    {
        all["sparkle"] = Sparkle();
        all["confetti"] = Confetti();
        all["trophy"] = Trophy();
        all["medal"] = Medal();
        all["reward_coin"] = Coin();
        all["coin_stack"] = CoinStack();
        all["gift_box"] = GiftBox();
        all["glow_burst"] = GlowBurst();
        all["light_rays"] = LightRays();
        all["panel_active"] = ActivePanel();
        for (var f = 0; f < HomeBurstFrames; f++) all["home_burst_" + f] = HomeBurst(f);
        for (var f = 0; f < SparkleBurstFrames; f++) all["sparkle_burst_" + f] = SparkleBurst(f);
    }

    private static Func<float, float, Rgba> Vertical(float top, float bottom, float y0, float y1) =>
        (_, y) => Rgba.Grey(top + (bottom - top) * Math.Clamp((y - y0) / (y1 - y0), 0, 1));

    private static void Outlined(ArtCanvas c, Func<float, float, float> sdf, float width, Rgba outline, Func<float, float, Rgba> fill)
    {
        c.Fill(sdf, outline);
        c.Fill((x, y) => sdf(x, y) + width, fill);
    }

    // A four-pointed star: thin diamonds along both axes, as a glint of light looks.
    private static float SparkleShape(float x, float y, float cx, float cy, float r)
    {
        var dx = MathF.Abs(x - cx);
        var dy = MathF.Abs(y - cy);
        // Concave sides: the distance to the curve |x|^0.5 + |y|^0.5 = r^0.5, scaled to pixels.
        var k = MathF.Sqrt(dx) + MathF.Sqrt(dy) - MathF.Sqrt(r);
        return k * MathF.Sqrt(r) * 0.9f;
    }

    private static void PaintSparkle(ArtCanvas c, float cx, float cy, float r, float alpha)
    {
        if (alpha <= 0 || r <= 0.5f) return;
        // A soft halo, then the crisp star, then a hot centre.
        for (var y = (int)MathF.Max(0, cy - r); y < MathF.Min(c.Height, cy + r); y++)
        for (var x = (int)MathF.Max(0, cx - r); x < MathF.Min(c.Width, cx + r); x++)
        {
            var t = Math.Clamp(1 - Sdf.Length(x + 0.5f - cx, y + 0.5f - cy) / (r * 0.55f), 0, 1);
            c.Blend(x, y, Rgba.Grey(1, alpha * 0.45f * t * t));
        }
        c.Fill((x, y) => SparkleShape(x, y, cx, cy, r), Rgba.Grey(1, alpha), 1.2f);
        c.Fill((x, y) => Sdf.Circle(x, y, cx, cy, r * 0.12f), Rgba.Grey(1, alpha), 1.5f);
    }

    private static ArtImage Sparkle()
    {
        var c = new ArtCanvas(64, 64);
        PaintSparkle(c, 32, 32, 31, 1);
        return c.ToImage();
    }

    private static ArtImage Confetti()
    {
        const int w = 40, h = 20;
        var c = new ArtCanvas(w, h);
        Func<float, float, float> strip = (x, y) => Sdf.RoundedBox(x, y, w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, 4);
        c.Fill(strip, Vertical(1f, 0.78f, 0, h));
        c.Fill((x, y) => Sdf.Intersect(strip(x, y) + 3, y - 7), Rgba.Grey(1f, 0.6f), 1.5f);
        return c.ToImage();
    }

    private static ArtImage Trophy()
    {
        const int s = 160;
        Func<float, float, float> cup = (x, y) =>
        {
            // Bowl: a box whose lower half is rounded into a half disc.
            var bowl = Sdf.Intersect(Sdf.Circle(x, y, 80, 30, 52), 30 - y);
            bowl = Sdf.Union(bowl, Sdf.RoundedBox(x, y, 80, 26, 52, 12, 3));
            var stem = Sdf.RoundedBox(x, y, 80, 104, 9, 18, 3);
            var knot = Sdf.RoundedBox(x, y, 80, 96, 16, 5, 4);
            var foot = Sdf.RoundedBox(x, y, 80, 128, 34, 8, 4);
            var plinth = Sdf.RoundedBox(x, y, 80, 146, 46, 10, 4);
            var handles = Sdf.Union(
                Sdf.Ring(Sdf.Circle(x, y, 30, 48, 20), 5) + MathF.Max(0, x - 36),
                Sdf.Ring(Sdf.Circle(x, y, 130, 48, 20), 5) + MathF.Max(0, 124 - x));
            return Sdf.Union(Sdf.Union(Sdf.Union(bowl, stem), Sdf.Union(knot, foot)), Sdf.Union(plinth, handles));
        };
        var c = new ArtCanvas(s, s);
        Outlined(c, cup, 3.5f, Rgba.Grey(0.5f), (x, y) =>
        {
            // Metal: a bright band left of centre fading to the rim.
            var shine = MathF.Exp(-MathF.Pow((x - 62) / 18f, 2));
            return Rgba.Grey(Math.Clamp(0.8f + 0.2f * shine - 0.1f * Math.Clamp((y - 20) / 130f, 0, 1), 0, 1));
        });
        // A star embossed on the bowl, and a lit rim line.
        var star = Sdf.StarPoints(80, 52, 20, 8.5f);
        c.Fill((x, y) => Sdf.Polygon(x, y, star), Rgba.Grey(0.62f), 1.2f);
        c.Fill((x, y) => Sdf.Polygon(x, y, star) + 2.5f, Rgba.Grey(0.96f), 1.2f);
        c.Fill((x, y) => Sdf.RoundedBox(x, y, 80, 20, 46, 2, 1), Rgba.Grey(1f, 0.8f), 1.5f);
        return c.ToImage();
    }

    private static ArtImage Medal()
    {
        const int w = 128, h = 160;
        var c = new ArtCanvas(w, h);
        // Two ribbon tails behind the disc, slightly darker so the disc stands out.
        (float, float)[] left = [(30, 0), (58, 0), (74, 70), (50, 78)];
        (float, float)[] right = [(98, 0), (70, 0), (54, 70), (78, 78)];
        Outlined(c, (x, y) => Sdf.Polygon(x, y, left) - 1, 2.5f, Rgba.Grey(0.45f), Vertical(0.78f, 0.66f, 0, 78));
        Outlined(c, (x, y) => Sdf.Polygon(x, y, right) - 1, 2.5f, Rgba.Grey(0.45f), Vertical(0.72f, 0.6f, 0, 78));
        Func<float, float, float> disc = (x, y) => Sdf.Circle(x, y, 64, 106, 50);
        Outlined(c, disc, 4, Rgba.Grey(0.5f), Vertical(1f, 0.8f, 56, 156));
        c.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, 64, 106, 38), 2), Rgba.Grey(0.68f), 1.2f);
        var star = Sdf.StarPoints(64, 108, 24, 10);
        c.Fill((x, y) => Sdf.Polygon(x, y, star), Rgba.Grey(0.62f), 1.2f);
        c.Fill((x, y) => Sdf.Polygon(x, y, star) + 2.5f, Rgba.Grey(0.97f), 1.2f);
        return c.ToImage();
    }

    // One coin seen face on: rim, sunk face and an embossed star.
    private static void PaintCoinFace(ArtCanvas c, float cx, float cy, float r)
    {
        Outlined(c, (x, y) => Sdf.Circle(x, y, cx, cy, r), r * 0.06f, Rgba.Grey(0.5f), Vertical(1f, 0.78f, cy - r, cy + r));
        c.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, cx, cy, r * 0.78f), r * 0.035f), Rgba.Grey(0.62f), 1.2f);
        c.Fill((x, y) => Sdf.Circle(x, y, cx, cy, r * 0.74f), Vertical(0.86f, 0.96f, cy - r, cy + r));
        var star = Sdf.StarPoints(cx, cy + r * 0.03f, r * 0.46f, r * 0.2f);
        c.Fill((x, y) => Sdf.Polygon(x, y, star), Rgba.Grey(0.6f), 1.2f);
        c.Fill((x, y) => Sdf.Polygon(x, y, star) + r * 0.05f, Rgba.Grey(1f), 1.2f);
    }

    private static ArtImage Coin()
    {
        var c = new ArtCanvas(128, 128);
        PaintCoinFace(c, 64, 64, 60);
        return c.ToImage();
    }

    private static ArtImage CoinStack()
    {
        const int s = 160;
        var c = new ArtCanvas(s, s);
        // Coins lying flat, seen from above at a slant: an ellipse top over a short band.
        void Flat(float cx, float cy)
        {
            const float rx = 46, ry = 16, band = 11;
            Func<float, float, float> side = (x, y) =>
                Sdf.Union(Sdf.Ellipse(x, y, cx, cy + band, rx, ry), Sdf.Intersect(MathF.Abs(x - cx) - rx, MathF.Abs(y - (cy + band / 2)) - band / 2));
            Outlined(c, side, 2.5f, Rgba.Grey(0.42f), Vertical(0.72f, 0.6f, cy, cy + band + ry));
            for (var g = 0; g < 7; g++)
            {
                var gx = cx - rx + 8 + g * (2 * rx - 16) / 6f;
                c.Fill((x, y) => Sdf.Capsule(x, y, gx, cy + 6, gx, cy + band + 6, 0.8f), Rgba.Grey(0.5f, 0.7f));
            }
            Outlined(c, (x, y) => Sdf.Ellipse(x, y, cx, cy, rx, ry), 2.5f, Rgba.Grey(0.5f), Vertical(1f, 0.85f, cy - ry, cy + ry));
            c.Fill((x, y) => Sdf.Ring(Sdf.Ellipse(x, y, cx, cy, rx * 0.72f, ry * 0.66f), 1.2f), Rgba.Grey(0.68f), 1.2f);
        }
        // Left column of four, right column of two, and a coin standing in front.
        for (var i = 0; i < 4; i++) Flat(56, 126 - i * 15);
        for (var i = 0; i < 2; i++) Flat(104, 136 - i * 15);
        PaintCoinFace(c, 112, 84, 30);
        return c.ToImage();
    }

    private static ArtImage GiftBox()
    {
        const int s = 192;
        var c = new ArtCanvas(s, s);
        var red = new Rgba(0.93f, 0.29f, 0.3f);
        var redDark = new Rgba(0.66f, 0.14f, 0.17f);
        var gold = new Rgba(1f, 0.8f, 0.26f);
        var goldDark = new Rgba(0.78f, 0.52f, 0.08f);
        Func<float, float, Rgba> Shade(Rgba top, Rgba bottom, float y0, float y1) =>
            (_, y) => Rgba.Lerp(top, bottom, (y - y0) / (y1 - y0));

        Func<float, float, float> body = (x, y) => Sdf.RoundedBox(x, y, 96, 130, 66, 52, 8);
        Func<float, float, float> lid = (x, y) => Sdf.RoundedBox(x, y, 96, 74, 78, 16, 8);
        Outlined(c, body, 3.5f, redDark, Shade(red, redDark, 80, 182));
        // The lid's shadow on the box.
        c.Fill((x, y) => Sdf.Intersect(body(x, y), y - 98), new Rgba(0.3f, 0.05f, 0.08f, 0.35f), 5f);
        Outlined(c, lid, 3.5f, redDark, Shade(new Rgba(1f, 0.45f, 0.45f), red, 58, 90));
        // Ribbon down the middle of lid and box.
        c.Fill((x, y) => Sdf.Intersect(MathF.Abs(x - 96) - 13, Sdf.Union(body(x, y), lid(x, y))), goldDark);
        c.Fill((x, y) => Sdf.Intersect(MathF.Abs(x - 96) - 10, Sdf.Union(body(x, y), lid(x, y)) + 3), Shade(gold, goldDark, 60, 182));
        // The bow: two loops and two tails over the lid.
        (float, float)[] leftLoop = [(96, 58), (50, 24), (40, 44), (58, 60)];
        (float, float)[] rightLoop = [(96, 58), (142, 24), (152, 44), (134, 60)];
        foreach (var loop in new[] { leftLoop, rightLoop })
        {
            Outlined(c, (x, y) => Sdf.Polygon(x, y, loop) - 6, 3, goldDark, Shade(gold, goldDark, 20, 66));
            var inner = loop;
            c.Fill((x, y) => Sdf.Polygon(x, y, inner) + 3, new Rgba(0.7f, 0.44f, 0.05f, 0.55f), 2f);
        }
        c.Fill((x, y) => Sdf.Circle(x, y, 96, 58, 13), goldDark);
        c.Fill((x, y) => Sdf.Circle(x, y, 96, 57, 10), Shade(new Rgba(1f, 0.92f, 0.55f), gold, 47, 67));
        // Light on the lid's top edge.
        c.Fill((x, y) => Sdf.Intersect(Sdf.Ring(lid(x, y) + 5, 1.2f), y - 68), new Rgba(1, 1, 1, 0.55f), 1.5f);
        return c.ToImage();
    }

    private static ArtImage GlowBurst()
    {
        const int s = 256;
        var c = new ArtCanvas(s, s);
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            float dx = x + 0.5f - 128, dy = y + 0.5f - 128;
            var d = Sdf.Length(dx, dy) / 127f;
            if (d >= 1) continue;
            var core = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f);
            var a = MathF.Atan2(dy, dx);
            var spikes = MathF.Pow(MathF.Abs(MathF.Cos(a * 4)), 24) * Math.Clamp(1 - d, 0, 1) * 0.7f;
            c.Blend(x, y, Rgba.Grey(1, Math.Clamp(core + spikes, 0, 1)));
        }
        return c.ToImage();
    }

    // Twelve soft rays from the centre, fading outwards: turned slowly behind a prize.
    private static ArtImage LightRays()
    {
        const int s = 256;
        const int rays = 12;
        var c = new ArtCanvas(s, s);
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            float dx = x + 0.5f - 128, dy = y + 0.5f - 128;
            var d = Sdf.Length(dx, dy) / 127f;
            if (d >= 1 || d < 0.02f) continue;
            var a = MathF.Atan2(dy, dx);
            var phase = MathF.Abs(((a / (2 * MathF.PI) * rays) % 1 + 1) % 1 - 0.5f) * 2;
            // Each ray is a wedge with soft edges (about a third of its sector wide).
            var wedge = Math.Clamp((0.33f - phase) / 0.06f, 0, 1);
            var fade = MathF.Pow(1 - d, 1.3f) * Math.Clamp(d / 0.18f, 0, 1);
            c.Blend(x, y, Rgba.Grey(1, wedge * fade * 0.9f));
        }
        return c.ToImage();
    }

    // Like the plain panel, but lit: brighter face and a warm gold rim with a soft outer glow.
    private static ArtImage ActivePanel()
    {
        const int w = 256, h = 128;
        const float pad = 5;
        var c = new ArtCanvas(w, h);
        var goldRim = new Rgba(0.98f, 0.76f, 0.25f);
        var goldLight = new Rgba(1f, 0.9f, 0.55f);
        Func<float, float, float> box = (x, y) => Sdf.RoundedBox(x, y, w / 2f, h / 2f, w / 2f - pad, h / 2f - pad, 24);
        c.Fill((x, y) => box(x, y) - 3, new Rgba(1f, 0.78f, 0.3f, 0.55f), 6f);
        c.Fill(box, goldRim);
        c.Fill((x, y) => box(x, y) + 2, goldLight);
        c.Fill((x, y) => box(x, y) + 4.5f, (_, y) =>
        {
            var t = Math.Clamp(y / h, 0, 1);
            return Rgba.Lerp(new Rgba(1f, 1f, 0.98f), new Rgba(1f, 0.95f, 0.84f), t);
        });
        c.Fill((x, y) => Sdf.Intersect(Sdf.Ring(box(x, y) + 7, 1), y - 40), Rgba.Grey(1f, 0.9f), 1.5f);
        return c.ToImage();
    }

    // A piece reaching home: two rings racing outwards and eight sparkles riding the outer one,
    // fading as they go; the last frame is empty so the clip leaves nothing behind.
    private static ArtImage HomeBurst(int frame)
    {
        const int s = 160;
        const float m = s / 2f;
        var c = new ArtCanvas(s, s);
        if (frame >= HomeBurstFrames - 1) return c.ToImage();
        var t = frame / (float)(HomeBurstFrames - 1);
        var fade = 1 - t * t;
        var outer = 16 + 58 * t;
        var inner = 8 + 40 * t;
        var flash = Math.Clamp(1 - t * 2.5f, 0, 1);
        if (flash > 0)
            for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var k = Math.Clamp(1 - Sdf.Length(x + 0.5f - m, y + 0.5f - m) / 40f, 0, 1);
                c.Blend(x, y, Rgba.Grey(1, flash * k * k));
            }
        c.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, m, m, outer), 5.5f * (1 - t) + 1), Rgba.Grey(1, fade), 1.5f);
        c.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, m, m, inner), 3f * (1 - t) + 0.8f), Rgba.Grey(1, fade * 0.7f), 1.5f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4 + t * 0.5f;
            var r = outer + 4;
            PaintSparkle(c, m + r * MathF.Cos(a), m + r * MathF.Sin(a), 13 * (1 - 0.5f * t), fade);
        }
        return c.ToImage();
    }

    // Sparkles thrown out from the centre, growing then shrinking as they fly; the last frame is empty.
    private static ArtImage SparkleBurst(int frame)
    {
        const int s = 256;
        const float m = s / 2f;
        var c = new ArtCanvas(s, s);
        if (frame >= SparkleBurstFrames - 1) return c.ToImage();
        var t = frame / (float)(SparkleBurstFrames - 1);
        var rng = new Random(7);
        for (var i = 0; i < 14; i++)
        {
            var a = i * 2 * MathF.PI / 14 + (float)rng.NextDouble() * 0.4f;
            var reach = 70 + (float)rng.NextDouble() * 50;
            var size = 10 + (float)rng.NextDouble() * 10;
            var r = 12 + reach * MathF.Sqrt(t);
            var grow = MathF.Sin(MathF.PI * Math.Clamp(t * 1.1f, 0, 1));
            PaintSparkle(c, m + r * MathF.Cos(a), m + r * MathF.Sin(a), size * (0.4f + 0.6f * grow), 1 - t * t);
        }
        return c.ToImage();
    }
}
