using Ludo.Engine;
using Ludo.Game.Online;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.LoadTest;

/// <summary>A received load call: who sent it, its number, when it was sent (µs on the tool's clock).</summary>
internal delegate void Delivered(int receiver, int sender, int seq, int sentAtMicros);

/// <summary>One simulated player of a phase.</summary>
internal interface ILoadPeer : IAsyncDisposable
{
    /// <summary>Null when connected, else why not. The first address is the client's own node; the room client moves
    /// on to the next ones in turn when it loses it.</summary>
    Task<string?> ConnectAsync(IReadOnlyList<string> urls, CancellationToken stop);

    /// <summary>Creates (first of a group) or joins the group's room; false if that failed.</summary>
    Task<bool> SeatAsync(string room, int size, bool create, CancellationToken stop);

    bool Send(int nowMicros, int seq);
    bool IsUp { get; }
    long Rejoins { get; }
    long Moves { get; }
    long RepeatsDropped { get; }
    long GapsSeen { get; }

    /// <summary>Each time the client lost its connection and when it was back (µs on <see cref="LoadClock"/>;
    /// null while still away).</summary>
    IReadOnlyList<(int LostAt, int? BackAt)> Outages { get; }
}

/// <summary>The game's own <see cref="RoomClient"/>, rejoins and all; its events run on a shared dispatcher thread.</summary>
internal sealed class RoomPeer(int index, MainThreadDispatcher dispatcher, Delivered delivered) : ILoadPeer
{
    private readonly RoomClient _client = new(dispatcher);
    private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(int LostAt, int? BackAt)> _outages = [];
    private string? _failure;

    public bool IsUp => _client.IsConnected && _client.InRoom;
    public long Rejoins => _client.Rejoins;
    public long Moves => _client.Moves;
    public long RepeatsDropped => _client.DuplicateCallsDropped;
    public long GapsSeen => _client.CallGapsDetected;

    public IReadOnlyList<(int LostAt, int? BackAt)> Outages
    {
        get
        {
            lock (_outages) return _outages.ToArray();
        }
    }

    public async Task<string?> ConnectAsync(IReadOnlyList<string> urls, CancellationToken stop)
    {
        _client.Reconnecting += _ =>
        {
            lock (_outages) _outages.Add((LoadClock.NowMicros(), null));
        };
        _client.Reconnected += () =>
        {
            lock (_outages) _outages[^1] = (_outages[^1].LostAt, LoadClock.NowMicros());
        };
        _client.ConnectionFailed += reason => _failure = reason;
        _client.JoinedRoom += _ => _joined.TrySetResult();
        _client.JoinRoomFailed += (_, code, message) => _joined.TrySetException(new InvalidOperationException($"{code}: {message}"));
        _client.CreateRoomFailed += (code, message) => _joined.TrySetException(new InvalidOperationException($"{code}: {message}"));
        _client.CallReceived += call => delivered(index, (int)call.Args[1], (int)call.Args[2], (int)call.Args[0]);
        if (await _client.ConnectAsync(urls, "load-test", "", $"bot{index}", stop)) return null;
        // The reason is raised through the dispatcher; give its thread a moment.
        for (var i = 0; i < 100 && _failure is null; i++) await Task.Delay(10, stop);
        return _failure ?? "connect failed";
    }

    public async Task<bool> SeatAsync(string room, int size, bool create, CancellationToken stop)
    {
        try
        {
            if (create)
                await _client.CreateRoomAsync(room, size, new Dictionary<string, object> { ["playercount"] = size }, ["playercount"]);
            else
                await _client.JoinRoomAsync(room);
            await _joined.Task.WaitAsync(TimeSpan.FromSeconds(60), stop);
            return true;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Console.Error.WriteLine($"seat of bot{index} in {room} failed: {ex.Message}");
            return false;
        }
    }

    // Typical move message: when, who, which number, a flag and a float.
    public bool Send(int nowMicros, int seq) => _client.Send("move", RpcTarget.Others, nowMicros, index, seq, true, 0.5f);

    public ValueTask DisposeAsync() => _client.DisposeAsync();
}

/// <summary>Plain SignalR on the echo hub's group relay: one socket, no rules, no numbering, no replay.</summary>
internal sealed class EchoPeer(int index, Delivered delivered) : ILoadPeer
{
    private HubConnection? _connection;

    public bool IsUp => _connection?.State == HubConnectionState.Connected;
    public long Rejoins => 0;
    public long Moves => 0;
    public long RepeatsDropped => 0;
    public long GapsSeen => 0;
    public IReadOnlyList<(int LostAt, int? BackAt)> Outages => [];

    public async Task<string?> ConnectAsync(IReadOnlyList<string> urls, CancellationToken stop)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(urls[0], o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .AddMessagePackProtocol()
            .Build();
        connection.On<int, int, int, string, object[]>(nameof(IRoomClient.OnCall), (_, _, _, _, args) =>
            delivered(index, Convert.ToInt32(args[1]), Convert.ToInt32(args[2]), Convert.ToInt32(args[0])));
        try
        {
            await connection.StartAsync(stop);
            _connection = connection;
            return null;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            await connection.DisposeAsync();
            return ex.GetBaseException().Message;
        }
    }

    public async Task<bool> SeatAsync(string room, int size, bool create, CancellationToken stop)
    {
        await _connection!.InvokeAsync(nameof(IEchoHub.JoinGroup), room, stop);
        return true;
    }

    public bool Send(int nowMicros, int seq)
    {
        _ = _connection!.SendCoreAsync(nameof(IEchoHub.Call), [seq, (int)RpcTarget.Others, 0, "move", new object[] { nowMicros, index, seq, true, 0.5f }]);
        return true;
    }

    public ValueTask DisposeAsync() => _connection?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>
/// A bare client on a <see cref="HubSocket"/>, for either hub: on the room hub it says hello, takes its seat, checks
/// each sender's numbers, acknowledges room events and follows its room to the node that holds it as the game client
/// does (no rejoin after a loss: runs that cut or kill use the game client); on the echo hub it joins the group. Both
/// phases then pay the same client and transport, and the delivery time is taken where the message is read.
/// </summary>
internal sealed class LightPeer(int index, Delivered delivered, bool rooms, bool follow) : ILoadPeer
{
    private static readonly RoomClientOptions Defaults = new();
    private readonly RoomStream _stream = new(Defaults.AckInterval, Defaults.AckEvery);
    private HubSocket? _socket;
    private volatile TaskCompletionSource? _seat;
    private volatile TaskCompletionSource? _rejoined;
    private volatile RoomInfo? _room;
    private volatile bool _seated;
    private IReadOnlyList<string> _urls = [];
    private int _socketNumber;
    private long _repeats;
    private long _gaps;
    private long _moves;

    public bool IsUp => _socket is { IsOpen: true } && _seated;
    public long Rejoins => 0;
    public long Moves => Interlocked.Read(ref _moves);
    public long RepeatsDropped => Interlocked.Read(ref _repeats);
    public long GapsSeen => Interlocked.Read(ref _gaps);
    public IReadOnlyList<(int LostAt, int? BackAt)> Outages => [];

    public async Task<string?> ConnectAsync(IReadOnlyList<string> urls, CancellationToken stop)
    {
        try
        {
            _urls = urls;
            _socket = await OpenAsync(urls[0], stop);
            if (rooms) await _socket.InvokeAsync(nameof(IRoomHub.Hello), ["load-test", "", $"bot{index}"], stop);
            return null;
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !stop.IsCancellationRequested)
        {
            return ex.GetBaseException().Message;
        }
    }

    public async Task<bool> SeatAsync(string room, int size, bool create, CancellationToken stop)
    {
        try
        {
            if (!rooms)
            {
                await _socket!.InvokeAsync(nameof(IEchoHub.JoinGroup), [room], stop);
                _seated = true;
                return true;
            }
            var seat = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _seat = seat;
            if (create)
                _socket!.Send(nameof(IRoomHub.CreateRoom),
                    [new CreateRoomRequest(room, size, new Dictionary<string, object> { ["playercount"] = size }, ["playercount"], true, true)]);
            else
                _socket!.Send(nameof(IRoomHub.JoinRoom), [room]);
            await seat.Task.WaitAsync(TimeSpan.FromSeconds(60), stop);
            await MoveToRoomNodeAsync(stop);
            _seated = true;
            return true;
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !stop.IsCancellationRequested)
        {
            Console.Error.WriteLine($"seat of bot{index} in {room} failed: {ex.GetBaseException().Message}");
            return false;
        }
    }

    /// <summary>Only the latest socket's messages count: one being closed may still hand over a last one.</summary>
    private Task<HubSocket> OpenAsync(string url, CancellationToken stop)
    {
        var number = Interlocked.Increment(ref _socketNumber);
        bool Latest() => number == Volatile.Read(ref _socketNumber);
        return HubSocket.ConnectAsync(url, RoomClientBinder.Instance, m =>
        {
            if (Latest()) OnInvocation(m);
        }, stop, (senderActor, seq, prevSeq, sentAt, from, fromSeq) =>
        {
            if (Latest()) OnMove(senderActor, seq, prevSeq, sentAt, from, fromSeq);
        });
    }

    /// <summary>As the game client does: a room held by another of this client's nodes is followed there by a rejoin.</summary>
    private async Task MoveToRoomNodeAsync(CancellationToken stop)
    {
        if (!follow || _room is not { RoomNode.Length: > 0 } room || !_urls.Contains(room.RoomNode) || room.RoomNode == _urls[0]) return;
        Interlocked.Increment(ref _socketNumber);
        await _socket!.DisposeAsync();
        var rejoined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _rejoined = rejoined;
        _socket = await OpenAsync(room.RoomNode, stop);
        _socket.Send(nameof(IRoomHub.Rejoin),
            [new RejoinRequest("load-test", $"bot{index}", room.Name, room.LocalActorNumber, room.RejoinToken, _stream.Received)]);
        await rejoined.Task.WaitAsync(TimeSpan.FromSeconds(60), stop);
        Interlocked.Increment(ref _moves);
    }

    public bool Send(int nowMicros, int seq) => _socket!.SendMove(seq, nowMicros, index);

    // On the socket's receive loop, like the invocations: one message at a time per client.
    private void OnMove(int senderActor, int seq, int prevSeq, int sentAt, int from, int fromSeq)
    {
        if (rooms && !Accepted(senderActor, seq, prevSeq)) return;
        delivered(index, from, fromSeq, sentAt);
    }

    private void OnInvocation(InvocationMessage m)
    {
        var a = m.Arguments;
        switch (m.Target)
        {
            case nameof(IRoomClient.OnCall):
                if (rooms) Accepted((int)a[0]!, (int)a[1]!, (int)a[2]!);
                Log.Warn($"bot{index}: a call that is not a move: {a[3]}");
                break;
            case nameof(IRoomClient.OnJoinedRoom):
                _stream.Reset();
                _room = (RoomInfo)a[0]!;
                _seat?.TrySetResult();
                break;
            case nameof(IRoomClient.OnRejoined):
                _rejoined?.TrySetResult();
                break;
            case nameof(IRoomClient.OnRejoinFailed):
                _rejoined?.TrySetException(new InvalidOperationException(string.Join(", ", a)));
                break;
            case nameof(IRoomClient.OnPlayerLeft):
                _stream.Forget(((PlayerInfo)a[0]!).ActorNumber);
                Counted();
                break;
            case nameof(IRoomClient.OnPlayerJoined) or nameof(IRoomClient.OnMasterSwitched) or nameof(IRoomClient.OnPlayerNicknameChanged)
                or nameof(IRoomClient.OnRoomStateChanged):
                Counted();
                break;
            case nameof(IRoomClient.OnJoinRoomFailed) or nameof(IRoomClient.OnCreateRoomFailed) or nameof(IRoomClient.OnError)
                or nameof(IRoomClient.OnCallRefused) or nameof(IRoomClient.OnLeftRoom):
                var why = string.Join(", ", a);
                if (m.Target == nameof(IRoomClient.OnLeftRoom)) _seated = false;
                Log.Warn($"bot{index}: {m.Target}({why})");
                _seat?.TrySetException(new InvalidOperationException(why));
                break;
        }
    }

    private bool Accepted(int sender, int seq, int prev)
    {
        switch (_stream.Accept(sender, seq, prev))
        {
            case CallVerdict.Repeat:
                Interlocked.Increment(ref _repeats);
                return false;
            case CallVerdict.AfterGap:
                Interlocked.Increment(ref _gaps);
                break;
        }
        AckIfDue();
        return true;
    }

    private void Counted()
    {
        _stream.CountEvent();
        AckIfDue();
    }

    private void AckIfDue()
    {
        if (_stream.AckDue() is { } received) _socket!.Send(nameof(IRoomHub.Ack), [received]);
    }

    public ValueTask DisposeAsync() => _socket?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>Threads standing in for the phones' main threads: each drains one dispatcher shared by many clients.</summary>
internal sealed class MainThreads : IDisposable
{
    private readonly MainThreadDispatcher[] _dispatchers;
    private readonly Thread[] _threads;
    private volatile bool _stop;

    public MainThreads(int count)
    {
        _dispatchers = Enumerable.Range(0, count).Select(_ => new MainThreadDispatcher()).ToArray();
        _threads = _dispatchers.Select((d, i) => new Thread(() => Run(d)) { IsBackground = true, Name = $"main-{i}" }).ToArray();
        foreach (var t in _threads) t.Start();
    }

    public MainThreadDispatcher For(int client) => _dispatchers[client % _dispatchers.Length];

    public IReadOnlyList<MainThreadDispatcher> Dispatchers => _dispatchers;

    private void Run(MainThreadDispatcher dispatcher)
    {
        while (!_stop)
        {
            dispatcher.Drain();
            if (dispatcher.Pending == 0) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
    }
}
