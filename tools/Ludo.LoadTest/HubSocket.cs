using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using Ludo.Rooms.Contract;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Ludo.LoadTest;

/// <summary>
/// A bare hub connection for the load tool: one WebSocket straight to the hub (no negotiate, as the game client does),
/// SignalR's own MessagePack hub protocol for every byte, and nothing else: no pipes, channels, timers or handler
/// reflection per connection. Thousands of them cost the tool far less CPU than as many full SignalR clients, so the
/// tool's share of the delivery latency stays small. Invocations arrive on the socket's receive loop.
/// </summary>
internal sealed class HubSocket : IAsyncDisposable
{
    private static readonly MessagePackHubProtocol Protocol = new();
    private static readonly HttpMessageInvoker Http = new(new SocketsHttpHandler());
    private static readonly ConcurrentDictionary<HubSocket, byte> Live = new();
    private static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(10);

    // The server drops a connection it has not heard from for its client timeout (30 s): idle sockets ping.
    private static readonly Timer Pinger = new(_ =>
    {
        var due = Environment.TickCount64 - (long)PingEvery.TotalMilliseconds;
        foreach (var s in Live.Keys)
            if (Volatile.Read(ref s._lastSend) < due) s.Fire(PingMessage.Instance);
    }, null, PingEvery, PingEvery);

    private readonly ClientWebSocket _socket = new();
    private readonly IInvocationBinder _binder;
    private readonly Action<InvocationMessage> _onInvocation;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly ArrayBufferWriter<byte> _out = new(256);
    private readonly TaskCompletionSource _handshake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _invocations = new();
    private byte[] _in = new byte[4096];
    private int _filled;
    private int _nextInvocation;
    private long _lastSend = Environment.TickCount64;
    private volatile bool _open;

    private HubSocket(IInvocationBinder binder, Action<InvocationMessage> onInvocation)
    {
        _binder = binder;
        _onInvocation = onInvocation;
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    public bool IsOpen => _open;

    /// <summary>Why the server closed the connection, when it said.</summary>
    public string? CloseReason { get; private set; }

    /// <summary>Opens the socket and does the hub handshake; throws with the reason when either fails.</summary>
    public static async Task<HubSocket> ConnectAsync(string hubUrl, IInvocationBinder binder, Action<InvocationMessage> onInvocation,
        CancellationToken stop)
    {
        var hub = new HubSocket(binder, onInvocation);
        try
        {
            var url = new UriBuilder(hubUrl) { Scheme = "ws" }.Uri;
            await hub._socket.ConnectAsync(url, Http, stop);
            hub._open = true;
            HandshakeProtocol.WriteRequestMessage(new HandshakeRequestMessage(Protocol.Name, Protocol.Version), hub._out);
            await hub._socket.SendAsync(hub._out.WrittenMemory, WebSocketMessageType.Binary, true, stop);
            _ = hub.ReceiveAsync();
            await hub._handshake.Task.WaitAsync(TimeSpan.FromSeconds(30), stop);
            Live[hub] = 0;
            GC.KeepAlive(Pinger);
            return hub;
        }
        catch
        {
            await hub.DisposeAsync();
            throw;
        }
    }

    /// <summary>A fire-and-forget invocation; false when the socket is closed.</summary>
    public bool Send(string method, object?[] args)
    {
        if (!_open) return false;
        Fire(new InvocationMessage(method, args));
        return true;
    }

    /// <summary>An invocation that waits for the hub method to finish; throws with the server's error.</summary>
    public async Task InvokeAsync(string method, object?[] args, CancellationToken stop)
    {
        var id = Interlocked.Increment(ref _nextInvocation).ToString(CultureInfo.InvariantCulture);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _invocations[id] = done;
        try
        {
            await WriteAsync(new InvocationMessage(id, method, args));
            await done.Task.WaitAsync(TimeSpan.FromSeconds(60), stop);
        }
        finally
        {
            _invocations.TryRemove(id, out _);
        }
    }

    private void Fire(HubMessage message)
    {
        var write = WriteAsync(message);
        if (!write.IsCompletedSuccessfully) _ = write.AsTask().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    // One frame at a time on the socket; waiters go in the order they came, so a sender's calls keep their order.
    private async ValueTask WriteAsync(HubMessage message)
    {
        await _sending.WaitAsync();
        try
        {
            _out.ResetWrittenCount();
            Protocol.WriteMessage(message, _out);
            Volatile.Write(ref _lastSend, Environment.TickCount64);
            await _socket.SendAsync(_out.WrittenMemory, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task ReceiveAsync()
    {
        try
        {
            while (true)
            {
                if (_filled == _in.Length) Array.Resize(ref _in, _in.Length * 2);
                var read = await _socket.ReceiveAsync(_in.AsMemory(_filled), CancellationToken.None);
                if (read.MessageType == WebSocketMessageType.Close) break;
                _filled += read.Count;
                if (!Parse()) break;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidDataException)
        {
            CloseReason ??= ex.Message;
        }
        Closed();
    }

    /// <summary>Handles every whole message received so far and keeps the rest; false once the server closed.</summary>
    private bool Parse()
    {
        var input = new ReadOnlySequence<byte>(_in, 0, _filled);
        if (!_handshake.Task.IsCompleted)
        {
            if (!HandshakeProtocol.TryParseResponseMessage(ref input, out var response)) return true;
            if (response.Error is { } error)
            {
                _handshake.TrySetException(new InvalidOperationException(error));
                return false;
            }
            _handshake.TrySetResult();
        }
        var open = true;
        while (open && Protocol.TryParseMessage(ref input, _binder, out var message))
        {
            switch (message)
            {
                case InvocationMessage invocation:
                    _onInvocation(invocation);
                    break;
                case CompletionMessage completion when _invocations.TryGetValue(completion.InvocationId!, out var done):
                    if (completion.Error is { } error) done.TrySetException(new HubException(error));
                    else done.TrySetResult();
                    break;
                case CloseMessage close:
                    CloseReason = close.Error ?? "closed by the server";
                    open = false;
                    break;
            }
        }
        var rest = (int)input.Length;
        Array.Copy(_in, _filled - rest, _in, 0, rest);
        _filled = rest;
        return open;
    }

    private void Closed()
    {
        _open = false;
        Live.TryRemove(this, out _);
        var why = new InvalidOperationException(CloseReason ?? "connection closed");
        _handshake.TrySetException(why);
        foreach (var done in _invocations.Values) done.TrySetException(why);
    }

    public async ValueTask DisposeAsync()
    {
        Live.TryRemove(this, out _);
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                await _sending.WaitAsync();
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
        _socket.Dispose();
    }
}

/// <summary>The parameter types of the <see cref="IRoomClient"/> methods, which both hubs send.</summary>
internal sealed class RoomClientBinder : IInvocationBinder
{
    public static readonly RoomClientBinder Instance = new();

    private readonly Dictionary<string, Type[]> _methods = typeof(IRoomClient).GetMethods()
        .ToDictionary(m => m.Name, m => m.GetParameters().Select(p => p.ParameterType).ToArray());

    public IReadOnlyList<Type> GetParameterTypes(string methodName) =>
        _methods.TryGetValue(methodName, out var types) ? types : throw new InvalidOperationException($"no client method {methodName}");

    public Type GetReturnType(string invocationId) => typeof(object);

    public Type GetStreamItemType(string streamId) => throw new InvalidOperationException("no streams here");
}
