using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Device;
using Ludo.Game.Match;

namespace Ludo.Game.Online;

// Connecting, and the private rooms that match set-up creates and joins by name.
public partial class OnlineManager
{
    /// <summary>Players of different versions never meet.</summary>
    public string GameVersion = "Tembric_Test";

    /// <summary>Room size asked for by the last room creation (2, 3 or 4).</summary>
    public int numberOfPlayers;

    public GameManager _gameManager = null!;

    /// <summary>Whether the online services can be reached, and where the room service is.</summary>
    public NetworkReachability Reachability = new();

    /// <summary>True while this device is in a room of the service.</summary>
    public bool InRoom => Client is { InRoom: true };

    /// <summary>Connects to the room service; the lobby, once reached, goes on by mode.</summary>
    public void Connect()
    {
        if (Reachability.ServerUrl.Length == 0)
        {
            Log.Warn("No server address configured; not connecting.");
            return;
        }
        var url = Reachability.RoomServiceUrl;
        if (Client == null)
        {
            Client = new RoomClient(Scene.Dispatcher);
            Client.JoinedLobby += OnJoinedLobby;
            Client.JoinRoomFailed += OnJoinRoomFailed;
            Client.CreateRoomFailed += (code, message) => Log.Warn($"Creating the room failed: {code} {message}");
            Client.ConnectionFailed += cause => Log.Warn($"Connection failed: {cause}");
        }
        if (Client.IsConnected)
        {
            if (Client.InLobby) OnJoinedLobby("");
            return;
        }
        Observe(Client.ConnectAsync(url, GameVersion, _gameManager.Name, _gameManager.SocialID), "connect");
    }

    /// <summary>In the lobby: a private room is created or joined by the code set up before connecting.</summary>
    public void OnJoinedLobby(string lobby)
    {
        if (_gameManager.Mode != GameRules.Modes.PrivateOnlineMultiplayer) return;
        var name = _gameManager.roomData.ToString(CultureInfo.InvariantCulture);
        if (_gameManager.OnCreateRoom) CreatePrivateRoom(name);
        else if (_gameManager.OnJoinRoom) JoinPrivateRoom(name);
    }

    /// <summary>Creates the named room, sized by the number of players, with no custom properties.</summary>
    public void CreatePrivateRoom(string roomName)
    {
        if (Client == null) return;
        numberOfPlayers = _gameManager.Versus switch
        {
            GameRules.Versus.Vs4 => 4,
            GameRules.Versus.Vs3 => 3,
            _ => 2,
        };
        Observe(Client.CreateRoomAsync(roomName, numberOfPlayers), "create room");
    }

    public void JoinPrivateRoom(string roomName)
    {
        if (Client == null) return;
        Observe(Client.JoinRoomAsync(roomName), "join room");
    }

    /// <summary>Leaves the room but stays connected.</summary>
    public void LeaveRoom()
    {
        if (Client is not { InRoom: true }) return;
        Observe(Client.LeaveRoomAsync(), "leave room");
    }

    private void OnJoinRoomFailed(string roomName, string code, string message)
    {
        Log.Warn($"Joining room {roomName} failed: {code} {message}");
        Disconnect();
        _gameManager.JoinPrivateRoomFailed();
    }
}
