using System.Security.Cryptography;
using System.Text;
using Ludo.Rooms.Contract;

namespace Ludo.Server.Rooms;

/// <summary>
/// A seat in a room. It outlives its connection: while <see cref="ConnectionId"/> is null the player is away and the
/// seat waits for a rejoin, collecting what it misses in its <see cref="Outbox"/>.
/// </summary>
internal sealed class Member(int actorNumber, string nickname, string userId, int outboxCapacity, string? token = null)
{
    private Dictionary<int, int> _lastSeqFrom = [];

    public int ActorNumber { get; } = actorNumber;
    public string Nickname { get; set; } = nickname;
    public string UserId { get; } = userId;
    public string Token { get; } = token ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    public Outbox Outbox { get; } = new(outboxCapacity);

    /// <summary>The connection holding the seat (on any node), or null while the player is away.</summary>
    public string? ConnectionId { get; set; }

    /// <summary>The node of that connection, for what the room must tell it from elsewhere.</summary>
    public INodeObserver? Node { get; set; }

    /// <summary>The countdown that gives the seat up; set while away.</summary>
    public IDisposable? AwayTimer { get; set; }

    public bool IsHeldBy(SeatKey seat) => seat.Actor == ActorNumber && seat.ConnectionId == ConnectionId;

    /// <summary>Last call number this player sent that the room has seen.</summary>
    public int LastCallSeq { get; set; }

    public PlayerInfo Info => new(ActorNumber, Nickname, UserId);

    /// <summary>Records call <paramref name="seq"/> from <paramref name="senderActor"/> as sent to this seat and
    /// returns the number of the one before it.</summary>
    public int TakePrevFrom(int senderActor, int seq)
    {
        _lastSeqFrom.TryGetValue(senderActor, out var prev);
        _lastSeqFrom[senderActor] = seq;
        return prev;
    }

    public SeatRecord Record()
    {
        var (first, events) = Outbox.Snapshot();
        return new SeatRecord(ActorNumber, Nickname, UserId, Token, ConnectionId, Node, LastCallSeq, new(_lastSeqFrom), first, events);
    }

    public static Member FromRecord(SeatRecord r, int outboxCapacity)
    {
        var m = new Member(r.Actor, r.Nickname, r.UserId, outboxCapacity, r.Token)
        {
            ConnectionId = r.ConnectionId,
            Node = r.Node,
            LastCallSeq = r.LastCallSeq,
            _lastSeqFrom = new(r.LastSeqFrom),
        };
        m.Outbox.Restore(r.FirstEvent, r.Events);
        return m;
    }

    public bool HoldsToken(string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Token), Encoding.ASCII.GetBytes(token));
}
