using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Ludo.Server.Hubs;

/// <summary>
/// MessagePack, plus one change: an invocation whose arguments do not bind (wrong types, wrong count, unknown
/// method) becomes a call to <see cref="RoomHub.MalformedMethod"/>. SignalR would otherwise drop a fire-and-forget
/// one silently; this way the sender is told and the refusal is logged with its connection.
/// </summary>
internal sealed class RefusingHubProtocol(IHubProtocol inner) : IHubProtocol
{
    public string Name => inner.Name;
    public int Version => inner.Version;
    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (!inner.TryParseMessage(ref input, binder, out message)) return false;
        if (message is InvocationBindingFailureMessage failure && HasMalformedMethod(binder))
        {
            message = new InvocationMessage(failure.InvocationId, RoomHub.MalformedMethod,
                [failure.Target ?? "", failure.BindingFailure.SourceException.Message]);
        }
        return true;
    }

    // Only the room hub has the method; on the echo hub the failure stays as SignalR handles it.
    private static bool HasMalformedMethod(IInvocationBinder binder)
    {
        try
        {
            return binder.GetParameterTypes(RoomHub.MalformedMethod).Count == 2;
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
