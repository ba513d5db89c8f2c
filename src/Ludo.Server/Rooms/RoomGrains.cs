using Orleans.Concurrency;

namespace Ludo.Server.Rooms;

/// <summary>
/// One room, wherever in the cluster it lives; keyed by <see cref="RoomKeys.Room"/>. Its rules run one request at
/// a time, so joins, leaves, master changes and relays never race. The seat is named by actor number and the
/// connection holding it, so a request from a connection that lost the seat is refused.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomReply> Create(Joiner joiner, RoomSettings settings);

    /// <summary>By name when <paramref name="terms"/> is null; otherwise as a random-join candidate, which must still be
    /// listed and match.</summary>
    Task<RoomReply> Join(Joiner joiner, JoinTerms? terms);

    Task<RoomReply> Rejoin(Joiner joiner, int actor, string token, int received);

    /// <summary>Relays a call; <paramref name="problem"/> is why the node found it malformed (it is then only counted).</summary>
    Task<CallReply> Call(SeatKey seat, int seq, int target, int targetActor, string method, Immutable<object?[]> args, string? problem);

    [OneWay]
    Task Ack(SeatKey seat, int received);

    /// <summary>The seat's connection is gone: the seat waits for a rejoin.</summary>
    Task Away(SeatKey seat);

    Task<RoomReply> Leave(SeatKey seat);

    Task<RoomReply> SetNickname(SeatKey seat, string nickname);

    Task<RoomReply> SetMaster(SeatKey seat, int actor);

    Task<RoomReply> SetFlags(SeatKey seat, bool? visible, bool? open);

    Task<RoomReply> RemovePlayer(SeatKey seat, int actor);
}

/// <summary>Random join for one game version and one "playercount" value; keyed by <see cref="RoomKeys.Partition"/>.
/// Joins and creations through it run one at a time, so callers that search at once share a room.</summary>
public interface IMatchmakingGrain : IGrainWithStringKey
{
    /// <summary>A room's listing changed; older news than what is known is ignored.</summary>
    [OneWay]
    Task Update(Listing listing);

    Task<RoomReply> JoinRandom(Joiner joiner, JoinTerms terms);

    Task<RoomReply> JoinOrCreate(Joiner joiner, RoomSettings settings);
}

/// <summary>The partitions of one game version that ever listed a room, for a random join that names no "playercount".</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    [OneWay]
    Task AddPartition(string partition);

    Task<string[]> Partitions();
}

/// <summary>Who asks for a seat.</summary>
[GenerateSerializer, Immutable]
public sealed record Joiner(string ConnectionId, string Nickname, string UserId, INodeObserver? Node);

/// <summary>A seat and the connection that claims it.</summary>
[GenerateSerializer, Immutable]
public readonly record struct SeatKey(int Actor, string ConnectionId);

/// <summary>What a random join asks of a room.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinTerms(Dictionary<string, object> Wanted, int MaxPlayers);

/// <summary>A room to create (checked by the node that took the request).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSettings(int MaxPlayers, Dictionary<string, object> Properties, string[] LobbyProperties, bool IsVisible, bool IsOpen);

/// <summary>A room as random join sees it. <see cref="Stamp"/> grows with every change, so late news is recognised.</summary>
[GenerateSerializer, Immutable]
public sealed record Listing(string Name, int MaxPlayers, Dictionary<string, object> Properties, bool IsListed, long Stamp)
{
    /// <summary>True when every expected property is present with an equal value (same type and value).</summary>
    public static bool Matches(int roomMaxPlayers, Dictionary<string, object> props, Dictionary<string, object>? expected, int maxPlayers)
    {
        if (maxPlayers != 0 && maxPlayers != roomMaxPlayers) return false;
        if (expected is null) return true;
        foreach (var (key, value) in expected)
            if (!props.TryGetValue(key, out var actual) || !actual.Equals(value)) return false;
        return true;
    }
}

/// <summary>Outcome of a room request: <see cref="Code"/> null means done (and the room has told the client).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomReply(string? Code, string Message, string Room = "", int Actor = 0, string Nickname = "", string UserId = "",
    int LastCallSeq = 0, Listing? Listing = null)
{
    public bool Ok => Code is null;
    public static RoomReply Refused(string code, string message) => new(code, message);
}

/// <summary>Outcome of a call: refused with a code, or relayed; <see cref="Wait"/> is how long the sender must hold its
/// next call for the room's rate.</summary>
[GenerateSerializer, Immutable]
public readonly record struct CallReply(string? Code, string? Message, TimeSpan Wait);

/// <summary>Grain keys. Versions and names carry no control characters, so the separator cannot clash.</summary>
public static class RoomKeys
{
    private const char Separator = '\u001f';

    /// <summary>The "playercount" property a room or filter names decides its matchmaking partition.</summary>
    public const string PartitionProperty = "playercount";

    public static string Room(string gameVersion, string name) => gameVersion + Separator + name;

    /// <summary>A name for a room its creator did not name; random, so a clash is rare and another try fixes it.</summary>
    public static string NewRoomName() => "room-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));

    public static string Partition(string gameVersion, string partition) => gameVersion + Separator + partition;

    public static (string GameVersion, string Name) Split(string key)
    {
        var at = key.IndexOf(Separator);
        return (key[..at], key[(at + 1)..]);
    }

    /// <summary>The partition of rooms with these properties, or of filters expecting them; "" when they name no player count.</summary>
    public static string PartitionOf(Dictionary<string, object> props) =>
        props.TryGetValue(PartitionProperty, out var v) ? v.GetType().Name + ":" + Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : "";
}

/// <summary>A node, as the rooms of any node reach it: to take a seat from one of its connections, or to ask
/// whether a connection is still there after a room started again elsewhere.</summary>
public interface INodeObserver : IGrainObserver
{
    [OneWay]
    Task Unseat(string connectionId, string room, int actor, bool close);

    Task<bool> Holds(string connectionId);
}
