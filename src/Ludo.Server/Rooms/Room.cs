using Ludo.Rooms.Contract;

namespace Ludo.Server.Rooms;

/// <summary>
/// A room's state, held by its <see cref="RoomGrain"/>, which runs one request at a time. Sends are started (not
/// awaited) inside a request: writes to a connection are queued in the order they are started, so every member
/// sees the room's events in one order.
/// </summary>
internal sealed class Room(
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

    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public Dictionary<string, object> CustomProperties { get; } = customProperties;
    public string[] LobbyProperties { get; } = lobbyProperties;
    public TokenBucket Bucket { get; } = bucket;

    /// <summary>Members in join order, away ones included.</summary>
    public List<Member> Members { get; } = [];

    /// <summary>Seats whose outbox overflowed during the current fan-out; dropped once it is done.</summary>
    public List<Member> Overflowed { get; } = [];

    private int _nextActor = 1;
    private long _stamp;

    public bool IsVisible { get; set; } = visible;
    public bool IsOpen { get; set; } = open;

    /// <summary>Emptied; the grain holding it goes away.</summary>
    public bool IsDead { get; set; }

    public int PlayerCount => Members.Count;
    public int MasterActorNumber { get; set; }

    /// <summary>Open, visible, alive and not full: what random join may pick.</summary>
    public bool IsListed => !IsDead && IsOpen && IsVisible && Members.Count < MaxPlayers;

    /// <summary>The room as random join sees it now, stamped later than any listing made before.</summary>
    public Listing Listing()
    {
        _stamp = Math.Max(_stamp + 1, DateTime.UtcNow.Ticks);
        return new Listing(Name, MaxPlayers, CustomProperties, IsListed, _stamp);
    }

    public Member Add(Joiner joiner, int outboxCapacity)
    {
        var member = new Member(_nextActor++, joiner.Nickname, joiner.UserId, outboxCapacity) { ConnectionId = joiner.ConnectionId, Node = joiner.Node };
        Members.Add(member);
        if (Members.Count == 1) MasterActorNumber = member.ActorNumber;
        return member;
    }

    public void Remove(Member member)
    {
        Members.Remove(member);
        member.ConnectionId = null;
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

    public bool Matches(Dictionary<string, object>? expected, int maxPlayers) =>
        Rooms.Listing.Matches(MaxPlayers, CustomProperties, expected, maxPlayers);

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

    public RoomRecord Record(int epoch) => new(Name, MaxPlayers, CustomProperties, LobbyProperties, IsVisible, IsOpen, MasterActorNumber,
        _nextActor, Members.Select(m => m.Record()).ToArray(), _goneSeats.ToArray(), epoch);

    public static Room FromRecord(RoomRecord r, TokenBucket bucket, int outboxCapacity)
    {
        var room = new Room(r.Name, r.MaxPlayers, r.Properties, r.LobbyProperties, r.IsVisible, r.IsOpen, bucket)
        {
            MasterActorNumber = r.Master,
            _nextActor = r.NextActor,
        };
        room.Members.AddRange(r.Seats.Select(s => Member.FromRecord(s, outboxCapacity)));
        foreach (var gone in r.GoneSeats) room._goneSeats.Enqueue(gone);
        return room;
    }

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
