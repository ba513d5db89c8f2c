/*
 * Checks which logged calls a restarted room runs again, and that a call record survives the trip
 * through its byte form.
 */
using Ludo.Server.Rooms;

namespace Ludo.Server.Tests;

public sealed class CallLogTests
{
    // A log as Redis holds it: (epoch, entry) per call, in list order.
    public static TheoryData<string, (int Epoch, int Entry)[], int[]> Logs => new()
    {
        { "whole log", [(4, 1), (4, 2), (4, 3)], [1, 2, 3] },
        { "a failed write leaves a gap: nothing past it counts", [(4, 1), (4, 3), (4, 4)], [1] },
        { "the first entry is missing", [(4, 2), (4, 3)], [] },
        { "late writes of a let-go activation are skipped, wherever they land", [(3, 7), (4, 1), (3, 8), (4, 2)], [1, 2] },
        { "empty", [], [] },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public void A_room_started_from_its_record_runs_its_own_calls_up_to_the_first_missing_one(string what, (int Epoch, int Entry)[] log,
        int[] replayed)
    {
        // Only epoch and entry vary here; the other fields are fillers. For epoch 4, the log
        // (3,7), (4,1), (3,8), (4,2) must give 1, 2, as the entries of epoch 3 do not count as
        // gaps.
        var calls = log.Select(e => new CallRecord(1, e.Entry, 0, 0, "M", [], null, e.Epoch, e.Entry));
        Assert.True(replayed.SequenceEqual(CallRecord.Replayable(4, calls).Select(c => c.Entry)), what);
    }

    [Fact]
    public void A_logged_call_reads_back_as_it_was_written_and_a_refused_one_without_its_arguments()
    {
        var call = new CallRecord(3, 70000, 2, -5, "move", [0, -1, int.MaxValue, int.MinValue, 0.5f, -3.25e10f, true, false, "", "héllo"], null, -42, 9);
        var back = CallRecord.FromBytes(call.ToBytes());
        // Record equality would compare the argument lists by reference, so they are emptied here
        // and compared by content below.
        Assert.Equal(call with { Args = [] }, back with { Args = [] });
        Assert.Equal(call.Args, back.Args);
        Assert.Equal(call.Args.Select(a => a!.GetType()), back.Args.Select(a => a!.GetType()));

        var refused = new CallRecord(1, 2, 0, 0, "bad", [1.5, new object()], "argument 0 is a Double", 4, 1);
        // The record read back is not emptied first, so this passes only if it really came back
        // without arguments.
        Assert.Equal(refused with { Args = [] }, CallRecord.FromBytes(refused.ToBytes()));
    }
}
