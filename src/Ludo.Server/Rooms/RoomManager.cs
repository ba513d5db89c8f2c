using System.Collections.Concurrent;
using System.Security.Cryptography;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Rooms;

/// <summary>
/// All lobbies and rooms of this node, in memory. Each room is guarded by its own lock; nothing here holds two
/// room locks at once, so there is no lock order to get wrong.
/// </summary>
/// <remarks>
/// Nothing here awaits a send. With stateful reconnect a write to a connection whose replay buffer is full waits
/// for that client's ack, and the server reads a client's acks on the same loop that runs the client's hub calls.
/// A call that awaited its deliveries could wait on a peer whose loop is itself waiting to deliver to us. Writes
/// to one connection are queued in the order they start, so starting them under the room lock keeps the order.
/// </remarks>
internal sealed class RoomManager(
    IHubContext<RoomHub, IRoomClient> hub,
    RoomServerOptions options,
    ServerStats stats,
    ILogger<RoomManager> log)
{
    private readonly ConcurrentDictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);

    public RoomServerOptions Options => options;

    public int RoomCount => _lobbies.Values.Sum(l => l.Rooms.Count);

    public Session Connect(string connectionId)
    {
        Interlocked.Increment(ref stats.RoomConnections);
        Interlocked.Increment(ref stats.ConnectsHandled);
        return new Session(connectionId, new TokenBucket(options.ConnectionCallsPerSecond, options.ConnectionBurst));
    }

    public void Disconnect(Session s, Exception? cause)
    {
        Interlocked.Decrement(ref stats.RoomConnections);
        if (cause is not null) log.LogInformation("Connection {Connection} lost: {Cause}", s.ConnectionId, cause.Message);
        var room = s.Room;
        if (room is not null)
        {
            lock (room.Gate)
            {
                if (s.Room == room) RemoveLocked(room, room.Find(s)!, LeaveCauses.Disconnected, tellLeaver: false);
            }
        }
        Interlocked.Add(ref stats.MessagesToClosed, Interlocked.Read(ref s.MessagesSent));
        Interlocked.Increment(ref stats.DisconnectsHandled);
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
        s.Lobby = _lobbies.GetOrAdd(gameVersion!, v => new Lobby(v));
        Fire(Client(s).OnJoinedLobby(RoomPaths.DefaultLobby));
    }

    public void JoinLobby(Session s)
    {
        if (!Ready(s)) return;
        if (s.Room is not null)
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
        var room = s.Room;
        if (room is null)
        {
            s.Nickname = nickname;
            return;
        }
        lock (room.Gate)
        {
            s.Nickname = nickname;
            if (s.Room != room) return;
            foreach (var m in room.Members) Fire(Client(m.Session).OnPlayerNicknameChanged(s.ActorNumber, nickname));
        }
    }

    public void CreateRoom(Session s, CreateRoomRequest? request)
    {
        if (!Ready(s)) return;
        var lobby = s.Lobby!;
        if (s.Room is not null)
        {
            CreateFailed(s, FailureCodes.AlreadyInRoom, "already in a room");
            return;
        }
        if (request is null || request.MaxPlayers < 1 || request.MaxPlayers > options.MaxPlayersPerRoom)
        {
            CreateFailed(s, FailureCodes.Invalid, $"max players must be 1 to {options.MaxPlayersPerRoom}");
            return;
        }
        if (!TryReadProperties(request.CustomProperties, out var props, out var why)
            || !TryReadNames(request.LobbyProperties, out var lobbyProps, out why))
        {
            CreateFailed(s, FailureCodes.Invalid, why);
            return;
        }
        var generated = string.IsNullOrEmpty(request.Name);
        if (!generated && !IsName(request.Name, options.MaxRoomNameLength))
        {
            CreateFailed(s, FailureCodes.Invalid, "bad room name");
            return;
        }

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
                var member = room.Add(s);
                Fire(Client(s).OnJoinedRoom(room.Snapshot(member.ActorNumber)));
                return;
            }
        }
        CreateFailed(s, FailureCodes.NameTaken, $"a room named '{request.Name}' exists");
    }

    public void JoinRoom(Session s, string? roomName)
    {
        if (!Ready(s)) return;
        var name = roomName ?? "";
        if (s.Room is not null)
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
        if (s.Room is not null)
        {
            Fire(Client(s).OnRandomJoinFailed(FailureCodes.AlreadyInRoom, "already in a room"));
            return;
        }
        if (!TryReadProperties(expected, out var wanted, out var why) || maxPlayers < 0)
        {
            Refuse(s, FailureCodes.Invalid, maxPlayers < 0 ? "bad max players" : why);
            return;
        }
        var rooms = s.Lobby!.Rooms.Values.ToArray();
        var start = rooms.Length == 0 ? 0 : Random.Shared.Next(rooms.Length);
        for (var i = 0; i < rooms.Length; i++)
        {
            var room = rooms[(start + i) % rooms.Length];
            if (!CanRandomJoin(room, wanted, maxPlayers)) continue;
            lock (room.Gate)
            {
                // Checked again: the room may have filled, closed or emptied since the unlocked look.
                if (CanRandomJoin(room, wanted, maxPlayers))
                {
                    JoinLocked(room, s);
                    return;
                }
            }
        }
        Fire(Client(s).OnRandomJoinFailed(FailureCodes.NoMatch, "no open room matches"));
    }

    private static bool CanRandomJoin(Room room, Dictionary<string, object> wanted, int maxPlayers) =>
        !room.IsDead && room.IsOpen && room.IsVisible && room.PlayerCount < room.MaxPlayers && room.Matches(wanted, maxPlayers);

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
            foreach (var m in room.Members) Fire(Client(m.Session).OnMasterSwitched(actorNumber));
        });

    public void SetRoomFlags(Session s, bool? visible, bool? open) =>
        WithOwnRoom(s, masterOnly: true, (room, _) =>
        {
            if (visible is { } v) room.IsVisible = v;
            if (open is { } o) room.IsOpen = o;
            foreach (var m in room.Members) Fire(Client(m.Session).OnRoomStateChanged(room.IsVisible, room.IsOpen));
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
            RemoveLocked(room, target, LeaveCauses.Removed, tellLeaver: true);
        });

    public void Call(Session s, int seq, int target, int targetActor, string? method, object?[]? args)
    {
        // The sequence check comes first: every call that arrives advances it, refused or not.
        if (seq <= s.LastInboundSeq)
        {
            Refuse(s, FailureCodes.Invalid, $"call {seq} repeats or precedes call {s.LastInboundSeq}");
            return;
        }
        if (seq != s.LastInboundSeq + 1 && !s.RefusedSinceLastCall)
            log.LogWarning("Connection {Connection}: calls {From} to {To} never arrived", s.ConnectionId, s.LastInboundSeq + 1, seq - 1);
        s.LastInboundSeq = seq;
        s.RefusedSinceLastCall = false;

        var room = s.Room;
        if (room is null)
        {
            Refuse(s, FailureCodes.NotInRoom, "calls need a room");
            return;
        }
        var problem = CheckCall(target, method, args);
        if (problem is not null)
        {
            Refuse(s, FailureCodes.Invalid, problem);
            return;
        }

        lock (room.Gate)
        {
            if (s.Room != room)
            {
                Refuse(s, FailureCodes.NotInRoom, "no longer in the room");
                return;
            }
            if (!room.Bucket.TryTake())
            {
                Refuse(s, FailureCodes.RateLimited, $"room is over {options.RoomCallsPerSecond} calls per second");
                return;
            }
            var sender = s.ActorNumber;
            switch ((RpcTarget)target)
            {
                case RpcTarget.Others:
                case RpcTarget.All:
                    var includeSelf = target == (int)RpcTarget.All;
                    foreach (var m in room.Members)
                        if (includeSelf || m.Session != s) Deliver(m, sender, method!, args!);
                    break;
                default:
                    var one = target == (int)RpcTarget.MasterClient ? room.Find(room.MasterActorNumber) : room.Find(targetActor);
                    if (one is null)
                    {
                        Refuse(s, FailureCodes.UnknownTarget, $"no actor {targetActor} in the room");
                        return;
                    }
                    Deliver(one, sender, method!, args!);
                    break;
            }
            Interlocked.Increment(ref stats.Calls);
        }
    }

    private void Deliver(Member to, int sender, string method, object?[] args)
    {
        Interlocked.Increment(ref stats.Deliveries);
        Fire(Client(to.Session).OnCall(sender, to.NextSeqFrom(sender), method, args!));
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

    /// <summary>Tells the sender alone why its request was refused, and logs it (both throttled).</summary>
    public void Refuse(Session s, string code, string message)
    {
        s.RefusedSinceLastCall = true;
        if (s.TryLogLine(out var suppressed))
        {
            log.LogWarning("Refused {Connection} ({Code}): {Message}{Suppressed}", s.ConnectionId, code, message,
                suppressed > 0 ? $" ({suppressed} more refusals not logged)" : "");
        }
        if (code == FailureCodes.RateLimited && !s.TryRateNotice()) return;
        Fire(Client(s).OnError(code, message));
    }

    private void WithOwnRoom(Session s, bool masterOnly, Action<Room, Member> action)
    {
        if (!Ready(s)) return;
        var room = s.Room;
        if (room is null)
        {
            Refuse(s, FailureCodes.NotInRoom, "not in a room");
            return;
        }
        lock (room.Gate)
        {
            var self = s.Room == room ? room.Find(s) : null;
            if (self is null)
                Refuse(s, FailureCodes.NotInRoom, "not in a room");
            else if (masterOnly && room.MasterActorNumber != self.ActorNumber)
                Refuse(s, FailureCodes.NotMaster, "only the master client may do that");
            else
                action(room, self);
        }
    }

    private void JoinLocked(Room room, Session s)
    {
        var member = room.Add(s);
        Fire(Client(s).OnJoinedRoom(room.Snapshot(member.ActorNumber)));
        var joined = s.Info;
        foreach (var m in room.Members)
            if (m != member) Fire(Client(m.Session).OnPlayerJoined(joined));
    }

    private void RemoveLocked(Room room, Member member, string cause, bool tellLeaver)
    {
        var leaver = member.Session;
        var info = leaver.Info;
        room.Remove(member);
        if (tellLeaver)
        {
            Fire(Client(leaver).OnLeftRoom(cause));
            Fire(Client(leaver).OnJoinedLobby(RoomPaths.DefaultLobby));
        }
        if (room.Members.Count == 0)
        {
            room.IsDead = true;
            room.Lobby.Rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
            return;
        }
        var masterLeft = room.MasterActorNumber == member.ActorNumber;
        // The earliest remaining player takes over.
        if (masterLeft) room.MasterActorNumber = room.Members[0].ActorNumber;
        foreach (var m in room.Members)
        {
            Fire(Client(m.Session).OnPlayerLeft(info, cause));
            if (masterLeft) Fire(Client(m.Session).OnMasterSwitched(room.MasterActorNumber));
        }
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
        Interlocked.Increment(ref stats.MessagesSent);
        Interlocked.Increment(ref s.MessagesSent);
        return hub.Clients.Client(s.ConnectionId);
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
