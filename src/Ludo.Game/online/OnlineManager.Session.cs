using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.UI;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Online;

// Connecting, the lobby, random and private rooms, seats by arrival, the profile exchange, the start of the
// match, players who leave and connections that drop.
public partial class OnlineManager
{
    private const string RoomSizeKey = "playercount";

    // A failed connect and the drop that may follow it are one failure, shown once.
    private bool _lossReported;
    private WaitForSeconds? _startDelay;
    // The seat name last asked of the service, and whether the service refused it (another phone held it then).
    private string? _seatName;
    private bool _seatNameRefused;

    /// <summary>Connects to the room service; the lobby, once reached, goes on by mode.</summary>
    public void Connect()
    {
        ManualDisconnection = false;
        _lossReported = false;
        // Only a test leaves the address empty: it plays the screens offline.
        if (Reachability.RoomServiceUrls.Count == 0)
        {
            Log.Warn("No server address configured; not connecting.");
            return;
        }
        if (Client == null)
        {
            Client = new RoomClient(Scene.Dispatcher, ClientOptions);
            Client.JoinedLobby += OnJoinedLobby;
            Client.JoinedRoom += OnJoinedRoom;
            Client.JoinRoomFailed += OnJoinRoomFailed;
            Client.CreateRoomFailed += OnCreateRoomFailed;
            Client.PlayerLeft += OnPlayerDisconnected;
            Client.ConnectionFailed += OnFailedToConnect;
            Client.Disconnected += OnDisconnectedFromService;
            Client.CallReceived += OnCall;
            Client.ServerError += OnServerError;
            Client.PlayerNicknameChanged += _ => AskAgainForSeatName();
            Client.PlayerLeft += (_, _) => AskAgainForSeatName();
        }
        if (Client.IsConnected)
        {
            if (Client.InLobby) OnJoinedLobby(RoomPaths.DefaultLobby);
            return;
        }
        Observe(Client.ConnectAsync(Reachability.RoomServiceUrls, GameVersion, _gameManager.Name, _gameManager.SocialID), "connect");
    }

    /// <summary>Leaves the service; with no connection nothing happens.</summary>
    public void Disconnect()
    {
        ManualDisconnection = true;
        if (Client == null) return;
        Observe(Client.DisconnectAsync(), "disconnect");
    }

    /// <summary>In the lobby: a match that lost its room ends; otherwise the room of the mode is found.</summary>
    public void OnJoinedLobby(string lobby)
    {
        if (MatchInProgress)
        {
            Disconnect();
            _gameManager.PlayerDisconnectedFromGame("Timed Out");
            return;
        }
        switch (_gameManager.Mode)
        {
            case GameRules.Modes.PrivateOnlineMultiplayer:
                var name = _gameManager.roomData.ToString(CultureInfo.InvariantCulture);
                if (_gameManager.OnCreateRoom) CreatePrivateRoom(name);
                else if (_gameManager.OnJoinRoom) JoinPrivateRoom(name);
                break;
            case GameRules.Modes.OnlineMultiplayer:
                JoinGame();
                break;
        }
    }

    /// <summary>Joins a random room of the chosen size; none found, one is created. The service decides both in one
    /// step: two phones that asked apart would each miss the other's room and create their own.</summary>
    public void JoinGame()
    {
        if (Client == null) return;
        numberOfPlayers = Seats.RoomSize(_gameManager.Versus);
        Observe(Client.JoinOrCreateRandomRoomAsync(numberOfPlayers, RoomSizeProperty(), [RoomSizeKey]), "join or create random room");
    }

    private Dictionary<string, object> RoomSizeProperty() =>
        new() { [RoomSizeKey] = numberOfPlayers.ToString(CultureInfo.InvariantCulture) };

    /// <summary>Creates the named room, sized by the number of players, with no custom properties.</summary>
    public void CreatePrivateRoom(string roomName)
    {
        if (Client == null) return;
        numberOfPlayers = Seats.RoomSize(_gameManager.Versus);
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

    // A private code already taken, or a random room refused: the player is told instead of waiting for ever.
    private void OnCreateRoomFailed(string code, string message)
    {
        Log.Warn($"Creating the room failed: {code} {message}");
        Disconnect();
        if (_gameManager.Mode == GameRules.Modes.PrivateOnlineMultiplayer) _gameManager.JoinPrivateRoomFailed();
        else _gameManager.PlayerDisconnectedFromGame("RoomNotCreated");
    }

    /// <summary>In a room: the seat by arrival, the player count by the room size, and the profile exchange.</summary>
    public void OnJoinedRoom(RoomInfo room)
    {
        if (Client == null) return;
        var arrival = Math.Clamp(Client.Players.Count, 1, 4);
        Log.Info($"In room {room.Name} of {room.MaxPlayers} as {Seats.Nicknames[arrival - 1]}.");
        _gameManager.OnlineTag = (GameRules.OnlinePlayerTag)(arrival - 1);
        TakeSeatName(Seats.Nicknames[arrival - 1]);
        _gameManager.Versus = Seats.VersusOf(room.MaxPlayers);
        _screenManager.LoadLocalProfile();
        SendRpc("SendData", RpcTarget.All);
        if (Client.Players.Count < room.MaxPlayers) return;
        // Only the phone whose arrival filled the room starts the match.
        SendRpc("AllPlayersFound", RpcTarget.All);
        StartRoutine(nameof(StartMatchAfterThreeSeconds), StartMatchAfterThreeSeconds());
    }

    public IEnumerator StartMatchAfterThreeSeconds()
    {
        yield return _startDelay ??= new WaitForSeconds(3f);
        SendRpc("StartMatch", RpcTarget.All);
    }

    /// <summary>"SendData": every phone announces itself to the others.</summary>
    public void SendData() =>
        SendRpc("ShareData", RpcTarget.Others, _gameManager.LoginMode, _gameManager.SocialID, _gameManager.Name,
            _gameManager.PhotoIDIndex, _gameManager.Level, Client?.Nickname ?? "");

    /// <summary>"ShareData": another phone's profile, shown in the slot of its seat.</summary>
    public void ShareData(string mode, string id, string name, int photoID, int level, string ppNickName)
    {
        var seat = Math.Max(0, Seats.OfNickname(ppNickName));
        _gameManager.FoundPlayer(mode, id, name, photoID, level, (GameRules.OnlinePlayerTag)seat);
    }

    /// <summary>"AllPlayersFound": the room is complete.</summary>
    public void AllPlayersFound()
    {
        // The service keeps a quiet connection for its reconnect window; nothing to set here.
        _screenManager.AllPlayerFounds();
    }

    /// <summary>"StartMatch": the match starts on this phone, once.</summary>
    public void StartMatch()
    {
        if (MatchInProgress) return;
        MatchInProgress = true;
        var s = _screenManager;
        s.findingMatch = false;
        s.leaveMMScreen.SetActive(false);
        s.backdropOverlay.SetActive(false);
        s.backdropOverlay2.SetActive(false);
        if (IsMasterClient() && Client != null) Observe(Client.SetRoomVisibleAsync(false), "hide room");
        AdjustTags(Client?.Nickname ?? "");

        var gm = _gameManager;
        var versus = gm.Versus;
        for (var c = 0; c < 4; c++)
        {
            var colour = (GameRules.Team)c;
            gm.SetFinished(colour, Seats.SeatOf(versus, colour) < 0);
        }
        gm.PlayerTeam = Seats.ColourOf(versus, (int)gm.OnlineTag);
        gm.CurrentTurn = GameRules.Team.Blue;
        gm.MatchFound();
        gm._board.SetPlayerTeam(gm.PlayerTeam);
        if (gm.PlayerTeam == GameRules.Team.Blue) gm.EnablePlayerRoll();
        else gm._board.DisableRollButtonChanges();
        gm.SetTurnIndicator();
        gm.FetchPlayerPieces();
    }

    /// <summary>A player left the room: during the match their colour quits; in matchmaking the seats close up.</summary>
    public void OnPlayerDisconnected(PlayerInfo player, string cause)
    {
        if (Client is not { InRoom: true }) return;
        var s = _screenManager;
        var leaver = Seats.OfNickname(player.Nickname);
        switch (s.CurrentScreen)
        {
            case ScreenManager.Screen.Game or ScreenManager.Screen.Pause:
                if (leaver < 0) return;
                var colour = Seats.ColourOf(_gameManager.Versus, leaver);
                if (colour == GameRules.Team.None || _gameManager.HousesOf(colour) == 4) return;
                Log.Info($"{player.Nickname} left the match ({cause}); {colour} quits.");
                _gameManager.OnQuit(colour);
                _gameManager.SetFinished(colour, true);
                break;
            case ScreenManager.Screen.FindingMatch or ScreenManager.Screen.LeaveMM or ScreenManager.Screen.WaitingForFriend:
                var searching = s.CurrentScreen == ScreenManager.Screen.WaitingForFriend ? s.waitingForFriend : s.findingMatch;
                if (!searching)
                {
                    _gameManager.PlayerDisconnectedFromGame("RoomNotCreated");
                    return;
                }
                if (leaver >= 0) CloseUpSeats(leaver);
                break;
        }
    }

    // The remaining players keep Player1..Pk: every seat above the leaver's moves down by one.
    private void CloseUpSeats(int leaver)
    {
        if (Client == null) return;
        var own = Seats.OfNickname(Client.Nickname);
        if (own > leaver)
        {
            TakeSeatName(Seats.Nicknames[own - 1]);
            if (leaver == 0) _gameManager.OnlineTag = (GameRules.OnlinePlayerTag)(own - 1);
        }
        var (removed, moves) = SlotChangesWhenLeaving(leaver, own);
        _screenManager.RemoveFromFindingMatch(removed);
        foreach (var (from, to) in moves) _screenManager.MoveUpPlayer(from, to);
        _screenManager.CloseUpPanels(leaver);
    }

    private void TakeSeatName(string nickname)
    {
        _seatName = nickname;
        _seatNameRefused = false;
        Observe(Client!.SetNicknameAsync(nickname), "set nickname");
    }

    private void OnServerError(string code, string message)
    {
        Log.Warn($"The room service refused a request ({code}): {message}");
        if (code != FailureCodes.NicknameTaken) return;
        _seatNameRefused = true;
        AskAgainForSeatName();
    }

    // Seats close up on every phone at once, so a phone may ask for a seat name before the phone that holds it
    // has moved down; the service refuses that, and the name is asked for again once its holder is gone from it.
    private void AskAgainForSeatName()
    {
        if (!_seatNameRefused || _seatName == null || Client is not { InRoom: true } c) return;
        var mine = c.Players.FirstOrDefault(p => p.ActorNumber == c.LocalActorNumber)?.Nickname;
        if (mine == _seatName)
        {
            _seatNameRefused = false;
            return;
        }
        if (c.Players.Any(p => p.ActorNumber != c.LocalActorNumber && string.Equals(p.Nickname, _seatName, StringComparison.OrdinalIgnoreCase))) return;
        Log.Info($"Asking again for the seat name {_seatName}.");
        TakeSeatName(_seatName);
    }

    /// <summary>The matchmaking slot emptied and the slot moves, in order, when seat <paramref name="leaver"/>
    /// leaves and this phone holds seat <paramref name="own"/> (seats 0..3).</summary>
    public static (int Removed, (int From, int To)[] Moves) SlotChangesWhenLeaving(int leaver, int own) => (leaver, own) switch
    {
        (0, _) or (1, 0) => (1, [(2, 1), (3, 2)]),
        (1, _) or (2, 0 or 1) => (2, [(3, 2)]),
        _ => (3, []),
    };

    /// <summary>The service says this phone could not connect: the drop is handled the same way.</summary>
    public void OnFailedToConnect(string cause)
    {
        Log.Warn($"Could not connect to the room service: {cause}");
        OnConnectionLost(cause);
    }

    /// <summary>The connection ended: unless the game asked for it, the player is told and loses a running match.</summary>
    public void OnDisconnectedFromService(string cause)
    {
        Log.Info($"Disconnected from the room service: {cause}");
        OnConnectionLost(cause);
    }

    private void OnConnectionLost(string cause)
    {
        var manual = ManualDisconnection;
        ManualDisconnection = false;
        if (manual || _lossReported || _screenManager.CurrentScreen == ScreenManager.Screen.Menu) return;
        _lossReported = true;
        // No match was under way: the player is told, but no loss is counted.
        _gameManager.PlayerDisconnectedFromGame(MatchInProgress ? "" : "RoomNotCreated");
    }
}
