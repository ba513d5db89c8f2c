using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Device;
using Ludo.Game.Match;
using Ludo.Game.UI;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Online;

/// <summary>
/// The game's side of the online session and the only object that talks to the room service: rooms and
/// seats, the profile exchange, the start of a match, leavers, the remote calls and the turn queue.
/// </summary>
public partial class OnlineManager : Behaviour
{
    /// <summary>Players of different versions never meet.</summary>
    public string GameVersion = "Tembric_Test";

    /// <summary>Room size asked for by the last random join or room creation (2, 3 or 4).</summary>
    public int numberOfPlayers;

    /// <summary>True while a disconnection was asked for by the game itself.</summary>
    public bool ManualDisconnection;

    /// <summary>Set when the match starts; the scene is reloaded after every online match.</summary>
    public bool MatchInProgress;

    public GameManager _gameManager = null!;
    public ScreenManager _screenManager = null!;

    /// <summary>Whether the online services can be reached, and where they are.</summary>
    public NetworkReachability Reachability = new();

    /// <summary>Settings of the room client made at the first connect.</summary>
    public RoomClientOptions ClientOptions = new();

    /// <summary>The connection to the room service, once one is made.</summary>
    public RoomClient? Client;

    /// <summary>True when this device is the room's master client.</summary>
    public bool IsMasterClient() => Client is { IsMasterClient: true };

    /// <summary>True while this device is in a room of the service.</summary>
    public bool InRoom => Client is { InRoom: true };

    // The first answer of the server's health is there before the player can press an online button.
    protected override void Start() => _ = Reachability.Check();

    public bool IsPlayer1() => _gameManager.OnlineTag == GameRules.OnlinePlayerTag.Player1;
    public bool IsPlayer2() => _gameManager.OnlineTag == GameRules.OnlinePlayerTag.Player2;
    public bool IsPlayer3() => _gameManager.OnlineTag == GameRules.OnlinePlayerTag.Player3;
    public bool IsPlayer4() => _gameManager.OnlineTag == GameRules.OnlinePlayerTag.Player4;

    public bool IsLocalPlayer(GameRules.OnlinePlayerTag player) => player == _gameManager.OnlineTag;

    /// <summary>"Player1".."Player4" become the local seat; any other text leaves it.</summary>
    public void AdjustTags(string onlineTag)
    {
        var seat = Seats.OfNickname(onlineTag);
        if (seat >= 0) _gameManager.OnlineTag = (GameRules.OnlinePlayerTag)seat;
    }

    /// <summary>Sends a remote call; with no room it does nothing but say so in the log.</summary>
    public void SendRpc(string method, RpcTarget target, params object[] args)
    {
        if (Client is not { InRoom: true })
        {
            Log.Warn($"Remote call {method} not sent: not in an online room.");
            return;
        }
        if (Log.Enabled) Log.Info($"Sent {method} to {target}.");
        Client.Send(method, target, args);
    }

    /// <summary>Removes a player from the room (a master-client operation); a failure is logged.</summary>
    public void RemovePlayer(int actorNumber)
    {
        if (Client == null) return;
        Observe(Client.RemovePlayerAsync(actorNumber), "remove player");
    }

    private static void Observe(Task task, string what) =>
        task.ContinueWith(t => Log.Error($"Online {what} failed: {t.Exception?.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
}
