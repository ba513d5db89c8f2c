namespace Ludo.Server.Rooms;

/// <summary>
/// A request's sends held until what it changed is on record (see <see cref="CommitQueue"/>). Room events, the bulk of
/// them, are kept as plain entries rather than a closure and a delegate each: in a cluster every delivery is held.
/// </summary>
internal sealed class HeldSends
{
    private readonly List<(Delivery? Delivery, RoomEvent? Event, string? To, int Prev, Action? Other)> _sends = [];

    public void Add(Delivery delivery, RoomEvent e, string connectionId, int prev) => _sends.Add((delivery, e, connectionId, prev, null));

    public void Add(Action send) => _sends.Add((null, null, null, 0, send));

    public void Clear() => _sends.Clear();

    /// <summary>Starts them all, in the order they were added.</summary>
    public void Start()
    {
        foreach (var (delivery, e, to, prev, other) in _sends)
        {
            if (other is not null) other();
            else delivery!.Fire(e!.SendTo(delivery.To(to!), prev));
        }
    }
}
