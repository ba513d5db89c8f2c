/*
 * Checks the desktop host's arithmetic and small rules without opening a window: fitting the
 * canvas, translating keys, frame-time percentiles, line breaking and name fitting, atlas packing,
 * and deciding when the window counts as in the background. The text tests pass in a measuring
 * function of 10 units per character, so their results depend on no font. Cases are independent of
 * each other, but within a background case one rule object is fed a sequence of updates and keeps
 * state between them.
 */
using System.Numerics;
using Ludo.Desktop;
using Ludo.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Ludo.Desktop.Tests;

public class HostMathTests
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    [Theory]
    // Window, then where the canvas lands: x, y, width, height.
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 960, 230, 0, 540, 960)]
    [InlineData(540, 1160, 0, 100, 540, 960)]
    public void Canvas_is_fitted_and_centred_with_bars(int w, int h, int x, int y, int cw, int ch)
    {
        // The smaller of the two ratios sets the scale: for 1000x960 that is min(1000/1080,
        // 960/1920) = 0.5, which gives 540x960 and side bars of (1000 - 540) / 2 = 230.
        var t = CanvasTransform.Fit(w, h, Canvas);
        Assert.Equal((x, y, cw, ch), t.ScreenArea());
    }

    [Fact]
    public void Canvas_origin_is_the_centre_with_y_up_and_maps_back()
    {
        var t = CanvasTransform.Fit(1000, 960, Canvas);
        Assert.Equal(new Vector2(500, 480), t.ToScreen(0, 0));
        // The canvas's top-left corner is the screen area's top-left corner.
        Assert.Equal(new Vector2(230, 0), t.ToScreen(-540, 960));
        // At scale 0.5 this point becomes ((321 - 500) / 0.5, (480 - 123) / 0.5) = (-358, 714);
        // the way back must undo both the scale and the flipped y.
        var back = t.ToCanvas(321, 123);
        var again = t.ToScreen(back);
        Assert.Equal(321, again.X, 3);
        Assert.Equal(123, again.Y, 3);
        Assert.True(t.ToCanvas(500, 100).Y > 0, "a point high on the screen is above the canvas centre");
    }

    [Theory]
    [InlineData(XnaKeys.Escape, Key.Escape)]
    [InlineData(XnaKeys.Back, Key.Backspace)]
    [InlineData(XnaKeys.D1, Key.D1)]
    [InlineData(XnaKeys.D6, Key.D6)]
    [InlineData(XnaKeys.NumPad6, Key.D6)]
    [InlineData(XnaKeys.F12, Key.F12)]
    [InlineData(XnaKeys.Up, Key.Up)]
    public void Keys_map_to_engine_keys(XnaKeys xna, Key key) => Assert.Equal(key, KeyMap.ToEngine(xna));

    [Theory]
    [InlineData(XnaKeys.D7)]
    [InlineData(XnaKeys.A)]
    public void Other_keys_are_ignored(XnaKeys xna) => Assert.Null(KeyMap.ToEngine(xna));

    [Fact]
    public void Percentiles_use_the_nearest_rank()
    {
        // Samples go in descending, so the result can't lean on the caller's order. The rank is
        // the fraction times the count, rounded up: 0.99 of one sample is rank 1. An empty list
        // gives 0.
        var samples = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToList();
        Assert.Equal(50, FrameStats.Percentile(samples, 0.5));
        Assert.Equal(99, FrameStats.Percentile(samples, 0.99));
        Assert.Equal(7, FrameStats.Percentile([7], 0.99));
        Assert.Equal(0, FrameStats.Percentile([], 0.5));
    }

    [Theory]
    // Each character is 10 wide; a line fits 45.
    [InlineData("one two three", 45f, "one|two|three")]
    [InlineData("ab cd", 55f, "ab cd")]
    [InlineData("a\nb c", 0f, "a|b c")]
    [InlineData("enormousword x", 45f, "enormousword|x")]
    [InlineData("", 45f, "")]
    public void Lines_break_at_feeds_and_between_words(string text, float width, string expected)
    {
        // A width of 0 turns wrapping off, so only feeds break lines, and a word wider than the
        // limit stays whole on its own line.
        var lines = TextRenderer.BreakLines(text, width, s => s.Length * 10f);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Theory]
    // Each character is 10 wide; the box is 100.
    [InlineData("Maximilian", 1f, "Maximilian")]
    [InlineData("Maximiliana12", 0.769f, "Maximiliana12")]
    [InlineData("Maximiliana 12345", 0.72f, "Maximiliana\u2026")]
    public void A_fitted_name_shrinks_and_then_ends_in_an_ellipsis_inside_its_box(string name, float shrink, string expected)
    {
        // Thirteen characters measure 130, so the scale is 100/130 = 0.769. Seventeen would need
        // 0.588, below the 0.72 where shrinking stops, so the text is cut instead; the space left
        // before the ellipsis is dropped too.
        var line = TextRenderer.FitLine(name, 100f, s => s.Length * 10f, out var drawnAt);
        Assert.Equal(expected, line);
        Assert.Equal(shrink, drawnAt, 3);
        Assert.True(line.Length * 10f * drawnAt <= 100f);
    }

    [Fact]
    public void Atlas_slots_lie_inside_and_apart()
    {
        var items = new[] { ("a", 300, 40), ("b", 500, 200), ("c", 256, 256), ("d", 16, 16), ("e", 1000, 10) };
        var (slots, w, h) = AtlasPacker.Pack(items, 1024, 8);
        Assert.Equal(items.Length, slots.Count);
        // The rows the slots need, rounded up to whole mip steps and no further.
        var needed = slots.Values.Max(s => s.Y + s.Height) + 8;
        Assert.True(h % AtlasPacker.MipRowAlignment == 0 && h >= needed && h < needed + AtlasPacker.MipRowAlignment, $"height {h} for {needed} rows");
        foreach (var (name, iw, ih) in items)
        {
            var s = slots[name];
            Assert.Equal((iw, ih), (s.Width, s.Height));
            Assert.True(s.X >= 8 && s.Y >= 8 && s.X + s.Width + 8 <= w && s.Y + s.Height + 8 <= h, $"{name} is too near an edge");
        }
        var list = slots.Values.ToList();
        for (var i = 0; i < list.Count; i++)
        for (var j = i + 1; j < list.Count; j++)
        {
            var (p, q) = (list[i], list[j]);
            // A gap of 8 along one axis is enough, since slots side by side may share rows and
            // stacked ones may share columns.
            var apart = p.X + p.Width + 8 <= q.X || q.X + q.Width + 8 <= p.X || p.Y + p.Height + 8 <= q.Y || q.Y + q.Height + 8 <= p.Y;
            Assert.True(apart, $"{p} and {q} are closer than the gap");
        }
    }
}

public class BackgroundRuleTests
{
    [Theory]
    // (active?, seconds) steps, then whether the game is in the background
    [InlineData("-0 -5", false)]            // never had the focus: a bare X server
    [InlineData("+0 -1 -1.5", false)]       // a moment out of focus
    [InlineData("+0 -1 -2.5", true)]        // out of focus for longer
    [InlineData("+0 -1 -2.5 +3", false)]    // back at once
    [InlineData("+0 -1 +1.5 -2 -2.9", false)] // each absence counts on its own
    public void The_window_is_in_the_background_after_a_moment_out_of_focus(string steps, bool background)
    {
        // The numbers are clock readings, not durations: in the last case focus is lost at 2, and
        // 2.9 is only 0.9 later. Counting on from the first loss at 1 would give 1.9 and wrongly
        // answer true.
        var rule = new Ludo.Desktop.BackgroundRule();
        var result = false;
        foreach (var step in steps.Split(' '))
            result = rule.Update(step[0] == '+', double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(background, result);
    }
}
