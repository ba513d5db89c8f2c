using System.Buffers;
using Ludo.Rooms.Contract;
using MessagePack;
using Orleans.Serialization;
using StackExchange.Redis;

namespace Ludo.Server.Rooms;

/// <summary>A room as kept in Redis, so it starts again on another node when its own dies. <paramref name="Epoch"/> names
/// the activation that wrote it; the calls it logged after it carry the same.</summary>
[GenerateSerializer]
internal sealed record RoomRecord(string Name, int MaxPlayers, Dictionary<string, object> Properties, string[] LobbyProperties,
    bool IsVisible, bool IsOpen, int Master, int NextActor, SeatRecord[] Seats, (string Token, string Reason)[] GoneSeats, int Epoch);

/// <summary>A seat as kept in Redis: who holds it from which node, and the room events its client has not acknowledged.</summary>
[GenerateSerializer]
internal sealed record SeatRecord(int Actor, string Nickname, string UserId, string Token, string? ConnectionId, INodeObserver? Node,
    int LastCallSeq, Dictionary<int, int> LastSeqFrom, int FirstEvent, (RoomEvent Event, int Prev)[] Events);

/// <summary>Where a room is kept in Redis: the whole room, and the log of its calls since.</summary>
internal readonly record struct StoredRoom(RedisKey Record, RedisKey Log);

/// <summary>A call as the room's call log keeps it, to run again over the room's record. <paramref name="Entry"/> numbers
/// the log's entries from 1 after each whole write, so a log with one missing (a write that failed while later ones
/// got through) is read only up to the gap; <paramref name="Epoch"/> is the writing activation's, so a late write of
/// one that was let go is not taken for the room's.</summary>
/// <remarks>Written for every call, so as a flat MessagePack array of its own (a quarter of the general serializer's
/// CPU: no session, no reference tracking, no type names). A refused call keeps no arguments: its rules never read them.</remarks>
internal sealed record CallRecord(int Actor, int Seq, int Target, int TargetActor, string Method, object?[] Args, string? Problem, int Epoch,
    int Entry)
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;

    public byte[] ToBytes()
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var w = new MessagePackWriter(buffer);
        var args = Problem is null ? Args : [];
        w.WriteArrayHeader(8 + args.Length);
        w.Write(Actor);
        w.Write(Seq);
        w.Write(Target);
        w.Write(TargetActor);
        w.Write(Method);
        w.Write(Problem);
        w.Write(Epoch);
        w.Write(Entry);
        foreach (var a in args)
        {
            switch (a)
            {
                case int n: w.Write(n); break;
                case float f: w.Write(f); break;
                case bool b: w.Write(b); break;
                case string str: w.Write(str); break;
                default: throw new ArgumentException($"a call argument of type {RpcValues.Describe(a)} cannot be logged");
            }
        }
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    public static CallRecord FromBytes(byte[] bytes)
    {
        var r = new MessagePackReader(bytes);
        var count = r.ReadArrayHeader() - 8;
        var (actor, seq, target, targetActor) = (r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
        var method = r.ReadString() ?? "";
        var problem = r.ReadString();
        var (epoch, entry) = (r.ReadInt32(), r.ReadInt32());
        var args = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            args[i] = r.NextMessagePackType switch
            {
                MessagePackType.Integer => r.ReadInt32(),
                MessagePackType.Float => r.ReadSingle(),
                MessagePackType.Boolean => r.ReadBoolean(),
                _ => r.ReadString(),
            };
        }
        return new CallRecord(actor, seq, target, targetActor, method, args, problem, epoch, entry);
    }

    /// <summary>The logged calls that count over a record written by activation <paramref name="epoch"/>: its own, in
    /// order, up to the first missing entry. Past a gap the calls' sends waited for a write that never came, and their
    /// senders send them again.</summary>
    public static IEnumerable<CallRecord> Replayable(int epoch, IEnumerable<CallRecord> log)
    {
        var entry = 0;
        foreach (var c in log)
        {
            // A late write of an earlier activation, let go while it was still writing.
            if (c.Epoch != epoch) continue;
            if (c.Entry != ++entry) yield break;
            yield return c;
        }
    }
}

/// <summary>
/// Where rooms outlive their node: per room a Redis key with the whole room, and a list of the calls since it was
/// written (a call is small; the room with its unacknowledged events is not). Both are written before the room's
/// events of a request are sent, so whatever a player was sent is also on record. Without Redis nothing is kept.
/// </summary>
internal sealed class RoomStore(RoomServerOptions options, Serializer<RoomRecord> rooms) : IDisposable
{
    // A connection that failed at first keeps trying in the background rather than failing every room for good.
    private readonly Lazy<ConnectionMultiplexer>? _redis = options.Redis is { } r
        ? new(() => ConnectionMultiplexer.Connect(Configuration(r)))
        : null;

    private static ConfigurationOptions Configuration(string endpoint)
    {
        var c = ConfigurationOptions.Parse(endpoint);
        c.AbortOnConnectFail = false;
        // Replies are read on the runtime's thread pool, where the room's sends they release run anyway, not handed
        // over from threads of the library's own: one wake-up less per write.
        c.SocketManager = SocketManager.ThreadPool;
        return c;
    }

    public bool IsDurable => _redis is not null;

    /// <summary>Connects now, at start-up, so no room's first request waits for it.</summary>
    public void Open() => _ = _redis?.Value;

    /// <summary>The Redis keys of a room, made once per room rather than for every write.</summary>
    public StoredRoom KeysOf(string room) =>
        new($"ludo-rooms:{options.ClusterId}:room:{room}", $"ludo-rooms:{options.ClusterId}:calls:{room}");

    /// <summary>The whole room; its call log starts again empty.</summary>
    public async Task SaveAsync(StoredRoom room, RoomRecord record)
    {
        var t = _redis!.Value.GetDatabase().CreateTransaction();
        _ = t.StringSetAsync(room.Record, rooms.SerializeToArray(record));
        _ = t.KeyDeleteAsync(room.Log);
        await t.ExecuteAsync();
    }

    /// <summary>The library's own task, not wrapped: a call is written on the hot path, and the wait for its reply is
    /// the caller's.</summary>
    public Task AppendAsync(StoredRoom room, CallRecord call) =>
        _redis!.Value.GetDatabase().ListRightPushAsync(room.Log, call.ToBytes());

    public async Task<(RoomRecord Room, CallRecord[] Calls)?> LoadAsync(StoredRoom room)
    {
        var db = _redis!.Value.GetDatabase();
        var value = await db.StringGetAsync(room.Record);
        if (value.IsNull) return null;
        var log = await db.ListRangeAsync(room.Log);
        return (rooms.Deserialize((byte[])value!)!, log.Select(c => CallRecord.FromBytes((byte[])c!)).ToArray());
    }

    public Task DeleteAsync(StoredRoom room) => _redis!.Value.GetDatabase().KeyDeleteAsync([room.Record, room.Log]);

    public void Dispose()
    {
        if (_redis is { IsValueCreated: true }) _redis.Value.Dispose();
    }
}
