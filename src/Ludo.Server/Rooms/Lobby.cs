using System.Collections.Concurrent;

namespace Ludo.Server.Rooms;

/// <summary>
/// Rooms of one game version; clients of different versions never see each other's. Random join looks rooms up in
/// an index of listed rooms (see <see cref="Room.IsListed"/>) by size and by each property, so it never scans the lobby.
/// </summary>
internal sealed class Lobby(string gameVersion)
{
    private readonly Lock _indexGate = new();
    private readonly Dictionary<int, SizeIndex> _bySize = [];
    private readonly HashSet<Room> _listed = [];

    public string GameVersion { get; } = gameVersion;

    /// <summary>Held by join-or-create from its look at the index until its room is listed, so two such callers
    /// cannot both see no room and each create one. Taken before any room gate, never inside one.</summary>
    public Lock MatchGate { get; } = new();
    public ConcurrentDictionary<string, Room> Rooms { get; } = new(StringComparer.Ordinal);

    /// <summary>Connections that said hello with this version and are still open. Changed under the manager's lobby gate.</summary>
    public int Sessions { get; set; }

    public bool IsUnused => Sessions == 0 && Rooms.IsEmpty;

    /// <summary>Puts the room in or takes it out of the index to match its state. Room gate held.</summary>
    public void Relist(Room room)
    {
        var listed = room.IsListed;
        lock (_indexGate)
        {
            if (listed == _listed.Contains(room)) return;
            if (!_bySize.TryGetValue(room.MaxPlayers, out var index)) _bySize[room.MaxPlayers] = index = new SizeIndex();
            if (listed)
            {
                _listed.Add(room);
                index.All.Add(room);
                foreach (var p in room.CustomProperties) index.For(p).Add(room);
            }
            else
            {
                _listed.Remove(room);
                index.All.Remove(room);
                foreach (var p in room.CustomProperties) index.Remove(p, room);
                if (index.All.Count == 0) _bySize.Remove(room.MaxPlayers);
            }
        }
    }

    /// <summary>Up to <paramref name="limit"/> listed rooms that match. The caller checks each
    /// again under its gate, since rooms change after this look.</summary>
    public List<Room> Candidates(Dictionary<string, object> wanted, int maxPlayers, int limit)
    {
        var found = new List<Room>(limit);
        lock (_indexGate)
        {
            if (maxPlayers != 0)
            {
                if (_bySize.TryGetValue(maxPlayers, out var index)) index.Collect(wanted, maxPlayers, found, limit);
            }
            else
            {
                foreach (var index in _bySize.Values)
                    if (!index.Collect(wanted, maxPlayers, found, limit)) break;
            }
        }
        return found;
    }

    // Values are int, float, bool or string, so their own equality is the match rule (4 and 4f differ).
    private readonly record struct PropertyKey(string Name, object Value);

    private sealed class SizeIndex
    {
        private readonly Dictionary<PropertyKey, HashSet<Room>> _byProperty = [];

        public HashSet<Room> All { get; } = [];

        public HashSet<Room> For(KeyValuePair<string, object> property)
        {
            var key = new PropertyKey(property.Key, property.Value);
            if (!_byProperty.TryGetValue(key, out var set)) _byProperty[key] = set = [];
            return set;
        }

        public void Remove(KeyValuePair<string, object> property, Room room)
        {
            var key = new PropertyKey(property.Key, property.Value);
            if (_byProperty.TryGetValue(key, out var set) && set.Remove(room) && set.Count == 0) _byProperty.Remove(key);
        }

        /// <summary>Adds matches from the smallest set that every match must be in; false once the limit is reached.</summary>
        public bool Collect(Dictionary<string, object> wanted, int maxPlayers, List<Room> found, int limit)
        {
            var smallest = All;
            foreach (var p in wanted)
            {
                if (!_byProperty.TryGetValue(new PropertyKey(p.Key, p.Value), out var set)) return true;
                if (set.Count < smallest.Count) smallest = set;
            }
            foreach (var room in smallest)
            {
                if (!room.Matches(wanted, maxPlayers)) continue;
                found.Add(room);
                if (found.Count == limit) return false;
            }
            return true;
        }
    }
}
