namespace Ludo.Game.Device;

/// <summary>
/// Whether the device can reach the online services. Nothing is probed: the answer is a setting.
/// By default the device counts as reachable exactly when a room-service address is configured
/// (the environment variable LUDO_ROOM_SERVICE_URL); <see cref="Reachable"/> overrides that.
/// </summary>
public sealed class NetworkReachability
{
    public const string RoomServiceUrlVariable = "LUDO_ROOM_SERVICE_URL";

    /// <summary>Address of the room hub, e.g. http://127.0.0.1:5080/rooms; empty when none is configured.</summary>
    public string RoomServiceUrl { get; set; } = Environment.GetEnvironmentVariable(RoomServiceUrlVariable)?.Trim() ?? "";

    /// <summary>A fixed answer; null follows the configured address.</summary>
    public bool? Reachable { get; set; }

    public bool IsReachable => Reachable ?? RoomServiceUrl.Length > 0;
}
