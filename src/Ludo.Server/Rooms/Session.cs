using System.Diagnostics;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Rooms;

/// <summary>A seat held by a connection of this node: its room and actor number.</summary>
internal sealed record SeatRef(IRoomGrain Grain, string Key, string Room, int Actor);

/// <summary>One hub connection. SignalR runs a connection's invocations one at a time, so fields touched only
/// by the connection's own calls need no lock; the seat is also cleared by its room (volatile).</summary>
internal sealed class Session(string connectionId, TokenBucket bucket, IRoomClient client, HubCallerContext context)
{
    public string ConnectionId { get; } = connectionId;
    public TokenBucket Bucket { get; } = bucket;
    public IRoomClient Client { get; } = client;

    /// <summary>Set once by hello or rejoin; null until then.</summary>
    public string? GameVersion { get; set; }
    public string Nickname { get; set; } = "";
    public string UserId { get; set; } = "";

    private volatile SeatRef? _seat;
    /// <summary>Current seat; the room may also take it away (<see cref="Delivery.Unseat"/>).</summary>
    public SeatRef? Seat { get => _seat; set => _seat = value; }

    /// <summary>How long the next call must wait for its room's rate.</summary>
    public TimeSpan RoomWait { get; set; }

    /// <summary>Last call sequence number seen from this client.</summary>
    public int LastInboundSeq { get; set; }

    // Messages made for this client, for tests that wait until the network is quiet: once the connection is
    // gone, a message still made for it (another room's thread may be sending) counts nowhere.
    private readonly Lock _countGate = new();
    private long _messagesSent;
    private bool _gone;

    public void CountMessage(ServerStats stats)
    {
        lock (_countGate)
        {
            if (_gone) return;
            _messagesSent++;
            Interlocked.Increment(ref stats.MessagesSent);
        }
    }

    public void CountGone(ServerStats stats)
    {
        lock (_countGate)
        {
            if (_gone) return;
            _gone = true;
            Interlocked.Add(ref stats.MessagesToClosed, _messagesSent);
        }
    }

    private string _lastMethod = "";

    /// <summary>The method name of a call, as the same string as last time when it is the same: a client mostly sends
    /// a few names, and the room keeps each call until it is acknowledged.</summary>
    public string SameMethod(string method) => method == _lastMethod ? _lastMethod : _lastMethod = method;

    /// <summary>A refusal since the last accepted call, so a jump in sequence numbers is expected.</summary>
    public volatile bool RefusedSinceLastCall;

    /// <summary>Ends the connection (its seat, if any, has been let go or handed to another connection).</summary>
    public void Abort() => context.Abort();

    // Refusal log lines are throttled so a flood cannot flood the log too.
    private readonly Lock _throttleGate = new();
    private long _logWindowStart;
    private int _logLinesInWindow;
    private int _suppressedLines;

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
}
