using System.Threading.Channels;
using Ludo.Engine;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Game.Online;

/// <summary>
/// Client of the room service. Requests go out in call order through one queue; every notification and every
/// received call is raised on the game's main thread through the <see cref="MainThreadDispatcher"/>, in the
/// order the server sent them. The public state (players, master, room) changes only on the main thread,
/// right before the event that reports the change.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    private readonly MainThreadDispatcher _dispatcher;
    private readonly RoomClientOptions _options;
    private readonly List<PlayerInfo> _players = [];
    private Link? _link;
    private long _duplicates;
    private long _gaps;

    /// <summary>Creates a client that raises its events through <paramref name="dispatcher"/>.</summary>
    public RoomClient(MainThreadDispatcher dispatcher, RoomClientOptions? options = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _options = options ?? new RoomClientOptions();
    }

    /// <summary>The connection is up (raised before <see cref="JoinedLobby"/>).</summary>
    public event Action? Connected;
    /// <summary>Connecting failed; the argument says why.</summary>
    public event Action<string>? ConnectionFailed;
    /// <summary>The connection ended; the argument says why.</summary>
    public event Action<string>? Disconnected;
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
    /// <summary>The server refused a request: (code, message).</summary>
    public event Action<string, string>? ServerError;
    /// <summary>A remote call arrived.</summary>
    public event Action<RoomCall>? CallReceived;

    /// <summary>Connected to the server (main-thread view).</summary>
    public bool IsConnected { get; private set; }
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

    /// <summary>Connects to the room hub at <paramref name="url"/> (e.g. <c>http://127.0.0.1:5080/rooms</c>) and says
    /// hello; <see cref="JoinedLobby"/> follows. False (and <see cref="ConnectionFailed"/>) if it could not connect.</summary>
    public async Task<bool> ConnectAsync(string url, string gameVersion, string nickname, string? userId = null, CancellationToken cancellationToken = default)
    {
        _options.Activity?.Begin();
        try
        {
            return await ConnectCoreAsync(url, gameVersion, nickname, userId, cancellationToken);
        }
        finally
        {
            _options.Activity?.End();
        }
    }

    private async Task<bool> ConnectCoreAsync(string url, string gameVersion, string nickname, string? userId, CancellationToken cancellationToken)
    {
        if (Volatile.Read(ref _link) is not null)
        {
            Log.Warn("RoomClient: already connected");
            return false;
        }
        var connection = new HubConnectionBuilder()
            .WithUrl(url, HttpTransportType.WebSockets)
            .WithStatefulReconnect()
            .AddMessagePackProtocol()
            .Build();
        connection.KeepAliveInterval = _options.KeepAliveInterval;
        connection.ServerTimeout = _options.ServerTimeout;
        connection.HandshakeTimeout = _options.HandshakeTimeout;

        var link = new Link(connection, _options.MaxQueuedSends);
        var receiver = new Receiver(this);
        var activity = _options.Activity;
        RoomClientBinding.Bind(receiver, (name, types, handler) => connection.On(name, types, async (args, _) =>
        {
            await handler(args);
            Interlocked.Increment(ref link.Received);
            activity?.ReceivedOne();
        }, this));
        connection.Closed += error =>
        {
            activity?.LinkClosed(Interlocked.Read(ref link.Received));
            Interlocked.CompareExchange(ref _link, null, link);
            link.Queue.Writer.TryComplete();
            var cause = link.ClosedByClient ? "closed by client" : error?.Message ?? "closed by server";
            Post(() =>
            {
                ResetRoom();
                IsConnected = false;
                InLobby = false;
                Disconnected?.Invoke(cause);
            });
            return Task.CompletedTask;
        };

        try
        {
            await connection.StartAsync(cancellationToken);
        }
        catch (Exception ex)
        {
            await connection.DisposeAsync();
            var reason = ex.Message;
            Log.Warn($"RoomClient: could not connect to {url}: {reason}");
            Post(() => ConnectionFailed?.Invoke(reason));
            return false;
        }

        if (Interlocked.CompareExchange(ref _link, link, null) is not null)
        {
            await connection.DisposeAsync();
            Log.Warn("RoomClient: already connected");
            return false;
        }
        activity?.LinkOpened();
        link.Pump = Task.Run(() => PumpAsync(link), CancellationToken.None);
        Post(() =>
        {
            IsConnected = true;
            GameVersion = gameVersion;
            Nickname = nickname;
            UserId = userId ?? "";
            Connected?.Invoke();
        });
        _ = Enqueue("hello", h => h.Hello(gameVersion, nickname, userId ?? ""));
        return true;
    }

    /// <summary>Asks to be told the lobby again (not while in a room).</summary>
    public Task JoinLobbyAsync() => Enqueue("join lobby", h => h.JoinLobby());

    /// <summary>Joins a random open, visible room whose properties include all of <paramref name="expectedProperties"/>
    /// and whose size is <paramref name="maxPlayers"/> (0: any size). <see cref="RandomJoinFailed"/> if none.</summary>
    public Task JoinRandomRoomAsync(IReadOnlyDictionary<string, object>? expectedProperties = null, int maxPlayers = 0)
    {
        if (!TryPrepareProperties(expectedProperties, out var props)) return Task.CompletedTask;
        return Enqueue("join random room", h => h.JoinRandomRoom(props, maxPlayers));
    }

    /// <summary>Creates a room and joins it as master. A null or empty <paramref name="name"/> lets the service pick one.</summary>
    public Task CreateRoomAsync(string? name, int maxPlayers, IReadOnlyDictionary<string, object>? customProperties = null,
        IReadOnlyList<string>? lobbyProperties = null, bool isVisible = true, bool isOpen = true)
    {
        if (!TryPrepareProperties(customProperties, out var props)) return Task.CompletedTask;
        var request = new CreateRoomRequest(name, maxPlayers, props, lobbyProperties?.ToArray(), isVisible, isOpen);
        return Enqueue("create room", h => h.CreateRoom(request));
    }

    /// <summary>Joins a room by name; <see cref="JoinRoomFailed"/> with a reason if it is full, closed or unknown.</summary>
    public Task JoinRoomAsync(string name) => Enqueue("join room", h => h.JoinRoom(name));

    /// <summary>Leaves the room; <see cref="LeftRoom"/> and <see cref="JoinedLobby"/> follow.</summary>
    public Task LeaveRoomAsync() => Enqueue("leave room", h => h.LeaveRoom());

    /// <summary>Changes this player's nickname; the room is told.</summary>
    public Task SetNicknameAsync(string nickname)
    {
        if (Volatile.Read(ref _link) is not null) Nickname = nickname;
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
    /// enums (sent as ints). Without a connection nothing is sent and a warning is logged.</summary>
    public void Send(string method, RpcTarget target, params object[] args)
    {
        if (target == RpcTarget.Player)
        {
            Log.Warn($"RoomClient: '{method}' not sent: a one-player call needs an actor number");
            return;
        }
        SendCall(method, target, 0, args);
    }

    /// <summary>Sends a remote call to one player, by actor number.</summary>
    public void Send(string method, int targetActor, params object[] args) => SendCall(method, RpcTarget.Player, targetActor, args);

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows. Requests already queued are sent first.</summary>
    public async Task DisconnectAsync()
    {
        _options.Activity?.Begin();
        try
        {
            await DisconnectCoreAsync();
        }
        finally
        {
            _options.Activity?.End();
        }
    }

    private async Task DisconnectCoreAsync()
    {
        var link = Interlocked.Exchange(ref _link, null);
        if (link is null) return;
        link.ClosedByClient = true;
        link.Queue.Writer.TryComplete();
        try
        {
            if (link.Pump is { } pump) await pump.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            Log.Warn("RoomClient: queued requests were not all sent before disconnecting");
        }
        try
        {
            await link.Connection.StopAsync();
        }
        finally
        {
            await link.Connection.DisposeAsync();
        }
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => new(DisconnectAsync());

    private void SendCall(string method, RpcTarget target, int targetActor, object[]? args)
    {
        var link = Volatile.Read(ref _link);
        if (link is null)
        {
            Log.Warn($"RoomClient: '{method}' not sent: not connected");
            return;
        }
        if (string.IsNullOrEmpty(method))
        {
            Log.Warn("RoomClient: call not sent: empty method name");
            return;
        }
        args ??= [];
        var prepared = new object[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (!RpcValues.TryPrepare(args[i], out prepared[i]))
            {
                Log.Warn($"RoomClient: '{method}' not sent: argument {i} is a {RpcValues.Describe(args[i])}; use int, float, bool, string or an enum");
                return;
            }
        }
        // Numbering and queueing happen together so the server sees the numbers in queue order.
        lock (link.SendGate)
        {
            var seq = link.Seq + 1;
            if (!link.Queue.Writer.TryWrite(h => h.Call(seq, (int)target, targetActor, method, prepared)))
            {
                Log.Warn($"RoomClient: '{method}' not sent: send queue full or closed");
                return;
            }
            _options.Activity?.Requested();
            link.Seq = seq;
        }
    }

    private Task Enqueue(string what, Func<IRoomHub, Task> request)
    {
        var link = Volatile.Read(ref _link);
        if (link is null)
        {
            Log.Warn($"RoomClient: {what} ignored: not connected");
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool queued;
        lock (link.SendGate)
        {
            queued = link.Queue.Writer.TryWrite(async h =>
            {
                try
                {
                    await request(h);
                }
                finally
                {
                    done.TrySetResult();
                }
            });
        }
        if (!queued)
        {
            Log.Warn($"RoomClient: {what} ignored: send queue full or closed");
            return Task.CompletedTask;
        }
        _options.Activity?.Requested();
        return done.Task;
    }

    private static async Task PumpAsync(Link link)
    {
        await foreach (var request in link.Queue.Reader.ReadAllAsync())
        {
            try
            {
                await request(link.Hub);
            }
            catch (Exception ex)
            {
                Log.Warn($"RoomClient: send failed: {ex.Message}");
            }
        }
    }

    private static bool TryPrepareProperties(IReadOnlyDictionary<string, object>? source, out Dictionary<string, object>? props)
    {
        props = null;
        if (source is null) return true;
        props = new Dictionary<string, object>(source.Count);
        foreach (var (key, value) in source)
        {
            if (!RpcValues.TryPrepare(value, out var v))
            {
                Log.Warn($"RoomClient: property '{key}' is a {RpcValues.Describe(value)}; use int, float, bool, string or an enum");
                return false;
            }
            props[key] = v;
        }
        return true;
    }

    private void Post(Action action) => _dispatcher.Post(action);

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

    private sealed class Link(HubConnection connection, int capacity)
    {
        public HubConnection Connection { get; } = connection;
        public IRoomHub Hub { get; } = new RoomHubProxy((name, args) => connection.SendCoreAsync(name, args));
        public Channel<Func<IRoomHub, Task>> Queue { get; } = Channel.CreateBounded<Func<IRoomHub, Task>>(
            new BoundedChannelOptions(Math.Max(1, capacity)) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        public Lock SendGate { get; } = new();
        public int Seq { get; set; }
        public Task? Pump { get; set; }
        public volatile bool ClosedByClient;
        /// <summary>Messages received on this connection (a plain field for Interlocked).</summary>
        public long Received;
    }

    /// <summary>
    /// Runs on SignalR's receive loop, one message at a time in arrival order. It checks sequence numbers here
    /// (that state belongs to the loop) and posts everything else to the main thread.
    /// </summary>
    private sealed class Receiver(RoomClient client) : IRoomClient
    {
        private readonly Dictionary<int, int> _lastSeqFrom = [];

        public Task OnJoinedLobby(string lobby)
        {
            client.Post(() =>
            {
                client.InLobby = true;
                client.JoinedLobby?.Invoke(lobby);
            });
            return Task.CompletedTask;
        }

        public Task OnJoinedRoom(RoomInfo room)
        {
            _lastSeqFrom.Clear();
            var props = new Dictionary<string, object>(room.CustomProperties?.Count ?? 0);
            foreach (var (key, value) in room.CustomProperties ?? [])
                if (RpcValues.TryNormalize(value, out var v)) props[key] = v;
            room = room with { CustomProperties = props, Players = room.Players ?? [], LobbyProperties = room.LobbyProperties ?? [] };
            client.Post(() =>
            {
                client.ResetRoom();
                client.InLobby = false;
                client.RoomName = room.Name;
                client.MaxPlayers = room.MaxPlayers;
                client.IsRoomVisible = room.IsVisible;
                client.IsRoomOpen = room.IsOpen;
                client.RoomProperties = props;
                client._players.AddRange(room.Players);
                client.LocalActorNumber = room.LocalActorNumber;
                client.MasterActorNumber = room.MasterActorNumber;
                client.JoinedRoom?.Invoke(room);
            });
            return Task.CompletedTask;
        }

        public Task OnPlayerJoined(PlayerInfo player)
        {
            client.Post(() =>
            {
                client._players.Add(player);
                client.PlayerJoined?.Invoke(player);
            });
            return Task.CompletedTask;
        }

        public Task OnPlayerLeft(PlayerInfo player, string cause)
        {
            _lastSeqFrom.Remove(player.ActorNumber);
            client.Post(() =>
            {
                client._players.RemoveAll(p => p.ActorNumber == player.ActorNumber);
                client.PlayerLeft?.Invoke(player, cause);
            });
            return Task.CompletedTask;
        }

        public Task OnMasterSwitched(int actorNumber)
        {
            client.Post(() =>
            {
                client.MasterActorNumber = actorNumber;
                client.MasterSwitched?.Invoke(client.FindPlayer(actorNumber));
            });
            return Task.CompletedTask;
        }

        public Task OnPlayerNicknameChanged(int actorNumber, string nickname)
        {
            client.Post(() =>
            {
                var i = client._players.FindIndex(p => p.ActorNumber == actorNumber);
                var player = i >= 0 ? client._players[i] with { Nickname = nickname } : new PlayerInfo(actorNumber, nickname, "");
                if (i >= 0) client._players[i] = player;
                if (actorNumber == client.LocalActorNumber) client.Nickname = nickname;
                client.PlayerNicknameChanged?.Invoke(player);
            });
            return Task.CompletedTask;
        }

        public Task OnRoomStateChanged(bool isVisible, bool isOpen)
        {
            client.Post(() =>
            {
                client.IsRoomVisible = isVisible;
                client.IsRoomOpen = isOpen;
                client.RoomStateChanged?.Invoke(isVisible, isOpen);
            });
            return Task.CompletedTask;
        }

        public Task OnRandomJoinFailed(string code, string message)
        {
            client.Post(() => client.RandomJoinFailed?.Invoke(code, message));
            return Task.CompletedTask;
        }

        public Task OnJoinRoomFailed(string roomName, string code, string message)
        {
            client.Post(() => client.JoinRoomFailed?.Invoke(roomName, code, message));
            return Task.CompletedTask;
        }

        public Task OnCreateRoomFailed(string code, string message)
        {
            client.Post(() => client.CreateRoomFailed?.Invoke(code, message));
            return Task.CompletedTask;
        }

        public Task OnLeftRoom(string cause)
        {
            _lastSeqFrom.Clear();
            client.Post(() =>
            {
                client.ResetRoom();
                client.LeftRoom?.Invoke(cause);
            });
            return Task.CompletedTask;
        }

        public Task OnError(string code, string message)
        {
            Log.Warn($"RoomClient: server refused a request ({code}): {message}");
            client.Post(() => client.ServerError?.Invoke(code, message));
            return Task.CompletedTask;
        }

        public Task OnCall(int senderActor, int seq, string method, object[] args)
        {
            _lastSeqFrom.TryGetValue(senderActor, out var last);
            if (seq <= last)
            {
                Interlocked.Increment(ref client._duplicates);
                Log.Warn($"RoomClient: dropped repeated call {seq} from actor {senderActor} (last was {last})");
                return Task.CompletedTask;
            }
            if (seq != last + 1)
            {
                Interlocked.Increment(ref client._gaps);
                Log.Warn($"RoomClient: calls {last + 1} to {seq - 1} from actor {senderActor} never arrived");
            }
            _lastSeqFrom[senderActor] = seq;
            args ??= [];
            if (!RpcValues.TryNormalizeAll(args, out var bad))
            {
                Log.Warn($"RoomClient: dropped call '{method}' from actor {senderActor}: argument {bad} is a {RpcValues.Describe(args[bad])}");
                return Task.CompletedTask;
            }
            var call = new RoomCall(method, senderActor, args);
            client.Post(() => client.CallReceived?.Invoke(call));
            return Task.CompletedTask;
        }
    }
}
