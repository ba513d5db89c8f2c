namespace Ludo.Rooms.Contract;

/// <summary>Where the service maps its hubs and what it calls its default lobby.</summary>
public static class RoomPaths
{
    /// <summary>Path of the room hub.</summary>
    public const string Rooms = "/rooms";

    /// <summary>Path of the plain echo hub used as the load baseline.</summary>
    public const string Echo = "/echo";

    /// <summary>Path of the small JSON stats endpoint (process CPU, connections, rooms).</summary>
    public const string Stats = "/stats";

    /// <summary>Name of the lobby every client is put in after saying hello.</summary>
    public const string DefaultLobby = "default";
}

/// <summary>Who receives a remote call. Travels as an int.</summary>
public enum RpcTarget
{
    /// <summary>Everyone in the room except the sender.</summary>
    Others = 0,

    /// <summary>Everyone in the room including the sender.</summary>
    All = 1,

    /// <summary>The room's master client (may be the sender).</summary>
    MasterClient = 2,

    /// <summary>One player, named by actor number.</summary>
    Player = 3,
}

/// <summary>
/// Methods a client invokes on the room hub. The hub implements this interface and the
/// client side calls through <see cref="RoomHubProxy"/>, so a renamed call breaks the build on both sides.
/// </summary>
public interface IRoomHub
{
    /// <summary>First call after connecting: picks the version's lobby and the player's names.</summary>
    Task Hello(string gameVersion, string nickname, string userId);

    /// <summary>First call of a fresh connection that takes back a seat held since the old connection was lost
    /// (instead of <see cref="Hello"/>). Answered by <see cref="IRoomClient.OnRejoined"/>, after the room events
    /// the seat missed, or by <see cref="IRoomClient.OnRejoinFailed"/>.</summary>
    Task Rejoin(RejoinRequest request);

    /// <summary>Tells the server how many room events (see <see cref="IRoomClient"/>) this seat has received, so it
    /// can forget them; it keeps only the unacknowledged ones, to replay after a rejoin.</summary>
    Task Ack(int received);

    /// <summary>Asks to be (re)told the lobby; refused while in a room.</summary>
    Task JoinLobby();

    /// <summary>Joins any open, visible room whose properties contain all expected ones;
    /// <paramref name="maxPlayers"/> 0 accepts any size.</summary>
    Task JoinRandomRoom(Dictionary<string, object>? expectedProperties, int maxPlayers);

    /// <summary>Creates a room and joins it as master.</summary>
    Task CreateRoom(CreateRoomRequest request);

    /// <summary>Joins a random open, visible, non-full room of the request's size whose properties contain all of the
    /// request's custom properties; when there is none, creates one from the request (which must leave the name empty)
    /// and joins it as master. Decided in one step, so callers with the same request at the same moment share a room.
    /// Answered by <see cref="IRoomClient.OnJoinedRoom"/>, or <see cref="IRoomClient.OnCreateRoomFailed"/> for a bad request.</summary>
    Task JoinOrCreateRandomRoom(CreateRoomRequest request);

    /// <summary>Joins a room by name.</summary>
    Task JoinRoom(string roomName);

    /// <summary>Leaves the current room and returns to the lobby.</summary>
    Task LeaveRoom();

    /// <summary>Changes the nickname; the room is told.</summary>
    Task SetNickname(string nickname);

    /// <summary>Master only: hands the master role to another player.</summary>
    Task SetMasterClient(int actorNumber);

    /// <summary>Master only: an invisible room is not found by random join.</summary>
    Task SetRoomVisible(bool visible);

    /// <summary>Master only: nobody can join a closed room.</summary>
    Task SetRoomOpen(bool open);

    /// <summary>Master only: removes a player from the room.</summary>
    Task RemovePlayer(int actorNumber);

    /// <summary>A remote call. <paramref name="seq"/> counts the sender's calls from 1 on this connection;
    /// <paramref name="target"/> is an <see cref="RpcTarget"/>; <paramref name="targetActor"/> is used with
    /// <see cref="RpcTarget.Player"/>. Arguments are ints, floats, bools and strings.</summary>
    Task Call(int seq, int target, int targetActor, string method, object[] args);
}

/// <summary>The load baseline: plain SignalR with the room hub's call shape and no rules, numbering or replay.</summary>
public interface IEchoHub
{
    /// <summary>Puts the caller in a plain SignalR group; its calls then go to the group's other members.</summary>
    Task JoinGroup(string group);

    /// <summary>Relays the call as <see cref="IRoomClient.OnCall"/> (sender 0) to the caller's group but the caller,
    /// or back to the caller when it joined no group.</summary>
    Task Call(int seq, int target, int targetActor, string method, object[] args);
}

/// <summary>
/// Notifications the server sends to a client. The server hub is typed on this interface and the
/// client binds its handlers from it (<see cref="RoomClientBinding"/>).
/// </summary>
/// <remarks>
/// Room events are <see cref="OnPlayerJoined"/>, <see cref="OnPlayerLeft"/>, <see cref="OnMasterSwitched"/>,
/// <see cref="OnPlayerNicknameChanged"/>, <see cref="OnRoomStateChanged"/> and <see cref="OnCall"/> received
/// between <see cref="OnJoinedRoom"/> and <see cref="OnLeftRoom"/>. The server numbers them per seat from 1 and
/// keeps each until the client acknowledges it (<see cref="IRoomHub.Ack"/>), so a rejoin replays exactly what
/// the seat missed. <see cref="RoomStream"/> does the client's side of that bookkeeping.
/// </remarks>
public interface IRoomClient
{
    /// <summary>The client is in the lobby (after hello, after leaving a room, or on request).</summary>
    Task OnJoinedLobby(string lobby);

    /// <summary>The client joined (or created) a room.</summary>
    Task OnJoinedRoom(RoomInfo room);

    /// <summary>Another player joined the client's room.</summary>
    Task OnPlayerJoined(PlayerInfo player);

    /// <summary>A player left the client's room; <paramref name="cause"/> is one of <see cref="LeaveCauses"/>.</summary>
    Task OnPlayerLeft(PlayerInfo player, string cause);

    /// <summary>The master role moved.</summary>
    Task OnMasterSwitched(int actorNumber);

    /// <summary>A player's nickname changed.</summary>
    Task OnPlayerNicknameChanged(int actorNumber, string nickname);

    /// <summary>The master changed the room's visible or open flag.</summary>
    Task OnRoomStateChanged(bool isVisible, bool isOpen);

    /// <summary>No room matched a random join.</summary>
    Task OnRandomJoinFailed(string code, string message);

    /// <summary>Joining a room by name failed; <paramref name="code"/> is one of <see cref="FailureCodes"/>.</summary>
    Task OnJoinRoomFailed(string roomName, string code, string message);

    /// <summary>Creating a room failed.</summary>
    Task OnCreateRoomFailed(string code, string message);

    /// <summary>The client is no longer in its room (it left or was removed).</summary>
    Task OnLeftRoom(string cause);

    /// <summary>A request of this client was refused.</summary>
    Task OnError(string code, string message);

    /// <summary>A remote call from <paramref name="senderActor"/>. <paramref name="seq"/> is the sender's own number
    /// for the call; <paramref name="prevSeq"/> is the sender's number of the previous call from that sender to this
    /// receiver (0 for the first), kept by the server across rejoins, so a receiver sees any gap or repeat.</summary>
    Task OnCall(int senderActor, int seq, int prevSeq, string method, object[] args);

    /// <summary>A remote call was not delivered; the sender alone is told, with its number.</summary>
    Task OnCallRefused(int seq, string method, string code, string message);

    /// <summary>The seat is back (after any replayed room events). <paramref name="lastCallSeq"/> is the last call
    /// number the server has from this client; later ones must be sent again.</summary>
    Task OnRejoined(int lastCallSeq);

    /// <summary>The seat could not be taken back (window passed, wrong token, dropped); the player is out of the room.</summary>
    Task OnRejoinFailed(string code, string message);
}

/// <summary>A player as the room sees it.</summary>
/// <param name="ActorNumber">Assigned in join order, starting at 1, never reused within a room.</param>
/// <param name="Nickname">Display name.</param>
/// <param name="UserId">Stable id the client gave (or the server made up).</param>
public sealed record PlayerInfo(int ActorNumber, string Nickname, string UserId);

/// <summary>State of a room as sent to a player who joins it.</summary>
/// <param name="Name">Room name, unique within the game version.</param>
/// <param name="MaxPlayers">Room size.</param>
/// <param name="IsVisible">Found by random join.</param>
/// <param name="IsOpen">Can be joined.</param>
/// <param name="MasterActorNumber">Current master client.</param>
/// <param name="LocalActorNumber">The receiving player's own actor number.</param>
/// <param name="Players">Players in join order.</param>
/// <param name="CustomProperties">Properties given at creation.</param>
/// <param name="LobbyProperties">Names of properties meant to be shown in the lobby.</param>
/// <remarks><see cref="RejoinToken"/> is the receiving player's secret for <see cref="IRoomHub.Rejoin"/>.</remarks>
public sealed record RoomInfo(
    string Name,
    int MaxPlayers,
    bool IsVisible,
    bool IsOpen,
    int MasterActorNumber,
    int LocalActorNumber,
    PlayerInfo[] Players,
    Dictionary<string, object> CustomProperties,
    string[] LobbyProperties)
{
    /// <summary>Secret that lets this player take the seat back from a new connection; empty in other players' copies.</summary>
    public string RejoinToken { get; init; } = "";

    /// <summary>The room hub address of the node that holds the room, when the player joined through another node of
    /// the cluster; empty otherwise. A client that knows that address moves there (a rejoin), so the room's messages
    /// to it no longer pass between nodes.</summary>
    public string RoomNode { get; init; } = "";
}

/// <summary>Asks for a seat back after the connection was lost.</summary>
/// <param name="GameVersion">Same version as the lost connection's hello.</param>
/// <param name="UserId">The player's user id.</param>
/// <param name="RoomName">The room of the seat.</param>
/// <param name="ActorNumber">The seat's actor number.</param>
/// <param name="Token">The seat's <see cref="RoomInfo.RejoinToken"/>.</param>
/// <param name="Received">Room events received so far in this seat; the server replays the later ones.</param>
public sealed record RejoinRequest(string GameVersion, string UserId, string RoomName, int ActorNumber, string Token, int Received);

/// <summary>Room creation request.</summary>
/// <param name="Name">Room name, or null/empty to let the service pick a unique one.</param>
/// <param name="MaxPlayers">Room size (at least 1).</param>
/// <param name="CustomProperties">Properties matched by random join.</param>
/// <param name="LobbyProperties">Names of properties meant to be shown in the lobby.</param>
/// <param name="IsVisible">Found by random join.</param>
/// <param name="IsOpen">Can be joined.</param>
public sealed record CreateRoomRequest(
    string? Name,
    int MaxPlayers,
    Dictionary<string, object>? CustomProperties,
    string[]? LobbyProperties,
    bool IsVisible,
    bool IsOpen);

/// <summary>Reason codes carried by failure and error notifications.</summary>
public static class FailureCodes
{
    /// <summary>No room with that name.</summary>
    public const string NotFound = "not-found";
    /// <summary>The room has its maximum players.</summary>
    public const string Full = "full";
    /// <summary>The room was closed by its master.</summary>
    public const string Closed = "closed";
    /// <summary>No room matched a random join.</summary>
    public const string NoMatch = "no-match";
    /// <summary>A room of that name exists.</summary>
    public const string NameTaken = "name-taken";
    /// <summary>The client is already in a room.</summary>
    public const string AlreadyInRoom = "already-in-room";
    /// <summary>The request needs a room and the client is in none.</summary>
    public const string NotInRoom = "not-in-room";
    /// <summary>Hello was not said yet (or said twice).</summary>
    public const string NotReady = "not-ready";
    /// <summary>Only the master may do that.</summary>
    public const string NotMaster = "not-master";
    /// <summary>The request was malformed or out of bounds.</summary>
    public const string Invalid = "invalid";
    /// <summary>Too many calls.</summary>
    public const string RateLimited = "rate-limited";
    /// <summary>The target player is not in the room.</summary>
    public const string UnknownTarget = "unknown-target";
    /// <summary>Another player in the room has that nickname.</summary>
    public const string NicknameTaken = "nickname-taken";
    /// <summary>A message was larger than the server accepts; it was skipped.</summary>
    public const string TooLarge = "too-large";
    /// <summary>The receiver fell too far behind (or was away too long) and lost its seat.</summary>
    public const string TooFarBehind = "too-far-behind";
    /// <summary>The server has as many connections as it takes.</summary>
    public const string ServerFull = "server-full";
    /// <summary>The seat asked for by a rejoin is not held (window passed, unknown, or the token does not match).</summary>
    public const string SeatGone = "seat-gone";
}

/// <summary>Why a player left a room.</summary>
public static class LeaveCauses
{
    /// <summary>The player asked to leave.</summary>
    public const string Left = "left";
    /// <summary>The master removed the player.</summary>
    public const string Removed = "removed";
    /// <summary>The player's connection ended for good: closed, gone past the rejoin window, or too far behind.</summary>
    public const string Disconnected = "disconnected";
}
