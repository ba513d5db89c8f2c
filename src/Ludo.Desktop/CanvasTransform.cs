using System.Numerics;

namespace Ludo.Desktop;

/// <summary>
/// Maps the design canvas (origin at the centre, y up) onto a window (pixels from the top
/// left, y down), scaled to fit and centred, with bars where the shapes differ.
/// </summary>
public readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY, Vector2 Canvas)
{
    public static CanvasTransform Fit(int windowWidth, int windowHeight, Vector2 canvas)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / canvas.X, h / canvas.Y);
        return new CanvasTransform(scale, (w - canvas.X * scale) / 2, (h - canvas.Y * scale) / 2, canvas);
    }

    public Vector2 ToScreen(float x, float y) =>
        new(OffsetX + (x + Canvas.X / 2) * Scale, OffsetY + (Canvas.Y / 2 - y) * Scale);

    public Vector2 ToScreen(Vector2 p) => ToScreen(p.X, p.Y);

    public Vector2 ToCanvas(float px, float py) =>
        new((px - OffsetX) / Scale - Canvas.X / 2, Canvas.Y / 2 - (py - OffsetY) / Scale);

    /// <summary>The canvas area on screen in whole pixels: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) ScreenArea()
    {
        var x = (int)MathF.Round(OffsetX);
        var y = (int)MathF.Round(OffsetY);
        return (x, y, (int)MathF.Round(OffsetX + Canvas.X * Scale) - x, (int)MathF.Round(OffsetY + Canvas.Y * Scale) - y);
    }
}
