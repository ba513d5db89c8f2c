/*
 * Checks how CommitQueue ties sends to writes: what is held with a write starts only once that
 * write and the ones before it are on record. The tests play the writes with tasks they complete
 * or fail themselves, and each held send only adds to a list, which then shows what started and in
 * which order.
 */
using Ludo.Server.Rooms;

namespace Ludo.Server.Tests;

public sealed class CommitQueueTests
{
    [Fact]
    public async Task Sends_start_in_the_order_of_the_writes_whatever_order_they_finish_in()
    {
        var queue = new CommitQueue();
        var started = new List<int>();
        var writes = Enumerable.Range(0, 3).Select(_ => new TaskCompletionSource()).ToArray();
        // ToArray runs the Add calls at once, so the queue has all three in order before any write
        // ends.
        var done = writes.Select((w, i) => queue.Add(w.Task, whole: false, Held(() => started.Add(i)))).ToArray();

        writes[2].SetResult();
        writes[1].SetResult();
        // Writes 1 and 2 are done but write 0 is still open, so nothing behind it may start.
        Assert.Empty(started);
        Assert.False(done[1].IsCompleted);
        writes[0].SetResult();
        await Task.WhenAll(done);
        Assert.Equal([0, 1, 2], started);
        Assert.False(queue.Failed);
    }

    [Fact]
    public async Task A_failed_write_holds_its_sends_and_later_ones_until_a_whole_write_after_it_is_on_record()
    {
        var told = 0;
        var queue = new CommitQueue(() => Interlocked.Increment(ref told));
        var started = new List<string>();
        var failed = queue.Add(Task.FromException(new TimeoutException("redis")), whole: false, Held(() => started.Add("call")));
        var unawaited = new TaskCompletionSource();
        queue.AddUnawaited(unawaited.Task, whole: false, Held(() => started.Add("unawaited")));
        unawaited.SetResult();
        var after = queue.Add(Task.CompletedTask, whole: false, Held(() => started.Add("next")));

        // The caller of the failed write gets its exception, while the later write, though it
        // succeeded, stays pending.
        await Assert.ThrowsAsync<TimeoutException>(() => failed);
        Assert.True(queue.Failed);
        Assert.True(Volatile.Read(ref told) > 0, "the room is told, so it writes itself whole without waiting for a request");
        Assert.Empty(started);
        Assert.False(after.IsCompleted);

        var wholeWrite = new TaskCompletionSource();
        var whole = queue.Add(wholeWrite.Task, whole: true, Held(() => started.Add("whole")));
        Assert.Empty(started);
        wholeWrite.SetResult();
        await Task.WhenAll(after, whole);
        // The whole write makes up for the failed one, so the held sends go out in the order they
        // were added, with its own last.
        Assert.Equal(["call", "unawaited", "next", "whole"], started);
        Assert.False(queue.Failed);
    }

    [Fact]
    public async Task Settling_tells_whether_all_is_on_record_and_an_abandoned_queue_holds_nothing_back()
    {
        var ended = 0;
        var allEnded = new TaskCompletionSource();
        var queue = new CommitQueue(unawaitedEnded: () =>
        {
            // Three unawaited writes are added below: one succeeds and two fail, the last after
            // Abandon. The callback has to come for each of them, or the final wait would hang.
            if (Interlocked.Increment(ref ended) == 3) allEnded.TrySetResult();
        });
        var started = new List<string>();
        var call = new TaskCompletionSource();
        queue.AddUnawaited(call.Task, whole: false, Held(() => started.Add("call")));
        var settled = queue.SettledAsync();
        Assert.False(settled.IsCompleted);
        call.SetResult();
        Assert.True(await settled);

        queue.AddUnawaited(Task.FromException(new TimeoutException("redis")), whole: false, Held(() => started.Add("lost")));
        // Settling does not throw for a failed write: it answers false until a whole write has
        // covered the failure.
        Assert.False(await queue.SettledAsync());
        var covered = queue.Add(Task.CompletedTask, whole: true, Held(() => started.Add("whole")));
        await covered;
        Assert.True(await queue.SettledAsync());

        // A room let go: a failed write holds nothing, and what nobody waits for is let go too.
        queue.Abandon();
        queue.AddUnawaited(Task.FromException(new TimeoutException("redis")), whole: false, Held(() => started.Add("after")));
        await allEnded.Task;
        // The send held with the write that failed after Abandon is missing here: it was dropped,
        // not started.
        Assert.Equal(["call", "lost", "whole"], started);
    }

    private static HeldSends Held(Action send)
    {
        var held = new HeldSends();
        held.Add(send);
        return held;
    }
}
