namespace Ludo.Server;

/// <summary>Settings of the room service; bound from the "Rooms" section of appsettings.json or the command line.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Address to bind. Loopback by default; the service is not meant to face the internet as is.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to bind; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 5080;

    /// <summary>How often the server pings an idle client.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A client silent this long is dropped. Keep it at least twice the client's keep-alive.</summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long SignalR holds a connection whose transport dropped for a stateful reconnect (the same
    /// connection coming back at once). After that the connection is gone and its seat waits <see cref="RejoinWindow"/>.</summary>
    public TimeSpan StatefulReconnectWindow { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a seat whose connection is gone is held for the player to rejoin it from a new connection
    /// before the player leaves the room. Matches the 30 s the game allows a phone in the background.</summary>
    public TimeSpan RejoinWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Room events a seat may have unacknowledged: its send queue and replay buffer. A receiver that falls
    /// further behind (or misses more while away) loses its seat, with that reason.</summary>
    public int MaxUnacknowledgedEvents { get; set; } = 4096;

    /// <summary>Most hub connections at once, both hubs together. Keep it well under the process's open-files
    /// limit (each connection is one socket); later connections are refused with a reason.</summary>
    public int MaxConnections { get; set; } = 16_000;

    /// <summary>Largest incoming hub message; a bigger one is skipped and its sender told.</summary>
    public long MaxMessageBytes { get; set; } = 32 * 1024;

    /// <summary>Bytes of unacknowledged messages kept per connection for replay after a reconnect.</summary>
    public long StatefulReconnectBufferBytes { get; set; } = 100_000;

    /// <summary>Longest remote-call method name.</summary>
    public int MaxMethodNameLength { get; set; } = 64;

    /// <summary>Most arguments in one remote call.</summary>
    public int MaxArguments { get; set; } = 16;

    /// <summary>Longest string argument or string property value.</summary>
    public int MaxStringLength { get; set; } = 512;

    /// <summary>Longest room name.</summary>
    public int MaxRoomNameLength { get; set; } = 64;

    /// <summary>Longest nickname.</summary>
    public int MaxNicknameLength { get; set; } = 32;

    /// <summary>Longest user id.</summary>
    public int MaxUserIdLength { get; set; } = 64;

    /// <summary>Longest game version string.</summary>
    public int MaxGameVersionLength { get; set; } = 32;

    /// <summary>Most custom properties (and lobby property names) per room or per random-join filter.</summary>
    public int MaxProperties { get; set; } = 16;

    /// <summary>Longest property name.</summary>
    public int MaxPropertyKeyLength { get; set; } = 32;

    /// <summary>Largest room.</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;

    /// <summary>Sustained hub calls per second one connection may make (all methods); faster senders are slowed down.</summary>
    public double ConnectionCallsPerSecond { get; set; } = 50;

    /// <summary>Calls a connection may make at once after being quiet.</summary>
    public double ConnectionBurst { get; set; } = 50;

    /// <summary>Sustained remote calls per second into one room, all senders together; beyond it senders are slowed down.</summary>
    public double RoomCallsPerSecond { get; set; } = 500;

    /// <summary>Remote calls a room accepts at once after being quiet.</summary>
    public double RoomBurst { get; set; } = 500;

    /// <summary>Redis as "host:port": the node joins the cluster whose members meet there, and reaches players on the
    /// other nodes through it. Null (the default) runs one node on its own, with nothing outside the process.</summary>
    public string? Redis { get; set; }

    /// <summary>Name of the cluster within that Redis; nodes with another id never see each other.</summary>
    public string ClusterId { get; set; } = "ludo";

    /// <summary>This node's base address as clients reach it (e.g. http://rooms-2.example:5080); a room held here
    /// gives it to players who joined it through another node. Null takes the address the node is bound to.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>Port the node's silo talks to the other nodes on; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Port of the silo's gateway for outside cluster clients; 0 picks a free one.</summary>
    public int GatewayPort { get; set; }

    /// <summary>How long a liveness probe of another node may take. With <see cref="MissedProbesLimit"/> it decides
    /// how soon a dead node is declared dead and its rooms start elsewhere: 1.5 s and 3 probes bring a dead node's
    /// players back in about 4 s, and a node busy enough to hold a probe that long is still not voted dead.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Probes a node may miss before the others vote it dead.</summary>
    public int MissedProbesLimit { get; set; } = 3;

    /// <summary>Maps the small JSON stats endpoint the load tool reads.</summary>
    public bool ExposeStats { get; set; } = true;

    /// <summary>The studio server and title service on the same host; null leaves them out.</summary>
    public Studio.StudioOptions? Studio { get; set; }
}
