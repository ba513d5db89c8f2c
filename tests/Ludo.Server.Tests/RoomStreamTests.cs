/*
 * Exercises RoomStream on its own, without a server: it judges numbered calls, counts calls and
 * events together and says when that count is due for acknowledgement. The streams get a time span
 * of an hour, which a test run does not reach, so the outcome rests on the numbers alone.
 */
using Ludo.Rooms.Contract;

namespace Ludo.Server.Tests;

public sealed class RoomStreamTests
{
    /// <summary>
    /// In the first row sender 2 opens at 7 with prev 0 and is in order, without disturbing sender
    /// 1, whose 3 still follows its own 2.
    /// </summary>
    [Theory]
    // calls as sender:seq:prev, then the verdicts and the count the stream ends with
    [InlineData("1:1:0 1:2:1 2:7:0 1:3:2", "InOrder InOrder InOrder InOrder", 4)]
    [InlineData("1:1:0 1:5:4", "InOrder AfterGap", 2)] // 2..4 went missing on the way
    [InlineData("1:1:0 1:2:1 1:2:1 1:1:0", "InOrder InOrder Repeat Repeat", 2)] // replayed twice: counted once
    [InlineData("1:4:0 2:4:0 1:9:4", "InOrder InOrder InOrder", 3)] // numbers skip for calls meant for others
    public void Calls_are_checked_against_the_previous_number_from_their_sender(string calls, string verdicts, int received)
    {
        var stream = new RoomStream(TimeSpan.FromHours(1), 1000);
        // Select is lazy, so Accept runs only while Join below walks the sequence. Received must
        // be read after that, and got walked only once.
        var got = calls.Split(' ').Select(c => c.Split(':').Select(int.Parse).ToArray()).Select(c => stream.Accept(c[0], c[1], c[2]));
        Assert.Equal(verdicts, string.Join(" ", got));
        Assert.Equal(received, stream.Received);
    }

    [Fact]
    public void Events_count_and_a_sender_that_left_starts_afresh()
    {
        var stream = new RoomStream(TimeSpan.FromHours(1), 1000);
        stream.Accept(3, 10, 0);
        stream.CountEvent();
        stream.Forget(3);
        Assert.Equal(CallVerdict.InOrder, stream.Accept(3, 1, 0));
        // Two calls and one event make 3: forgetting a sender does not lower the count.
        Assert.Equal(3, stream.Received);
        stream.Reset();
        Assert.Equal(0, stream.Received);
    }

    [Fact]
    public void An_acknowledgement_is_due_every_so_many_events_and_only_for_new_ones()
    {
        var stream = new RoomStream(TimeSpan.FromHours(1), 3);
        var due = new List<int?>();
        for (var i = 0; i < 7; i++)
        {
            stream.CountEvent();
            due.Add(stream.AckDue());
        }
        // The value is the running total, 3 and then 6, not the number since the last
        // acknowledgement.
        Assert.Equal([null, null, 3, null, null, 6, null], due);
        Assert.Null(stream.AckDue());
    }
}
