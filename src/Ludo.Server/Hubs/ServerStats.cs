namespace Ludo.Server.Hubs;

/// <summary>Counters read by the stats endpoint; plain fields for Interlocked.</summary>
internal sealed class ServerStats
{
    public long RoomConnections;
    public long EchoConnections;
    public long Calls;
    public long Deliveries;
    public long Echoes;
    public long Requests;
    /// <summary>Calls that ended before their record was written: their sends are still held, so not yet handled.</summary>
    public long CallsOnHold;
    public long MessagesSent;
    public long MessagesToClosed;
    public long ConnectsHandled;
    public long DisconnectsHandled;
    public long Refused;

    /// <summary>Counts a new hub connection unless both hubs together already hold <paramref name="max"/>.</summary>
    public bool TryOpen(ref long counter, int max)
    {
        if (Interlocked.Read(ref RoomConnections) + Interlocked.Read(ref EchoConnections) >= max)
        {
            Interlocked.Increment(ref Refused);
            return false;
        }
        Interlocked.Increment(ref counter);
        return true;
    }
}
