using System.Globalization;
using System.Reflection;
using System.Security.Claims;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Ludo.Server.Rooms;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests;

/// <summary>Join-or-create driven straight on the room manager from threads released together, so the callers
/// really overlap (over the network they mostly arrive one after the other and a race would hide).</summary>
public sealed class JoinOrCreateRaceTests
{
    [Theory]
    [InlineData(2, 4)]
    [InlineData(4, 4)]
    [InlineData(4, 2)]
    public void Callers_released_together_fill_one_room_before_another_is_made(int callers, int seats)
    {
        var rooms = new RoomManager(null!, new RoomServerOptions(), new ServerStats(), NullLogger<RoomManager>.Instance);
        var request = new CreateRoomRequest(null, seats, new() { ["playercount"] = seats.ToString(CultureInfo.InvariantCulture) }, ["playercount"], true, true);
        for (var round = 0; round < 200; round++)
        {
            var sessions = Enumerable.Range(0, callers).Select(i => new Session($"c{i}", new TokenBucket(1000, 1000), SilentClient.Create(), new NoContext())).ToArray();
            foreach (var s in sessions) rooms.Hello(s, $"race-{round}", "", "");
            var waiting = callers;
            var threads = sessions.Select(s => new Thread(() =>
            {
                // Spun, not blocked, so all leave within a few cycles of each other.
                Interlocked.Decrement(ref waiting);
                while (Volatile.Read(ref waiting) > 0) Thread.SpinWait(1);
                rooms.JoinOrCreateRandomRoom(s, request);
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();

            Assert.All(sessions, s => Assert.NotNull(s.Room));
            var made = sessions.Select(s => s.Room!).Distinct().ToList();
            Assert.Equal((callers + seats - 1) / seats, made.Count);
            Assert.All(made, r => Assert.Equal(Math.Min(seats, callers), r.PlayerCount));
        }
    }

    private sealed class NoContext : HubCallerContext
    {
        public override string ConnectionId => "";
        public override string? UserIdentifier => null;
        public override ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override CancellationToken ConnectionAborted => CancellationToken.None;
        public override void Abort() { }
    }

    /// <summary>A client that takes every notification and does nothing with it.</summary>
    public class SilentClient : DispatchProxy
    {
        public static IRoomClient Create() => Create<IRoomClient, SilentClient>();

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => Task.CompletedTask;
    }
}
