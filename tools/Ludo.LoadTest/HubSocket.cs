using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using MessagePack;
using Ludo.Rooms.Contract;
using Ludo.Server.Hubs;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Ludo.LoadTest;

/// <summary>
/// A bare hub connection for the load tool: one WebSocket straight to the hub (no negotiate, as the game client does),
/// SignalR's own MessagePack hub protocol for every byte, and nothing else: no pipes, channels, timers or handler
/// reflection per connection. Thousands of them cost the tool far less CPU than as many full SignalR clients, so the
/// tool's share of the delivery latency stays small. Invocations arrive on the socket's receive loop. The tool's own
/// move call (see <see cref="SendMove"/>) is written and read straight from its bytes, without an object on either side,
/// so the tool's collections stay rare too; it is the same MessagePack the protocol itself writes.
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
            if (Volatile.Read(ref s._lastSend) < due) s.Fire(PingMessage.Instance, default);
    }, null, PingEvery, PingEvery);

    private readonly ClientWebSocket _socket = new();
    private readonly IInvocationBinder _binder;
    private readonly Action<InvocationMessage> _onInvocation;
    private readonly MoveReceived? _onMove;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly ArrayBufferWriter<byte> _out = new(256);
    private readonly ArrayBufferWriter<byte> _payload = new(64);
    private readonly TaskCompletionSource _handshake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _invocations = new();
    private byte[] _in = new byte[4096];
    private int _filled;
    private int _nextInvocation;
    private long _lastSend = Environment.TickCount64;
    private volatile bool _open;

    private HubSocket(IInvocationBinder binder, Action<InvocationMessage> onInvocation, MoveReceived? onMove)
    {
        _binder = binder;
        _onInvocation = onInvocation;
        _onMove = onMove;
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    public bool IsOpen => _open;

    /// <summary>Why the server closed the connection, when it said.</summary>
    public string? CloseReason { get; private set; }

    /// <summary>Opens the socket and does the hub handshake; throws with the reason when either fails.</summary>
    /// <param name="onMove">Receives the tool's move calls (<see cref="IRoomClient.OnCall"/> with a move's arguments);
    /// without it they come as invocations like the rest.</param>
    public static async Task<HubSocket> ConnectAsync(string hubUrl, IInvocationBinder binder, Action<InvocationMessage> onInvocation,
        CancellationToken stop, MoveReceived? onMove = null)
    {
        var hub = new HubSocket(binder, onInvocation, onMove);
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
        Fire(new InvocationMessage(method, args), default);
        return true;
    }

    /// <summary>The tool's load call: <c>Call(seq, Others, 0, "move", [sentAt, from, seq, true, 0.5f])</c>, a typical move
    /// message (when, who, which number, a flag and a float); false when the socket is closed.</summary>
    public bool SendMove(int seq, int sentAtMicros, int from)
    {
        if (!_open) return false;
        Fire(null, (seq, sentAtMicros, from));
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
            await WriteAsync(new InvocationMessage(id, method, args), default);
            await done.Task.WaitAsync(TimeSpan.FromSeconds(60), stop);
        }
        finally
        {
            _invocations.TryRemove(id, out _);
        }
    }

    private void Fire(HubMessage? message, (int Seq, int SentAt, int From) move)
    {
        var write = WriteAsync(message, move);
        if (!write.IsCompletedSuccessfully) _ = write.AsTask().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    // One frame at a time on the socket; waiters go in the order they came, so a sender's calls keep their order.
    // Without a message, the move is written.
    private async ValueTask WriteAsync(HubMessage? message, (int Seq, int SentAt, int From) move)
    {
        await _sending.WaitAsync();
        try
        {
            _out.ResetWrittenCount();
            if (message is not null) Protocol.WriteMessage(message, _out);
            else MoveBytes.Write(_out, _payload, move.Seq, move.SentAt, move.From);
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
        while (open)
        {
            if (_onMove is not null && MoveBytes.TryRead(ref input, _onMove)) continue;
            if (!Protocol.TryParseMessage(ref input, _binder, out var message)) break;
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

/// <summary>A move call received: the room's numbers (sender actor, its number, the one before) and the move's own
/// (when it was sent, by which client, its number there).</summary>
internal delegate void MoveReceived(int senderActor, int seq, int prevSeq, int sentAtMicros, int from, int fromSeq);

/// <summary>
/// The move call in MessagePack hub protocol bytes, as <see cref="MessagePackHubProtocol"/> writes an invocation: a
/// length prefix, then <c>[1, {}, nil, target, [arguments], []]</c>.
/// </summary>
internal static class MoveBytes
{
    private static readonly byte[] Call = "Call"u8.ToArray();
    private static readonly byte[] Move = "move"u8.ToArray();

    /// <summary>Writes the move to <paramref name="output"/>; <paramref name="payload"/> is scratch space for the bytes
    /// before their length is known.</summary>
    public static void Write(IBufferWriter<byte> output, ArrayBufferWriter<byte> payload, int seq, int sentAt, int from)
    {
        payload.ResetWrittenCount();
        var w = new MessagePackWriter(payload);
        w.WriteArrayHeader(6);
        w.Write(1);
        w.WriteMapHeader(0);
        w.WriteNil();
        w.WriteString(Call);
        w.WriteArrayHeader(5);
        w.Write(seq);
        w.Write((int)RpcTarget.Others);
        w.Write(0);
        w.WriteString(Move);
        // Values typed object are written at full width, as the protocol's own formatter does.
        w.WriteArrayHeader(5);
        w.WriteInt32(sentAt);
        w.WriteInt32(from);
        w.WriteInt32(seq);
        w.Write(true);
        w.Write(0.5f);
        w.WriteArrayHeader(0);
        w.Flush();
        FrameLength.Write(output, payload.WrittenCount);
        output.Write(payload.WrittenSpan);
    }

    /// <summary>Reads an <see cref="IRoomClient.OnCall"/> of a move at the start of <paramref name="input"/> and moves past
    /// it; false, leaving the input as it was, for anything else or a message not all there yet.</summary>
    public static bool TryRead(ref ReadOnlySequence<byte> input, MoveReceived received)
    {
        if (!FrameLength.TryRead(input, out var length, out var prefix) || input.Length < prefix + length) return false;
        var r = new MessagePackReader(input.Slice(prefix, length));
        try
        {
            if (r.ReadArrayHeader() < 5 || r.ReadInt32() != 1) return false;
            r.Skip();
            if (!r.TryReadNil() || !r.TryReadStringSpan(out var target) || !target.SequenceEqual("OnCall"u8)) return false;
            if (r.ReadArrayHeader() != 5) return false;
            int sender = r.ReadInt32(), seq = r.ReadInt32(), prev = r.ReadInt32();
            if (!r.TryReadStringSpan(out var method) || !method.SequenceEqual(Move) || r.ReadArrayHeader() < 3) return false;
            if (r.NextMessagePackType != MessagePackType.Integer) return false;
            var sentAt = r.ReadInt32();
            if (r.NextMessagePackType != MessagePackType.Integer) return false;
            var from = r.ReadInt32();
            if (r.NextMessagePackType != MessagePackType.Integer) return false;
            var fromSeq = r.ReadInt32();
            input = input.Slice(prefix + length);
            received(sender, seq, prev, sentAt, from, fromSeq);
            return true;
        }
        catch (MessagePackSerializationException)
        {
            return false;
        }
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
