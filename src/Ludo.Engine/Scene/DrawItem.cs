using System.Numerics;

namespace Ludo.Engine;

/// <summary>Where a widget sorts among the others: panel depth, widget depth, tree order.</summary>
public readonly record struct DrawOrderKey(int PanelDepth, int Depth, int TreeOrder) : IComparable<DrawOrderKey>
{
    public int CompareTo(DrawOrderKey other)
    {
        var c = PanelDepth.CompareTo(other.PanelDepth);
        if (c != 0) return c;
        c = Depth.CompareTo(other.Depth);
        return c != 0 ? c : TreeOrder.CompareTo(other.TreeOrder);
    }
}

/// <summary>An axis-aligned box in canvas units.</summary>
public readonly record struct ClipRect(float Left, float Bottom, float Right, float Top)
{
    /// <summary>The box of a size centred on an object, scaled (rotation is ignored for clipping).</summary>
    public static ClipRect Of(SceneObject o, Vector2 size)
    {
        var p = o.Position;
        var s = o.WorldScale;
        var hw = size.X * MathF.Abs(s.X) / 2;
        var hh = size.Y * MathF.Abs(s.Y) / 2;
        return new ClipRect(p.X - hw, p.Y - hh, p.X + hw, p.Y + hh);
    }

    public bool Contains(Vector2 point) => point.X >= Left && point.X <= Right && point.Y >= Bottom && point.Y <= Top;

    public ClipRect Intersect(ClipRect? other) => other is not { } o
        ? this
        : new ClipRect(MathF.Max(Left, o.Left), MathF.Max(Bottom, o.Bottom), MathF.Min(Right, o.Right), MathF.Min(Top, o.Top));
}

/// <summary>One widget to draw with its world placement and final alpha.</summary>
public readonly record struct DrawItem(
    Widget Widget, Vector3 Position, float Rotation, Vector3 Scale, float Alpha, ClipRect? Clip,
    DrawOrderKey Order, bool Pressed, bool Disabled);
