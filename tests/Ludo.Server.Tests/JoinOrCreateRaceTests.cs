/*
 * Runs JoinOrCreateRandomRoomAsync from several threads at once, 200 rounds for each pair of
 * caller and seat counts. Each round connects new sessions, says hello for them, lines the tasks
 * up on a shared countdown and then groups the sessions by the room they were seated in. NoContext
 * takes the place of a SignalR connection, so these calls cross no network.
 */
using System.Globalization;
using System.Security.Claims;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.Http.Features;
using Ludo.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Tests;

/// <summary>Join-or-create driven straight on a real server's room manager from threads released together, so the
/// callers really overlap (over the network they mostly arrive one after the other and a race would hide).</summary>
public sealed class JoinOrCreateRaceTests
{
    [Theory]
    [InlineData(2, 4)]
    [InlineData(4, 4)]
    [InlineData(4, 2)]
    public async Task Callers_released_together_fill_one_room_before_another_is_made(int callers, int seats)
    {
        await using var server = await TestServer.StartAsync();
        var rooms = server.Server.Rooms;
        var request = new CreateRoomRequest(null, seats, new() { ["playercount"] = seats.ToString(CultureInfo.InvariantCulture) }, ["playercount"], true, true);
        for (var round = 0; round < 200; round++)
        {
            var sessions = Enumerable.Range(0, callers).Select(i => rooms.Connect(new NoContext($"race-{round}-{i}"))).ToArray();
            // The version differs by round, which keeps rooms left from earlier rounds out of this
            // one's matching.
            foreach (var s in sessions) rooms.Hello(s, $"race-{round}", "", "");
            var waiting = callers;
            var joins = sessions.Select(s => Task.Run(async () =>
            {
                // Spun, not blocked, so all leave within a few cycles of each other.
                Interlocked.Decrement(ref waiting);
                while (Volatile.Read(ref waiting) > 0) Thread.SpinWait(1);
                await rooms.JoinOrCreateRandomRoomAsync(s, request);
            })).ToArray();
            await Task.WhenAll(joins);

            Assert.All(sessions, s => Assert.NotNull(s.Seat));
            var made = sessions.GroupBy(s => s.Seat!.Room).ToList();
            // Division rounded up gives the fewest rooms that hold all callers: (2+4-1)/4 = 1,
            // (4+4-1)/4 = 1 and (4+2-1)/2 = 2.
            Assert.Equal((callers + seats - 1) / seats, made.Count);
            // With 2 callers and 4 seats the one room holds 2; with 4 callers and 2 seats both
            // rooms hold 2.
            Assert.All(made, r => Assert.Equal(Math.Min(seats, callers), r.Count()));
        }
    }

    private sealed class NoContext(string connectionId) : HubCallerContext
    {
        public override string ConnectionId => connectionId;
        public override string? UserIdentifier => null;
        public override ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override CancellationToken ConnectionAborted => CancellationToken.None;
        public override void Abort() { }
    }
}
