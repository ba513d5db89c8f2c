using Ludo.Rooms.Contract;
using Ludo.Server.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Hubs;

/// <summary>
/// Runs around every room hub invocation: the per-connection rate, and a last guard so a bug in one request
/// becomes a refusal and a log line instead of a torn-down connection.
/// </summary>
/// <remarks>
/// Over its rate a connection is slowed, not refused: the wait here holds SignalR's one invocation slot of the
/// connection, so the server stops reading from it and TCP pushes back on the sender. Nothing already received
/// is dropped, and a backlog that arrives at once after a stall is delivered in order at the rate.
/// </remarks>
internal sealed class GuardFilter(RoomManager rooms, ServerStats stats, ILogger<GuardFilter> log) : IHubFilter
{
    // One async frame: a call that waits for its room's record in a cluster makes one waiting state here, not two.
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        try
        {
            var session = RoomHub.SessionOf(context.Context);
            if (session is null) return null;
            await session.Bucket.WaitAsync();
            try
            {
                return await next(context);
            }
            catch (Exception ex)
            {
                log.LogError(ex, "{Method} failed for {Connection}", context.HubMethodName, context.Context.ConnectionId);
                rooms.Refuse(session, FailureCodes.Invalid, $"{context.HubMethodName} failed on the server");
                return null;
            }
        }
        finally
        {
            Interlocked.Increment(ref stats.Requests);
        }
    }
}
