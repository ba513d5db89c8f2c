namespace Ludo.Server.Rooms;

/// <summary>
/// A room's writes to Redis still in flight, in the order its requests made them. A request's sends start only once
/// its write and every write before it are on record, in that order, so players see the room's events in one order
/// and never one that a restarted room would not know. A failed write holds its sends and all later ones until a whole
/// room written after it is on record (it covers them); <see cref="Failed"/> tells the room to write itself whole.
/// </summary>
internal sealed class CommitQueue
{
    private readonly Queue<Commit> _queue = new();
    private readonly Lock _gate = new();

    /// <summary>A write failed and no whole room is on record since.</summary>
    public bool Failed { get; private set; }

    /// <summary>Queues a write and the sends it holds; the task ends once they are started, or faults with the
    /// write's error (the sends then wait for a later whole write).</summary>
    public Task Add(Task write, bool whole, HeldSends sends)
    {
        var commit = new Commit(this, write, whole, sends);
        lock (_gate) _queue.Enqueue(commit);
        // Never drained on the caller's thread: it holds the room's gate, and the waiters released go on at once.
        if (write.IsCompleted) ThreadPool.UnsafeQueueUserWorkItem(static q => q.Drain(), this, preferLocal: true);
        else write.ContinueWith(static (_, c) => ((Commit)c!).Queue.Drain(), commit, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return commit.Done.Task;
    }

    private void Drain()
    {
        // Sends start under the gate, in order; waiters go on outside it (on this thread: no hop to another). A failed
        // write's waiter hears of it at once, though its sends wait.
        Commit? released = null;
        List<Commit>? more = null;
        lock (_gate)
        {
            while (_queue.TryPeek(out var head) && head.Write.IsCompleted)
            {
                if (!head.Write.IsCompletedSuccessfully)
                {
                    Failed = true;
                    if (!WholeWrittenAfterHead())
                    {
                        (more ??= []).Add(head);
                        break;
                    }
                }
                else if (head.Whole) Failed = false;
                _queue.Dequeue();
                head.Sends.Start();
                if (released is null) released = head;
                else (more ??= []).Add(head);
            }
        }
        released?.Finish();
        if (more is not null)
            foreach (var c in more) c.Finish();
    }

    private bool WholeWrittenAfterHead()
    {
        foreach (var c in _queue)
            if (c.Whole && c.Write.IsCompletedSuccessfully) return true;
        return false;
    }

    private sealed class Commit(CommitQueue queue, Task write, bool whole, HeldSends sends)
    {
        public CommitQueue Queue { get; } = queue;
        public Task Write { get; } = write;
        public bool Whole { get; } = whole;
        public HeldSends Sends { get; } = sends;
        public TaskCompletionSource Done { get; } = new();

        /// <summary>Ends the waiter: the write's error when it failed (its sends may still go out later).</summary>
        public void Finish()
        {
            if (Write.IsCompletedSuccessfully) Done.TrySetResult();
            else Done.TrySetException(Write.Exception?.InnerExceptions ?? [new TaskCanceledException()]);
        }
    }
}
