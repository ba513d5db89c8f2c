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
        var calls = log.Select(e => new CallRecord(1, e.Entry, 0, 0, "M", [], null, e.Epoch, e.Entry));
        Assert.True(replayed.SequenceEqual(CallRecord.Replayable(4, calls).Select(c => c.Entry)), what);
    }
}
