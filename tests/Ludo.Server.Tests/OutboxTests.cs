/*
 * Checks Outbox, which holds events until they are acknowledged, refuses more than its capacity
 * and hands back those after a given number.
 */
using Ludo.Server.Rooms;

namespace Ludo.Server.Tests;

public sealed class OutboxTests
{
    private static RoomEvent Call(int seq) => new CallEvent(1, seq, "n", []);

    /// <summary>
    /// After gives null when it cannot replay from the asked point; -1 stands for that, to tell it
    /// from an empty list.
    /// </summary>
    private static int[] Seqs(List<(RoomEvent Event, int Prev)>? events) =>
        events?.Select(e => ((CallEvent)e.Event).Seq).ToArray() ?? [-1];

    [Fact]
    public void Keeps_what_is_unacknowledged_in_order_across_growth_and_wrap_around()
    {
        var box = new Outbox(40);
        var next = 1;
        for (var round = 0; round < 10; round++)
        {
            // Add more than the first ring holds, acknowledge most of it, so the ring grows and wraps.
            for (var i = 0; i < 30; i++) Assert.True(box.TryAdd(Call(next++), 0));
            // Five stay behind, so the next 30 make 35, under the capacity of 40. In the first
            // round events 26 to 30 remain.
            box.Ack(box.Last - 5);
            Assert.Equal(5, box.Pending);
            Assert.Equal(Enumerable.Range(box.Last - 4, 5), Seqs(box.After(box.Last - 5)));
            Assert.Equal(Enumerable.Range(box.Last - 1, 2), Seqs(box.After(box.Last - 2)));
        }
        Assert.Equal(300, box.Last);
    }

    [Fact]
    public void Refuses_past_its_capacity_and_cannot_replay_what_it_forgot()
    {
        var box = new Outbox(3);
        Assert.True(box.TryAdd(Call(1), 0) && box.TryAdd(Call(2), 1) && box.TryAdd(Call(3), 2));
        Assert.False(box.TryAdd(Call(4), 3));
        box.Ack(2);
        Assert.Equal([-1], Seqs(box.After(1))); // event 2 is gone
        Assert.Equal([-1], Seqs(box.After(4))); // more than was sent
        Assert.Equal([3], Seqs(box.After(2)));
        Assert.Empty(box.After(3)!);
        Assert.True(box.TryAdd(Call(4), 3));
        // Prev is the second argument given to TryAdd, returned beside its event.
        Assert.Equal([2, 3], box.After(2)!.Select(e => e.Prev));
        // A number past the last event, 4, clears everything.
        box.Ack(100);
        Assert.Equal(0, box.Pending);
    }
}
