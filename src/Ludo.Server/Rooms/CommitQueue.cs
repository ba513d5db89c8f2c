namespace Ludo.Server.Rooms;

/// <summary>
/// A room's writes to Redis still in flight, in the order its requests made them. A request's sends start only once
/// its write and every write before it are on record, in that order, so players see the room's events in one order
/// and never one that a restarted room would not know. A failed write holds its sends and all later ones until a whole
/// room written after it is on record (it covers them); <see cref="Failed"/> tells the room to write itself whole, and
/// <paramref name="writeFailed"/> tells it at once, so it need not wait for its next request. Once it was abandoned
/// nothing is held: no send starts anyway.
/// </summary>
/// <param name="unawaitedEnded">Told when a write that nobody waits for leaves the queue, its sends started or dropped.</param>
internal sealed class CommitQueue(Action? writeFailed = null, Action? unawaitedEnded = null)
{
    private readonly Queue<Commit> _queue = new();
    private readonly Stack<HeldSends> _spare = new();
    private readonly Lock _gate = new();
    private Action? _drain;
    private bool _abandoned;

    /// <summary>A write failed and no whole room is on record since.</summary>
    public bool Failed { get; private set; }

    /// <summary>An empty list of sends for the next request: those of a finished commit are used again, since in a
    /// cluster every request holds its sends.</summary>
    public HeldSends NextSends()
    {
        lock (_gate) return _spare.TryPop(out var sends) ? sends : new HeldSends();
    }

    /// <summary>From now on writes end without their sends: the room was let go, and starts again from its record.</summary>
    public void Abandon()
    {
        lock (_gate) _abandoned = true;
    }

    /// <summary>Ends once every write queued so far has ended: true when all they hold is on record (a failed write
    /// is covered by a whole one after it).</summary>
    public async Task<bool> SettledAsync()
    {
        Commit[] commits;
        lock (_gate) commits = _queue.ToArray();
        var onRecord = true;
        foreach (var c in commits)
        {
            await c.Write.ContinueWith(static _ => { }, TaskScheduler.Default);
            onRecord = c.Write.IsCompletedSuccessfully && (onRecord || c.Whole);
        }
        return onRecord;
    }

    /// <summary>Queues a write and the sends it holds; the task ends once they are started, or faults with the
    /// write's error (the sends then wait for a later whole write).</summary>
    public Task Add(Task write, bool whole, HeldSends sends)
    {
        var done = new TaskCompletionSource();
        Enqueue(write, whole, sends, done);
        return done.Task;
    }

    /// <summary>Queues a write and the sends it holds when nobody waits for them (a failure reaches
    /// <paramref name="writeFailed"/> all the same).</summary>
    public void AddUnawaited(Task write, bool whole, HeldSends sends) => Enqueue(write, whole, sends, null);

    private void Enqueue(Task write, bool whole, HeldSends sends, TaskCompletionSource? done)
    {
        lock (_gate) _queue.Enqueue(new Commit(write, whole, sends, done));
        // Never drained on the caller's thread: it holds the room's gate, and the waiters released go on at once. Any
        // write's end drains whatever is ready, so one delegate serves them all.
        if (write.IsCompleted) ThreadPool.UnsafeQueueUserWorkItem(static q => q.Drain(), this, preferLocal: true);
        else write.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(_drain ??= Drain);
    }

    private void Drain()
    {
        // Sends start under the gate, in order; waiters go on outside it (on this thread: no hop to another). A failed
        // write's waiter hears of it at once, though its sends wait.
        Commit? released = null;
        List<Commit>? more = null;
        var failed = false;
        lock (_gate)
        {
            while (_queue.TryPeek(out var head) && head.Write.IsCompleted)
            {
                if (!head.Write.IsCompletedSuccessfully && !_abandoned)
                {
                    Failed = true;
                    if (!WholeWrittenAfterHead())
                    {
                        failed = true;
                        (more ??= []).Add(head);
                        break;
                    }
                }
                else if (head.Whole) Failed = false;
                _queue.Dequeue();
                if (!_abandoned) head.Sends.Start();
                head.Sends.Clear();
                if (_spare.Count < MaxSpare) _spare.Push(head.Sends);
                if (head.Done is null)
                {
                    unawaitedEnded?.Invoke();
                    continue;
                }
                if (released is null) released = head;
                else (more ??= []).Add(head);
            }
        }
        if (failed) writeFailed?.Invoke();
        released?.Finish();
        if (more is not null)
            foreach (var c in more) c.Finish();
    }

    private const int MaxSpare = 4;

    private bool WholeWrittenAfterHead()
    {
        foreach (var c in _queue)
            if (c.Whole && c.Write.IsCompletedSuccessfully) return true;
        return false;
    }

    private readonly record struct Commit(Task Write, bool Whole, HeldSends Sends, TaskCompletionSource? Done)
    {
        /// <summary>Ends the waiter: the write's error when it failed (its sends may still go out later).</summary>
        public void Finish()
        {
            if (Done is null) return;
            if (Write.IsCompletedSuccessfully) Done.TrySetResult();
            else Done.TrySetException(Write.Exception?.InnerExceptions ?? [new TaskCanceledException()]);
        }
    }
}
