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
    public long MessagesSent;
    public long MessagesToClosed;
    public long ConnectsHandled;
    public long DisconnectsHandled;
}
