namespace Ludo.Game.Art;

/// <summary>Signed distances in pixels (negative inside) for the shapes the art is built from.</summary>
internal static class Sdf
{
    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    public static float Circle(float x, float y, float cx, float cy, float r) => Length(x - cx, y - cy) - r;

    /// <summary>A box centred on (cx, cy) with half sizes and a corner radius.</summary>
    public static float RoundedBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        var qx = MathF.Abs(x - cx) - hw + r;
        var qy = MathF.Abs(y - cy) - hh + r;
        var outside = Length(MathF.Max(qx, 0), MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Close enough to a true ellipse distance for soft shadows and highlights.</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var nx = (x - cx) / rx;
        var ny = (y - cy) / ry;
        return (Length(nx, ny) - 1) * MathF.Min(rx, ry);
    }

    /// <summary>Distance to a segment, minus a half thickness: a capsule.</summary>
    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        var h = Math.Clamp((px * ex + py * ey) / (ex * ex + ey * ey), 0, 1);
        return Length(px - ex * h, py - ey * h) - r;
    }

    /// <summary>A thick polyline with round joins.</summary>
    public static float Polyline(float x, float y, (float X, float Y)[] pts, float r)
    {
        var d = float.MaxValue;
        for (var i = 0; i + 1 < pts.Length; i++)
            d = MathF.Min(d, Capsule(x, y, pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, r));
        return d;
    }

    /// <summary>Exact distance to a simple polygon (either winding).</summary>
    public static float Polygon(float x, float y, (float X, float Y)[] v)
    {
        var d = Sq(x - v[0].X, y - v[0].Y);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            var h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            d = MathF.Min(d, Sq(wx - ex * h, wy - ey * h));
            var c1 = y >= v[i].Y;
            var c2 = y < v[j].Y;
            var c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A stroked arc round (cx, cy) from angle a0 to a1 in degrees, clockwise on screen from +x, with round ends.</summary>
    public static float Arc(float x, float y, float cx, float cy, float r, float a0, float a1, float w)
    {
        float dx = x - cx, dy = y - cy;
        var a = MathF.Atan2(dy, dx) * 180 / MathF.PI;
        var t = ((a - a0) % 360 + 360) % 360;
        if (t <= a1 - a0) return MathF.Abs(Length(dx, dy) - r) - w;
        float r0 = a0 * MathF.PI / 180, r1 = a1 * MathF.PI / 180;
        var d0 = Length(x - cx - r * MathF.Cos(r0), y - cy - r * MathF.Sin(r0));
        var d1 = Length(x - cx - r * MathF.Cos(r1), y - cy - r * MathF.Sin(r1));
        return MathF.Min(d0, d1) - w;
    }

    /// <summary>The band of a given half width around a shape's edge.</summary>
    public static float Ring(float d, float halfWidth) => MathF.Abs(d) - halfWidth;

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    private static float Sq(float x, float y) => x * x + y * y;

    /// <summary>The ten corners of a five-pointed star, the first point straight up.</summary>
    public static (float X, float Y)[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }
}
