using Orleans.Serialization;
using StackExchange.Redis;

namespace Ludo.Server.Rooms;

/// <summary>A room as kept in Redis, so it starts again on another node when its own dies.</summary>
[GenerateSerializer]
internal sealed record RoomRecord(string Name, int MaxPlayers, Dictionary<string, object> Properties, string[] LobbyProperties,
    bool IsVisible, bool IsOpen, int Master, int NextActor, SeatRecord[] Seats, (string Token, string Reason)[] GoneSeats);

/// <summary>A seat as kept in Redis: who holds it from which node, and the room events its client has not acknowledged.</summary>
[GenerateSerializer]
internal sealed record SeatRecord(int Actor, string Nickname, string UserId, string Token, string? ConnectionId, INodeObserver? Node,
    int LastCallSeq, Dictionary<int, int> LastSeqFrom, int FirstEvent, (RoomEvent Event, int Prev)[] Events);

/// <summary>
/// Where rooms outlive their node: one Redis key per room, written before the room's events of a request are sent,
/// so whatever a player was sent is also on record. Without Redis nothing is kept.
/// </summary>
internal sealed class RoomStore(RoomServerOptions options, Serializer<RoomRecord> serializer) : IDisposable
{
    private readonly Lazy<ConnectionMultiplexer>? _redis = options.Redis is { } r ? new(() => ConnectionMultiplexer.Connect(r)) : null;

    public bool IsDurable => _redis is not null;

    private RedisKey Key(string room) => $"ludo-rooms:{options.ClusterId}:room:{room}";

    public async Task SaveAsync(string room, RoomRecord record) =>
        await _redis!.Value.GetDatabase().StringSetAsync(Key(room), serializer.SerializeToArray(record));

    public async Task<RoomRecord?> LoadAsync(string room)
    {
        var value = await _redis!.Value.GetDatabase().StringGetAsync(Key(room));
        return value.IsNull ? null : serializer.Deserialize((byte[])value!);
    }

    public async Task DeleteAsync(string room) => await _redis!.Value.GetDatabase().KeyDeleteAsync(Key(room));

    public void Dispose()
    {
        if (_redis is { IsValueCreated: true }) _redis.Value.Dispose();
    }
}
