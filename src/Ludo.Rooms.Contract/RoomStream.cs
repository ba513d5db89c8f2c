using System.Diagnostics;

namespace Ludo.Rooms.Contract;

/// <summary>What a receiver makes of one incoming call.</summary>
public enum CallVerdict
{
    /// <summary>Next in the sender's order.</summary>
    InOrder,

    /// <summary>Accepted, but calls between this one and the last one from the sender never arrived.</summary>
    AfterGap,

    /// <summary>Already seen: drop it.</summary>
    Repeat,
}

/// <summary>
/// A client's side of a seat's room events (see <see cref="IRoomClient"/>): counts them for acknowledgements and
/// rejoins, and checks each call's sender numbers. Not thread-safe: use it from the connection's receive loop only.
/// </summary>
public sealed class RoomStream
{
    private readonly Dictionary<int, int> _lastSeqFrom = [];
    private readonly long _ackEveryTicks;
    private readonly int _ackEveryEvents;
    private long _lastAckTicks;
    private int _acked;

    /// <summary>Creates a stream that asks for an acknowledgement once <paramref name="ackEvents"/> events are
    /// unacknowledged, or when any are and <paramref name="ackInterval"/> has passed since the last one.</summary>
    public RoomStream(TimeSpan ackInterval, int ackEvents)
    {
        _ackEveryTicks = (long)(ackInterval.TotalSeconds * Stopwatch.Frequency);
        _ackEveryEvents = Math.Max(1, ackEvents);
        _lastAckTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Room events received in this seat.</summary>
    public int Received { get; private set; }

    /// <summary>Calls dropped as repeats.</summary>
    public long Repeats { get; private set; }

    /// <summary>Times a sender's numbers jumped.</summary>
    public long Gaps { get; private set; }

    /// <summary>A new seat: counting starts again.</summary>
    public void Reset()
    {
        _lastSeqFrom.Clear();
        Received = 0;
        _acked = 0;
    }

    /// <summary>Counts a room event that is not a call.</summary>
    public void CountEvent() => Received++;

    /// <summary>The sender left: its numbers are no longer followed.</summary>
    public void Forget(int senderActor) => _lastSeqFrom.Remove(senderActor);

    /// <summary>Checks a call's numbers and counts it unless it is a repeat.</summary>
    public CallVerdict Accept(int senderActor, int seq, int prevSeq)
    {
        _lastSeqFrom.TryGetValue(senderActor, out var last);
        if (seq <= last)
        {
            Repeats++;
            return CallVerdict.Repeat;
        }
        _lastSeqFrom[senderActor] = seq;
        Received++;
        if (prevSeq == last) return CallVerdict.InOrder;
        Gaps++;
        return CallVerdict.AfterGap;
    }

    /// <summary>The count to acknowledge now, or null when nothing new arrived or the last one was too recent.</summary>
    public int? AckDue()
    {
        if (Received == _acked) return null;
        var now = Stopwatch.GetTimestamp();
        if (Received - _acked < _ackEveryEvents && now - _lastAckTicks < _ackEveryTicks) return null;
        _lastAckTicks = now;
        _acked = Received;
        return Received;
    }
}
