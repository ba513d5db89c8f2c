using System.Diagnostics;
using Ludo.Rooms.Contract;

namespace Ludo.Server.Rooms;

/// <summary>One hub connection. SignalR runs a connection's invocations one at a time, so fields touched only
/// by the connection's own calls need no lock; membership fields are written under the room's gate.</summary>
internal sealed class Session(string connectionId, TokenBucket bucket)
{
    public string ConnectionId { get; } = connectionId;
    public TokenBucket Bucket { get; } = bucket;

    /// <summary>Set once by hello; null until then.</summary>
    public Lobby? Lobby { get; set; }
    public string Nickname { get; set; } = "";
    public string UserId { get; set; } = "";

    private volatile Room? _room;
    /// <summary>Current room; written only while holding that room's gate.</summary>
    public Room? Room { get => _room; set => _room = value; }

    /// <summary>Actor number in <see cref="Room"/>.</summary>
    public int ActorNumber { get; set; }

    /// <summary>Last call sequence number seen from this client.</summary>
    public int LastInboundSeq { get; set; }

    /// <summary>Messages sent to this client (a plain field for Interlocked).</summary>
    public long MessagesSent;

    /// <summary>A refusal since the last accepted call, so a jump in sequence numbers is expected.</summary>
    public volatile bool RefusedSinceLastCall;

    public PlayerInfo Info => new(ActorNumber, Nickname, UserId);

    // Refusal log lines and rate-limit notices are throttled so a flood cannot flood the log too.
    private readonly Lock _throttleGate = new();
    private long _logWindowStart;
    private int _logLinesInWindow;
    private int _suppressedLines;
    private long _lastRateNotice;

    /// <summary>True if another refusal line may be written now; reports how many were swallowed before.</summary>
    public bool TryLogLine(out int suppressed)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_throttleGate)
        {
            if (now - _logWindowStart > Stopwatch.Frequency)
            {
                _logWindowStart = now;
                _logLinesInWindow = 0;
            }
            if (_logLinesInWindow < 5)
            {
                _logLinesInWindow++;
                suppressed = _suppressedLines;
                _suppressedLines = 0;
                return true;
            }
            _suppressedLines++;
            suppressed = 0;
            return false;
        }
    }

    /// <summary>At most one rate-limit notice a second goes back to the client.</summary>
    public bool TryRateNotice()
    {
        var now = Stopwatch.GetTimestamp();
        lock (_throttleGate)
        {
            if (_lastRateNotice != 0 && now - _lastRateNotice < Stopwatch.Frequency) return false;
            _lastRateNotice = now;
            return true;
        }
    }
}
