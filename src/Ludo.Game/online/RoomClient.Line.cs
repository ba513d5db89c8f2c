using System.Threading.Channels;
using Ludo.Engine;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Game.Online;

public sealed partial class RoomClient
{
    private sealed record Seat(string Room, int Actor, string Token);

    private sealed record OutCall(int Seq, int Target, int Actor, string Method, object[] Args);

    /// <summary>A queued request: a call (sent, numbered, resent after a rejoin if needed) or a hub request
    /// (invoked, so its task completes once the server has handled it, and faults if it could not be).</summary>
    private sealed record Request(string What, OutCall? Call, Func<IRoomHub, Task>? Invoke, TaskCompletionSource? Done);

    /// <summary>One hub connection of a line.</summary>
    private sealed class Link(HubConnection connection)
    {
        public HubConnection Connection { get; } = connection;
        public IRoomHub Hub { get; } = new RoomHubProxy((name, args) => connection.InvokeCoreAsync(name, args));
        public TaskCompletionSource Lost { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public volatile string? LostCause;

        // The counts a test harness compares with the service's: a message handled after the connection closed
        // (its handler can still be running then) is neither received on it nor on an open one.
        private readonly Lock _countGate = new();
        private long _received;
        private bool _closed;

        public void CountReceived(NetworkActivity? activity)
        {
            lock (_countGate)
            {
                if (_closed) return;
                _received++;
                activity?.ReceivedOne();
            }
        }

        public void CountClosed(NetworkActivity? activity)
        {
            lock (_countGate)
            {
                if (_closed) return;
                _closed = true;
                activity?.LinkClosed(_received);
            }
        }
    }

    /// <summary>
    /// One session with the service, from connect to <see cref="Disconnected"/>, over as many connections as it
    /// takes. The pump is the only sender and also the one that reconnects, so requests, calls and resends keep
    /// one order.
    /// </summary>
    private sealed class Line
    {
        private readonly RoomClient _client;
        private readonly RoomClientOptions _options;
        private readonly Channel<Request> _queue;
        private readonly Lock _sendGate = new();
        private readonly Queue<OutCall> _unconfirmed = new();
        private readonly CancellationTokenSource _closing = new();
        private readonly Receiver _receiver;
        private int _seq;
        private int _lastTakenSeq;
        private int _announced;
        private int _node;
        private int _moveTo = -1;
        private Task _pump = Task.CompletedTask;
        private volatile Link? _link;
        private volatile bool _shuttingDown;

        public Line(RoomClient client, IReadOnlyList<string> urls, string gameVersion, string nickname, string userId)
        {
            _client = client;
            _options = client._options;
            Urls = urls.ToArray();
            GameVersion = gameVersion;
            Nickname = nickname;
            UserId = userId;
            // A request written while the pump waits goes out on the writer's thread at once (the pump only serializes
            // and writes it; nothing it does there blocks): a thread hop less on every call's way to the service.
            _queue = Channel.CreateBounded<Request>(new BoundedChannelOptions(Math.Max(1, _options.MaxQueuedSends))
            {
                SingleReader = true,
                AllowSynchronousContinuations = true,
            });
            Stream = new RoomStream(_options.AckInterval, _options.AckEvery);
            _receiver = new Receiver(client, this);
        }

        /// <summary>The room hub's address on each node; one for a single server.</summary>
        public string[] Urls { get; }

        /// <summary>The node the line is on, or tries next.</summary>
        public string Url => Urls[Volatile.Read(ref _node)];
        public string GameVersion { get; }
        public string UserId { get; }
        public volatile string Nickname;

        /// <summary>The receive loop's bookkeeping of room events; read by the pump only while no connection is up.</summary>
        public RoomStream Stream { get; }

        /// <summary>The seat to take back after a loss; written by the receive loop.</summary>
        public volatile Seat? Seat;

        /// <summary>Answer to a rejoin in progress: the last call number the server has, or the refusal.</summary>
        public volatile TaskCompletionSource<int>? RejoinAnswer;

        /// <summary>Set before a hello on a fresh connection, so the lobby notice it brings is not raised again.</summary>
        public volatile bool Rehello;

        /// <summary>The live connection; null while lost.</summary>
        public Link? Link
        {
            get => _link;
            set => _link = value;
        }

        /// <summary>Opens a connection to the first node that answers, from the current one on.</summary>
        public async Task<Link> OpenFirstAnsweringAsync(CancellationToken cancellationToken)
        {
            for (var tried = 1; ; tried++)
            {
                try
                {
                    return await OpenOnNodeAsync(cancellationToken);
                }
                catch (Exception ex) when (tried < Urls.Length && !cancellationToken.IsCancellationRequested)
                {
                    Log.Info($"RoomClient: {Url} does not answer ({Describe(ex)}); trying the next node");
                    NextNode();
                }
            }
        }

        /// <summary>The room is held by the node at <paramref name="roomsUrl"/>: when that is one of this line's nodes, the
        /// pump moves there before its next request. Any other address is ignored (the line only ever goes to the
        /// nodes it was given).</summary>
        public void MoveTo(string roomsUrl)
        {
            var to = Array.FindIndex(Urls, u => string.Equals(u.TrimEnd('/'), roomsUrl.TrimEnd('/'), StringComparison.OrdinalIgnoreCase));
            if (to < 0 || to == Volatile.Read(ref _node)) return;
            Volatile.Write(ref _moveTo, to);
            // Wakes a pump waiting for work; a full queue wakes it anyway.
            lock (_sendGate) _queue.Writer.TryWrite(new Request("move", null, static _ => Task.CompletedTask, new TaskCompletionSource()));
        }

        /// <summary>Moves on to the next node's address, in turn.</summary>
        private void NextNode() => Volatile.Write(ref _node, (_node + 1) % Urls.Length);

        /// <summary>Opens a connection to the current node; with several nodes, one that does not answer in
        /// <see cref="RoomClientOptions.NodeTimeout"/> counts as down.</summary>
        private async Task<Link> OpenOnNodeAsync(CancellationToken cancellationToken)
        {
            if (Urls.Length == 1) return await OpenAsync(cancellationToken);
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            attempt.CancelAfter(_options.NodeTimeout);
            return await OpenAsync(attempt.Token);
        }

        private async Task<Link> OpenAsync(CancellationToken cancellationToken)
        {
            var connection = new HubConnectionBuilder()
                // One socket: straight to the WebSocket, no negotiate request whose connection would stay open
                // beside it. Stateful reconnect is negotiated there, so without it a lost transport always ends the
                // connection and the rejoin below takes over (it replays and resends just the same).
                .WithUrl(Url, o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                })
                .AddMessagePackProtocol()
                .Build();
            connection.KeepAliveInterval = _options.KeepAliveInterval;
            connection.ServerTimeout = _options.ServerTimeout;
            connection.HandshakeTimeout = _options.HandshakeTimeout;
            var link = new Link(connection);
            var activity = _options.Activity;
            RoomClientBinding.Bind(_receiver, (name, types, handler) => connection.On(name, types, async (args, _) =>
            {
                await handler(args);
                link.CountReceived(activity);
            }, this));
            connection.Closed += error =>
            {
                link.CountClosed(activity);
                link.LostCause ??= Describe(error);
                link.Lost.TrySetResult();
                if (_link == link) _link = null;
                return Task.CompletedTask;
            };
            try
            {
                await connection.StartAsync(cancellationToken);
            }
            catch (Exception)
            {
                await connection.DisposeAsync();
                throw;
            }
            activity?.LinkOpened();
            return link;
        }

        /// <summary>Passes a notification on to the main thread, unless the app is disconnecting: what the
        /// server says while the seat is being left (the lobby notice above all) is not news to the game.</summary>
        public void Post(Action action)
        {
            if (!_shuttingDown) _client.Post(action);
        }

        /// <summary>Raises <see cref="Connected"/> once, before the first lobby notice.</summary>
        public void Announce()
        {
            if (Interlocked.Exchange(ref _announced, 1) == 1) return;
            _client.Post(() =>
            {
                _client.IsConnected = true;
                _client.GameVersion = GameVersion;
                _client.Nickname = Nickname;
                _client.UserId = UserId;
                _client.Connected?.Invoke();
            });
        }

        public void StartPump() => _pump = Task.Run(PumpAsync, CancellationToken.None);

        public bool TrySendCall(string method, int target, int targetActor, object[] args)
        {
            // Numbering and queueing happen together so the server sees the numbers in queue order.
            lock (_sendGate)
            {
                var call = new OutCall(_seq + 1, target, targetActor, method, args);
                if (!_queue.Writer.TryWrite(new Request(method, call, null, null))) return false;
                _options.Activity?.Requested();
                _seq = call.Seq;
                if (_unconfirmed.Count >= _options.MaxUnconfirmedCalls) _unconfirmed.Dequeue();
                _unconfirmed.Enqueue(call);
                return true;
            }
        }

        public Task? TryEnqueue(string what, Func<IRoomHub, Task> invoke)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_sendGate)
                if (!_queue.Writer.TryWrite(new Request(what, null, invoke, done))) return null;
            _options.Activity?.Requested();
            return done.Task;
        }

        public void SendAck(int received)
        {
            if (_link is not { } link) return;
            _options.Activity?.Requested();
            link.Connection.SendCoreAsync(nameof(IRoomHub.Ack), [received]).ContinueWith(
                t => Log.Info($"RoomClient: acknowledgement not sent: {t.Exception?.GetBaseException().Message}"),
                TaskContinuationOptions.OnlyOnFaulted);
        }

        private async Task PumpAsync()
        {
            var closing = _closing.Token;
            try
            {
                while (!closing.IsCancellationRequested)
                {
                    if (_link is not { } link || link.Lost.Task.IsCompleted)
                    {
                        _link = null;
                        if (!await ReconnectAsync(closing)) return;
                        continue;
                    }
                    if (Interlocked.Exchange(ref _moveTo, -1) is var to and >= 0 && to != _node)
                    {
                        if (!await MoveAsync(link, to, closing)) return;
                        continue;
                    }
                    if (!_queue.Reader.TryRead(out var request))
                    {
                        var more = _queue.Reader.WaitToReadAsync(closing).AsTask();
                        await Task.WhenAny(more, link.Lost.Task);
                        if (more.IsCompletedSuccessfully && !more.Result) return; // queue completed: shutting down
                        continue;
                    }
                    await SendAsync(link, request);
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception ex)
            {
                Log.Error($"RoomClient: send loop failed: {ex}");
                End($"send loop failed: {ex.Message}");
            }
        }

        private async Task SendAsync(Link link, Request request)
        {
            if (request.Call is { } c)
            {
                _lastTakenSeq = c.Seq;
                try
                {
                    await link.Connection.SendCoreAsync(nameof(IRoomHub.Call), [c.Seq, c.Target, c.Actor, c.Method, c.Args]);
                }
                catch (Exception ex)
                {
                    // The call stays among the unconfirmed ones and goes again after the rejoin.
                    Log.Info($"RoomClient: call {c.Seq} '{c.Method}' waits for the connection: {ex.Message}");
                }
                return;
            }
            try
            {
                await request.Invoke!(link.Hub);
                request.Done!.TrySetResult();
            }
            catch (Exception ex)
            {
                Log.Warn($"RoomClient: {request.What} failed: {ex.Message}");
                request.Done!.TrySetException(ex);
            }
        }

        /// <summary>Gets back to the service within the rejoin window; false (and the line ended) if it cannot.</summary>
        private async Task<bool> ReconnectAsync(CancellationToken closing)
        {
            _options.Activity?.Begin();
            try
            {
                return await GetBackAsync(closing);
            }
            finally
            {
                _options.Activity?.End();
            }
        }

        private async Task<bool> GetBackAsync(CancellationToken closing)
        {
            var cause = "connection lost";
            var deadline = DateTime.UtcNow + _options.RejoinWindow;
            _client.Post(() =>
            {
                _client.IsReconnecting = true;
                _client.Reconnecting?.Invoke(cause);
            });
            var delay = _options.FirstRetryDelay;
            var lastError = cause;
            while (true)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                await Task.Delay(delay < left ? delay : left, closing);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.MaxRetryDelay.Ticks));
                left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                using var attempt = CancellationTokenSource.CreateLinkedTokenSource(closing);
                attempt.CancelAfter(left);
                Link? link = null;
                // Each attempt goes to the next node in turn: the one the line was on may be the one that died.
                if (Urls.Length > 1) NextNode();
                try
                {
                    link = await OpenOnNodeAsync(attempt.Token);
                    await TakeBackAsync(link, attempt.Token);
                    if (link.Lost.Task.IsCompleted) continue;
                    _link = link;
                    Interlocked.Increment(ref _client._rejoins);
                    _client.Post(() =>
                    {
                        _client.IsReconnecting = false;
                        _client.Reconnected?.Invoke();
                    });
                    return true;
                }
                catch (SeatGoneException ex)
                {
                    if (link is not null) await link.Connection.DisposeAsync();
                    End($"the room service gave the seat up: {ex.Message}");
                    return false;
                }
                catch (Exception ex)
                {
                    if (link is not null) await link.Connection.DisposeAsync();
                    if (closing.IsCancellationRequested) throw;
                    lastError = link?.LostCause ?? Describe(ex);
                }
            }
            End($"could not get back to the room service within {_options.RejoinWindow.TotalSeconds:0.#} s: {lastError}");
            return false;
        }

        /// <summary>Moves the line to node <paramref name="to"/>: this connection is closed first (so no room event
        /// arrives on it after the count the rejoin gives), then the seat is taken back there. The game sees none of
        /// it; when the seat cannot be taken back there, the line gets back as after a loss. False when the line ended.</summary>
        private async Task<bool> MoveAsync(Link link, int to, CancellationToken closing)
        {
            _options.Activity?.Begin();
            Link? moved = null;
            try
            {
                _link = null;
                await link.Connection.DisposeAsync();
                Volatile.Write(ref _node, to);
                moved = await OpenOnNodeAsync(closing);
                await TakeBackAsync(moved, closing);
                _link = moved;
                Interlocked.Increment(ref _client._moves);
                return true;
            }
            catch (SeatGoneException ex)
            {
                if (moved is not null) await moved.Connection.DisposeAsync();
                End($"the room service gave the seat up: {ex.Message}");
                return false;
            }
            catch (Exception ex) when (!closing.IsCancellationRequested)
            {
                if (moved is not null) await moved.Connection.DisposeAsync();
                Log.Info($"RoomClient: could not move to the room's node {Url} ({Describe(ex)}); getting back as after a loss");
                return true;
            }
            finally
            {
                _options.Activity?.End();
            }
        }

        /// <summary>On a fresh connection: the seat back with what it missed, or without one the lobby.</summary>
        private async Task TakeBackAsync(Link link, CancellationToken cancellationToken)
        {
            if (Seat is { } seat)
            {
                await RejoinAsync(link, seat, cancellationToken);
                return;
            }
            Rehello = true;
            _options.Activity?.Requested();
            await link.Connection.InvokeCoreAsync(nameof(IRoomHub.Hello), new object?[] { GameVersion, Nickname, UserId }, cancellationToken);
        }

        private async Task RejoinAsync(Link link, Seat seat, CancellationToken cancellationToken)
        {
            var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            RejoinAnswer = answer;
            var request = new RejoinRequest(GameVersion, UserId, seat.Room, seat.Actor, seat.Token, Stream.Received);
            _options.Activity?.Requested();
            await link.Connection.InvokeCoreAsync(nameof(IRoomHub.Rejoin), new object?[] { request }, cancellationToken);
            var lastCallSeq = await answer.Task.WaitAsync(cancellationToken);

            // The server has every call up to lastCallSeq; the pump already took the ones up to _lastTakenSeq.
            OutCall[] again;
            lock (_sendGate)
            {
                while (_unconfirmed.TryPeek(out var c) && c.Seq <= lastCallSeq) _unconfirmed.Dequeue();
                again = _unconfirmed.Where(c => c.Seq <= _lastTakenSeq).ToArray();
            }
            var firstMissing = lastCallSeq + 1;
            if (firstMissing <= _lastTakenSeq && (again.Length == 0 || again[0].Seq != firstMissing))
                Log.Error($"RoomClient: calls {firstMissing} to {(again.Length == 0 ? _lastTakenSeq : again[0].Seq - 1)} were lost: no longer kept to send again");
            foreach (var c in again)
                await link.Connection.SendCoreAsync(nameof(IRoomHub.Call), [c.Seq, c.Target, c.Actor, c.Method, c.Args], cancellationToken);
            if (again.Length > 0) Log.Info($"RoomClient: rejoined room {seat.Room}; sent {again.Length} calls again");
        }

        /// <summary>Ends the line from inside (window passed, seat gone): pending requests fail, the game is told.</summary>
        private void End(string reason)
        {
            Log.Warn($"RoomClient: disconnected: {reason}");
            _queue.Writer.TryComplete();
            FailPending(reason);
            if (Interlocked.CompareExchange(ref _client._line, null, this) == this)
                _client.Post(() => _client.EndSession(reason));
        }

        /// <summary>Ends the line on the app's request: queued requests go first, then the seat is left.</summary>
        public async Task ShutDownAsync()
        {
            _shuttingDown = true;
            _queue.Writer.TryComplete();
            // While the connection is lost there is nothing to send the queue through: stop getting back at once.
            if (_link is null) _closing.Cancel();
            try
            {
                await _pump.WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (TimeoutException)
            {
                Log.Warn("RoomClient: queued requests were not all sent before disconnecting");
            }
            if (Seat is not null && _link is { } link)
            {
                try
                {
                    _options.Activity?.Requested();
                    await link.Hub.LeaveRoom().WaitAsync(TimeSpan.FromSeconds(2));
                }
                catch (Exception ex)
                {
                    Log.Info($"RoomClient: leaving the room before disconnecting failed: {ex.Message}");
                }
            }
            _closing.Cancel();
            FailPending("disconnected");
            await CloseAsync();
        }

        public async Task CloseAsync()
        {
            var link = Interlocked.Exchange(ref _link, null);
            if (link is null) return;
            try
            {
                await link.Connection.StopAsync();
            }
            finally
            {
                await link.Connection.DisposeAsync();
            }
        }

        private void FailPending(string reason)
        {
            while (_queue.Reader.TryRead(out var request))
            {
                if (request.Call is { } c) Log.Warn($"RoomClient: call {c.Seq} '{c.Method}' not sent: {reason}");
                request.Done?.TrySetException(new InvalidOperationException($"{request.What} not sent: {reason}"));
            }
        }

        /// <summary>The reason worth showing for a failure: the server's own words when it closed the connection.</summary>
        public string Describe(Exception? error)
        {
            if (error is null) return "closed by server";
            var text = error.GetBaseException().Message;
            const string marker = "HubException: ";
            var i = text.IndexOf(marker, StringComparison.Ordinal);
            return i >= 0 ? text[(i + marker.Length)..] : text;
        }

        /// <summary>The reason a failed connect is reported with: the server's close message if one came.</summary>
        public async Task<string> FailureReasonAsync(Link? link, Exception error)
        {
            if (link is null) return Describe(error);
            try
            {
                await link.Lost.Task.WaitAsync(TimeSpan.FromSeconds(1));
            }
            catch (TimeoutException)
            {
            }
            return link.LostCause ?? Describe(error);
        }
    }

    private sealed class SeatGoneException(string message) : Exception(message);
}
