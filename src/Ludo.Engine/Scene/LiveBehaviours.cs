namespace Ludo.Engine;

/// <summary>
/// The behaviours of one per-frame callback that are enabled and active now, kept in the order they
/// joined the scene, so a frame walks only the ones it calls and in the order it always has.
/// </summary>
internal sealed class LiveBehaviours
{
    private readonly List<Behaviour> _live = new();
    private readonly List<Behaviour> _snapshot = new();

    public int Count => _live.Count;

    public Behaviour this[int index] => _live[index];

    public void Add(Behaviour b)
    {
        var at = _live.Count;
        // Mostly appended: behaviours switch on in about the order they were added.
        while (at > 0 && _live[at - 1].Order > b.Order) at--;
        _live.Insert(at, b);
    }

    public void Remove(Behaviour b)
    {
        var at = _live.LastIndexOf(b);
        if (at >= 0) _live.RemoveAt(at);
    }

    /// <summary>A copy to walk while the callbacks switch behaviours on and off.</summary>
    public List<Behaviour> Snapshot()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_live);
        return _snapshot;
    }
}
