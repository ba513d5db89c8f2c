/*
 * Exercises matchmaking on a real server: random join by properties and size, join-or-create with
 * concurrent callers, and creating or joining by name. The tests share one server through the
 * fixture, and each makes its own Table to connect players. Connecting does not enter a room, so a
 * test first creates its rooms, waits until the creators are seated and then lets the others try.
 * Results come back as state or events on the player, which is why calls are followed by a wait on
 * InRoom or on a failure event such as random-failed:no-match.
 */
using System.Globalization;
using Ludo.Rooms.Contract;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class MatchmakingTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The playercount is an int here, which matters because matching also compares the type, as
    /// the 4.0f row shows.
    /// </summary>
    private static readonly Dictionary<string, object> FourPlayerRoom = new() { ["playercount"] = 4, ["mode"] = "classic" };

    /// <summary>
    /// A max players of 0 leaves the size open, while 2 against the four-seat room is refused even
    /// though playercount matches. The mode=classic row must join although the room lists only
    /// playercount as a lobby property.
    /// </summary>
    public static TheoryData<string, int, bool> RandomJoinCases => new()
    {
        // filter name (see Filter), asked max players, joins?
        { "none", 0, true },
        { "playercount=4", 0, true },
        { "playercount=4", 4, true },
        { "playercount=4,mode=classic", 4, true },
        { "playercount=4", 2, false },
        { "playercount=2", 0, false },
        { "playercount=4.0f", 0, false }, // same number, other type: not a match
        { "mode=fast", 0, false },
        { "rules=x", 0, false },
    };

    /// <summary>
    /// Turns a row's readable name into the filter, null for none. An unknown name throws, so a
    /// mistyped row fails instead of testing the wrong filter.
    /// </summary>
    private static Dictionary<string, object>? Filter(string name) => name switch
    {
        "none" => null,
        "playercount=4" => new() { ["playercount"] = 4 },
        "playercount=4,mode=classic" => new() { ["playercount"] = 4, ["mode"] = "classic" },
        "playercount=2" => new() { ["playercount"] = 2 },
        "playercount=4.0f" => new() { ["playercount"] = 4f },
        "mode=fast" => new() { ["mode"] = "fast" },
        "rules=x" => new() { ["rules"] = "x" },
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(RandomJoinCases))]
    public async Task Random_join_needs_every_expected_property_and_the_asked_size(string filter, int maxPlayers, bool joins)
    {
        // Every row creates a room called four on the shared server, so the label carries the
        // row's values to tell the tables apart.
        await using var t = Table.For(fixture.Server, $"random-{filter}-{maxPlayers}");
        var host = await t.JoinAsync("host");
        var probe = await t.JoinAsync("probe");
        var seeker = await t.JoinAsync("seeker");
        await host.Client.CreateRoomAsync("four", 4, FourPlayerRoom, ["playercount"]);
        await t.UntilAsync(() => host.Client.InRoom, "room created");
        // Once a probe finds the room, matchmaking has it: the seeker's one try is a fair answer either way.
        await t.RandomJoinUntilSeatedAsync(probe);

        // Host and probe hold two of the four seats, so a refusal here comes from the filter or
        // the size and not from a full room.
        await seeker.Client.JoinRandomRoomAsync(Filter(filter), maxPlayers);
        await t.UntilAsync(() => seeker.Client.InRoom || seeker.Saw("random-failed:no-match"), "random join answered");

        Assert.Equal(joins, seeker.Client.InRoom);
        if (joins)
        {
            Assert.Equal("four", seeker.Client.RoomName);
            Assert.IsType<int>(seeker.Client.RoomProperties["playercount"]);
            Assert.Equal(["playercount"], seeker.Rooms.Single().LobbyProperties);
        }
    }

    [Fact]
    public async Task Random_join_skips_hidden_closed_and_full_rooms()
    {
        await using var t = Table.For(fixture.Server);
        var hidden = await t.JoinAsync("hidden");
        var closed = await t.JoinAsync("closed");
        var full = await t.JoinAsync("full");
        var seeker = await t.JoinAsync("seeker");
        var props = new Dictionary<string, object> { ["playercount"] = 2 };
        await hidden.Client.CreateRoomAsync("hidden", 2, props, isVisible: false);
        await closed.Client.CreateRoomAsync("closed", 2, props, isOpen: false);
        // One seat, taken by its creator, makes this room full from the start.
        await full.Client.CreateRoomAsync("full", 1, props);
        await t.UntilAsync(() => hidden.Client.InRoom && closed.Client.InRoom && full.Client.InRoom, "rooms created");

        // The filter fits all three rooms, so what keeps the seeker out is their being hidden,
        // closed or full.
        await seeker.Client.JoinRandomRoomAsync(new Dictionary<string, object> { ["playercount"] = 2 });
        await t.UntilAsync(() => seeker.Saw("random-failed:no-match"), "random join fails");

        // Showing the hidden room again makes it findable.
        await hidden.Client.SetRoomVisibleAsync(true);
        await t.UntilAsync(() => hidden.Client.IsRoomVisible, "room shown");
        // The closed and full rooms still fit the filter, so ending up in hidden shows they are
        // still passed over.
        await t.RandomJoinUntilSeatedAsync(seeker, new Dictionary<string, object> { ["playercount"] = 2 });
        Assert.Equal("hidden", seeker.Client.RoomName);
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(4, 4)]
    [InlineData(4, 2)]
    public async Task Concurrent_join_or_create_fills_one_room_before_opening_another(int callers, int seats)
    {
        await using var t = Table.For(fixture.Server, $"join-or-create-{callers}-{seats}");
        var decoy = await t.JoinAsync("decoy");
        // Has the seekers' size but stores playercount as an int, while they ask with text. No
        // seeker may land here, which the single player counted at the end confirms.
        await decoy.Client.CreateRoomAsync("other-mode", seats, new Dictionary<string, object> { ["playercount"] = seats, ["mode"] = "fast" });
        await t.UntilAsync(() => decoy.Client.InRoom, "decoy room");
        var seekers = new List<Player>();
        for (var i = 0; i < callers; i++) seekers.Add(await t.JoinAsync($"seeker{i}"));
        var size = seats.ToString(CultureInfo.InvariantCulture);

        await Task.WhenAll(seekers.Select(p => p.Client.JoinOrCreateRandomRoomAsync(seats, new Dictionary<string, object> { ["playercount"] = size }, ["playercount"])));
        // Being seated is not enough, since news of the others may come later: each seeker must
        // count as many players as there are seekers in its room. With 4 callers and 2 seats that
        // is 2 each.
        await t.UntilAsync(() => seekers.All(p => p.Client.InRoom && p.Client.Players.Count == seekers.Count(q => q.Client.RoomName == p.Client.RoomName)),
            "every seeker seated and seeing its room's others");

        var rooms = seekers.GroupBy(p => p.Client.RoomName).ToList();
        // The fewest rooms that hold everyone: 4 callers at 2 seats give (4+2-1)/2 = 2, and 2
        // callers at 4 seats give 5/4 = 1.
        Assert.Equal((callers + seats - 1) / seats, rooms.Count);
        Assert.Single(decoy.Client.Players);
        foreach (var room in rooms)
        {
            Assert.Equal(Math.Min(seats, callers), room.Count());
            // The creator, the only one to arrive in an empty room, is the master.
            var creator = room.Single(p => p.Rooms.Single().Players.Length == 1);
            Assert.All(room, p => Assert.Equal(creator.Actor, p.Client.MasterActorNumber));
            Assert.All(room, p => Assert.Equal(size, p.Client.RoomProperties["playercount"]));
            Assert.Equal(["playercount"], creator.Rooms.Single().LobbyProperties);
        }
    }

    [Fact]
    public async Task Join_or_create_is_refused_while_in_a_room()
    {
        await using var t = Table.For(fixture.Server);
        var seeker = await t.JoinAsync("seeker");
        await seeker.Client.CreateRoomAsync("named", 2);
        await t.UntilAsync(() => seeker.Client.InRoom, "named room");
        // Refused with a create failure, not a random-join one, and the seat in named is kept.
        await seeker.Client.JoinOrCreateRandomRoomAsync(2);
        await t.UntilAsync(() => seeker.Saw("create-failed:already-in-room"), "second room refused");
        Assert.Equal("named", seeker.Client.RoomName);
    }

    [Fact]
    public async Task Game_versions_never_meet()
    {
        await using var t = Table.For(fixture.Server);
        var oldHost = await t.JoinAsync("old", version: t.Version + "-1.0");
        var newcomer = await t.JoinAsync("new", version: t.Version + "-1.1");
        await oldHost.Client.CreateRoomAsync("shared-name", 4, FourPlayerRoom);
        await t.UntilAsync(() => oldHost.Client.InRoom, "room created");

        await newcomer.Client.JoinRandomRoomAsync(new Dictionary<string, object> { ["playercount"] = 4 });
        await newcomer.Client.JoinRoomAsync("shared-name");
        await t.UntilAsync(() => newcomer.Events.Count(e => e.Contains("failed")) == 2, "both joins answered");
        Assert.Contains("random-failed:no-match", newcomer.Events);
        Assert.Contains("join-failed:shared-name:not-found", newcomer.Events);

        // The name is free in the other version's lobby.
        await newcomer.Client.CreateRoomAsync("shared-name", 4);
        await t.UntilAsync(() => newcomer.Client.InRoom, "same name created in the other version");
        Assert.Single(oldHost.Client.Players);
    }

    [Fact]
    public async Task Named_rooms_are_unique_and_unnamed_ones_get_unique_names()
    {
        await using var t = Table.For(fixture.Server);
        var a = await t.JoinAsync("a");
        var b = await t.JoinAsync("b");
        var c = await t.JoinAsync("c");
        var d = await t.JoinAsync("d");

        await a.Client.CreateRoomAsync("table-1", 4);
        await t.UntilAsync(() => a.Client.InRoom, "named room");
        await b.Client.CreateRoomAsync("table-1", 4);
        await t.UntilAsync(() => b.Saw("create-failed:name-taken"), "duplicate name refused");
        // The refused create leaves b outside any room, so the same name can now be joined.
        await b.Client.JoinRoomAsync("table-1");
        await t.UntilAsync(() => b.Client.InRoom, "joined by name");
        Assert.Equal("table-1", b.Client.RoomName);

        // Null and empty both mean that the server picks the name.
        await c.Client.CreateRoomAsync(null, 2);
        await d.Client.CreateRoomAsync("", 2);
        await t.UntilAsync(() => c.Client.InRoom && d.Client.InRoom, "unnamed rooms");
        Assert.False(string.IsNullOrEmpty(c.Client.RoomName));
        Assert.NotEqual(c.Client.RoomName, d.Client.RoomName);
    }

    [Theory]
    [InlineData(FailureCodes.Full)]
    [InlineData(FailureCodes.Closed)]
    [InlineData(FailureCodes.NotFound)]
    public async Task Join_by_name_fails_with_a_reason(string reason)
    {
        await using var t = Table.For(fixture.Server, $"join-fails-{reason}");
        var host = await t.JoinAsync("host");
        var guest = await t.JoinAsync("guest");
        var late = await t.JoinAsync("late");
        await host.Client.CreateRoomAsync("room", 2);
        await t.UntilAsync(() => host.Client.InRoom, "room");
        // Full and Closed first bring the room into that state; NotFound leaves it alone and asks
        // for another name.
        if (reason == FailureCodes.Full)
        {
            await guest.Client.JoinRoomAsync("room");
            await t.UntilAsync(() => host.Client.Players.Count == 2, "room filled");
        }
        if (reason == FailureCodes.Closed)
        {
            // One of the two seats is still free, so full cannot be the reason.
            await host.Client.SetRoomOpenAsync(false);
            await t.UntilAsync(() => !host.Client.IsRoomOpen, "room closed");
        }

        var name = reason == FailureCodes.NotFound ? "no-such-room" : "room";
        await late.Client.JoinRoomAsync(name);
        await t.UntilAsync(() => late.Events.Any(e => e.StartsWith("join-failed", StringComparison.Ordinal)), "join answered");

        Assert.Equal($"join-failed:{name}:{reason}", late.Events.Last());
        Assert.False(late.Client.InRoom);
        Assert.DoesNotContain(host.Events, e => e == "player-joined:3");
    }
}
