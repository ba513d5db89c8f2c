using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Ludo.Server.Hubs;

/// <summary>
/// MessagePack, plus two changes on the room hub, so the sender always learns why a message went nowhere:
/// an invocation whose arguments do not bind (wrong types, wrong count, unknown method) becomes a call to
/// <see cref="RoomHub.MalformedMethod"/> (SignalR would drop a fire-and-forget one silently), and a message longer
/// than the limit becomes a call to <see cref="RoomHub.OversizedMethod"/> while its bytes are skipped (SignalR
/// would close the connection without a word).
/// </summary>
internal sealed class RefusingHubProtocol(IHubProtocol inner, long maxMessageBytes) : IHubProtocol
{
    // Bytes of an oversized message still to skip, per connection (SignalR makes one binder per connection).
    private readonly ConditionalWeakTable<IInvocationBinder, StrongBox<long>> _skipping = new();

    public string Name => inner.Name;
    public int Version => inner.Version;
    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (_skipping.TryGetValue(binder, out var left) && left.Value > 0)
        {
            var n = Math.Min(left.Value, input.Length);
            input = input.Slice(n);
            left.Value -= n;
            // A ping is the one message that does nothing, and the caller only moves on past parsed messages.
            message = PingMessage.Instance;
            return true;
        }
        if (FrameLength.TryRead(input, out var length, out var prefix) && length > maxMessageBytes && HasMethod(binder, RoomHub.OversizedMethod, 1))
        {
            var total = prefix + length;
            var n = Math.Min(total, input.Length);
            input = input.Slice(n);
            if (total > n) _skipping.AddOrUpdate(binder, new StrongBox<long>(total - n));
            message = new InvocationMessage(RoomHub.OversizedMethod, [length]);
            return true;
        }
        if (!inner.TryParseMessage(ref input, binder, out message)) return false;
        if (message is InvocationBindingFailureMessage failure && HasMethod(binder, RoomHub.MalformedMethod, 2))
        {
            message = new InvocationMessage(failure.InvocationId, RoomHub.MalformedMethod,
                [failure.Target ?? "", failure.BindingFailure.SourceException.Message]);
        }
        return true;
    }

    // Only the room hub has these methods; on the echo hub SignalR's own handling stays.
    private static bool HasMethod(IInvocationBinder binder, string method, int parameters)
    {
        try
        {
            return binder.GetParameterTypes(method).Count == parameters;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);
    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);
    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);
}
