using System.Collections.Concurrent;

namespace Ludo.Engine;

/// <summary>
/// Carries work from other threads (network, web requests) onto the game's main thread.
/// Anything posted runs at the start of the next frame, in the order it was posted.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    // Counted alongside the queue: asking the queue itself whether it is empty costs more, every frame.
    private int _waiting;

    /// <summary>Queues an action for the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        Interlocked.Increment(ref _waiting);
    }

    /// <summary>Number of actions waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>True when an action waits (cheaper than counting them).</summary>
    public bool HasPending => Volatile.Read(ref _waiting) > 0;

    /// <summary>While true, <see cref="Drain"/> runs nothing: a host catching a scene up to the present lets
    /// its frames pass first, so work that arrived meanwhile meets the scene as it is now.</summary>
    public bool Held { get; set; }

    /// <summary>Runs everything queued so far; called by the scene at the frame boundary.
    /// A failing action is logged and does not stop the others.</summary>
    public void Drain()
    {
        if (Held || !HasPending) return;
        // Only what was queued before the drain began runs now, so a handler that posts again
        // cannot keep a frame from ending.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            Interlocked.Decrement(ref _waiting);
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"Dispatched action failed: {ex}");
            }
        }
    }
}
