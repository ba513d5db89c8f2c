namespace Ludo.Game.Device;

/// <summary>
/// Whether the device can reach the online services, and where they are. Nothing is probed yet: the device
/// counts as reachable when a server address is set; <see cref="Reachable"/> overrides that (tests).
/// </summary>
public sealed class NetworkReachability
{
    /// <summary>Base address of our server (see <see cref="ServerAddress"/>).</summary>
    public string ServerUrl { get; set; } = ServerAddress.FromEnvironment();

    /// <summary>Address of the room hub on that server.</summary>
    public string RoomServiceUrl => ServerAddress.RoomsUrl(ServerUrl);

    /// <summary>A fixed answer; null follows the configured address.</summary>
    public bool? Reachable { get; set; }

    public bool IsReachable => Reachable ?? ServerUrl.Length > 0;
}
