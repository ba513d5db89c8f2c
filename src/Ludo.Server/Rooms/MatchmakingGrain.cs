using Ludo.Rooms.Contract;

namespace Ludo.Server.Rooms;

/// <summary>
/// Random join for one partition. A join or join-or-create runs here from its look at the index until the room it
/// picked or made has answered, and applies that room's listing before the next one looks: two callers searching
/// at once cannot both see no room and each create one.
/// </summary>
internal sealed class MatchmakingGrain : Grain, IMatchmakingGrain
{
    private const int RandomJoinCandidates = 8;
    private readonly RoomIndex _index = new();
    private string _gameVersion = "";

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _gameVersion = RoomKeys.Split(this.GetPrimaryKeyString()).GameVersion;
        return Task.CompletedTask;
    }

    public Task Update(Listing listing)
    {
        _index.Apply(listing);
        return Task.CompletedTask;
    }

    public async Task<RoomReply> JoinRandom(Joiner joiner, JoinTerms terms) =>
        await TryJoinListedAsync(joiner, terms) ?? RoomReply.Refused(FailureCodes.NoMatch, "no open room matches");

    public async Task<RoomReply> JoinOrCreate(Joiner joiner, RoomSettings settings)
    {
        if (await TryJoinListedAsync(joiner, new JoinTerms(settings.Properties, settings.MaxPlayers)) is { } joined) return joined;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var name = RoomKeys.NewRoomName();
            var made = await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(_gameVersion, name)).Create(joiner, settings);
            if (made.Listing is { } l) _index.Apply(l);
            if (made.Code != FailureCodes.NameTaken) return made;
        }
        return RoomReply.Refused(FailureCodes.NameTaken, "no free room name was found");
    }

    private async Task<RoomReply?> TryJoinListedAsync(Joiner joiner, JoinTerms terms)
    {
        // The index may be a moment behind; each room checks again.
        foreach (var name in _index.Candidates(terms.Wanted, terms.MaxPlayers, RandomJoinCandidates))
        {
            var reply = await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(_gameVersion, name)).Join(joiner, terms);
            if (reply.Listing is { } l) _index.Apply(l);
            else _index.Forget(name);
            if (reply.Ok) return reply;
        }
        return null;
    }
}

/// <summary>Remembers the partitions of a game version; a handful per version, so they are kept for good.</summary>
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly HashSet<string> _partitions = new(StringComparer.Ordinal);

    public Task AddPartition(string partition)
    {
        _partitions.Add(partition);
        return Task.CompletedTask;
    }

    public Task<string[]> Partitions() => Task.FromResult(_partitions.ToArray());
}
