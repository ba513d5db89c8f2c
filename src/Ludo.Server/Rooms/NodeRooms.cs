namespace Ludo.Server.Rooms;

/// <summary>What this node holds, per game version: open connections that said hello and rooms whose grain lives
/// here. A version with neither is no lobby of this node any more.</summary>
internal sealed class NodeRooms
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, RoomGrain> _here = new(StringComparer.Ordinal);

    /// <summary>The room grain of that key when it lives on this node and may be called directly.</summary>
    public RoomGrain? Here(string key) => _here.TryGetValue(key, out var g) ? g : null;

    public void Arrived(string key, RoomGrain grain) => _here[key] = grain;

    public void Departed(string key, RoomGrain grain) => _here.TryRemove(new KeyValuePair<string, RoomGrain>(key, grain));

    private readonly Dictionary<string, (int Sessions, int Rooms)> _versions = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public int RoomCount
    {
        get
        {
            lock (_gate) return _versions.Values.Sum(v => v.Rooms);
        }
    }

    public int LobbyCount
    {
        get
        {
            lock (_gate) return _versions.Count;
        }
    }

    public void Entered(string version) => Change(version, 1, 0);
    public void Left(string version) => Change(version, -1, 0);
    public void Made(string version) => Change(version, 0, 1);
    public void Gone(string version) => Change(version, 0, -1);

    private void Change(string version, int sessions, int rooms)
    {
        lock (_gate)
        {
            _versions.TryGetValue(version, out var v);
            v = (v.Sessions + sessions, v.Rooms + rooms);
            if (v is (0, 0)) _versions.Remove(version);
            else _versions[version] = v;
        }
    }
}
