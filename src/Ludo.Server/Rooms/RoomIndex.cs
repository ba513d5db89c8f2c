namespace Ludo.Server.Rooms;

/// <summary>
/// The listed rooms of one matchmaking partition (see <see cref="Room.IsListed"/>), indexed by size and by each
/// property, so random join never scans them. Fed by the rooms' <see cref="Listing"/>s, which may arrive late or
/// out of order: the stamp decides.
/// </summary>
internal sealed class RoomIndex
{
    private static readonly TimeSpan ForgetUnlistedAfter = TimeSpan.FromMinutes(1);
    private readonly Dictionary<int, SizeIndex> _bySize = [];
    private readonly Dictionary<string, Listing> _known = new(StringComparer.Ordinal);
    private int _listed;

    public int Listed => _listed;

    /// <summary>Puts the room in or takes it out of the index to match the listing, unless a newer one is known.</summary>
    public void Apply(Listing listing)
    {
        if (_known.TryGetValue(listing.Name, out var old))
        {
            if (old.Stamp >= listing.Stamp) return;
            if (old.IsListed) Unlist(old);
        }
        _known[listing.Name] = listing;
        if (listing.IsListed)
        {
            _listed++;
            if (!_bySize.TryGetValue(listing.MaxPlayers, out var index)) _bySize[listing.MaxPlayers] = index = new SizeIndex();
            index.All.Add(listing.Name);
            foreach (var p in listing.Properties) index.For(p).Add(listing.Name);
        }
        else if (_known.Count > 4 * _listed + 1024)
        {
            // Unlisted rooms are remembered only long enough to outlast news that was on its way.
            var before = DateTime.UtcNow.Ticks - ForgetUnlistedAfter.Ticks;
            foreach (var (name, known) in _known.Where(k => !k.Value.IsListed && k.Value.Stamp < before).ToList())
                _known.Remove(name);
        }
    }

    /// <summary>The room is gone: it leaves the index (a listing of a room made again later is taken as new).</summary>
    public void Forget(string name)
    {
        if (_known.Remove(name, out var old) && old.IsListed) Unlist(old);
    }

    private void Unlist(Listing listing)
    {
        _listed--;
        var index = _bySize[listing.MaxPlayers];
        index.All.Remove(listing.Name);
        foreach (var p in listing.Properties) index.Remove(p, listing.Name);
        if (index.All.Count == 0) _bySize.Remove(listing.MaxPlayers);
    }

    /// <summary>Up to <paramref name="limit"/> listed rooms that match; each checks again when joined.</summary>
    public List<string> Candidates(Dictionary<string, object> wanted, int maxPlayers, int limit)
    {
        var found = new List<string>(limit);
        if (maxPlayers != 0)
        {
            if (_bySize.TryGetValue(maxPlayers, out var index)) index.Collect(this, wanted, maxPlayers, found, limit);
        }
        else
        {
            foreach (var index in _bySize.Values)
                if (!index.Collect(this, wanted, maxPlayers, found, limit)) break;
        }
        return found;
    }

    // Values are int, float, bool or string, so their own equality is the match rule (4 and 4f differ).
    private readonly record struct PropertyKey(string Name, object Value);

    private sealed class SizeIndex
    {
        private readonly Dictionary<PropertyKey, HashSet<string>> _byProperty = [];

        public HashSet<string> All { get; } = new(StringComparer.Ordinal);

        public HashSet<string> For(KeyValuePair<string, object> property)
        {
            var key = new PropertyKey(property.Key, property.Value);
            if (!_byProperty.TryGetValue(key, out var set)) _byProperty[key] = set = new(StringComparer.Ordinal);
            return set;
        }

        public void Remove(KeyValuePair<string, object> property, string room)
        {
            var key = new PropertyKey(property.Key, property.Value);
            if (_byProperty.TryGetValue(key, out var set) && set.Remove(room) && set.Count == 0) _byProperty.Remove(key);
        }

        /// <summary>Adds matches from the smallest set that every match must be in; false once the limit is reached.</summary>
        public bool Collect(RoomIndex owner, Dictionary<string, object> wanted, int maxPlayers, List<string> found, int limit)
        {
            var smallest = All;
            foreach (var p in wanted)
            {
                if (!_byProperty.TryGetValue(new PropertyKey(p.Key, p.Value), out var set)) return true;
                if (set.Count < smallest.Count) smallest = set;
            }
            foreach (var name in smallest)
            {
                var l = owner._known[name];
                if (!Listing.Matches(l.MaxPlayers, l.Properties, wanted, maxPlayers)) continue;
                found.Add(name);
                if (found.Count == limit) return false;
            }
            return true;
        }
    }
}
