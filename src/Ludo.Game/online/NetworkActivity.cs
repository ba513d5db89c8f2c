namespace Ludo.Game.Online;

/// <summary>
/// What a group of room clients has under way: connects and disconnects in progress, requests handed to the
/// service, messages received from it. Compared with the service's own counts, it tells a test harness that
/// nothing is in flight, so simulated time may jump.
/// </summary>
public sealed class NetworkActivity
{
    private int _busy;
    private long _requests;
    private long _received;
    private long _receivedOnClosed;
    private long _opened;
    private long _closed;

    /// <summary>Connects and disconnects not finished yet.</summary>
    public int Busy => Volatile.Read(ref _busy);

    /// <summary>Requests (remote calls included) handed to the send queue.</summary>
    public long Requests => Interlocked.Read(ref _requests);

    /// <summary>Messages from the service passed on to the game's dispatcher on connections still open.</summary>
    public long ReceivedOnOpen => Interlocked.Read(ref _received) - Interlocked.Read(ref _receivedOnClosed);

    /// <summary>Connections opened, and closed.</summary>
    public long Opened => Interlocked.Read(ref _opened);
    public long Closed => Interlocked.Read(ref _closed);

    internal void Begin() => Interlocked.Increment(ref _busy);
    internal void End() => Interlocked.Decrement(ref _busy);
    internal void Requested() => Interlocked.Increment(ref _requests);
    internal void ReceivedOne() => Interlocked.Increment(ref _received);
    internal void LinkOpened() => Interlocked.Increment(ref _opened);
    internal void LinkClosed(long receivedOnLink)
    {
        Interlocked.Add(ref _receivedOnClosed, receivedOnLink);
        Interlocked.Increment(ref _closed);
    }
}
