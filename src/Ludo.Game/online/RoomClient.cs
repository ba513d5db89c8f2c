using Ludo.Engine;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.Game.Online;

/// <summary>
/// Client of the room service. Requests go out in call order through one queue; every notification and every
/// received call is raised on the game's main thread through the <see cref="MainThreadDispatcher"/>, in the
/// order the server sent them. The public state (players, master, room) changes only on the main thread,
/// right before the event that reports the change.
/// </summary>
/// <remarks>
/// <para>A lost transport is not a disconnection. The client opens fresh connections with back-off for
/// <see cref="RoomClientOptions.RejoinWindow"/> and takes its seat back (<see cref="IRoomHub.Rejoin"/>). The server replays the room events the seat missed, in
/// order and once, and the client sends again the calls the server never got. The other players see no leave.
/// <see cref="Reconnecting"/> and <see cref="Reconnected"/> frame such an outage; requests and calls made during it
/// wait in the queue.</para>
/// <para>Failures are reported, never swallowed: a request whose delivery fails faults its task; a request the
/// server refuses raises its failure event (<see cref="JoinRoomFailed"/>, <see cref="CreateRoomFailed"/>,
/// <see cref="RandomJoinFailed"/>, <see cref="ServerError"/>); a refused call raises <see cref="CallRefused"/>;
/// a failed connect raises <see cref="ConnectionFailed"/>; and <see cref="Disconnected"/> is raised once, only when
/// the service is really gone: the rejoin window passed, the server gave the seat up, or the app disconnected.</para>
/// </remarks>
public sealed partial class RoomClient : IAsyncDisposable
{
    private readonly MainThreadDispatcher _dispatcher;
    private readonly RoomClientOptions _options;
    private readonly List<PlayerInfo> _players = [];
    private Line? _line;
    private long _duplicates;
    private long _gaps;
    private long _rejoins;
    private long _moves;

    /// <summary>Creates a client that raises its events through <paramref name="dispatcher"/>.</summary>
    public RoomClient(MainThreadDispatcher dispatcher, RoomClientOptions? options = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _options = options ?? new RoomClientOptions();
    }

    /// <summary>The connection is up and hello was said (raised before <see cref="JoinedLobby"/>).</summary>
    public event Action? Connected;
    /// <summary>Connecting failed; the argument says why (unreachable, refused as full, bad hello...).
    /// <see cref="ConnectAsync"/> returns false. <see cref="Disconnected"/> does not follow.</summary>
    public event Action<string>? ConnectionFailed;
    /// <summary>The service is gone for this client; the argument says why. Raised once per successful connect:
    /// after the rejoin window passed without getting back, when the server gave the seat up, or after
    /// <see cref="DisconnectAsync"/>. Never for a transport drop that a reconnect or rejoin hid.</summary>
    public event Action<string>? Disconnected;
    /// <summary>The transport was lost; the client is trying to get back (argument: the cause). The room state
    /// is kept meanwhile.</summary>
    public event Action<string>? Reconnecting;
    /// <summary>Back after <see cref="Reconnecting"/>: the seat (or the lobby) is held again and nothing was lost.</summary>
    public event Action? Reconnected;
    /// <summary>In the lobby (after connecting, and after leaving a room).</summary>
    public event Action<string>? JoinedLobby;
    /// <summary>Joined or created a room.</summary>
    public event Action<RoomInfo>? JoinedRoom;
    /// <summary>Another player joined the room.</summary>
    public event Action<PlayerInfo>? PlayerJoined;
    /// <summary>A player left the room: the player and the cause (see <see cref="LeaveCauses"/>).</summary>
    public event Action<PlayerInfo, string>? PlayerLeft;
    /// <summary>The master role moved to this player.</summary>
    public event Action<PlayerInfo>? MasterSwitched;
    /// <summary>A player's nickname changed.</summary>
    public event Action<PlayerInfo>? PlayerNicknameChanged;
    /// <summary>The room's visible or open flag changed: (visible, open).</summary>
    public event Action<bool, bool>? RoomStateChanged;
    /// <summary>No room matched a random join: (code, message).</summary>
    public event Action<string, string>? RandomJoinFailed;
    /// <summary>Joining by name failed: (room name, code, message); codes in <see cref="FailureCodes"/>.</summary>
    public event Action<string, string, string>? JoinRoomFailed;
    /// <summary>Creating a room failed: (code, message).</summary>
    public event Action<string, string>? CreateRoomFailed;
    /// <summary>This client is out of its room: the cause (left, removed).</summary>
    public event Action<string>? LeftRoom;
    /// <summary>The server refused a request other than a call: (code, message), e.g. <see cref="FailureCodes.NicknameTaken"/>,
    /// <see cref="FailureCodes.NotMaster"/>, <see cref="FailureCodes.TooLarge"/>.</summary>
    public event Action<string, string>? ServerError;
    /// <summary>The server did not deliver a call: (method, code, message).</summary>
    public event Action<string, string, string>? CallRefused;
    /// <summary>A remote call arrived.</summary>
    public event Action<RoomCall>? CallReceived;

    /// <summary>Connected to the service (main-thread view); stays true while <see cref="IsReconnecting"/>.</summary>
    public bool IsConnected { get; private set; }
    /// <summary>The transport is lost and the client is getting back (between <see cref="Reconnecting"/> and
    /// <see cref="Reconnected"/> or <see cref="Disconnected"/>).</summary>
    public bool IsReconnecting { get; private set; }
    /// <summary>In the lobby and not in a room.</summary>
    public bool InLobby { get; private set; }
    /// <summary>In a room.</summary>
    public bool InRoom => RoomName is not null;
    /// <summary>Game version given to <see cref="ConnectAsync"/>.</summary>
    public string GameVersion { get; private set; } = "";
    /// <summary>This player's nickname.</summary>
    public string Nickname { get; private set; } = "";
    /// <summary>This player's user id.</summary>
    public string UserId { get; private set; } = "";
    /// <summary>Current room's name, or null.</summary>
    public string? RoomName { get; private set; }
    /// <summary>Current room's size.</summary>
    public int MaxPlayers { get; private set; }
    /// <summary>Current room is found by random join.</summary>
    public bool IsRoomVisible { get; private set; }
    /// <summary>Current room can be joined.</summary>
    public bool IsRoomOpen { get; private set; }
    /// <summary>Current room's custom properties.</summary>
    public IReadOnlyDictionary<string, object> RoomProperties { get; private set; } = new Dictionary<string, object>();
    /// <summary>Players in the room in join order.</summary>
    public IReadOnlyList<PlayerInfo> Players => _players;
    /// <summary>This player's actor number in the room (0 outside a room).</summary>
    public int LocalActorNumber { get; private set; }
    /// <summary>The master client's actor number (0 outside a room).</summary>
    public int MasterActorNumber { get; private set; }
    /// <summary>This player is the room's master client.</summary>
    public bool IsMasterClient => InRoom && LocalActorNumber == MasterActorNumber;

    /// <summary>Calls dropped because their sequence number was already seen (should stay 0).</summary>
    public long DuplicateCallsDropped => Interlocked.Read(ref _duplicates);
    /// <summary>Times a sender's sequence number jumped, i.e. calls went missing (should stay 0).</summary>
    public long CallGapsDetected => Interlocked.Read(ref _gaps);
    /// <summary>Times the seat or the lobby was taken back from a fresh connection.</summary>
    public long Rejoins => Interlocked.Read(ref _rejoins);
    /// <summary>Times the seat was moved to the node that holds its room (the game is not told; nothing is lost).</summary>
    public long Moves => Interlocked.Read(ref _moves);

    /// <summary>Connects to the room hub at <paramref name="url"/> (e.g. <c>http://127.0.0.1:5080/rooms</c>) over one
    /// WebSocket and says hello; <see cref="Connected"/> and <see cref="JoinedLobby"/> follow. False (and
    /// <see cref="ConnectionFailed"/> with the reason) if it could not connect or the server turned it away.</summary>
    public Task<bool> ConnectAsync(string url, string gameVersion, string nickname, string? userId = null, CancellationToken cancellationToken = default) =>
        ConnectAsync([url], gameVersion, nickname, userId, cancellationToken);

    /// <summary>Connects to the room hub of the first node in <paramref name="urls"/> that answers, as
    /// <see cref="ConnectAsync(string, string, string, string?, CancellationToken)"/> does to one. A lost connection
    /// is then taken up again on the next node in turn.</summary>
    public async Task<bool> ConnectAsync(IReadOnlyList<string> urls, string gameVersion, string nickname, string? userId = null, CancellationToken cancellationToken = default)
    {
        if (urls.Count == 0) throw new ArgumentException("no room service address", nameof(urls));
        _options.Activity?.Begin();
        try
        {
            return await ConnectCoreAsync(urls, gameVersion, nickname, userId, cancellationToken);
        }
        finally
        {
            _options.Activity?.End();
        }
    }

    private async Task<bool> ConnectCoreAsync(IReadOnlyList<string> urls, string gameVersion, string nickname, string? userId, CancellationToken cancellationToken)
    {
        var line = new Line(this, urls, gameVersion, nickname, userId ?? "");
        if (Interlocked.CompareExchange(ref _line, line, null) is not null)
        {
            Log.Warn("RoomClient: already connected");
            return false;
        }
        Link? link = null;
        try
        {
            link = await line.OpenFirstAnsweringAsync(cancellationToken);
            _options.Activity?.Requested();
            await link.Connection.InvokeCoreAsync(nameof(IRoomHub.Hello), new object?[] { gameVersion, nickname, userId ?? "" }, cancellationToken);
            if (link.Lost.Task.IsCompleted) throw new InvalidOperationException(link.LostCause ?? "closed by server");
            line.Link = link;
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref _line, null, line);
            var reason = await line.FailureReasonAsync(link, ex);
            if (link is not null) await link.Connection.DisposeAsync();
            Log.Warn($"RoomClient: could not connect to {line.Url}: {reason}");
            Post(() => ConnectionFailed?.Invoke(reason));
            return false;
        }
        line.Announce();
        line.StartPump();
        return true;
    }

    /// <summary>Asks to be told the lobby again (not while in a room).</summary>
    public Task JoinLobbyAsync() => Enqueue("join lobby", h => h.JoinLobby());

    /// <summary>Joins a random open, visible room whose properties include all of <paramref name="expectedProperties"/>
    /// and whose size is <paramref name="maxPlayers"/> (0: any size). <see cref="RandomJoinFailed"/> if none.</summary>
    public Task JoinRandomRoomAsync(IReadOnlyDictionary<string, object>? expectedProperties = null, int maxPlayers = 0)
    {
        if (!TryPrepareProperties(expectedProperties, out var props, out var bad)) return Refused("join random room", bad);
        return Enqueue("join random room", h => h.JoinRandomRoom(props, maxPlayers));
    }

    /// <summary>Creates a room and joins it as master. A null or empty <paramref name="name"/> lets the service pick one.</summary>
    public Task CreateRoomAsync(string? name, int maxPlayers, IReadOnlyDictionary<string, object>? customProperties = null,
        IReadOnlyList<string>? lobbyProperties = null, bool isVisible = true, bool isOpen = true)
    {
        if (!TryPrepareProperties(customProperties, out var props, out var bad)) return Refused("create room", bad);
        var request = new CreateRoomRequest(name, maxPlayers, props, lobbyProperties?.ToArray(), isVisible, isOpen);
        return Enqueue("create room", h => h.CreateRoom(request));
    }

    /// <summary>Joins a random open, visible room of size <paramref name="maxPlayers"/> whose properties include all of
    /// <paramref name="properties"/>, or, when there is none, creates one with them (named by the service) and joins it
    /// as master; decided by the service in one step, so players searching at the same moment meet.
    /// <see cref="JoinedRoom"/> follows; <see cref="CreateRoomFailed"/> if the request is refused.</summary>
    public Task JoinOrCreateRandomRoomAsync(int maxPlayers, IReadOnlyDictionary<string, object>? properties = null,
        IReadOnlyList<string>? lobbyProperties = null)
    {
        if (!TryPrepareProperties(properties, out var props, out var bad)) return Refused("join or create random room", bad);
        var request = new CreateRoomRequest(null, maxPlayers, props, lobbyProperties?.ToArray(), true, true);
        return Enqueue("join or create random room", h => h.JoinOrCreateRandomRoom(request));
    }

    /// <summary>Joins a room by name; <see cref="JoinRoomFailed"/> with a reason if it is full, closed or unknown.</summary>
    public Task JoinRoomAsync(string name) => Enqueue("join room", h => h.JoinRoom(name));

    /// <summary>Leaves the room; <see cref="LeftRoom"/> and <see cref="JoinedLobby"/> follow.</summary>
    public Task LeaveRoomAsync() => Enqueue("leave room", h => h.LeaveRoom());

    /// <summary>Changes this player's nickname; the room is told. A nickname another player in the room has is
    /// refused (<see cref="ServerError"/> with <see cref="FailureCodes.NicknameTaken"/>).</summary>
    public Task SetNicknameAsync(string nickname)
    {
        if (Volatile.Read(ref _line) is { } line)
        {
            Nickname = nickname;
            line.Nickname = nickname;
        }
        return Enqueue("set nickname", h => h.SetNickname(nickname));
    }

    /// <summary>Master only: hands the master role to <paramref name="actorNumber"/>.</summary>
    public Task SetMasterClientAsync(int actorNumber) => Enqueue("set master client", h => h.SetMasterClient(actorNumber));

    /// <summary>Master only: shows or hides the room from random join.</summary>
    public Task SetRoomVisibleAsync(bool visible) => Enqueue("set room visible", h => h.SetRoomVisible(visible));

    /// <summary>Master only: opens or closes the room to joiners.</summary>
    public Task SetRoomOpenAsync(bool open) => Enqueue("set room open", h => h.SetRoomOpen(open));

    /// <summary>Master only: removes a player, who is told and returns to the lobby.</summary>
    public Task RemovePlayerAsync(int actorNumber) => Enqueue("remove player", h => h.RemovePlayer(actorNumber));

    /// <summary>Sends a remote call to <paramref name="target"/>. Arguments must be ints, floats, bools, strings or
    /// enums (sent as ints). True when the call is queued: it then reaches the server exactly once, across
    /// reconnects, or <see cref="CallRefused"/> says why not. False (with a log line) when it cannot be sent:
    /// not connected, bad arguments, or the send queue is full.</summary>
    public bool Send(string method, RpcTarget target, params object[] args)
    {
        if (target == RpcTarget.Player)
        {
            Log.Warn($"RoomClient: '{method}' not sent: a one-player call needs an actor number");
            return false;
        }
        return SendCall(method, target, 0, args);
    }

    /// <summary>Sends a remote call to one player, by actor number; see <see cref="Send(string, RpcTarget, object[])"/>.</summary>
    public bool Send(string method, int targetActor, params object[] args) => SendCall(method, RpcTarget.Player, targetActor, args);

    /// <summary>Leaves the room (so the others are told at once rather than after the rejoin window) and closes the
    /// connection; <see cref="Disconnected"/> follows. Requests already queued are sent first.</summary>
    public async Task DisconnectAsync()
    {
        var line = Interlocked.Exchange(ref _line, null);
        if (line is null) return;
        _options.Activity?.Begin();
        try
        {
            await line.ShutDownAsync();
        }
        finally
        {
            _options.Activity?.End();
        }
        Post(() => EndSession("closed by client"));
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => new(DisconnectAsync());

    private bool SendCall(string method, RpcTarget target, int targetActor, object[]? args)
    {
        var line = Volatile.Read(ref _line);
        if (line is null)
        {
            Log.Warn($"RoomClient: '{method}' not sent: not connected");
            return false;
        }
        if (string.IsNullOrEmpty(method))
        {
            Log.Warn("RoomClient: call not sent: empty method name");
            return false;
        }
        args ??= [];
        var prepared = new object[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (!RpcValues.TryPrepare(args[i], out prepared[i]))
            {
                Log.Warn($"RoomClient: '{method}' not sent: argument {i} is a {RpcValues.Describe(args[i])}; use int, float, bool, string or an enum");
                return false;
            }
        }
        if (line.TrySendCall(method, (int)target, targetActor, prepared)) return true;
        Log.Warn($"RoomClient: '{method}' not sent: send queue full or closed");
        return false;
    }

    private Task Enqueue(string what, Func<IRoomHub, Task> request)
    {
        var line = Volatile.Read(ref _line);
        if (line is null) return Refused(what, "not connected");
        return line.TryEnqueue(what, request) ?? Refused(what, "send queue full or closed");
    }

    private static Task Refused(string what, string why)
    {
        Log.Warn($"RoomClient: {what} not sent: {why}");
        return Task.FromException(new InvalidOperationException($"{what} not sent: {why}"));
    }

    private static bool TryPrepareProperties(IReadOnlyDictionary<string, object>? source, out Dictionary<string, object>? props, out string why)
    {
        props = null;
        why = "";
        if (source is null) return true;
        props = new Dictionary<string, object>(source.Count);
        foreach (var (key, value) in source)
        {
            if (!RpcValues.TryPrepare(value, out var v))
            {
                why = $"property '{key}' is a {RpcValues.Describe(value)}; use int, float, bool, string or an enum";
                return false;
            }
            props[key] = v;
        }
        return true;
    }

    private void Post(Action action) => _dispatcher.Post(action);

    /// <summary>Main thread: the session is over.</summary>
    private void EndSession(string reason)
    {
        var wasConnected = IsConnected;
        ResetRoom();
        IsConnected = false;
        IsReconnecting = false;
        InLobby = false;
        if (wasConnected) Disconnected?.Invoke(reason);
    }

    private void ResetRoom()
    {
        RoomName = null;
        MaxPlayers = 0;
        IsRoomVisible = false;
        IsRoomOpen = false;
        RoomProperties = new Dictionary<string, object>();
        _players.Clear();
        LocalActorNumber = 0;
        MasterActorNumber = 0;
    }

    private PlayerInfo FindPlayer(int actorNumber) =>
        _players.Find(p => p.ActorNumber == actorNumber) ?? new PlayerInfo(actorNumber, "", "");
}
