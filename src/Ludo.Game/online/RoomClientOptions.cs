namespace Ludo.Game.Online;

/// <summary>Client-side connection settings.</summary>
public sealed class RoomClientOptions
{
    /// <summary>How often the client pings the server when it has nothing else to send.
    /// Keep it under half the server's client timeout.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The connection is given up when the server is silent this long. Keep it at least twice the
    /// server's keep-alive.</summary>
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest wait for the server's handshake when connecting.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Requests waiting to go out; beyond this Send drops the call and logs (the server's flood limit
    /// would refuse that many anyway).</summary>
    public int MaxQueuedSends { get; set; } = 10_000;

    /// <summary>Counts what the clients made with these options have under way (test harnesses); null counts nothing.</summary>
    public NetworkActivity? Activity { get; set; }
}

/// <summary>A remote call received from another player (or from this one, with <c>RpcTarget.All</c>).</summary>
/// <param name="Method">Method name given by the sender.</param>
/// <param name="SenderActor">Actor number stamped by the server; a client cannot forge it.</param>
/// <param name="Args">Arguments: each an int, float, bool or string.</param>
public readonly record struct RoomCall(string Method, int SenderActor, object[] Args);
