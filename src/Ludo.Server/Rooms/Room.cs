using Ludo.Rooms.Contract;

namespace Ludo.Server.Rooms;

/// <summary>
/// A room. Everything that changes membership, flags or the master, and every relay into the room, runs while
/// holding <see cref="Gate"/>, so a room's rules run one at a time (it could be an actor). Sends are started (not
/// awaited) under it: SignalR queues a connection's writes in the order they are started, so every member sees
/// the room's events in one order. Flags are volatile so random join can skip rooms cheaply before taking the gate.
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
    private const int MaxGoneSeats = 16;
    private readonly Queue<(string Token, string Reason)> _goneSeats = new();

    public Lock Gate { get; } = new();
    public Lobby Lobby { get; } = lobby;
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public Dictionary<string, object> CustomProperties { get; } = customProperties;
    public string[] LobbyProperties { get; } = lobbyProperties;
    public TokenBucket Bucket { get; } = bucket;

    /// <summary>Members in join order, away ones included.</summary>
    public List<Member> Members { get; } = [];

    /// <summary>Seats whose outbox overflowed during the current fan-out; dropped once it is done.</summary>
    public List<Member> Overflowed { get; } = [];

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

    /// <summary>Open, visible, alive and not full: what random join may pick.</summary>
    public bool IsListed => !_dead && _open && _visible && _count < MaxPlayers;

    public Member Add(Session session, int outboxCapacity)
    {
        var member = new Member(this, _nextActor++, session.Nickname, session.UserId, outboxCapacity) { Session = session };
        Members.Add(member);
        _count = Members.Count;
        session.Seat = member;
        if (Members.Count == 1) MasterActorNumber = member.ActorNumber;
        return member;
    }

    public void Remove(Member member)
    {
        Members.Remove(member);
        _count = Members.Count;
        if (member.Session is { } s && s.Seat == member) s.Seat = null;
        member.Session = null;
    }

    public Member? Find(int actorNumber)
    {
        foreach (var m in Members)
            if (m.ActorNumber == actorNumber) return m;
        return null;
    }

    /// <summary>Another member already uses <paramref name="nickname"/> (ignoring case). Empty nicknames never clash.</summary>
    public bool NicknameTaken(string nickname, Member? self = null)
    {
        if (nickname.Length == 0) return false;
        foreach (var m in Members)
            if (m != self && string.Equals(m.Nickname, nickname, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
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

    /// <summary>Remembers why a seat was let go, so a late rejoin is told.</summary>
    public void RecordGoneSeat(Member member, string reason)
    {
        if (_goneSeats.Count == MaxGoneSeats) _goneSeats.Dequeue();
        _goneSeats.Enqueue((member.Token, reason));
    }

    public string? WhyGone(string? token)
    {
        foreach (var (t, reason) in _goneSeats)
            if (t == token) return reason;
        return null;
    }

    /// <summary>Room gate held.</summary>
    public RoomInfo Snapshot(Member local) => new(
        Name,
        MaxPlayers,
        IsVisible,
        IsOpen,
        MasterActorNumber,
        local.ActorNumber,
        Members.Select(m => m.Info).ToArray(),
        new Dictionary<string, object>(CustomProperties),
        LobbyProperties)
    {
        RejoinToken = local.Token,
    };
}
