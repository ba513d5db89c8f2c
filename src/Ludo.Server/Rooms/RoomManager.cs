using System.Collections.Concurrent;
using System.Security.Cryptography;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Rooms;

/// <summary>
/// All lobbies and rooms of this node, in memory. Each room is guarded by its own gate; nothing here holds
/// two gates at once, so there is no lock order to get wrong.
/// </summary>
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
        return new Session(connectionId, new TokenBucket(options.ConnectionCallsPerSecond, options.ConnectionBurst));
    }

    public async Task DisconnectAsync(Session s, Exception? cause)
    {
        Interlocked.Decrement(ref stats.RoomConnections);
        if (cause is not null) log.LogInformation("Connection {Connection} lost: {Cause}", s.ConnectionId, cause.Message);
        var room = s.Room;
        if (room is null) return;
        await room.Gate.WaitAsync();
        try
        {
            if (s.Room == room) await RemoveLockedAsync(room, room.Find(s)!, LeaveCauses.Disconnected, tellLeaver: false);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task HelloAsync(Session s, string? gameVersion, string? nickname, string? userId)
    {
        if (s.Lobby is not null)
        {
            await RefuseAsync(s, FailureCodes.NotReady, "hello was already said");
            return;
        }
        if (!IsName(gameVersion, options.MaxGameVersionLength))
        {
            await RefuseAsync(s, FailureCodes.Invalid, "bad game version");
            return;
        }
        nickname ??= "";
        if (!IsText(nickname, options.MaxNicknameLength) || !IsText(userId ?? "", options.MaxUserIdLength))
        {
            await RefuseAsync(s, FailureCodes.Invalid, "bad nickname or user id");
            return;
        }
        s.Nickname = nickname;
        s.UserId = string.IsNullOrEmpty(userId) ? Guid.NewGuid().ToString("N") : userId;
        s.Lobby = _lobbies.GetOrAdd(gameVersion!, v => new Lobby(v));
        await Safe(Client(s).OnJoinedLobby(RoomPaths.DefaultLobby));
    }

    public async Task JoinLobbyAsync(Session s)
    {
        if (!await ReadyAsync(s)) return;
        if (s.Room is not null)
        {
            await RefuseAsync(s, FailureCodes.AlreadyInRoom, "leave the room first");
            return;
        }
        await Safe(Client(s).OnJoinedLobby(RoomPaths.DefaultLobby));
    }

    public async Task SetNicknameAsync(Session s, string? nickname)
    {
        if (!await ReadyAsync(s)) return;
        if (nickname is null || !IsText(nickname, options.MaxNicknameLength))
        {
            await RefuseAsync(s, FailureCodes.Invalid, "bad nickname");
            return;
        }
        var room = s.Room;
        if (room is null)
        {
            s.Nickname = nickname;
            return;
        }
        await room.Gate.WaitAsync();
        try
        {
            s.Nickname = nickname;
            if (s.Room != room) return;
            await Safe(Task.WhenAll(room.Members.Select(m => Client(m.Session).OnPlayerNicknameChanged(s.ActorNumber, nickname))));
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task CreateRoomAsync(Session s, CreateRoomRequest? request)
    {
        if (!await ReadyAsync(s)) return;
        var lobby = s.Lobby!;
        if (s.Room is not null)
        {
            await CreateFailedAsync(s, FailureCodes.AlreadyInRoom, "already in a room");
            return;
        }
        if (request is null || request.MaxPlayers < 1 || request.MaxPlayers > options.MaxPlayersPerRoom)
        {
            await CreateFailedAsync(s, FailureCodes.Invalid, $"max players must be 1 to {options.MaxPlayersPerRoom}");
            return;
        }
        if (!TryReadProperties(request.CustomProperties, out var props, out var why)
            || !TryReadNames(request.LobbyProperties, out var lobbyProps, out why))
        {
            await CreateFailedAsync(s, FailureCodes.Invalid, why);
            return;
        }
        var generated = string.IsNullOrEmpty(request.Name);
        if (!generated && !IsName(request.Name, options.MaxRoomNameLength))
        {
            await CreateFailedAsync(s, FailureCodes.Invalid, "bad room name");
            return;
        }

        var bucket = new TokenBucket(options.RoomCallsPerSecond, options.RoomBurst);
        Room? room = null;
        for (var attempt = 0; attempt < 8 && room is null; attempt++)
        {
            var name = generated ? "room-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) : request.Name!;
            var candidate = new Room(lobby, name, request.MaxPlayers, props, lobbyProps, request.IsVisible, request.IsOpen, bucket);
            // Hold the gate before the room is findable so a joiner's notice cannot overtake the creator's.
            await candidate.Gate.WaitAsync();
            if (lobby.Rooms.TryAdd(name, candidate)) room = candidate;
            else if (!generated) break;
        }
        if (room is null)
        {
            await CreateFailedAsync(s, FailureCodes.NameTaken, $"a room named '{request.Name}' exists");
            return;
        }
        try
        {
            var member = room.Add(s);
            await Safe(Client(s).OnJoinedRoom(room.Snapshot(member.ActorNumber)));
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task JoinRoomAsync(Session s, string? roomName)
    {
        if (!await ReadyAsync(s)) return;
        var name = roomName ?? "";
        if (s.Room is not null)
        {
            await JoinFailedAsync(s, name, FailureCodes.AlreadyInRoom, "already in a room");
            return;
        }
        if (!IsName(name, options.MaxRoomNameLength) || !s.Lobby!.Rooms.TryGetValue(name, out var room))
        {
            await JoinFailedAsync(s, Clip(name), FailureCodes.NotFound, "no such room");
            return;
        }
        await room.Gate.WaitAsync();
        try
        {
            var (code, message) = room.IsDead ? (FailureCodes.NotFound, "no such room")
                : !room.IsOpen ? (FailureCodes.Closed, "the room is closed")
                : room.Members.Count >= room.MaxPlayers ? (FailureCodes.Full, "the room is full")
                : (null, null);
            if (code is not null)
                await JoinFailedAsync(s, name, code, message!);
            else
                await JoinLockedAsync(room, s);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task JoinRandomRoomAsync(Session s, Dictionary<string, object>? expected, int maxPlayers)
    {
        if (!await ReadyAsync(s)) return;
        if (s.Room is not null)
        {
            await Safe(Client(s).OnRandomJoinFailed(FailureCodes.AlreadyInRoom, "already in a room"));
            return;
        }
        if (!TryReadProperties(expected, out var wanted, out var why) || maxPlayers < 0)
        {
            await RefuseAsync(s, FailureCodes.Invalid, maxPlayers < 0 ? "bad max players" : why);
            return;
        }
        var rooms = s.Lobby!.Rooms.Values.ToArray();
        var start = rooms.Length == 0 ? 0 : Random.Shared.Next(rooms.Length);
        for (var i = 0; i < rooms.Length; i++)
        {
            var room = rooms[(start + i) % rooms.Length];
            if (!CanRandomJoin(room, wanted, maxPlayers)) continue;
            await room.Gate.WaitAsync();
            try
            {
                // Checked again: the room may have filled, closed or emptied since the unlocked look.
                if (CanRandomJoin(room, wanted, maxPlayers))
                {
                    await JoinLockedAsync(room, s);
                    return;
                }
            }
            finally
            {
                room.Gate.Release();
            }
        }
        await Safe(Client(s).OnRandomJoinFailed(FailureCodes.NoMatch, "no open room matches"));
    }

    private static bool CanRandomJoin(Room room, Dictionary<string, object> wanted, int maxPlayers) =>
        !room.IsDead && room.IsOpen && room.IsVisible && room.PlayerCount < room.MaxPlayers && room.Matches(wanted, maxPlayers);

    public async Task LeaveRoomAsync(Session s)
    {
        await WithOwnRoomAsync(s, masterOnly: false, (room, self) => RemoveLockedAsync(room, self, LeaveCauses.Left, tellLeaver: true));
    }

    public Task SetMasterClientAsync(Session s, int actorNumber) =>
        WithOwnRoomAsync(s, masterOnly: true, async (room, _) =>
        {
            if (room.Find(actorNumber) is null)
            {
                await RefuseAsync(s, FailureCodes.UnknownTarget, $"no actor {actorNumber} in the room");
                return;
            }
            if (room.MasterActorNumber == actorNumber) return;
            room.MasterActorNumber = actorNumber;
            await Safe(Task.WhenAll(room.Members.Select(m => Client(m.Session).OnMasterSwitched(actorNumber))));
        });

    public Task SetRoomFlagsAsync(Session s, bool? visible, bool? open) =>
        WithOwnRoomAsync(s, masterOnly: true, async (room, _) =>
        {
            if (visible is { } v) room.IsVisible = v;
            if (open is { } o) room.IsOpen = o;
            await Safe(Task.WhenAll(room.Members.Select(m => Client(m.Session).OnRoomStateChanged(room.IsVisible, room.IsOpen))));
        });

    public Task RemovePlayerAsync(Session s, int actorNumber) =>
        WithOwnRoomAsync(s, masterOnly: true, async (room, self) =>
        {
            var target = room.Find(actorNumber);
            if (target is null || target == self)
            {
                await RefuseAsync(s, target is null ? FailureCodes.UnknownTarget : FailureCodes.Invalid,
                    target is null ? $"no actor {actorNumber} in the room" : "the master cannot remove itself; leave instead");
                return;
            }
            log.LogInformation("Actor {Master} removed actor {Actor} from room {Room}", self.ActorNumber, actorNumber, room.Name);
            await RemoveLockedAsync(room, target, LeaveCauses.Removed, tellLeaver: true);
        });

    public async Task CallAsync(Session s, int seq, int target, int targetActor, string? method, object?[]? args)
    {
        // The sequence check comes first: every call that arrives advances it, refused or not.
        if (seq <= s.LastInboundSeq)
        {
            await RefuseAsync(s, FailureCodes.Invalid, $"call {seq} repeats or precedes call {s.LastInboundSeq}");
            return;
        }
        if (seq != s.LastInboundSeq + 1 && !s.RefusedSinceLastCall)
            log.LogWarning("Connection {Connection}: calls {From} to {To} never arrived", s.ConnectionId, s.LastInboundSeq + 1, seq - 1);
        s.LastInboundSeq = seq;
        s.RefusedSinceLastCall = false;

        var room = s.Room;
        if (room is null)
        {
            await RefuseAsync(s, FailureCodes.NotInRoom, "calls need a room");
            return;
        }
        var problem = CheckCall(target, method, args);
        if (problem is not null)
        {
            await RefuseAsync(s, FailureCodes.Invalid, problem);
            return;
        }

        await room.Gate.WaitAsync();
        try
        {
            if (s.Room != room)
            {
                await RefuseAsync(s, FailureCodes.NotInRoom, "no longer in the room");
                return;
            }
            if (!room.Bucket.TryTake())
            {
                await RefuseAsync(s, FailureCodes.RateLimited, $"room is over {options.RoomCallsPerSecond} calls per second");
                return;
            }
            var sender = s.ActorNumber;
            var members = room.Members;
            Task sent;
            switch ((RpcTarget)target)
            {
                case RpcTarget.Others:
                case RpcTarget.All:
                    var includeSelf = target == (int)RpcTarget.All;
                    var tasks = new List<Task>(members.Count);
                    foreach (var m in members)
                        if (includeSelf || m.Session != s) tasks.Add(Deliver(m, sender, method!, args!));
                    sent = Task.WhenAll(tasks);
                    break;
                default:
                    var one = target == (int)RpcTarget.MasterClient ? room.Find(room.MasterActorNumber) : room.Find(targetActor);
                    if (one is null)
                    {
                        await RefuseAsync(s, FailureCodes.UnknownTarget, $"no actor {targetActor} in the room");
                        return;
                    }
                    sent = Deliver(one, sender, method!, args!);
                    break;
            }
            Interlocked.Increment(ref stats.Calls);
            await Safe(sent);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    private Task Deliver(Member to, int sender, string method, object?[] args)
    {
        Interlocked.Increment(ref stats.Deliveries);
        return Client(to.Session).OnCall(sender, to.NextSeqFrom(sender), method, args!);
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

    public async Task RefuseMalformedAsync(Session s, string? method, string? reason)
    {
        await RefuseAsync(s, FailureCodes.Invalid, $"malformed call to '{Clip(method)}': {Clip(reason, 200)}");
    }

    /// <summary>Tells the sender alone why its request was refused, and logs it (both throttled).</summary>
    public async Task RefuseAsync(Session s, string code, string message)
    {
        s.RefusedSinceLastCall = true;
        if (s.TryLogLine(out var suppressed))
        {
            log.LogWarning("Refused {Connection} ({Code}): {Message}{Suppressed}", s.ConnectionId, code, message,
                suppressed > 0 ? $" ({suppressed} more refusals not logged)" : "");
        }
        if (code == FailureCodes.RateLimited && !s.TryRateNotice()) return;
        await Safe(Client(s).OnError(code, message));
    }

    private async Task WithOwnRoomAsync(Session s, bool masterOnly, Func<Room, Member, Task> action)
    {
        if (!await ReadyAsync(s)) return;
        var room = s.Room;
        if (room is null)
        {
            await RefuseAsync(s, FailureCodes.NotInRoom, "not in a room");
            return;
        }
        await room.Gate.WaitAsync();
        try
        {
            var self = s.Room == room ? room.Find(s) : null;
            if (self is null)
                await RefuseAsync(s, FailureCodes.NotInRoom, "not in a room");
            else if (masterOnly && room.MasterActorNumber != self.ActorNumber)
                await RefuseAsync(s, FailureCodes.NotMaster, "only the master client may do that");
            else
                await action(room, self);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    private async Task JoinLockedAsync(Room room, Session s)
    {
        var member = room.Add(s);
        var joined = s.Info;
        var tasks = new List<Task>(room.Members.Count) { Client(s).OnJoinedRoom(room.Snapshot(member.ActorNumber)) };
        foreach (var m in room.Members)
            if (m != member) tasks.Add(Client(m.Session).OnPlayerJoined(joined));
        await Safe(Task.WhenAll(tasks));
    }

    private async Task RemoveLockedAsync(Room room, Member member, string cause, bool tellLeaver)
    {
        var leaver = member.Session;
        var info = leaver.Info;
        room.Remove(member);
        var tasks = new List<Task>(room.Members.Count + 1);
        if (tellLeaver) tasks.Add(TellLeftAsync(leaver, cause));
        if (room.Members.Count == 0)
        {
            room.IsDead = true;
            room.Lobby.Rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
        }
        else
        {
            var masterLeft = room.MasterActorNumber == member.ActorNumber;
            // The earliest remaining player takes over.
            if (masterLeft) room.MasterActorNumber = room.Members[0].ActorNumber;
            foreach (var m in room.Members)
                tasks.Add(TellOtherAsync(Client(m.Session), info, cause, masterLeft ? room.MasterActorNumber : 0));
        }
        await Safe(Task.WhenAll(tasks));
    }

    private async Task TellLeftAsync(Session leaver, string cause)
    {
        var c = Client(leaver);
        await c.OnLeftRoom(cause);
        await c.OnJoinedLobby(RoomPaths.DefaultLobby);
    }

    private static async Task TellOtherAsync(IRoomClient c, PlayerInfo left, string cause, int newMaster)
    {
        await c.OnPlayerLeft(left, cause);
        if (newMaster != 0) await c.OnMasterSwitched(newMaster);
    }

    private async Task<bool> ReadyAsync(Session s)
    {
        if (s.Lobby is not null) return true;
        await RefuseAsync(s, FailureCodes.NotReady, "say hello first");
        return false;
    }

    private Task CreateFailedAsync(Session s, string code, string message)
    {
        LogRefusal(s, code, message);
        return Safe(Client(s).OnCreateRoomFailed(code, message));
    }

    private Task JoinFailedAsync(Session s, string name, string code, string message)
    {
        return Safe(Client(s).OnJoinRoomFailed(name, code, message));
    }

    private void LogRefusal(Session s, string code, string message)
    {
        if (s.TryLogLine(out _)) log.LogInformation("Create room refused for {Connection} ({Code}): {Message}", s.ConnectionId, code, message);
    }

    private IRoomClient Client(Session s) => hub.Clients.Client(s.ConnectionId);

    /// <summary>A send to a connection that just went away must not fail the caller's request.</summary>
    private async Task Safe(Task send)
    {
        try
        {
            await send;
        }
        catch (Exception ex)
        {
            log.LogDebug(ex, "Send failed");
        }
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
