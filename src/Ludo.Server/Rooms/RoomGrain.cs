using Ludo.Rooms.Contract;
using Orleans.Concurrency;

namespace Ludo.Server.Rooms;

/// <summary>
/// A room's rules. The grain runs one request at a time, so nothing here needs a lock, and it never awaits: sends
/// are started and left to run (see <see cref="Delivery"/>), so a request cannot wait on a peer that is itself
/// waiting on this room.
/// </summary>
/// <remarks>Kept active while it holds a room: its state lives in memory; an empty room lets its grain go.</remarks>
[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class RoomGrain(RoomServerOptions options, Delivery delivery, NodeRooms nodeRooms, ILogger<RoomGrain> log)
    : Grain, IRoomGrain
{
    private Room? _room;
    private string _gameVersion = "";
    private string _name = "";

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        (_gameVersion, _name) = RoomKeys.Split(this.GetPrimaryKeyString());
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (_room is { IsDead: false })
        {
            log.LogWarning("Room {Room} deactivated with {Count} players: {Reason}", _name, _room.PlayerCount, reason);
            nodeRooms.Gone(_gameVersion);
        }
        return Task.CompletedTask;
    }

    public Task<RoomReply> Create(Joiner joiner, RoomSpec spec)
    {
        if (_room is { IsDead: false })
            return Task.FromResult(RoomReply.Refused(FailureCodes.NameTaken, $"a room named '{_name}' exists"));
        _room = new Room(_name, spec.MaxPlayers, spec.Properties, spec.LobbyProperties, spec.IsVisible, spec.IsOpen,
            new TokenBucket(options.RoomCallsPerSecond, options.RoomBurst));
        nodeRooms.Made(_gameVersion);
        GrainFactory.GetGrain<ILobbyGrain>(_gameVersion).AddPartition(RoomKeys.PartitionOf(spec.Properties)).Ignore();
        var member = _room.Add(joiner, options.MaxUnacknowledgedEvents);
        Fire(member, c => c.OnJoinedRoom(_room.Snapshot(member)));
        return Task.FromResult(Seated(member));
    }

    public Task<RoomReply> Join(Joiner joiner, JoinTerms? terms)
    {
        var room = _room;
        var (code, message) = room is null || room.IsDead ? (terms is null ? FailureCodes.NotFound : FailureCodes.NoMatch, "no such room")
            : terms is not null && !(room.IsListed && room.Matches(terms.Wanted, terms.MaxPlayers)) ? (FailureCodes.NoMatch, "the room no longer matches")
            : !room.IsOpen ? (FailureCodes.Closed, "the room is closed")
            : room.Members.Count >= room.MaxPlayers ? (FailureCodes.Full, "the room is full")
            : (null, null);
        if (code is not null)
        {
            if (room is null) DeactivateOnIdle();
            return Task.FromResult(RoomReply.Refused(code, message!) with { Listing = room?.Listing() });
        }
        var member = room!.Add(joiner, options.MaxUnacknowledgedEvents);
        Fire(member, c => c.OnJoinedRoom(room.Snapshot(member)));
        var joined = member.Info;
        Publish(member, new NoticeEvent(c => c.OnPlayerJoined(joined)));
        return Task.FromResult(Seated(member));
    }

    public Task<RoomReply> Rejoin(Joiner joiner, int actor, string token, int received)
    {
        var room = _room;
        if (room is null || room.IsDead)
        {
            if (room is null) DeactivateOnIdle();
            return Task.FromResult(RoomReply.Refused(FailureCodes.SeatGone, room?.WhyGone(token) ?? "the room is gone"));
        }
        var seat = room.Find(actor);
        if (seat is null || seat.UserId != joiner.UserId || !seat.HoldsToken(token))
            return Task.FromResult(RoomReply.Refused(FailureCodes.SeatGone, room.WhyGone(token) ?? "no such seat is held"));
        var missed = seat.Outbox.After(received);
        if (missed is null)
        {
            Remove(seat, LeaveCauses.Disconnected, tellLeaver: false, goneBecause: "what it missed was no longer kept");
            return Task.FromResult(RoomReply.Refused(FailureCodes.SeatGone, $"room events after {received} are no longer kept"));
        }
        // The old connection may not have noticed it is dead yet; this one takes over.
        if (seat.ConnectionId is { } old) delivery.Unseat(old, _name, actor, close: true);
        seat.AwayTimer?.Dispose();
        seat.AwayTimer = null;
        seat.ConnectionId = joiner.ConnectionId;
        seat.Outbox.Ack(received);
        // One count per message sent: none when nothing was missed.
        foreach (var (e, prev) in missed) delivery.Fire(e.SendTo(delivery.To(joiner.ConnectionId), prev));
        var last = seat.LastCallSeq;
        Fire(seat, c => c.OnRejoined(last));
        log.LogInformation("Actor {Actor} rejoined room {Room}; {Count} events replayed", actor, _name, missed.Count);
        return Task.FromResult(Seated(seat));
    }

    public Task<CallReply> Call(SeatKey key, int seq, int target, int targetActor, string method, Immutable<object?[]> args, string? problem)
    {
        if (Own(key) is not { } seat) return Task.FromResult(new CallReply(FailureCodes.NotInRoom, "no longer in the room", TimeSpan.Zero));
        // A refused call counts as received too, so a rejoin does not ask for it again.
        seat.LastCallSeq = seq;
        if (problem is not null) return Task.FromResult(new CallReply(FailureCodes.Invalid, problem, TimeSpan.Zero));
        var room = _room!;
        var wait = room.Bucket.Reserve();
        var call = new CallEvent(seat.ActorNumber, seq, method, args.Value);
        switch ((RpcTarget)target)
        {
            case RpcTarget.Others:
                Publish(seat, call);
                break;
            case RpcTarget.All:
                Publish(null, call);
                break;
            default:
                var one = room.Find(target == (int)RpcTarget.MasterClient ? room.MasterActorNumber : targetActor);
                if (one is null) return Task.FromResult(new CallReply(FailureCodes.UnknownTarget, $"no actor {targetActor} in the room", wait));
                PublishTo(one, call);
                DropOverflowed();
                break;
        }
        Interlocked.Increment(ref delivery.Stats.Calls);
        return Task.FromResult(new CallReply(null, null, wait));
    }

    public Task Ack(SeatKey key, int received)
    {
        Own(key)?.Outbox.Ack(received);
        return Task.CompletedTask;
    }

    public Task Away(SeatKey key)
    {
        // Unless a rejoin took the seat over already, or it was let go.
        if (Own(key) is not { } seat) return Task.CompletedTask;
        seat.ConnectionId = null;
        seat.AwayTimer = this.RegisterGrainTimer(() => LetGoWhenStillAway(seat), options.RejoinWindow, Timeout.InfiniteTimeSpan);
        return Task.CompletedTask;
    }

    private Task LetGoWhenStillAway(Member seat)
    {
        seat.AwayTimer?.Dispose();
        seat.AwayTimer = null;
        if (seat.ConnectionId is not null || _room is not { } room || !room.Members.Contains(seat)) return Task.CompletedTask;
        log.LogInformation("Actor {Actor} of room {Room} did not come back within {Window}", seat.ActorNumber, room.Name, options.RejoinWindow);
        Remove(seat, LeaveCauses.Disconnected, tellLeaver: false, goneBecause: $"not back within {options.RejoinWindow.TotalSeconds:0.#} s");
        return Task.CompletedTask;
    }

    public Task<RoomReply> Leave(SeatKey key) => Mine(key, masterOnly: false, self =>
    {
        Remove(self, LeaveCauses.Left, tellLeaver: true);
        return null;
    });

    public Task<RoomReply> SetNickname(SeatKey key, string nickname) => Mine(key, masterOnly: false, self =>
    {
        if (_room!.NicknameTaken(nickname, self))
            return RoomReply.Refused(FailureCodes.NicknameTaken, $"another player in the room is called '{nickname}'");
        self.Nickname = nickname;
        var actor = self.ActorNumber;
        Publish(null, new NoticeEvent(c => c.OnPlayerNicknameChanged(actor, nickname)));
        return null;
    });

    public Task<RoomReply> SetMaster(SeatKey key, int actor) => Mine(key, masterOnly: true, _ =>
    {
        var room = _room!;
        if (room.Find(actor) is null) return RoomReply.Refused(FailureCodes.UnknownTarget, $"no actor {actor} in the room");
        if (room.MasterActorNumber == actor) return null;
        room.MasterActorNumber = actor;
        Publish(null, new NoticeEvent(c => c.OnMasterSwitched(actor)));
        return null;
    });

    public Task<RoomReply> SetFlags(SeatKey key, bool? visible, bool? open) => Mine(key, masterOnly: true, _ =>
    {
        var room = _room!;
        if (visible is { } v) room.IsVisible = v;
        if (open is { } o) room.IsOpen = o;
        var (isVisible, isOpen) = (room.IsVisible, room.IsOpen);
        Publish(null, new NoticeEvent(c => c.OnRoomStateChanged(isVisible, isOpen)));
        return null;
    });

    public Task<RoomReply> RemovePlayer(SeatKey key, int actor) => Mine(key, masterOnly: true, self =>
    {
        var target = _room!.Find(actor);
        if (target is null) return RoomReply.Refused(FailureCodes.UnknownTarget, $"no actor {actor} in the room");
        if (target == self) return RoomReply.Refused(FailureCodes.Invalid, "the master cannot remove itself; leave instead");
        log.LogInformation("Actor {Master} removed actor {Actor} from room {Room}", self.ActorNumber, actor, _name);
        Remove(target, LeaveCauses.Removed, tellLeaver: true, goneBecause: "removed by the master");
        return null;
    });

    private Member? Own(SeatKey key) => _room?.Find(key.Actor) is { } m && m.IsHeldBy(key) ? m : null;

    /// <summary>Runs a request of a seated player; the action returns a refusal or null, and the listing is sent on.</summary>
    private Task<RoomReply> Mine(SeatKey key, bool masterOnly, Func<Member, RoomReply?> action)
    {
        if (Own(key) is not { } self) return Task.FromResult(RoomReply.Refused(FailureCodes.NotInRoom, "not in a room"));
        if (masterOnly && _room!.MasterActorNumber != self.ActorNumber)
            return Task.FromResult(RoomReply.Refused(FailureCodes.NotMaster, "only the master client may do that"));
        var refused = action(self);
        if (refused is not null) return Task.FromResult(refused);
        Relist();
        return Task.FromResult(new RoomReply(null, "", _name, self.ActorNumber, self.Nickname, self.UserId, self.LastCallSeq));
    }

    private RoomReply Seated(Member member)
    {
        var listing = Relist();
        return new RoomReply(null, "", _name, member.ActorNumber, member.Nickname, member.UserId, member.LastCallSeq, listing);
    }

    /// <summary>Tells the room's matchmaking partition how the room looks now; returns the same listing.</summary>
    private Listing? Relist()
    {
        if (_room is not { } room) return null;
        var listing = room.Listing();
        GrainFactory.GetGrain<IMatchmakingGrain>(RoomKeys.Partition(_gameVersion, RoomKeys.PartitionOf(room.CustomProperties)))
            .Update(listing).Ignore();
        return listing;
    }

    /// <summary>Takes a member out of the room. <paramref name="goneBecause"/> is remembered for a late rejoin and, when
    /// the player is still connected but did not ask to leave, sent to it before its connection is closed.</summary>
    private void Remove(Member member, string cause, bool tellLeaver, string? goneBecause = null)
    {
        var room = _room!;
        var leaver = member.ConnectionId;
        var info = member.Info;
        member.AwayTimer?.Dispose();
        member.AwayTimer = null;
        room.Remove(member);
        if (goneBecause is not null) room.RecordGoneSeat(member, goneBecause);
        if (leaver is not null && tellLeaver)
        {
            delivery.Unseat(leaver, _name, info.ActorNumber, close: false);
            var to = delivery.To(leaver);
            delivery.Fire(to.OnLeftRoom(cause));
            delivery.Fire(delivery.To(leaver).OnJoinedLobby(RoomPaths.DefaultLobby));
        }
        else if (leaver is not null && goneBecause is not null)
        {
            delivery.Fire(delivery.To(leaver).OnError(FailureCodes.TooFarBehind, goneBecause));
            delivery.Unseat(leaver, _name, info.ActorNumber, close: true);
        }
        if (room.Members.Count == 0)
        {
            room.IsDead = true;
            nodeRooms.Gone(_gameVersion);
            Relist();
            DeactivateOnIdle();
            return;
        }
        Relist();
        var masterLeft = room.MasterActorNumber == member.ActorNumber;
        // The earliest remaining player that is not away takes over; if all are away, the earliest.
        if (masterLeft) room.MasterActorNumber = (room.Members.Find(m => m.ConnectionId is not null) ?? room.Members[0]).ActorNumber;
        var master = room.MasterActorNumber;
        Publish(null, new NoticeEvent(c => c.OnPlayerLeft(info, cause)));
        if (masterLeft) Publish(null, new NoticeEvent(c => c.OnMasterSwitched(master)));
    }

    /// <summary>Gives a room event to every member but <paramref name="except"/>, then drops those that overflowed.</summary>
    private void Publish(Member? except, RoomEvent e)
    {
        foreach (var m in _room!.Members)
            if (m != except) PublishTo(m, e);
        DropOverflowed();
    }

    private void PublishTo(Member to, RoomEvent e)
    {
        var prev = e is CallEvent call ? to.TakePrevFrom(call.Sender, call.Seq) : 0;
        if (!to.Outbox.TryAdd(e, prev))
        {
            if (!_room!.Overflowed.Contains(to)) _room.Overflowed.Add(to);
            return;
        }
        if (e is CallEvent) Interlocked.Increment(ref delivery.Stats.Deliveries);
        if (to.ConnectionId is { } c) delivery.Fire(e.SendTo(delivery.To(c), prev));
    }

    private void DropOverflowed()
    {
        var room = _room!;
        while (room.Overflowed.Count > 0)
        {
            var m = room.Overflowed[^1];
            room.Overflowed.RemoveAt(room.Overflowed.Count - 1);
            if (!room.Members.Contains(m)) continue;
            log.LogWarning("Actor {Actor} of room {Room} dropped: {Count} room events unacknowledged", m.ActorNumber, room.Name, m.Outbox.Pending);
            Remove(m, LeaveCauses.Disconnected, tellLeaver: false,
                goneBecause: $"fell {m.Outbox.Pending} room events behind (at most {options.MaxUnacknowledgedEvents})");
        }
    }

    private void Fire(Member to, Func<IRoomClient, Task> send)
    {
        if (to.ConnectionId is { } c) delivery.Fire(send(delivery.To(c)));
    }
}
