using Microsoft.Xna.Framework;

namespace Ludo.Desktop;

/// <summary>
/// Puts items drawn in order into as few draw calls as it can without changing the picture: an
/// item joins the last call of its kind when no item of the calls after that one touches its
/// pixel box, else it starts a new call at the end. Items that share a pixel therefore still
/// reach it in their given order.
/// </summary>
public sealed class CallGrouping
{
    private readonly List<Call> _calls = new(64);
    private int[] _next = new int[256];
    private Rectangle[] _boxes = new Rectangle[256];

    /// <summary>One draw call: its kind and the first item of its chain.</summary>
    private struct Call
    {
        public int Kind, First, Last;
        public Rectangle Box;
    }

    public int Count => _calls.Count;

    /// <summary>Starts over with no items.</summary>
    public void Clear() => _calls.Clear();

    /// <summary>Adds the next item in drawing order, of a kind (same kind, same call) touching a pixel box.</summary>
    public void Add(int item, int kind, Rectangle box)
    {
        if (item >= _next.Length)
        {
            Array.Resize(ref _next, Math.Max(item + 1, _next.Length * 2));
            Array.Resize(ref _boxes, _next.Length);
        }
        _next[item] = -1;
        _boxes[item] = box;
        var join = -1;
        for (var c = _calls.Count - 1; c >= 0; c--)
        {
            if (_calls[c].Kind == kind)
            {
                join = c;
                break;
            }
            if (Touches(_calls[c], box)) break;
        }
        if (join < 0)
        {
            _calls.Add(new Call { Kind = kind, First = item, Last = item, Box = box });
            return;
        }
        var call = _calls[join];
        _next[call.Last] = item;
        call.Last = item;
        call.Box = call.Box.IsEmpty ? box : box.IsEmpty ? call.Box : Rectangle.Union(call.Box, box);
        _calls[join] = call;
    }

    /// <summary>The kind of a call, in drawing order.</summary>
    public int KindOf(int call) => _calls[call].Kind;

    /// <summary>The first item of a call; <see cref="NextInCall"/> walks on, -1 ends.</summary>
    public int FirstOf(int call) => _calls[call].First;

    public int NextInCall(int item) => _next[item];

    private bool Touches(in Call call, Rectangle box)
    {
        if (!call.Box.Intersects(box)) return false;
        for (var i = call.First; i >= 0; i = _next[i])
            if (_boxes[i].Intersects(box)) return true;
        return false;
    }
}
