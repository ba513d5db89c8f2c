/*
 * Checks how CallGrouping gathers items into draw calls by kind without changing what overlapping
 * items look like. Calls turns the grouping into plain lists, which one test compares with a
 * hand-made case and the other checks against the overlap rule on random boxes.
 */
using Microsoft.Xna.Framework;

namespace Ludo.Desktop.Tests;

public class CallGroupingTests
{
    private static List<(int Kind, List<int> Items)> Calls(CallGrouping g)
    {
        var calls = new List<(int, List<int>)>();
        for (var c = 0; c < g.Count; c++)
        {
            var items = new List<int>();
            // The items of a call form a chain: FirstOf gives its head and a negative index ends
            // it.
            for (var i = g.FirstOf(c); i >= 0; i = g.NextInCall(i)) items.Add(i);
            calls.Add((g.KindOf(c), items));
        }
        return calls;
    }

    [Fact]
    public void Items_of_a_kind_share_a_call_unless_something_between_touches_them()
    {
        var g = new CallGrouping();
        // Sprite, label elsewhere, sprite, label over the first sprite, sprite under that label.
        g.Add(0, 0, new Rectangle(0, 0, 10, 10));
        g.Add(1, 1, new Rectangle(50, 50, 10, 10));
        g.Add(2, 0, new Rectangle(20, 0, 10, 10));
        g.Add(3, 1, new Rectangle(5, 5, 10, 10));
        // Item 4 spans 8 to 12 and overlaps item 3 (5 to 15) in the second call, so joining the
        // first call would draw it too early; it opens a third.
        g.Add(4, 0, new Rectangle(8, 8, 4, 4));
        // Kind: items, per call in drawing order.
        Assert.Equal("0: 0 2 | 1: 1 3 | 0: 4", string.Join(" | ", Calls(g).Select(c => $"{c.Kind}: {string.Join(' ', c.Items)}")));
    }

    [Fact]
    public void Items_that_share_pixels_keep_their_order_and_every_item_is_drawn_once()
    {
        // The fixed seed repeats the same boxes, so a failing trial can be run again.
        var random = new Random(5);
        for (var trial = 0; trial < 300; trial++)
        {
            var g = new CallGrouping();
            var count = random.Next(1, 60);
            var boxes = new Rectangle[count];
            for (var i = 0; i < count; i++)
            {
                boxes[i] = new Rectangle(random.Next(0, 100), random.Next(0, 100), random.Next(1, 30), random.Next(1, 30));
                g.Add(i, random.Next(0, 3), boxes[i]);
            }
            var drawn = Calls(g).SelectMany(c => c.Items).ToList();
            Assert.Equal(Enumerable.Range(0, count), drawn.Order());
            var place = new int[count];
            // Turns the drawing order round: place[item] is the position at which that item is
            // drawn.
            for (var k = 0; k < drawn.Count; k++) place[drawn[k]] = k;
            for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count; j++)
                if (boxes[i].Intersects(boxes[j]))
                    Assert.True(place[i] < place[j], $"trial {trial}: {i} and {j} overlap but were swapped");
        }
    }
}
