using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Rooms;

/// <summary>
/// All lobbies and rooms of this node, in memory. Each room is guarded by its own lock; nothing here holds two
/// room locks at once, so there is no lock order to get wrong (the lobby gate and a lobby's index gate are only
/// ever taken inside a room gate, never the other way round; a lobby's match gate only outside every room gate).
/// </summary>
/// <remarks>
/// Nothing here awaits a send. With stateful reconnect a write to a connection whose replay buffer is full waits
/// for that client's ack, and the server reads a client's acks on the same loop that runs the client's hub calls.
/// A call that awaited its deliveries could wait on a peer whose loop is itself waiting to deliver to us. Writes
/// to one connection are queued in the order they start, so starting them under the room lock keeps the order;
/// each seat's <see cref="Outbox"/> bounds how many may be outstanding.
/// </remarks>
internal sealed class RoomManager(
    IHubContext<RoomHub, IRoomClient> hub,
    RoomServerOptions options,
    ServerStats stats,
    ILogger<RoomManager> log)
{
    private const int RandomJoinCandidates = 8;
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly Lock _lobbyGate = new();

    public RoomServerOptions Options => options;

    public int RoomCount
    {
        get
        {
            lock (_lobbyGate) return _lobbies.Values.Sum(l => l.Rooms.Count);
        }
    }

    public int LobbyCount
    {
        get
        {
            lock (_lobbyGate) return _lobbies.Count;
        }
    }

    public Session Connect(HubCallerContext context)
    {
        Interlocked.Increment(ref stats.ConnectsHandled);
        return new(context.ConnectionId, new TokenBucket(options.ConnectionCallsPerSecond, options.ConnectionBurst),
            hub.Clients.Client(context.ConnectionId), context);
    }

    /// <summary>The connection is gone. A seated player becomes away: the seat waits <see cref="RoomServerOptions.RejoinWindow"/>
    /// for a rejoin and keeps collecting what it misses; the others are told nothing yet.</summary>
    public void Disconnect(Session s, Exception? cause)
    {
        if (cause is not null) log.LogInformation("Connection {Connection} lost: {Cause}", s.ConnectionId, cause.Message);
        LeaveLobby(s);
        if (s.Seat is { } seat)
        {
            lock (seat.Room.Gate)
            {
                // Unless a rejoin took the seat over already, or it was let go.
                if (seat.Session == s)
                {
                    seat.Session = null;
                    s.Seat = null;
                    var timer = new CancellationTokenSource();
                    seat.AwayTimer = timer;
                    _ = LetGoWhenStillAwayAsync(seat, timer.Token);
                }
            }
        }
        s.CountGone(stats);
        Interlocked.Increment(ref stats.DisconnectsHandled);
    }

    /// <summary>A connection turned away before it had a session; counted so activity totals still balance.</summary>
    public void Turned()
    {
        Interlocked.Increment(ref stats.ConnectsHandled);
        Interlocked.Increment(ref stats.DisconnectsHandled);
    }

    private async Task LetGoWhenStillAwayAsync(Member seat, CancellationToken rejoined)
    {
        try
        {
            await Task.Delay(options.RejoinWindow, rejoined);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var room = seat.Room;
        lock (room.Gate)
        {
            if (seat.Session is not null || !room.Members.Contains(seat)) return;
            log.LogInformation("Actor {Actor} of room {Room} did not come back within {Window}", seat.ActorNumber, room.Name, options.RejoinWindow);
            RemoveLocked(room, seat, LeaveCauses.Disconnected, tellLeaver: false, goneBecause: $"not back within {options.RejoinWindow.TotalSeconds:0.#} s");
        }
    }

    public void Hello(Session s, string? gameVersion, string? nickname, string? userId)
    {
        if (s.Lobby is not null)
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
        Fire(Client(s).OnJoinedLobby(RoomPaths.DefaultLobby));
    }

    public void Rejoin(Session s, RejoinRequest? request)
    {
        if (s.Lobby is not null)
        {
            Refuse(s, FailureCodes.NotReady, "rejoin must be the first request of a connection");
            return;
        }
        if (request is null || !IsName(request.GameVersion, options.MaxGameVersionLength) || !IsText(request.UserId ?? "", options.MaxUserIdLength)
            || !IsName(request.RoomName, options.MaxRoomNameLength))
        {
            Fire(Client(s).OnRejoinFailed(FailureCodes.Invalid, "bad rejoin request"));
            return;
        }
        Room? room;
        lock (_lobbyGate)
            room = _lobbies.TryGetValue(request.GameVersion, out var lobby) && lobby.Rooms.TryGetValue(request.RoomName, out var r) ? r : null;
        if (room is null)
        {
            RejoinFailed(s, request, "the room is gone");
            return;
        }
        lock (room.Gate)
        {
            var seat = room.IsDead ? null : room.Find(request.ActorNumber);
            if (seat is null || seat.UserId != request.UserId || !seat.HoldsToken(request.Token))
            {
                RejoinFailed(s, request, room.WhyGone(request.Token) ?? "no such seat is held");
                return;
            }
            var missed = seat.Outbox.After(request.Received);
            if (missed is null)
            {
                RemoveLocked(room, seat, LeaveCauses.Disconnected, tellLeaver: false, goneBecause: "what it missed was no longer kept");
                RejoinFailed(s, request, $"room events after {request.Received} are no longer kept");
                return;
            }
            if (seat.Session is { } old)
            {
                // The old connection has not noticed it is dead yet; this one takes over.
                old.Seat = null;
                old.Abort();
            }
            seat.AwayTimer?.Cancel();
            seat.AwayTimer = null;
            seat.Session = s;
            s.Seat = seat;
            s.Nickname = seat.Nickname;
            s.UserId = seat.UserId;
            s.LastInboundSeq = seat.LastCallSeq;
            EnterLobby(s, room.Lobby.GameVersion);
            seat.Outbox.Ack(request.Received);
            foreach (var (e, prev) in missed) Fire(e.SendTo(Client(s), prev));
            Fire(Client(s).OnRejoined(seat.LastCallSeq));
            log.LogInformation("Actor {Actor} rejoined room {Room}; {Count} events replayed", seat.ActorNumber, room.Name, missed.Count);
        }
    }

    private void RejoinFailed(Session s, RejoinRequest request, string why)
    {
        log.LogInformation("Rejoin of actor {Actor} to room {Room} refused: {Why}", request.ActorNumber, Clip(request.RoomName), why);
        Fire(Client(s).OnRejoinFailed(FailureCodes.SeatGone, why));
    }

    public void Ack(Session s, int received)
    {
        var seat = s.Seat;
        if (seat is null) return;
        lock (seat.Room.Gate)
            if (seat.Session == s) seat.Outbox.Ack(received);
    }

    public void JoinLobby(Session s)
    {
        if (!Ready(s)) return;
        if (s.Seat is not null)
            Refuse(s, FailureCodes.AlreadyInRoom, "leave the room first");
        else
            Fire(Client(s).OnJoinedLobby(RoomPaths.DefaultLobby));
    }

    public void SetNickname(Session s, string? nickname)
    {
        if (!Ready(s)) return;
        if (nickname is null || !IsText(nickname, options.MaxNicknameLength))
        {
            Refuse(s, FailureCodes.Invalid, "bad nickname");
            return;
        }
        var seat = s.Seat;
        if (seat is null)
        {
            s.Nickname = nickname;
            return;
        }
        var room = seat.Room;
        lock (room.Gate)
        {
            if (s.Seat != seat) return;
            if (room.NicknameTaken(nickname, seat))
            {
                Refuse(s, FailureCodes.NicknameTaken, $"another player in the room is called '{nickname}'");
                return;
            }
            s.Nickname = nickname;
            seat.Nickname = nickname;
            var actor = seat.ActorNumber;
            PublishLocked(room, null, new NoticeEvent(c => c.OnPlayerNicknameChanged(actor, nickname)));
        }
    }

    public void CreateRoom(Session s, CreateRoomRequest? request)
    {
        if (!TryReadCreate(s, request, out var props, out var lobbyProps)) return;
        var generated = string.IsNullOrEmpty(request!.Name);
        if (!generated && !IsName(request.Name, options.MaxRoomNameLength))
        {
            CreateFailed(s, FailureCodes.Invalid, "bad room name");
            return;
        }
        Create(s, request, props, lobbyProps);
    }

    /// <summary>Random join, else create, as one step: under the lobby's match gate no other join-or-create can look
    /// at the index between this one's look and the listing of the room it creates.</summary>
    public void JoinOrCreateRandomRoom(Session s, CreateRoomRequest? request)
    {
        if (!TryReadCreate(s, request, out var props, out var lobbyProps)) return;
        if (!string.IsNullOrEmpty(request!.Name))
        {
            CreateFailed(s, FailureCodes.Invalid, "a random room is named by the service");
            return;
        }
        var lobby = s.Lobby!;
        lock (lobby.MatchGate)
        {
            if (!TryJoinListed(s, props, request.MaxPlayers)) Create(s, request, props, lobbyProps);
        }
    }

    /// <summary>Checks what creating a room needs but the name; refuses with <see cref="IRoomClient.OnCreateRoomFailed"/>.</summary>
    private bool TryReadCreate(Session s, [NotNullWhen(true)] CreateRoomRequest? request,
        out Dictionary<string, object> props, out string[] lobbyProps)
    {
        props = [];
        lobbyProps = [];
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
        if (!TryReadProperties(request.CustomProperties, out props, out var why)
            || !TryReadNames(request.LobbyProperties, out lobbyProps, out why))
        {
            CreateFailed(s, FailureCodes.Invalid, why);
            return false;
        }
        return true;
    }

    private void Create(Session s, CreateRoomRequest request, Dictionary<string, object> props, string[] lobbyProps)
    {
        var lobby = s.Lobby!;
        var generated = string.IsNullOrEmpty(request.Name);
        var bucket = new TokenBucket(options.RoomCallsPerSecond, options.RoomBurst);
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var name = generated ? "room-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) : request.Name!;
            var room = new Room(lobby, name, request.MaxPlayers, props, lobbyProps, request.IsVisible, request.IsOpen, bucket);
            // Locked before it is findable, so a joiner's notice cannot overtake the creator's.
            lock (room.Gate)
            {
                if (!lobby.Rooms.TryAdd(name, room))
                {
                    if (generated) continue;
                    break;
                }
                var member = room.Add(s, options.MaxUnacknowledgedEvents);
                lobby.Relist(room);
                Fire(Client(s).OnJoinedRoom(room.Snapshot(member)));
                return;
            }
        }
        CreateFailed(s, FailureCodes.NameTaken, $"a room named '{request.Name}' exists");
    }

    public void JoinRoom(Session s, string? roomName)
    {
        if (!Ready(s)) return;
        var name = roomName ?? "";
        if (s.Seat is not null)
        {
            JoinFailed(s, Clip(name), FailureCodes.AlreadyInRoom, "already in a room");
            return;
        }
        if (!IsName(name, options.MaxRoomNameLength) || !s.Lobby!.Rooms.TryGetValue(name, out var room))
        {
            JoinFailed(s, Clip(name), FailureCodes.NotFound, "no such room");
            return;
        }
        lock (room.Gate)
        {
            var (code, message) = room.IsDead ? (FailureCodes.NotFound, "no such room")
                : !room.IsOpen ? (FailureCodes.Closed, "the room is closed")
                : room.Members.Count >= room.MaxPlayers ? (FailureCodes.Full, "the room is full")
                : (null, null);
            if (code is not null)
                JoinFailed(s, name, code, message!);
            else
                JoinLocked(room, s);
        }
    }

    public void JoinRandomRoom(Session s, Dictionary<string, object>? expected, int maxPlayers)
    {
        if (!Ready(s)) return;
        if (s.Seat is not null)
        {
            Fire(Client(s).OnRandomJoinFailed(FailureCodes.AlreadyInRoom, "already in a room"));
            return;
        }
        if (!TryReadProperties(expected, out var wanted, out var why) || maxPlayers < 0)
        {
            Refuse(s, FailureCodes.Invalid, maxPlayers < 0 ? "bad max players" : why);
            return;
        }
        if (!TryJoinListed(s, wanted, maxPlayers)) Fire(Client(s).OnRandomJoinFailed(FailureCodes.NoMatch, "no open room matches"));
    }

    private bool TryJoinListed(Session s, Dictionary<string, object> wanted, int maxPlayers)
    {
        // The index may be a moment behind; each candidate is checked again under its gate.
        foreach (var room in s.Lobby!.Candidates(wanted, maxPlayers, RandomJoinCandidates))
        {
            lock (room.Gate)
            {
                if (room.IsListed && room.Matches(wanted, maxPlayers))
                {
                    JoinLocked(room, s);
                    return true;
                }
            }
        }
        return false;
    }

    public void LeaveRoom(Session s) =>
        WithOwnRoom(s, masterOnly: false, (room, self) => RemoveLocked(room, self, LeaveCauses.Left, tellLeaver: true));

    public void SetMasterClient(Session s, int actorNumber) =>
        WithOwnRoom(s, masterOnly: true, (room, _) =>
        {
            if (room.Find(actorNumber) is null)
            {
                Refuse(s, FailureCodes.UnknownTarget, $"no actor {actorNumber} in the room");
                return;
            }
            if (room.MasterActorNumber == actorNumber) return;
            room.MasterActorNumber = actorNumber;
            PublishLocked(room, null, new NoticeEvent(c => c.OnMasterSwitched(actorNumber)));
        });

    public void SetRoomFlags(Session s, bool? visible, bool? open) =>
        WithOwnRoom(s, masterOnly: true, (room, _) =>
        {
            if (visible is { } v) room.IsVisible = v;
            if (open is { } o) room.IsOpen = o;
            room.Lobby.Relist(room);
            var (isVisible, isOpen) = (room.IsVisible, room.IsOpen);
            PublishLocked(room, null, new NoticeEvent(c => c.OnRoomStateChanged(isVisible, isOpen)));
        });

    public void RemovePlayer(Session s, int actorNumber) =>
        WithOwnRoom(s, masterOnly: true, (room, self) =>
        {
            var target = room.Find(actorNumber);
            if (target is null || target == self)
            {
                Refuse(s, target is null ? FailureCodes.UnknownTarget : FailureCodes.Invalid,
                    target is null ? $"no actor {actorNumber} in the room" : "the master cannot remove itself; leave instead");
                return;
            }
            log.LogInformation("Actor {Master} removed actor {Actor} from room {Room}", self.ActorNumber, actorNumber, room.Name);
            RemoveLocked(room, target, LeaveCauses.Removed, tellLeaver: true, goneBecause: "removed by the master");
        });

    /// <summary>The room's budget for calls: over its rate the caller waits (back-pressure), nothing is refused.</summary>
    public ValueTask WaitForRoomBudgetAsync(Session s) => s.Room?.Bucket.WaitAsync() ?? ValueTask.CompletedTask;

    public void Call(Session s, int seq, int target, int targetActor, string? method, object?[]? args)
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

        var seat = s.Seat;
        if (seat is null)
        {
            CallRefused(s, seq, method, FailureCodes.NotInRoom, "calls need a room");
            return;
        }
        var problem = CheckCall(target, method, args);
        var room = seat.Room;
        lock (room.Gate)
        {
            if (s.Seat != seat)
            {
                CallRefused(s, seq, method, FailureCodes.NotInRoom, "no longer in the room");
                return;
            }
            seat.LastCallSeq = seq;
            if (problem is not null)
            {
                CallRefused(s, seq, method, FailureCodes.Invalid, problem);
                return;
            }
            var call = new CallEvent(seat.ActorNumber, seq, method!, args!);
            switch ((RpcTarget)target)
            {
                case RpcTarget.Others:
                    PublishLocked(room, seat, call);
                    break;
                case RpcTarget.All:
                    PublishLocked(room, null, call);
                    break;
                default:
                    var one = room.Find(target == (int)RpcTarget.MasterClient ? room.MasterActorNumber : targetActor);
                    if (one is null)
                    {
                        CallRefused(s, seq, method, FailureCodes.UnknownTarget, $"no actor {targetActor} in the room");
                        return;
                    }
                    PublishTo(one, call);
                    DropOverflowedLocked(room);
                    break;
            }
            Interlocked.Increment(ref stats.Calls);
        }
    }

    /// <summary>Null when the call is well formed; otherwise why not. Normalizes the arguments in place.</summary>
    private string? CheckCall(int target, string? method, object?[]? args)
    {
        if (target is < (int)RpcTarget.Others or > (int)RpcTarget.Player) return $"unknown target {target}";
        if (string.IsNullOrEmpty(method) || method.Length > options.MaxMethodNameLength) return "bad method name";
        if (args is null) return "missing arguments";
        if (args.Length > options.MaxArguments) return $"{args.Length} arguments, at most {options.MaxArguments}";
        if (!RpcValues.TryNormalizeAll(args, out var bad)) return $"argument {bad} is a {RpcValues.Describe(args[bad])}; only int, float, bool and string travel";
        foreach (var a in args)
            if (a is string str && str.Length > options.MaxStringLength) return $"string argument longer than {options.MaxStringLength}";
        return null;
    }

    public void RefuseMalformed(Session s, string? method, string? reason) =>
        Refuse(s, FailureCodes.Invalid, $"malformed call to '{Clip(method)}': {Clip(reason, 200)}");

    public void RefuseOversized(Session s, long bytes) =>
        Refuse(s, FailureCodes.TooLarge, $"a message of {bytes} bytes is over the {options.MaxMessageBytes}-byte limit and was skipped");

    /// <summary>Tells the sender alone why its request was refused, and logs it (throttled).</summary>
    public void Refuse(Session s, string code, string message)
    {
        LogRefusal(s, code, message);
        Fire(Client(s).OnError(code, message));
    }

    private void CallRefused(Session s, int seq, string? method, string code, string message)
    {
        LogRefusal(s, code, $"call {seq}: {message}");
        Fire(Client(s).OnCallRefused(seq, Clip(method), code, message));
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

    private void WithOwnRoom(Session s, bool masterOnly, Action<Room, Member> action)
    {
        if (!Ready(s)) return;
        var seat = s.Seat;
        if (seat is null)
        {
            Refuse(s, FailureCodes.NotInRoom, "not in a room");
            return;
        }
        var room = seat.Room;
        lock (room.Gate)
        {
            if (s.Seat != seat)
                Refuse(s, FailureCodes.NotInRoom, "not in a room");
            else if (masterOnly && room.MasterActorNumber != seat.ActorNumber)
                Refuse(s, FailureCodes.NotMaster, "only the master client may do that");
            else
                action(room, seat);
        }
    }

    private void JoinLocked(Room room, Session s)
    {
        var member = room.Add(s, options.MaxUnacknowledgedEvents);
        room.Lobby.Relist(room);
        Fire(Client(s).OnJoinedRoom(room.Snapshot(member)));
        var joined = member.Info;
        PublishLocked(room, member, new NoticeEvent(c => c.OnPlayerJoined(joined)));
    }

    /// <summary>Takes a member out of the room. <paramref name="goneBecause"/> is remembered for a late rejoin and, when
    /// the player is still connected but did not ask to leave, sent to it before its connection is closed.</summary>
    private void RemoveLocked(Room room, Member member, string cause, bool tellLeaver, string? goneBecause = null)
    {
        var leaver = member.Session;
        var info = member.Info;
        member.AwayTimer?.Cancel();
        member.AwayTimer = null;
        room.Remove(member);
        if (goneBecause is not null) room.RecordGoneSeat(member, goneBecause);
        if (leaver is not null && tellLeaver)
        {
            Fire(Client(leaver).OnLeftRoom(cause));
            Fire(Client(leaver).OnJoinedLobby(RoomPaths.DefaultLobby));
        }
        else if (leaver is not null && goneBecause is not null)
        {
            Fire(Client(leaver).OnError(FailureCodes.TooFarBehind, goneBecause));
            leaver.Abort();
        }
        if (room.Members.Count == 0) room.IsDead = true;
        room.Lobby.Relist(room);
        if (room.IsDead)
        {
            lock (_lobbyGate)
            {
                room.Lobby.Rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
                ForgetIfUnused(room.Lobby);
            }
            return;
        }
        var masterLeft = room.MasterActorNumber == member.ActorNumber;
        // The earliest remaining player that is not away takes over; if all are away, the earliest.
        if (masterLeft) room.MasterActorNumber = (room.Members.Find(m => m.Session is not null) ?? room.Members[0]).ActorNumber;
        var master = room.MasterActorNumber;
        PublishLocked(room, null, new NoticeEvent(c => c.OnPlayerLeft(info, cause)));
        if (masterLeft) PublishLocked(room, null, new NoticeEvent(c => c.OnMasterSwitched(master)));
    }

    /// <summary>Gives a room event to every member but <paramref name="except"/>, then drops those that overflowed.</summary>
    private void PublishLocked(Room room, Member? except, RoomEvent e)
    {
        foreach (var m in room.Members)
            if (m != except) PublishTo(m, e);
        DropOverflowedLocked(room);
    }

    private void PublishTo(Member to, RoomEvent e)
    {
        var prev = e is CallEvent call ? to.TakePrevFrom(call.Sender, call.Seq) : 0;
        if (!to.Outbox.TryAdd(e, prev))
        {
            if (!to.Room.Overflowed.Contains(to)) to.Room.Overflowed.Add(to);
            return;
        }
        if (e is CallEvent) Interlocked.Increment(ref stats.Deliveries);
        if (to.Session is { } s) Fire(e.SendTo(Client(s), prev));
    }

    private void DropOverflowedLocked(Room room)
    {
        while (room.Overflowed.Count > 0)
        {
            var m = room.Overflowed[^1];
            room.Overflowed.RemoveAt(room.Overflowed.Count - 1);
            if (!room.Members.Contains(m)) continue;
            log.LogWarning("Actor {Actor} of room {Room} dropped: {Count} room events unacknowledged", m.ActorNumber, room.Name, m.Outbox.Pending);
            RemoveLocked(room, m, LeaveCauses.Disconnected, tellLeaver: false,
                goneBecause: $"fell {m.Outbox.Pending} room events behind (at most {options.MaxUnacknowledgedEvents})");
        }
    }

    private void EnterLobby(Session s, string gameVersion)
    {
        lock (_lobbyGate)
        {
            if (!_lobbies.TryGetValue(gameVersion, out var lobby)) _lobbies[gameVersion] = lobby = new Lobby(gameVersion);
            lobby.Sessions++;
            s.Lobby = lobby;
        }
    }

    private void LeaveLobby(Session s)
    {
        var lobby = s.Lobby;
        if (lobby is null) return;
        lock (_lobbyGate)
        {
            lobby.Sessions--;
            ForgetIfUnused(lobby);
        }
    }

    // Lobby gate held.
    private void ForgetIfUnused(Lobby lobby)
    {
        if (lobby.IsUnused && _lobbies.TryGetValue(lobby.GameVersion, out var known) && known == lobby) _lobbies.Remove(lobby.GameVersion);
    }

    private bool Ready(Session s)
    {
        if (s.Lobby is not null) return true;
        Refuse(s, FailureCodes.NotReady, "say hello first");
        return false;
    }

    private void CreateFailed(Session s, string code, string message)
    {
        s.RefusedSinceLastCall = true;
        if (s.TryLogLine(out _)) log.LogInformation("Create room refused for {Connection} ({Code}): {Message}", s.ConnectionId, code, message);
        Fire(Client(s).OnCreateRoomFailed(code, message));
    }

    private void JoinFailed(Session s, string name, string code, string message) =>
        Fire(Client(s).OnJoinRoomFailed(name, code, message));

    // Every message to a client is made here, once per message, and counted for tests that wait until the
    // network is quiet.
    private IRoomClient Client(Session s)
    {
        s.CountMessage(stats);
        return s.Client;
    }

    /// <summary>Lets a send run on; a send to a connection that just went away only merits a debug line.</summary>
    private void Fire(Task send)
    {
        if (send.IsCompletedSuccessfully) return;
        send.ContinueWith(
            static (t, state) => ((ILogger)state!).LogDebug(t.Exception, "Send failed"),
            log,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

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
