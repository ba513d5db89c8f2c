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

    /// <summary>With several node addresses, the longest an attempt on one node may take before the next is tried.</summary>
    public TimeSpan NodeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the client keeps trying to get back to the service after its connection is lost,
    /// before it reports <see cref="RoomClient.Disconnected"/>. Matches the server's rejoin window and the 30 s
    /// the game allows a phone in the background.</summary>
    public TimeSpan RejoinWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Wait before the first reconnection attempt; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Longest wait between reconnection attempts.</summary>
    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Longest time received room events wait to be acknowledged (when more arrive).</summary>
    public TimeSpan AckInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Room events received that are acknowledged at once. Keep it well under the server's limit of
    /// unacknowledged events per seat.</summary>
    public int AckEvery { get; set; } = 256;

    /// <summary>Requests waiting to go out; beyond this <see cref="RoomClient.Send(string, Ludo.Rooms.Contract.RpcTarget, object[])"/>
    /// returns false and logs.</summary>
    public int MaxQueuedSends { get; set; } = 10_000;

    /// <summary>Sent calls kept to send again after a rejoin, for the ones the server never got.</summary>
    public int MaxUnconfirmedCalls { get; set; } = 4096;

    /// <summary>Counts what the clients made with these options have under way (test harnesses); null counts nothing.</summary>
    public NetworkActivity? Activity { get; set; }
}

/// <summary>A remote call received from another player (or from this one, with <c>RpcTarget.All</c>).</summary>
/// <param name="Method">Method name given by the sender.</param>
/// <param name="SenderActor">Actor number stamped by the server; a client cannot forge it.</param>
/// <param name="Args">Arguments: each an int, float, bool or string.</param>
public readonly record struct RoomCall(string Method, int SenderActor, object[] Args);
