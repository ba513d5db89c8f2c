using Ludo.Engine;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Online;

/// <summary>The game's side of the online session: its room client and the remote calls it sends.</summary>
public partial class OnlineManager : Behaviour
{
    /// <summary>The connection to the room service, once one is made.</summary>
    public RoomClient? Client;

    /// <summary>True when this device is the room's master client.</summary>
    public bool IsMasterClient => Client is { IsMasterClient: true };

    /// <summary>Sends a remote call; with no room it does nothing but say so in the log.</summary>
    public void SendRpc(string method, RpcTarget target, params object[] args)
    {
        if (Client is not { InRoom: true })
        {
            Log.Warn($"Remote call {method} not sent: not in an online room.");
            return;
        }
        Client.Send(method, target, args);
    }

    /// <summary>Removes a player from the room (a master-client operation); a failure is logged.</summary>
    public void RemovePlayer(int actorNumber)
    {
        if (Client == null) return;
        Observe(Client.RemovePlayerAsync(actorNumber), "remove player");
    }

    /// <summary>Leaves the service; with no connection nothing happens.</summary>
    public void Disconnect()
    {
        if (Client == null) return;
        Observe(Client.DisconnectAsync(), "disconnect");
    }

    private static void Observe(Task task, string what) =>
        task.ContinueWith(t => Log.Error($"Online {what} failed: {t.Exception?.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
}
