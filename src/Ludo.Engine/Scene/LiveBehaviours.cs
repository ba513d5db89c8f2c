namespace Ludo.Engine;

/// <summary>
/// The behaviours of one per-frame callback that are enabled and active now, kept in the order they
/// joined the scene, so a frame walks only the ones it calls and in the order it always has. A walk
/// goes by that order, so one that a callback switches on or off before its turn is called or not
/// just as if the walk had looked at every behaviour.
/// </summary>
internal sealed class LiveBehaviours
{
    private readonly List<Behaviour> _live = new();

    public int Count => _live.Count;

    public Behaviour this[int index] => _live[index];

    /// <summary>Changes with every add and remove, so a walk knows when to find its place again.</summary>
    public int Version { get; private set; }

    public void Add(Behaviour b)
    {
        var at = _live.Count;
        // Mostly appended: behaviours switch on in about the order they were added.
        while (at > 0 && _live[at - 1].Order > b.Order) at--;
        _live.Insert(at, b);
        Version++;
    }

    public void Remove(Behaviour b)
    {
        // Orders are unique within a scene and the list is kept in order: the one place it can be.
        var at = IndexAfter(b.Order) - 1;
        if (at < 0 || _live[at] != b) return;
        _live.RemoveAt(at);
        Version++;
    }

    /// <summary>The index of the first behaviour added after the one with the given order.</summary>
    public int IndexAfter(long order)
    {
        int lo = 0, hi = _live.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_live[mid].Order <= order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
