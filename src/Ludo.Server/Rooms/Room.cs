using System.Collections.Concurrent;
using Ludo.Rooms.Contract;

namespace Ludo.Server.Rooms;

/// <summary>Rooms of one game version; clients of different versions never see each other's.</summary>
internal sealed class Lobby(string gameVersion)
{
    public string GameVersion { get; } = gameVersion;
    public ConcurrentDictionary<string, Room> Rooms { get; } = new(StringComparer.Ordinal);
}

/// <summary>A player's seat in a room, with the sequence numbers it has been sent per sender.</summary>
internal sealed class Member(Session session, int actorNumber)
{
    private readonly Dictionary<int, int> _lastSeqFrom = [];

    public Session Session { get; } = session;
    public int ActorNumber { get; } = actorNumber;

    /// <summary>Next sequence number for a call from <paramref name="senderActor"/> to this member. Room gate held.</summary>
    public int NextSeqFrom(int senderActor)
    {
        _lastSeqFrom.TryGetValue(senderActor, out var last);
        _lastSeqFrom[senderActor] = ++last;
        return last;
    }
}

/// <summary>
/// A room. Everything that changes membership, flags or the master, and every relay into the room, runs while
/// holding <see cref="Gate"/>. Sends are started (not awaited) under it: SignalR queues a connection's writes in
/// the order they are started, so every member sees the room's events in one order. Flags are volatile so random
/// join can skip rooms cheaply before taking the gate and checking again.
/// </summary>
internal sealed class Room(
    Lobby lobby,
    string name,
    int maxPlayers,
    Dictionary<string, object> customProperties,
    string[] lobbyProperties,
    bool visible,
    bool open,
    TokenBucket bucket)
{
    public Lock Gate { get; } = new();
    public Lobby Lobby { get; } = lobby;
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public Dictionary<string, object> CustomProperties { get; } = customProperties;
    public string[] LobbyProperties { get; } = lobbyProperties;
    public TokenBucket Bucket { get; } = bucket;

    /// <summary>Members in join order.</summary>
    public List<Member> Members { get; } = [];

    private volatile bool _visible = visible;
    private volatile bool _open = open;
    private volatile bool _dead;
    private volatile int _count;
    private int _nextActor = 1;

    public bool IsVisible { get => _visible; set => _visible = value; }
    public bool IsOpen { get => _open; set => _open = value; }

    /// <summary>Emptied and removed from the lobby; a joiner that still holds a reference must treat it as gone.</summary>
    public bool IsDead { get => _dead; set => _dead = value; }

    public int PlayerCount => _count;
    public int MasterActorNumber { get; set; }

    public Member Add(Session session)
    {
        var member = new Member(session, _nextActor++);
        Members.Add(member);
        _count = Members.Count;
        session.Room = this;
        session.ActorNumber = member.ActorNumber;
        if (Members.Count == 1) MasterActorNumber = member.ActorNumber;
        return member;
    }

    public void Remove(Member member)
    {
        Members.Remove(member);
        _count = Members.Count;
        member.Session.Room = null;
    }

    public Member? Find(int actorNumber)
    {
        foreach (var m in Members)
            if (m.ActorNumber == actorNumber) return m;
        return null;
    }

    public Member? Find(Session session)
    {
        foreach (var m in Members)
            if (ReferenceEquals(m.Session, session)) return m;
        return null;
    }

    /// <summary>True when every expected property is present with an equal value (same type and value).</summary>
    public bool Matches(Dictionary<string, object>? expected, int maxPlayers)
    {
        if (maxPlayers != 0 && maxPlayers != MaxPlayers) return false;
        if (expected is null) return true;
        foreach (var (key, value) in expected)
            if (!CustomProperties.TryGetValue(key, out var actual) || !actual.Equals(value)) return false;
        return true;
    }

    /// <summary>Room gate held.</summary>
    public RoomInfo Snapshot(int localActor) => new(
        Name,
        MaxPlayers,
        IsVisible,
        IsOpen,
        MasterActorNumber,
        localActor,
        Members.Select(m => m.Session.Info).ToArray(),
        new Dictionary<string, object>(CustomProperties),
        LobbyProperties);
}
