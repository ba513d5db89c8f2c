using System.Diagnostics;
using System.Globalization;
using System.Net;
using Ludo.Engine;
using Ludo.Game.Online;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>
/// What one call costs on its way from a phone to the three others, one call at a time as the turns of a match go:
/// first over a bare hub (the same protocol, transport and client as the game's, with nothing in the hub but the
/// forwarding), then through the room service with the game's room client, up to the receivers' main-thread queues.
/// </summary>
internal static class Floor
{
    private const int Warmup = 300;

    public static async Task RunAsync(Ludo.Server.RoomServer service, int calls)
    {
        await BareAsync(calls);
        RoomService(service, calls);
    }

    // Stamps of the call in flight: sent, handled by the hub, and the last receiver's handler.
    private static long _sentAt, _hubAt, _receivedAt;
    private static int _received;

    private static async Task BareAsync(int calls)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddSignalR(o => o.MaximumParallelInvocationsPerClient = 1).AddMessagePackProtocol();
        await using var app = builder.Build();
        app.MapHub<ForwardHub>("/floor", o => o.Transports = HttpTransportType.WebSockets);
        await app.StartAsync();
        var url = app.Urls.First() + "/floor";

        var phones = new List<HubConnection>();
        for (var i = 0; i < 4; i++)
        {
            var connection = new HubConnectionBuilder()
                .WithUrl(url, o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                })
                .AddMessagePackProtocol()
                .Build();
            connection.On("OnCall", [typeof(int), typeof(int), typeof(int), typeof(string), typeof(object[])], _ =>
            {
                var at = Stopwatch.GetTimestamp();
                if (Interlocked.Increment(ref _received) == 3) Volatile.Write(ref _receivedAt, at);
                return Task.CompletedTask;
            });
            connection.On("Echoed", [typeof(int)], _ =>
            {
                Volatile.Write(ref _receivedAt, Stopwatch.GetTimestamp());
                return Task.CompletedTask;
            });
            await connection.StartAsync();
            phones.Add(connection);
        }

        var stamps = new List<(long Sent, long Hub, long Received)>();
        for (var seq = 1; seq <= Warmup + calls; seq++)
        {
            _received = 0;
            _hubAt = _receivedAt = 0;
            _sentAt = Stopwatch.GetTimestamp();
            // The sender changes as the turns do; the call goes to the three others.
            _ = phones[seq % 4].SendCoreAsync("Call", [seq, (int)RpcTarget.Others, 0, "OnRollDice", new object[] { 3 }]);
            var spin = new SpinWait();
            while (Volatile.Read(ref _receivedAt) == 0) spin.SpinOnce(sleep1Threshold: -1);
            if (seq > Warmup) stamps.Add((_sentAt, _hubAt, _receivedAt));
        }
        // Round trips: to the hub and straight back to the sender.
        var trips = new List<long>();
        for (var seq = 1; seq <= Warmup + calls; seq++)
        {
            _receivedAt = 0;
            var sent = Stopwatch.GetTimestamp();
            _ = phones[seq % 4].SendCoreAsync("Echo", [seq]);
            var spin = new SpinWait();
            while (Volatile.Read(ref _receivedAt) == 0) spin.SpinOnce(sleep1Threshold: -1);
            if (seq > Warmup) trips.Add(_receivedAt - sent);
        }
        foreach (var p in phones) await p.DisposeAsync();
        await app.StopAsync();

        Console.WriteLine($"bare hub (MessagePack over a WebSocket, 4 clients, {calls} calls one at a time):");
        Print("  sender -> hub", stamps.Select(s => s.Hub - s.Sent));
        Print("  hub -> the last of 3 receivers", stamps.Select(s => s.Received - s.Hub));
        Print("  sender -> the last of 3 receivers", stamps.Select(s => s.Received - s.Sent));
        Print("  round trip, sender -> hub -> sender", trips);
    }

    /// <summary>Forwards a call to the other connections, as the room service does with nothing else around it.</summary>
    private sealed class ForwardHub : Hub
    {
        public Task Call(int seq, int target, int targetActor, string method, object[] args)
        {
            Volatile.Write(ref _hubAt, Stopwatch.GetTimestamp());
            return Clients.Others.SendAsync("OnCall", 0, seq, seq - 1, method, args);
        }

        public Task Echo(int seq) => Clients.Caller.SendAsync("Echoed", seq);
    }

    // Four room clients in one room of the service; each receiver's main-thread queue is watched from this thread.
    private static void RoomService(Ludo.Server.RoomServer service, int calls)
    {
        var dispatchers = Enumerable.Range(0, 4).Select(_ => new MainThreadDispatcher()).ToArray();
        var clients = dispatchers.Select(d => new RoomClient(d)).ToArray();
        var room = "floor-" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 4; i++)
        {
            if (!clients[i].ConnectAsync(service.RoomsUrl, "floor", "F" + i, "floor-" + i).GetAwaiter().GetResult())
                throw new InvalidOperationException("a floor client could not connect");
            (i == 0 ? clients[i].CreateRoomAsync(room, 4) : clients[i].JoinRoomAsync(room)).GetAwaiter().GetResult();
            var (client, dispatcher) = (clients[i], dispatchers[i]);
            Until(() =>
            {
                dispatcher.Drain();
                return client.InRoom;
            });
        }
        Until(() =>
        {
            foreach (var d in dispatchers) d.Drain();
            return clients.All(c => c.Players.Count == 4);
        });

        var stamps = new List<(long Sent, long Handled, long Queued)>();
        for (var k = 1; k <= Warmup + calls; k++)
        {
            var sender = k % 4;
            var handled = service.Activity.Requests;
            var sent = Stopwatch.GetTimestamp();
            if (!clients[sender].Send("OnRollDice", RpcTarget.Others, 3)) throw new InvalidOperationException("a floor call was not sent");
            long handledAt = 0;
            var spin = new SpinWait();
            while (true)
            {
                if (handledAt == 0 && service.Activity.Requests != handled) handledAt = Stopwatch.GetTimestamp();
                if (dispatchers.Where((_, i) => i != sender).All(d => d.HasPending)) break;
                spin.SpinOnce(sleep1Threshold: -1);
            }
            var queued = Stopwatch.GetTimestamp();
            if (handledAt == 0) handledAt = queued;
            foreach (var d in dispatchers) d.Drain();
            if (k > Warmup) stamps.Add((sent, handledAt, queued));
        }
        foreach (var c in clients) c.DisconnectAsync().GetAwaiter().GetResult();

        Console.WriteLine($"room service (the game's room client, {calls} calls one at a time, to the receivers' main-thread queues):");
        // The service counts a call handled once its sends are under way, so some receivers may have it by then.
        Print("  sender -> the service done with the call", stamps.Select(s => s.Handled - s.Sent));
        Print("  done -> the last of 3 receivers' queues", stamps.Select(s => s.Queued - s.Handled));
        Print("  sender -> the last of 3 receivers' queues", stamps.Select(s => s.Queued - s.Sent));
    }

    private static void Until(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the floor clients did not meet in a room");
            Thread.Yield();
        }
    }

    private static void Print(string what, IEnumerable<long> ticks)
    {
        var us = ticks.Select(t => t * 1e6 / Stopwatch.Frequency).Order().ToArray();
        double Pct(double p) => us[Math.Clamp((int)Math.Ceiling(p * us.Length) - 1, 0, us.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: p50 {Pct(0.5):F0} us, p99 {Pct(0.99):F0} us"));
    }
}
