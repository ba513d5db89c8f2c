using Ludo.Rooms.Contract;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Ludo.Server.Rooms;

/// <summary>
/// A room's rules. The grain runs one request at a time (its turns also hold the room's gate, which this node's
/// direct calls take, see <see cref="CallHere"/>), so the rules never race. Sends are started and left
/// to run (see <see cref="Delivery"/>), never awaited, so a request cannot wait on a peer that is itself waiting on
/// this room. In a cluster the room is written to Redis at the end of each request that changed it, and only then
/// are the request's sends started: whatever a player was sent is on record when the room starts again on another
/// node after its own died.
/// </summary>
/// <remarks>Kept active while it holds a room; an empty room lets its grain go. It starts on the node of the player
/// who made it, so the players who share that node reach it without a hop between nodes.</remarks>
[CollectionAgeLimit(AlwaysActive = true)]
[PreferLocalPlacement]
internal sealed class RoomGrain(
    RoomServerOptions options,
    IGrainFactory grains,
    Delivery delivery,
    NodeRooms nodeRooms,
    RoomStore store,
    ILogger<RoomGrain> log)
    : Grain, IRoomGrain, IIncomingGrainCallFilter
{
    private CommitQueue? _commits;
    private HeldSends? _held;
    private readonly Lock _gate = new();
    private int _rewrites;
    private bool _deactivated;
    private Room? _room;
    private bool _changed;
    private CallRecord? _call;
    private int _logged;
    private readonly int _epoch = Random.Shared.Next();
    private string _gameVersion = "";
    private string _name = "";
    private StoredRoom _stored;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        (_gameVersion, _name) = RoomKeys.Split(this.GetPrimaryKeyString());
        if (!store.IsDurable)
        {
            nodeRooms.Arrived(this.GetPrimaryKeyString(), this);
            return;
        }
        _commits = new CommitQueue(WriteFailed, () => Interlocked.Decrement(ref delivery.Stats.CallsOnHold));
        _held = _commits.NextSends();
        // Matchmaking and lobby grains keep nothing outside their node: a listed room tells them again now and then,
        // so after a node dies random join finds the rooms that survived elsewhere.
        this.RegisterGrainTimer(() => Guarded(RelistAgain), RelistEvery, RelistEvery);
        _stored = store.KeysOf(this.GetPrimaryKeyString());
        if (await store.LoadAsync(_stored) is not ({ } record, var calls))
        {
            nodeRooms.Arrived(this.GetPrimaryKeyString(), this);
            return;
        }
        _room = Room.FromRecord(record, new TokenBucket(options.RoomCallsPerSecond, options.RoomBurst), options.MaxUnacknowledgedEvents);
        // The calls since the record was written, through the same rules: the same events, numbered the same.
        foreach (var c in CallRecord.Replayable(record.Epoch, calls))
            if (_room.Find(c.Actor) is { } sender && c.Seq > sender.LastCallSeq)
                Apply(sender, c.Seq, c.Target, c.TargetActor, c.Method, c.Args, c.Problem);
        _held!.Clear();
        nodeRooms.Made(_gameVersion);
        grains.GetGrain<ILobbyGrain>(_gameVersion).AddPartition(RoomKeys.PartitionOf(_room.CustomProperties)).Ignore();
        log.LogWarning("Room {Room} started again from its record with {Count} players and {Calls} calls logged after it", _name,
            _room.PlayerCount, calls.Length);
        var seated = _room.Members.Where(m => m.ConnectionId is not null).ToList();
        // Asked all at once: players sit on the room's node, so when it died they all may take the whole wait.
        var connected = await Task.WhenAll(seated.Select(StillConnectedAsync));
        foreach (var (seat, stillThere) in seated.Zip(connected))
        {
            if (stillThere)
            {
                // What the old node sent last may not have gone out: calls again (a receiver drops what it has).
                var to = seat.ConnectionId!;
                foreach (var (e, prev) in seat.Outbox.After(seat.Outbox.Last - seat.Outbox.Pending) ?? [])
                    if (e is CallEvent) Send(to, c => e.SendTo(c, prev));
            }
            else
            {
                seat.ConnectionId = null;
                StartAway(seat);
            }
        }
        Relist();
        _changed = true;
        await CommitAsync();
        // Only now may this node call it directly: until here the room was still being made from its record.
        nodeRooms.Arrived(this.GetPrimaryKeyString(), this);
    }

    private async Task<bool> StillConnectedAsync(Member seat)
    {
        if (delivery.IsLocal(seat.ConnectionId!)) return true;
        if (seat.Node is not { } node) return false;
        try
        {
            return await node.Holds(seat.ConnectionId!).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false; // its node is gone too
        }
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        nodeRooms.Departed(this.GetPrimaryKeyString(), this);
        // A room let go with players starts again from its record, elsewhere perhaps: nothing of this activation may
        // write over it, and sends still held go nowhere, since the new one sends its players what they miss (an event
        // sent from here too would be one more than it numbers).
        Task<bool>? settled;
        lock (_gate)
        {
            _deactivated = true;
            if (_room is { IsDead: false }) _commits?.Abandon();
            settled = _commits?.SettledAsync();
        }
        if (_room is not { IsDead: false } room) return;
        log.LogWarning("Room {Room} deactivated with {Count} players: {Reason}", _name, room.PlayerCount, reason);
        nodeRooms.Gone(_gameVersion);
        if (settled is null) return;
        // This node's players had their calls taken without waiting for the record. The next activation, which starts
        // only after this one has gone, must read every one of them: their writes end first, and if one failed the
        // room is written whole. Should that fail too, those players are sent away, to rejoin and send them again.
        try
        {
            if (!await settled.WaitAsync(cancellationToken))
            {
                RoomRecord whole;
                lock (_gate) whole = room.Record(_epoch);
                await store.SaveAsync(_stored, whole).WaitAsync(cancellationToken);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("Room {Room} let go before it was on record ({Error}); its players here rejoin", _name, e.Message);
            foreach (var m in room.Members)
                if (m.ConnectionId is { } c && delivery.IsLocal(c)) delivery.Unseat(c, _name, m.ActorNumber, close: true).Ignore();
        }
    }

    public async Task<RoomReply> Create(Joiner joiner, RoomSettings settings)
    {
        if (_room is { IsDead: false })
            return RoomReply.Refused(FailureCodes.NameTaken, $"a room named '{_name}' exists");
        _room = new Room(_name, settings.MaxPlayers, settings.Properties, settings.LobbyProperties, settings.IsVisible, settings.IsOpen,
            new TokenBucket(options.RoomCallsPerSecond, options.RoomBurst));
        nodeRooms.Made(_gameVersion);
        grains.GetGrain<ILobbyGrain>(_gameVersion).AddPartition(RoomKeys.PartitionOf(settings.Properties)).Ignore();
        var member = _room.Add(joiner, options.MaxUnacknowledgedEvents);
        var info = Placed(_room.Snapshot(member), joiner);
        Send(joiner.ConnectionId, c => c.OnJoinedRoom(info));
        return await CommitAsync(Seated(member));
    }

    public async Task<RoomReply> Join(Joiner joiner, JoinTerms? terms)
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
            return RoomReply.Refused(code, message!) with { Listing = room?.Listing() };
        }
        var member = room!.Add(joiner, options.MaxUnacknowledgedEvents);
        var info = Placed(room.Snapshot(member), joiner);
        Send(joiner.ConnectionId, c => c.OnJoinedRoom(info));
        var joined = member.Info;
        Publish(member, new PlayerJoinedEvent(joined.ActorNumber, joined.Nickname, joined.UserId));
        return await CommitAsync(Seated(member));
    }

    public async Task<RoomReply> Rejoin(Joiner joiner, int actor, string token, int received)
    {
        var room = _room;
        if (room is null || room.IsDead)
        {
            if (room is null) DeactivateOnIdle();
            return RoomReply.Refused(FailureCodes.SeatGone, room?.WhyGone(token) ?? "the room is gone");
        }
        var seat = room.Find(actor);
        if (seat is null || seat.UserId != joiner.UserId || !seat.HoldsToken(token))
            return RoomReply.Refused(FailureCodes.SeatGone, room.WhyGone(token) ?? "no such seat is held");
        var missed = seat.Outbox.After(received);
        if (missed is null)
        {
            Remove(seat, LeaveCauses.Disconnected, tellLeaver: false, goneBecause: "what it missed was no longer kept");
            return await CommitAsync(RoomReply.Refused(FailureCodes.SeatGone, $"room events after {received} are no longer kept"));
        }
        // The old connection may not have noticed it is dead yet; this one takes over.
        if (seat.ConnectionId is { } old) Unseat(seat, old, close: true);
        seat.AwayTimer?.Dispose();
        seat.AwayTimer = null;
        seat.ConnectionId = joiner.ConnectionId;
        seat.Node = joiner.Node;
        seat.Outbox.Ack(received);
        // One count per message sent (Send counts each): none when nothing was missed.
        foreach (var (e, prev) in missed) Send(joiner.ConnectionId, c => e.SendTo(c, prev));
        var last = seat.LastCallSeq;
        Send(joiner.ConnectionId, c => c.OnRejoined(last));
        log.LogInformation("Actor {Actor} rejoined room {Room}; {Count} events replayed", actor, _name, missed.Count);
        return await CommitAsync(Seated(seat));
    }

    public Task<CallReply> Call(SeatKey key, int seq, int target, int targetActor, string method, Immutable<object?[]> args, string? problem) =>
        CommitAsync(Relay(key, seq, target, targetActor, method, args.Value, problem));

    /// <summary>A call from this node to a room that lives here: the same rules under the room's gate, without a turn
    /// through the silo's scheduler (the hot path). In a cluster its sends still start only once it is on record, but
    /// the caller does not wait for that: no node lies between it and the room, so there is nothing to ask again (a
    /// failed write is the room's to mend, see <see cref="WriteFailed"/> and <see cref="OnDeactivateAsync"/>), and the
    /// sender's next call reaches the room after this one all the same. A connection's calls then end without a turn
    /// through the thread pool each. Null once the room is being let go: the call goes through the grain instead.</summary>
    public CallReply? CallHere(SeatKey key, int seq, int target, int targetActor, string method, object?[] args, string? problem)
    {
        lock (_gate)
        {
            if (_deactivated) return null;
            var reply = Relay(key, seq, target, targetActor, method, args, problem);
            Commit(waited: false);
            return reply;
        }
    }

    /// <summary>A write failed and no whole room is on record since: the held sends wait for one, so the room writes
    /// itself whole again, backing off while Redis is away, rather than waiting for its next request to.</summary>
    private void WriteFailed()
    {
        if (Interlocked.Exchange(ref _rewrites, 1) != 0) return;
        // Off the silo's scheduler, like the direct calls: the rewrite takes the room's gate.
        Task.Run(() => RewriteAfterAsync(TimeSpan.FromMilliseconds(100)));
    }

    private async Task RewriteAfterAsync(TimeSpan delay)
    {
        while (true)
        {
            await Task.Delay(delay);
            Task write;
            lock (_gate)
            {
                if (!_commits!.Failed || _room is null || _deactivated)
                {
                    Volatile.Write(ref _rewrites, 0);
                    return;
                }
                _changed = true;
                write = Commit(waited: true);
            }
            try
            {
                await write;
                Volatile.Write(ref _rewrites, 0);
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("Room {Room} could not be written to Redis ({Error}); trying again", _name, e.Message);
                delay = TimeSpan.FromMilliseconds(Math.Min(1000, delay.TotalMilliseconds * 2));
            }
        }
    }

    public void AckHere(SeatKey key, int received)
    {
        lock (_gate) Own(key)?.Outbox.Ack(received);
    }

    private CallReply Relay(SeatKey key, int seq, int target, int targetActor, string method, object?[] args, string? problem)
    {
        if (Own(key) is not { } seat) return new CallReply(FailureCodes.NotInRoom, "no longer in the room", TimeSpan.Zero);
        // Sent again by a node that did not hear back from this room's old node: the room has it.
        if (seq <= seat.LastCallSeq) return new CallReply(null, null, TimeSpan.Zero);
        // Numbered as the log's next entry, which it is unless the request ends in a whole write.
        if (_held is not null) _call = new CallRecord(seat.ActorNumber, seq, target, targetActor, method, args, problem, _epoch, _logged + 1);
        return Apply(seat, seq, target, targetActor, method, args, problem);
    }

    /// <summary>The rules of a call, also run again over the call log when the room starts from its record.</summary>
    private CallReply Apply(Member seat, int seq, int target, int targetActor, string method, object?[] args, string? problem)
    {
        // A refused call counts as received too, so a rejoin does not ask for it again.
        seat.LastCallSeq = seq;
        if (problem is not null) return new CallReply(FailureCodes.Invalid, problem, TimeSpan.Zero);
        var room = _room!;
        var wait = room.Bucket.Reserve();
        var call = new CallEvent(seat.ActorNumber, seq, method, args);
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
                if (one is null) return new CallReply(FailureCodes.UnknownTarget, $"no actor {targetActor} in the room", wait);
                PublishTo(one, call);
                DropOverflowed();
                break;
        }
        Interlocked.Increment(ref delivery.Stats.Calls);
        return new CallReply(null, null, wait);
    }

    public Task Ack(SeatKey key, int received)
    {
        Own(key)?.Outbox.Ack(received);
        return Task.CompletedTask;
    }

    public async Task Away(SeatKey key)
    {
        // Unless a rejoin took the seat over already, or it was let go.
        if (Own(key) is not { } seat) return;
        seat.ConnectionId = null;
        StartAway(seat);
        _changed = true;
        await CommitAsync();
    }

    private void StartAway(Member seat) =>
        seat.AwayTimer = this.RegisterGrainTimer(() => Guarded(() => LetGoWhenStillAway(seat)), options.RejoinWindow, Timeout.InfiniteTimeSpan);

    public Task Invoke(IIncomingGrainCallContext context) => Guarded(context.Invoke);

    /// <summary>Runs a turn of the grain under the room's gate, which this node's direct calls take too (see
    /// <see cref="CallHere"/>). A turn changes the room before its first wait, the write of what it changed (see
    /// <see cref="CommitAsync()"/>), and touches nothing after it; a room that keeps nothing outside never waits.</summary>
    private Task Guarded(Func<Task> turn)
    {
        lock (_gate) return turn();
    }

    private async Task LetGoWhenStillAway(Member seat)
    {
        seat.AwayTimer?.Dispose();
        seat.AwayTimer = null;
        if (seat.ConnectionId is not null || _room is not { } room || !room.Members.Contains(seat)) return;
        log.LogInformation("Actor {Actor} of room {Room} did not come back within {Window}", seat.ActorNumber, room.Name, options.RejoinWindow);
        Remove(seat, LeaveCauses.Disconnected, tellLeaver: false, goneBecause: $"not back within {options.RejoinWindow.TotalSeconds:0.#} s");
        await CommitAsync();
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
        Publish(null, new NicknameChangedEvent(actor, nickname));
        return null;
    });

    public Task<RoomReply> SetMaster(SeatKey key, int actor) => Mine(key, masterOnly: true, _ =>
    {
        var room = _room!;
        if (room.Find(actor) is null) return RoomReply.Refused(FailureCodes.UnknownTarget, $"no actor {actor} in the room");
        if (room.MasterActorNumber == actor) return null;
        room.MasterActorNumber = actor;
        Publish(null, new MasterSwitchedEvent(actor));
        return null;
    });

    public Task<RoomReply> SetFlags(SeatKey key, bool? visible, bool? open) => Mine(key, masterOnly: true, _ =>
    {
        var room = _room!;
        if (visible is { } v) room.IsVisible = v;
        if (open is { } o) room.IsOpen = o;
        var (isVisible, isOpen) = (room.IsVisible, room.IsOpen);
        Publish(null, new RoomStateChangedEvent(isVisible, isOpen));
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
    private async Task<RoomReply> Mine(SeatKey key, bool masterOnly, Func<Member, RoomReply?> action)
    {
        if (Own(key) is not { } self) return RoomReply.Refused(FailureCodes.NotInRoom, "not in a room");
        if (masterOnly && _room!.MasterActorNumber != self.ActorNumber)
            return RoomReply.Refused(FailureCodes.NotMaster, "only the master client may do that");
        var refused = action(self);
        if (refused is not null) return await CommitAsync(refused);
        _changed = true;
        Relist();
        return await CommitAsync(new RoomReply(null, "", _name, self.ActorNumber, self.Nickname, self.UserId, self.LastCallSeq));
    }

    /// <summary>Ends a request: a changed room is written down (in a cluster), then the request's sends start.</summary>
    private async Task<T> CommitAsync<T>(T reply)
    {
        await CommitAsync();
        return reply;
    }

    /// <summary>Writes down what the request changed: a plain call is added to the room's call log; anything else (a
    /// long log, or a write that failed) writes the whole room and empties the log. Runs under the room's gate and
    /// leaves the room alone once the write is started; the request's sends start when it is on record.</summary>
    private Task CommitAsync() => Commit(waited: true);

    private Task Commit(bool waited)
    {
        if (_held is null || _commits is null) return Task.CompletedTask;
        if (_commits.Failed) _changed = true;
        if (!_changed && _call is null) return Task.CompletedTask;
        Task write;
        var whole = true;
        if (_room is not { IsDead: false } room) write = store.DeleteAsync(_stored);
        else if (!_changed && _logged < MaxLoggedCalls)
        {
            write = store.AppendAsync(_stored, _call!);
            whole = false;
            _logged++;
        }
        else
        {
            write = store.SaveAsync(_stored, room.Record(_epoch));
            _logged = 0;
        }
        _changed = false;
        _call = null;
        var sends = _held;
        _held = _commits.NextSends();
        if (waited) return _commits.Add(write, whole, sends);
        Interlocked.Increment(ref delivery.Stats.CallsOnHold);
        _commits.AddUnawaited(write, whole, sends);
        return Task.CompletedTask;
    }

    private const int MaxLoggedCalls = 256;

    /// <summary>Starts a send now, or (in a cluster) once the request's changes are written down.</summary>
    private void Send(string connectionId, Func<IRoomClient, Task> send)
    {
        _changed = true;
        if (_held is null) delivery.Fire(send(delivery.To(connectionId)));
        else _held.Add(() => delivery.Fire(send(delivery.To(connectionId))));
    }

    /// <summary>Takes the seat from its connection, on whichever node that is.</summary>
    private void Unseat(Member seat, string connectionId, bool close)
    {
        var actor = seat.ActorNumber;
        var node = seat.Node;
        void Tell()
        {
            if (delivery.IsLocal(connectionId)) delivery.Unseat(connectionId, _name, actor, close);
            else node?.Unseat(connectionId, _name, actor, close).Ignore();
        }
        _changed = true;
        if (_held is null) Tell();
        else _held.Add(Tell);
    }

    /// <summary>A player who came in through another node is told this node, to move to: each room event to it is
    /// otherwise a hop between nodes (through Redis), the dearest part of its delivery.</summary>
    private RoomInfo Placed(RoomInfo info, Joiner joiner) =>
        delivery.IsLocal(joiner.ConnectionId) || delivery.RoomsUrl.Length == 0 ? info : info with { RoomNode = delivery.RoomsUrl };

    private RoomReply Seated(Member member)
    {
        var listing = Relist();
        return new RoomReply(null, "", _name, member.ActorNumber, member.Nickname, member.UserId, member.LastCallSeq, listing);
    }

    /// <summary>Tells the room's matchmaking partition how the room looks now; returns the same listing.</summary>
    private static readonly TimeSpan RelistEvery = TimeSpan.FromSeconds(10);

    private Task RelistAgain()
    {
        if (_room is { IsListed: true } room)
        {
            grains.GetGrain<ILobbyGrain>(_gameVersion).AddPartition(RoomKeys.PartitionOf(room.CustomProperties)).Ignore();
            Relist();
        }
        return Task.CompletedTask;
    }

    private Listing? Relist()
    {
        if (_room is not { } room) return null;
        var listing = room.Listing();
        grains.GetGrain<IMatchmakingGrain>(RoomKeys.Partition(_gameVersion, RoomKeys.PartitionOf(room.CustomProperties)))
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
        _changed = true;
        if (leaver is not null && tellLeaver)
        {
            Unseat(member, leaver, close: false);
            Send(leaver, c => c.OnLeftRoom(cause));
            Send(leaver, c => c.OnJoinedLobby(RoomPaths.DefaultLobby));
        }
        else if (leaver is not null && goneBecause is not null)
        {
            Send(leaver, c => c.OnError(FailureCodes.TooFarBehind, goneBecause));
            Unseat(member, leaver, close: true);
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
        Publish(null, new PlayerLeftEvent(info.ActorNumber, info.Nickname, info.UserId, cause));
        if (masterLeft) Publish(null, new MasterSwitchedEvent(master));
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
        if (to.ConnectionId is not { } c) return;
        if (_held is null) delivery.Fire(e.SendTo(delivery.To(c), prev));
        else Hold(e, c, prev);
    }

    private void Hold(RoomEvent e, string connectionId, int prev) => _held!.Add(delivery, e, connectionId, prev);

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
}
