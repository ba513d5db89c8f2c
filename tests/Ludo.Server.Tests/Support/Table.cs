using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ludo.Engine;
using Ludo.Game.Online;
using Ludo.Rooms.Contract;

namespace Ludo.Server.Tests.Support;

/// <summary>A RoomClient with its own main-thread dispatcher and a record of everything it was told.</summary>
public sealed class Player : IAsyncDisposable
{
    public Player(string name, RoomClientOptions? options = null)
    {
        Name = name;
        Client = new RoomClient(Dispatcher, options);
        var c = Client;
        c.Connected += () => Events.Add("connected");
        c.ConnectionFailed += r => { Events.Add("connection-failed"); Reasons.Add(r); };
        c.Disconnected += r => { Events.Add("disconnected"); Reasons.Add(r); };
        c.Reconnecting += _ => Events.Add("reconnecting");
        c.Reconnected += () => Events.Add("reconnected");
        c.CallRefused += (method, code, _) => Events.Add($"call-refused:{method}:{code}");
        c.JoinedLobby += l => Events.Add("lobby");
        c.JoinedRoom += r => { Events.Add($"joined:{r.Name}"); Rooms.Add(r); };
        c.PlayerJoined += p => Events.Add($"player-joined:{p.ActorNumber}");
        c.PlayerLeft += (p, cause) => Events.Add($"player-left:{p.ActorNumber}:{p.Nickname}:{cause}");
        c.MasterSwitched += p => Events.Add($"master:{p.ActorNumber}");
        c.PlayerNicknameChanged += p => Events.Add($"nickname:{p.ActorNumber}:{p.Nickname}");
        c.RoomStateChanged += (v, o) => Events.Add($"room-state:{v}:{o}");
        c.RandomJoinFailed += (code, _) => Events.Add($"random-failed:{code}");
        c.JoinRoomFailed += (room, code, _) => Events.Add($"join-failed:{room}:{code}");
        c.CreateRoomFailed += (code, _) => Events.Add($"create-failed:{code}");
        c.LeftRoom += cause => Events.Add($"left:{cause}");
        c.ServerError += (code, _) => Events.Add($"error:{code}");
        c.CallReceived += call => Calls.Add(call);
    }

    public string Name { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public RoomClient Client { get; }

    /// <summary>Everything raised so far, in order; touched only while draining (the "main thread").</summary>
    public List<string> Events { get; } = [];
    public List<RoomInfo> Rooms { get; } = [];
    public List<RoomCall> Calls { get; } = [];
    /// <summary>Reasons given with connection-failed and disconnected, in order.</summary>
    public List<string> Reasons { get; } = [];

    public bool Saw(string e) => Events.Contains(e);
    public int Actor => Client.LocalActorNumber;

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

/// <summary>Players of one test, all on one game version, plus waiting helpers that drain every dispatcher.</summary>
public sealed class Table(string roomsUrl, string version) : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly List<Player> _players = [];

    public string Version { get; } = version;

    public static Table For(TestServer server, [CallerMemberName] string test = "") =>
        new(server.RoomsUrl, $"{(test.Length > 15 ? test[..15] : test)}-{Guid.NewGuid():N}"[..24]);

    /// <summary>Connects a player and waits until it is in the lobby; <paramref name="url"/> may list several nodes, comma-separated.</summary>
    public async Task<Player> JoinAsync(string name, string? url = null, string? version = null, RoomClientOptions? options = null)
    {
        var p = new Player(name, options);
        _players.Add(p);
        Assert.True(await p.Client.ConnectAsync((url ?? roomsUrl).Split(','), version ?? Version, name, $"id-{name}"));
        await UntilAsync(() => p.Client.InLobby, $"{name} in lobby");
        return p;
    }

    /// <summary>Creates a room with <paramref name="host"/> and has the others join it by name, in order.</summary>
    public async Task<string> SeatAsync(Player host, int maxPlayers, params Player[] others)
    {
        await host.Client.CreateRoomAsync(null, maxPlayers);
        await UntilAsync(() => host.Client.InRoom, "room created");
        var room = host.Client.RoomName!;
        foreach (var p in others)
        {
            await p.Client.JoinRoomAsync(room);
            await UntilAsync(() => p.Client.InRoom, $"{p.Name} joined");
        }
        var count = others.Length + 1;
        await UntilAsync(() => others.Append(host).All(p => p.Client.Players.Count == count), "everyone sees everyone");
        return room;
    }

    /// <summary>Random join, asked again after each no-match until seated: matchmaking hears of a room a moment after
    /// the room's own players do.</summary>
    public async Task RandomJoinUntilSeatedAsync(Player p, Dictionary<string, object>? expected = null, int maxPlayers = 0)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var refusals = p.Events.Count(e => e == "random-failed:no-match");
            await p.Client.JoinRandomRoomAsync(expected, maxPlayers);
            await UntilAsync(() => p.Client.InRoom || p.Events.Count(e => e == "random-failed:no-match") > refusals, $"{p.Name} random join answered");
            if (p.Client.InRoom) return;
            if (clock.Elapsed > Timeout) throw new TimeoutException($"{p.Name} found no room by random join");
            await Task.Delay(20);
        }
    }

    public void Drain()
    {
        foreach (var p in _players) p.Dispatcher.Drain();
    }

    /// <summary>Drains every dispatcher until <paramref name="condition"/> holds; fails after a generous timeout.</summary>
    public async Task UntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Drain();
            if (condition()) return;
            if (clock.Elapsed > (timeout ?? Timeout)) throw new TimeoutException($"timed out waiting for: {what}");
            await Task.Delay(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _players) await p.DisposeAsync();
    }
}
