using System.Diagnostics.CodeAnalysis;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Microsoft.AspNetCore.SignalR;
using Orleans.Concurrency;
using Orleans.Runtime.Placement;
using StackExchange.Redis;

namespace Ludo.Server.Rooms;

/// <summary>
/// This node's side of the room service: the connections it holds, what they may ask (checked here, before any
/// room sees it), and the hand-over to the room and matchmaking grains that hold the rules. A connection's
/// requests run one at a time (SignalR), and each waits for its grain's answer, so a sender's calls reach its
/// room in order.
/// </summary>
internal sealed class RoomManager(
    IGrainFactory grains,
    Delivery delivery,
    NodeRooms nodeRooms,
    RoomServerOptions options,
    ILocalSiloDetails silo,
    ILogger<RoomManager> log)
{
    private ServerStats Stats => delivery.Stats;

    public RoomServerOptions Options => options;

    public int RoomCount => nodeRooms.RoomCount;

    public int LobbyCount => nodeRooms.LobbyCount;

    public Session Connect(HubCallerContext context)
    {
        Interlocked.Increment(ref Stats.ConnectsHandled);
        var s = new Session(context.ConnectionId, new TokenBucket(options.ConnectionCallsPerSecond, options.ConnectionBurst),
            delivery.Uncounted(context.ConnectionId), context);
        delivery.Add(s);
        return s;
    }

    /// <summary>The connection is gone. A seated player becomes away: the seat waits <see cref="RoomServerOptions.RejoinWindow"/>
    /// for a rejoin and keeps collecting what it misses; the others are told nothing yet.</summary>
    public async Task DisconnectAsync(Session s, Exception? cause)
    {
        if (cause is not null) log.LogInformation("Connection {Connection} lost: {Cause}", s.ConnectionId, cause.Message);
        delivery.Remove(s);
        if (s.GameVersion is { } version) nodeRooms.Left(version);
        try
        {
            if (s.Seat is { } seat) await WhileRoomMovesAsync(() => seat.Grain.Away(new SeatKey(seat.Actor, s.ConnectionId)));
        }
        finally
        {
            s.CountGone(Stats);
            Interlocked.Increment(ref Stats.DisconnectsHandled);
        }
    }

    /// <summary>A connection turned away before it had a session; counted so activity totals still balance.</summary>
    public void Turned()
    {
        Interlocked.Increment(ref Stats.ConnectsHandled);
        Interlocked.Increment(ref Stats.DisconnectsHandled);
    }

    public void Hello(Session s, string? gameVersion, string? nickname, string? userId)
    {
        if (s.GameVersion is not null)
        {
            Refuse(s, FailureCodes.NotReady, "hello was already said");
            return;
        }
        if (!IsName(gameVersion, options.MaxGameVersionLength))
        {
            Refuse(s, FailureCodes.Invalid, "bad game version");
            return;
        }
        nickname ??= "";
        if (!IsText(nickname, options.MaxNicknameLength) || !IsText(userId ?? "", options.MaxUserIdLength))
        {
            Refuse(s, FailureCodes.Invalid, "bad nickname or user id");
            return;
        }
        s.Nickname = nickname;
        s.UserId = string.IsNullOrEmpty(userId) ? Guid.NewGuid().ToString("N") : userId;
        EnterLobby(s, gameVersion!);
        delivery.Fire(Client(s).OnJoinedLobby(RoomPaths.DefaultLobby));
    }

    public async Task RejoinAsync(Session s, RejoinRequest? request)
    {
        if (s.GameVersion is not null)
        {
            Refuse(s, FailureCodes.NotReady, "rejoin must be the first request of a connection");
            return;
        }
        if (request is null || !IsName(request.GameVersion, options.MaxGameVersionLength) || !IsText(request.UserId ?? "", options.MaxUserIdLength)
            || !IsName(request.RoomName, options.MaxRoomNameLength))
        {
            delivery.Fire(Client(s).OnRejoinFailed(FailureCodes.Invalid, "bad rejoin request"));
            return;
        }
        var grain = RoomGrainOf(request.GameVersion, request.RoomName);
        // The room sends the replay and OnRejoined itself; this connection's next request runs after this one ends,
        // so it finds the seat.
        var joiner = new Joiner(s.ConnectionId, "", request.UserId ?? "", delivery.Node);
        var reply = await WhileRoomMovesAsync(() => grain.Rejoin(joiner, request.ActorNumber, request.Token ?? "", request.Received));
        if (!reply.Ok)
        {
            log.LogInformation("Rejoin of actor {Actor} to room {Room} refused: {Why}", request.ActorNumber, Clip(request.RoomName), reply.Message);
            delivery.Fire(Client(s).OnRejoinFailed(FailureCodes.SeatGone, reply.Message));
            return;
        }
        s.Nickname = reply.Nickname;
        s.UserId = reply.UserId;
        s.LastInboundSeq = reply.LastCallSeq;
        EnterLobby(s, request.GameVersion);
        s.Seat = new SeatRef(grain, grain.GetPrimaryKeyString(), reply.Room, reply.Actor);
    }

    public void Ack(Session s, int received)
    {
        if (s.Seat is not { } seat) return;
        var key = new SeatKey(seat.Actor, s.ConnectionId);
        if (nodeRooms.Here(seat.Key) is { } here) here.AckHere(key, received);
        else seat.Grain.Ack(key, received).Ignore();
    }

    public void JoinLobby(Session s)
    {
        if (!Ready(s)) return;
        if (s.Seat is not null)
            Refuse(s, FailureCodes.AlreadyInRoom, "leave the room first");
        else
            delivery.Fire(Client(s).OnJoinedLobby(RoomPaths.DefaultLobby));
    }

    public async Task SetNicknameAsync(Session s, string? nickname)
    {
        if (!Ready(s)) return;
        if (nickname is null || !IsText(nickname, options.MaxNicknameLength))
        {
            Refuse(s, FailureCodes.Invalid, "bad nickname");
            return;
        }
        if (s.Seat is not { } seat)
        {
            s.Nickname = nickname;
            return;
        }
        var reply = await seat.Grain.SetNickname(new SeatKey(seat.Actor, s.ConnectionId), nickname);
        if (reply.Ok) s.Nickname = nickname;
        else Refuse(s, reply.Code!, reply.Message);
    }

    public async Task CreateRoomAsync(Session s, CreateRoomRequest? request)
    {
        if (!TryReadCreate(s, request, out var settings)) return;
        var generated = string.IsNullOrEmpty(request!.Name);
        if (!generated && !IsName(request.Name, options.MaxRoomNameLength))
        {
            CreateFailed(s, FailureCodes.Invalid, "bad room name");
            return;
        }
        MakeRoomsHere();
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var name = generated ? RoomKeys.NewRoomName() : request.Name!;
            var grain = RoomGrainOf(s.GameVersion!, name);
            var reply = await grain.Create(Joiner(s), settings);
            if (reply.Ok)
            {
                Seated(s, grain, reply);
                return;
            }
            if (!generated) break;
        }
        CreateFailed(s, FailureCodes.NameTaken, $"a room named '{request.Name}' exists");
    }

    /// <summary>Random join, else create, as one step of the partition's matchmaking grain.</summary>
    public async Task JoinOrCreateRandomRoomAsync(Session s, CreateRoomRequest? request)
    {
        if (!TryReadCreate(s, request, out var settings)) return;
        if (!string.IsNullOrEmpty(request!.Name))
        {
            CreateFailed(s, FailureCodes.Invalid, "a random room is named by the service");
            return;
        }
        MakeRoomsHere();
        var reply = await Matchmaking(s.GameVersion!, RoomKeys.PartitionOf(settings.Properties)).JoinOrCreate(Joiner(s), settings);
        if (reply.Ok) Seated(s, RoomGrainOf(s.GameVersion!, reply.Room), reply);
        else CreateFailed(s, reply.Code!, reply.Message);
    }

    /// <summary>Checks what creating a room needs but the name; refuses with <see cref="IRoomClient.OnCreateRoomFailed"/>.</summary>
    private bool TryReadCreate(Session s, [NotNullWhen(true)] CreateRoomRequest? request, [NotNullWhen(true)] out RoomSettings? settings)
    {
        settings = null;
        if (!Ready(s)) return false;
        if (s.Seat is not null)
        {
            CreateFailed(s, FailureCodes.AlreadyInRoom, "already in a room");
            return false;
        }
        if (request is null || request.MaxPlayers < 1 || request.MaxPlayers > options.MaxPlayersPerRoom)
        {
            CreateFailed(s, FailureCodes.Invalid, $"max players must be 1 to {options.MaxPlayersPerRoom}");
            return false;
        }
        if (!TryReadProperties(request.CustomProperties, out var props, out var why)
            || !TryReadNames(request.LobbyProperties, out var lobbyProps, out why))
        {
            CreateFailed(s, FailureCodes.Invalid, why);
            return false;
        }
        settings = new RoomSettings(request.MaxPlayers, props, lobbyProps, request.IsVisible, request.IsOpen);
        return true;
    }

    public async Task JoinRoomAsync(Session s, string? roomName)
    {
        if (!Ready(s)) return;
        var name = roomName ?? "";
        if (s.Seat is not null)
        {
            JoinFailed(s, Clip(name), FailureCodes.AlreadyInRoom, "already in a room");
            return;
        }
        if (!IsName(name, options.MaxRoomNameLength))
        {
            JoinFailed(s, Clip(name), FailureCodes.NotFound, "no such room");
            return;
        }
        var grain = RoomGrainOf(s.GameVersion!, name);
        var reply = await grain.Join(Joiner(s), null);
        if (reply.Ok) Seated(s, grain, reply);
        else JoinFailed(s, name, reply.Code!, reply.Message);
    }

    public async Task JoinRandomRoomAsync(Session s, Dictionary<string, object>? expected, int maxPlayers)
    {
        if (!Ready(s)) return;
        if (s.Seat is not null)
        {
            delivery.Fire(Client(s).OnRandomJoinFailed(FailureCodes.AlreadyInRoom, "already in a room"));
            return;
        }
        if (!TryReadProperties(expected, out var wanted, out var why) || maxPlayers < 0)
        {
            Refuse(s, FailureCodes.Invalid, maxPlayers < 0 ? "bad max players" : why);
            return;
        }
        var version = s.GameVersion!;
        var terms = new JoinTerms(wanted, maxPlayers);
        // A filter that names the player count has one partition to look in; one that does not looks in all.
        var partitions = wanted.ContainsKey(RoomKeys.PartitionProperty)
            ? [RoomKeys.PartitionOf(wanted)]
            : await grains.GetGrain<ILobbyGrain>(version).Partitions();
        foreach (var partition in partitions)
        {
            var reply = await Matchmaking(version, partition).JoinRandom(Joiner(s), terms);
            if (!reply.Ok) continue;
            Seated(s, RoomGrainOf(version, reply.Room), reply);
            return;
        }
        delivery.Fire(Client(s).OnRandomJoinFailed(FailureCodes.NoMatch, "no open room matches"));
    }

    public async Task LeaveRoomAsync(Session s)
    {
        if (await OwnRoomAsync(s, (grain, key) => grain.Leave(key)) is { Ok: true }) s.Seat = null;
    }

    public Task SetMasterClientAsync(Session s, int actorNumber) => OwnRoomAsync(s, (grain, key) => grain.SetMaster(key, actorNumber));

    public Task SetRoomFlagsAsync(Session s, bool? visible, bool? open) => OwnRoomAsync(s, (grain, key) => grain.SetFlags(key, visible, open));

    public Task RemovePlayerAsync(Session s, int actorNumber) => OwnRoomAsync(s, (grain, key) => grain.RemovePlayer(key, actorNumber));

    /// <summary>The room's budget for calls: over its rate the caller waits (back-pressure), nothing is refused.</summary>
    public ValueTask WaitForRoomBudgetAsync(Session s)
    {
        var wait = s.RoomWait;
        if (wait <= TimeSpan.Zero) return ValueTask.CompletedTask;
        s.RoomWait = TimeSpan.Zero;
        return new ValueTask(Task.Delay(wait));
    }

    public async Task CallAsync(Session s, int seq, int target, int targetActor, string? method, object?[]? args)
    {
        // The sequence check comes first: every call that arrives advances it, refused or not.
        if (seq <= s.LastInboundSeq)
        {
            CallRefused(s, seq, method, FailureCodes.Invalid, $"call {seq} repeats or precedes call {s.LastInboundSeq}");
            return;
        }
        // A client's numbers run on across its connections, so a fresh one may start anywhere.
        if (seq != s.LastInboundSeq + 1 && s.LastInboundSeq != 0 && !s.RefusedSinceLastCall)
            log.LogWarning("Connection {Connection}: calls {From} to {To} never arrived", s.ConnectionId, s.LastInboundSeq + 1, seq - 1);
        s.LastInboundSeq = seq;
        s.RefusedSinceLastCall = false;

        if (s.Seat is not { } seat)
        {
            CallRefused(s, seq, method, FailureCodes.NotInRoom, "calls need a room");
            return;
        }
        var problem = CheckCall(target, method, args);
        var key = new SeatKey(seat.Actor, s.ConnectionId);
        var name = s.SameMethod(method ?? "");
        // A room here takes the call at once and puts it on record itself; one elsewhere answers once it has.
        var reply = nodeRooms.Here(seat.Key)?.CallHere(key, seq, target, targetActor, name, args ?? [], problem)
            ?? await CallElsewhereAsync(seat, key, seq, target, targetActor, name, args ?? [], problem);
        s.RoomWait = reply.Wait;
        if (reply.Code is not null) CallRefused(s, seq, method, reply.Code, reply.Message ?? "");
    }

    // Apart from CallAsync, so the local path does not make the retry's closure on every call.
    private Task<CallReply> CallElsewhereAsync(SeatRef seat, SeatKey key, int seq, int target, int targetActor, string method, object?[] args,
        string? problem) =>
        WhileRoomMovesAsync(() => seat.Grain.Call(key, seq, target, targetActor, method, new Immutable<object?[]>(args), problem), NotOnRecordYet);

    /// <summary>A call's write that Redis did not take (timed out, or its connection broke) may be asked again: the room
    /// knows the call by its number, and writes itself whole before the call's sends go out.</summary>
    private static bool NotOnRecordYet(Exception e) => RoomMoving(e) || e is RedisConnectionException;

    /// <summary>A room that did not answer, or answered late: its node may be being declared dead.</summary>
    private static bool RoomMoving(Exception e) => e is OrleansException or TimeoutException;

    /// <summary>Null when the call is well formed; otherwise why not. Normalizes the arguments in place.</summary>
    private string? CheckCall(int target, string? method, object?[]? args)
    {
        if (target is < (int)RpcTarget.Others or > (int)RpcTarget.Player) return $"unknown target {target}";
        if (string.IsNullOrEmpty(method) || method.Length > options.MaxMethodNameLength) return "bad method name";
        if (args is null) return "missing arguments";
        if (args.Length > options.MaxArguments) return $"{args.Length} arguments, at most {options.MaxArguments}";
        if (!RpcValues.TryNormalizeAll(args, out var bad)) return $"argument {bad} is a {RpcValues.Describe(args[bad])}; only int, float, bool and string travel";
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is string str && str.Length > options.MaxStringLength) return $"string argument longer than {options.MaxStringLength}";
            args[i] = SharedBox(args[i]);
        }
        return null;
    }

    // A call's arguments stay in its receivers' outboxes until acknowledged, long enough to outlive a young
    // collection; flags and small numbers (pieces, dice, squares) share one box each instead of a box per call.
    private static readonly object[] SmallInts = Enumerable.Range(SmallIntMin, 1024).Select(i => (object)i).ToArray();
    private const int SmallIntMin = -128;
    private static readonly object True = true;
    private static readonly object False = false;

    private static object? SharedBox(object? value) => value switch
    {
        bool b => b ? True : False,
        int n when (uint)(n - SmallIntMin) < (uint)SmallInts.Length => SmallInts[n - SmallIntMin],
        _ => value,
    };

    public void RefuseMalformed(Session s, string? method, string? reason) =>
        Refuse(s, FailureCodes.Invalid, $"malformed call to '{Clip(method)}': {Clip(reason, 200)}");

    public void RefuseOversized(Session s, long bytes) =>
        Refuse(s, FailureCodes.TooLarge, $"a message of {bytes} bytes is over the {options.MaxMessageBytes}-byte limit and was skipped");

    /// <summary>Tells the sender alone why its request was refused, and logs it (throttled).</summary>
    public void Refuse(Session s, string code, string message)
    {
        LogRefusal(s, code, message);
        delivery.Fire(Client(s).OnError(code, message));
    }

    private void CallRefused(Session s, int seq, string? method, string code, string message)
    {
        LogRefusal(s, code, $"call {seq}: {message}");
        delivery.Fire(Client(s).OnCallRefused(seq, Clip(method), code, message));
    }

    private void LogRefusal(Session s, string code, string message)
    {
        s.RefusedSinceLastCall = true;
        if (s.TryLogLine(out var suppressed))
        {
            log.LogWarning("Refused {Connection} ({Code}): {Message}{Suppressed}", s.ConnectionId, code, message,
                suppressed > 0 ? $" ({suppressed} more refusals not logged)" : "");
        }
    }

    /// <summary>A request of a seated player to its room; a refusal goes back to it.</summary>
    private async Task<RoomReply?> OwnRoomAsync(Session s, Func<IRoomGrain, SeatKey, Task<RoomReply>> request)
    {
        if (!Ready(s)) return null;
        if (s.Seat is not { } seat)
        {
            Refuse(s, FailureCodes.NotInRoom, "not in a room");
            return null;
        }
        var reply = await WhileRoomMovesAsync(() => request(seat.Grain, new SeatKey(seat.Actor, s.ConnectionId)));
        if (reply.Code is { } code)
        {
            // The room let the seat go while this node still thought it held.
            if (code == FailureCodes.NotInRoom && s.Seat == seat) s.Seat = null;
            Refuse(s, code, reply.Message);
        }
        return reply;
    }

    /// <summary>
    /// Asks a room again while the node it lived on is being declared dead: the room then answers from a surviving
    /// node, from its record. Only for requests that a room recognises when it gets them twice (a call by its number,
    /// a seat by its connection), since the first try may have reached the room before its node went.
    /// </summary>
    private Task WhileRoomMovesAsync(Func<Task> request) => WhileRoomMovesAsync(async () =>
    {
        await request();
        return true;
    });

    private async Task<T> WhileRoomMovesAsync<T>(Func<Task<T>> request, Func<Exception, bool>? askAgain = null)
    {
        askAgain ??= RoomMoving;
        var until = DateTime.UtcNow + options.RejoinWindow;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await request();
            }
            catch (Exception e) when (askAgain(e) && DateTime.UtcNow < until)
            {
                if (attempt == 1) log.LogWarning("A room did not answer ({Error}); asking again until it is back", e.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, 100 * attempt)));
            }
        }
    }

    /// <summary>A room made for this request starts on this node, with its creator, even when the partition's
    /// matchmaking grain on another node makes it; players who join it from elsewhere then move here.</summary>
    private void MakeRoomsHere() => RequestContext.Set(IPlacementDirector.PlacementHintKey, silo.SiloAddress);

    private static void Seated(Session s, IRoomGrain grain, RoomReply reply) =>
        s.Seat = new SeatRef(grain, grain.GetPrimaryKeyString(), reply.Room, reply.Actor);

    private Joiner Joiner(Session s) => new(s.ConnectionId, s.Nickname, s.UserId, delivery.Node);

    private IRoomGrain RoomGrainOf(string version, string name) => grains.GetGrain<IRoomGrain>(RoomKeys.Room(version, name));

    private IMatchmakingGrain Matchmaking(string version, string partition) =>
        grains.GetGrain<IMatchmakingGrain>(RoomKeys.Partition(version, partition));

    private void EnterLobby(Session s, string gameVersion)
    {
        s.GameVersion = gameVersion;
        nodeRooms.Entered(gameVersion);
    }

    private bool Ready(Session s)
    {
        if (s.GameVersion is not null) return true;
        Refuse(s, FailureCodes.NotReady, "say hello first");
        return false;
    }

    private void CreateFailed(Session s, string code, string message)
    {
        s.RefusedSinceLastCall = true;
        if (s.TryLogLine(out _)) log.LogInformation("Create room refused for {Connection} ({Code}): {Message}", s.ConnectionId, code, message);
        delivery.Fire(Client(s).OnCreateRoomFailed(code, message));
    }

    private void JoinFailed(Session s, string name, string code, string message) =>
        delivery.Fire(Client(s).OnJoinRoomFailed(name, code, message));

    private IRoomClient Client(Session s) => delivery.To(s);

    private bool TryReadProperties(Dictionary<string, object>? source, out Dictionary<string, object> props, out string why)
    {
        props = new Dictionary<string, object>(StringComparer.Ordinal);
        why = "";
        if (source is null) return true;
        if (source.Count > options.MaxProperties)
        {
            why = $"{source.Count} properties, at most {options.MaxProperties}";
            return false;
        }
        foreach (var (key, value) in source)
        {
            if (!IsName(key, options.MaxPropertyKeyLength))
            {
                why = "bad property name";
                return false;
            }
            if (!RpcValues.TryNormalize(value, out var v) || v is string str && str.Length > options.MaxStringLength)
            {
                why = $"property '{key}' must be an int, float, bool or short string";
                return false;
            }
            props[key] = v;
        }
        return true;
    }

    private bool TryReadNames(string[]? source, out string[] names, out string why)
    {
        names = source ?? [];
        why = "";
        if (names.Length > options.MaxProperties || names.Any(n => !IsName(n, options.MaxPropertyKeyLength)))
        {
            why = "bad lobby property names";
            return false;
        }
        return true;
    }

    private static bool IsName(string? value, int maxLength) =>
        !string.IsNullOrWhiteSpace(value) && IsText(value, maxLength);

    private static bool IsText(string value, int maxLength) =>
        value.Length <= maxLength && !value.Any(char.IsControl);

    private static string Clip(string? value, int max = 64) =>
        value is null ? "" : value.Length <= max ? value : value[..max] + "...";
}
