using Ludo.Rooms.Contract;
using Orleans.Concurrency;

namespace Ludo.Server.Rooms;

/// <summary>Something sent to a seat as a room event (see <see cref="IRoomClient"/>); one object serves every receiver.
/// Plain data, so a room's unacknowledged events can be kept outside the node.</summary>
[GenerateSerializer, Immutable]
internal abstract record RoomEvent
{
    /// <summary>Sends the event; <paramref name="prevSeq"/> is the receiver's own previous number for calls.</summary>
    public abstract Task SendTo(IRoomClient client, int prevSeq);
}

[GenerateSerializer, Immutable]
internal sealed record CallEvent(int Sender, int Seq, string Method, object?[] Args) : RoomEvent
{
    public override Task SendTo(IRoomClient client, int prevSeq) => client.OnCall(Sender, Seq, prevSeq, Method, Args!);
}

[GenerateSerializer, Immutable]
internal sealed record PlayerJoinedEvent(int Actor, string Nickname, string UserId) : RoomEvent
{
    public override Task SendTo(IRoomClient client, int prevSeq) => client.OnPlayerJoined(new PlayerInfo(Actor, Nickname, UserId));
}

[GenerateSerializer, Immutable]
internal sealed record PlayerLeftEvent(int Actor, string Nickname, string UserId, string Cause) : RoomEvent
{
    public override Task SendTo(IRoomClient client, int prevSeq) => client.OnPlayerLeft(new PlayerInfo(Actor, Nickname, UserId), Cause);
}

[GenerateSerializer, Immutable]
internal sealed record MasterSwitchedEvent(int Actor) : RoomEvent
{
    public override Task SendTo(IRoomClient client, int prevSeq) => client.OnMasterSwitched(Actor);
}

[GenerateSerializer, Immutable]
internal sealed record NicknameChangedEvent(int Actor, string Nickname) : RoomEvent
{
    public override Task SendTo(IRoomClient client, int prevSeq) => client.OnPlayerNicknameChanged(Actor, Nickname);
}

[GenerateSerializer, Immutable]
internal sealed record RoomStateChangedEvent(bool IsVisible, bool IsOpen) : RoomEvent
{
    public override Task SendTo(IRoomClient client, int prevSeq) => client.OnRoomStateChanged(IsVisible, IsOpen);
}

/// <summary>
/// The room events of one seat that its client has not acknowledged yet, numbered from 1. It is the seat's send
/// queue and its replay buffer at once, so its capacity bounds what a slow or absent receiver can cost.
/// </summary>
internal sealed class Outbox(int capacity)
{
    private (RoomEvent Event, int Prev)[] _ring = new (RoomEvent, int)[Math.Min(16, capacity)];
    private int _head;
    private int _count;
    private int _firstNumber = 1;

    /// <summary>Number of the last event added (0 before any).</summary>
    public int Last => _firstNumber + _count - 1;

    /// <summary>Unacknowledged events.</summary>
    public int Pending => _count;

    /// <summary>Keeps the event; false when the seat already has <c>capacity</c> unacknowledged ones.</summary>
    public bool TryAdd(RoomEvent e, int prev)
    {
        if (_count == capacity) return false;
        if (_count == _ring.Length) Grow();
        _ring[(_head + _count) % _ring.Length] = (e, prev);
        _count++;
        return true;
    }

    /// <summary>The client has the first <paramref name="received"/> events: forget them.</summary>
    public void Ack(int received)
    {
        var drop = Math.Clamp(received - _firstNumber + 1, 0, _count);
        for (var i = 0; i < drop; i++) _ring[(_head + i) % _ring.Length] = default;
        _head = (_head + drop) % _ring.Length;
        _count -= drop;
        _firstNumber += drop;
    }

    /// <summary>The events after the first <paramref name="received"/>, oldest first; null if some of them were
    /// already forgotten, or the client claims more than was sent.</summary>
    public List<(RoomEvent Event, int Prev)>? After(int received)
    {
        if (received < _firstNumber - 1 || received > Last) return null;
        var list = new List<(RoomEvent, int)>(Last - received);
        for (var n = received + 1; n <= Last; n++) list.Add(_ring[(_head + n - _firstNumber) % _ring.Length]);
        return list;
    }

    /// <summary>Number of the first event kept, and the kept events with their previous call numbers, oldest first.</summary>
    public (int First, (RoomEvent Event, int Prev)[] Events) Snapshot() =>
        (_firstNumber, Enumerable.Range(0, _count).Select(i => _ring[(_head + i) % _ring.Length]).ToArray());

    /// <summary>Takes back what <see cref="Snapshot"/> gave (on a fresh outbox).</summary>
    public void Restore(int first, (RoomEvent Event, int Prev)[] events)
    {
        _ring = new (RoomEvent, int)[Math.Max(Math.Min(16, capacity), events.Length)];
        events.CopyTo(_ring, 0);
        _head = 0;
        _count = events.Length;
        _firstNumber = first;
    }

    private void Grow()
    {
        var bigger = new (RoomEvent, int)[Math.Min(capacity, _ring.Length * 2)];
        for (var i = 0; i < _count; i++) bigger[i] = _ring[(_head + i) % _ring.Length];
        _ring = bigger;
        _head = 0;
    }
}
