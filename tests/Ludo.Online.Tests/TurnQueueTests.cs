/*
 * Feeds calls into a phone's turn queue, either directly on its Online object or over the network
 * from the other phone, and checks how they are played, refused or dropped. Autoplay is switched
 * off for whichever phone would otherwise disturb the scenario, so a turn changes only through the
 * calls under test or a time-out. Outcomes are read from the board and manager, and from log
 * lines, where "phone 0" is the first phone added, Blue.
 */
using Ludo.Game.Core;
using Ludo.TestSupport.Online;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Online.Tests;

/// <summary>The turn queue and the checks on received calls, with the other phone waiting on its turn.</summary>
public class TurnQueueTests
{
    [Fact]
    public async Task CallsArrivingInOneFramePlayOneAfterAnother()
    {
        await using var table = await OnlineTable.StartAsync();
        var (_, green) = OnlineMatch.StartTwoPlayerMatch(table, blueAutoplay: false);
        // Blue's whole turn reaches Green at once: a six out of base, the extra throw of three and its move.
        green.Do(() =>
        {
            // All six calls are queued within one action, before the table runs again, so any
            // spacing between them has to come from the queue.
            var online = green.Online;
            online.OnRollDice(6, OnlinePlayerTag.Player1, Team.Blue);
            online.OnMove(0, Team.Blue, 6, OnlinePlayerTag.Player1);
            online.OnPostMove(OnlinePlayerTag.Player1, Team.Blue, 6, false);
            online.OnRollDice(3, OnlinePlayerTag.Player1, Team.Blue);
            online.OnMove(0, Team.Blue, 3, OnlinePlayerTag.Player1);
            online.OnPostMove(OnlinePlayerTag.Player1, Team.Blue, 3, false);
        });

        var frames = new List<(int Queued, bool Rolling, bool Moving, PieceStatus Status, int Index, Team Turn)>();
        table.RunUntilOrFail(() =>
        {
            // The condition is used as a recorder: each time the table evaluates it, one snapshot
            // is stored, and the run stops once the queue is empty.
            frames.Add(green.Read(() =>
            {
                var piece = green.Board.PiecesOf(Team.Blue)[0];
                return (green.Online.multiplayerQueue.Count, green.Board.isRolling, green.Manager.isTweening, piece.PieceStatus, piece.index, green.Manager.CurrentTurn);
            }));
            return frames[^1].Queued == 0;
        }, 20, "the queue is played");

        // The piece leaves its base only once the six has been shown, and reaches 3 only after the second throw.
        Assert.All(frames.Where(f => f.Queued == 6), f => Assert.Equal(PieceStatus.Sleep, f.Status));
        Assert.All(frames.Where(f => f.Rolling), f => Assert.False(f.Moving));
        // Three or more queued calls mean the second throw is still waiting. The six only brings
        // the piece out to index 0, so it may not be further along until the three is played: 0 +
        // 3 = 3.
        Assert.All(frames.Where(f => f.Queued >= 3), f => Assert.True(f.Index <= 0));
        // The turn passes to Green only after the piece has landed.
        var handOver = frames.FindIndex(f => f.Turn == Team.Green);
        // FindIndex gives -1 if the turn never passed, and 0 would mean Green had it from the
        // start; both fail here.
        Assert.True(handOver > 0);
        Assert.Equal((PieceStatus.Awake, 3, false), (frames[handOver].Status, frames[handOver].Index, frames[handOver].Moving));
        Assert.True(frames.Take(handOver).All(f => f.Turn == Team.Blue));
        Assert.Equal(0, table.ErrorsLogged);
    }

    [Fact]
    public async Task AMoveThisBoardCannotPlayLeavesTheMatchInsteadOfStoppingTheQueue()
    {
        await using var table = await OnlineTable.StartAsync();
        var (_, green) = OnlineMatch.StartTwoPlayerMatch(table, blueAutoplay: false);
        // The refused move is logged as an error on purpose, so the table is told to expect one
        // before the calls go in.
        table.ExpectedErrors = 1;
        green.Do(() =>
        {
            green.Online.OnRollDice(3, OnlinePlayerTag.Player1, Team.Blue);
            // Every Blue piece is still in its base: a three cannot move one.
            green.Online.OnMove(1, Team.Blue, 3, OnlinePlayerTag.Player1);
        });
        table.RunUntilOrFail(() => green.Read(() => green.Screens.CurrentScreen == Ludo.Game.UI.ScreenManager.Screen.Disconnect), 20,
            "the disconnect screen");
        Assert.Equal("Lost Connection", green.Read(() => green.Screens.errorLabel.Text));
        Assert.Single(table.LogLinesWith("cannot be played here"));
        Assert.Equal(1, table.ErrorsLogged);
    }

    [Fact]
    public async Task ARoguePhonesCallsAreDroppedAndTheQueueGoesOn()
    {
        await using var table = await OnlineTable.StartAsync();
        var (blue, rogue) = OnlineMatch.StartTwoPlayerMatch(table, blueAutoplay: false, greenAutoplay: false);
        // Taken before the bad calls so that the state can be compared afterwards. With both
        // phones' autoplay off, nothing else plays during the two seconds.
        var before = blue.Read(() => Phone.StateOf(blue.Manager, blue.Board));
        (string Method, object[] Args, string Why)[] calls =
        [
            ("OnRollDice", [3, 0, 0], "does not play Blue"),
            ("OnMove", [7, 2, 3, 1], "piece index out of range"),
            ("OnRollDice", [9, 1, 2], "dice value out of range"),
            ("OnRollDice", [3, 1, 5], "colour out of range"),
            ("OnRollDice", [3, 6, 2], "seat out of range"),
            ("OnPostMove", [1, 0, 3, true], "only the master client"),
            ("OnRollDice", ["3", 1, 2], "argument 0 is not a Int32"),
            ("OnRollDice", [3, 1], "2 arguments, expected 3"),
            ("Teleport", [], "unknown method"),
            ("ShareData", ["Guest", "id", "Eve", 1, 1, "Player9"], "not a seat name"),
            ("SendLatestTimeFroMaster", [0f], "from the master client only"),
            ("GreenIsFake", [], "from the master client only"),
        ];
        rogue.Do(() =>
        {
            // Sends by method name through the client, skipping the game code that would build
            // proper calls. Others leaves out the sender, so the checks that run are Blue's.
            foreach (var (method, args, _) in calls) rogue.Online.Client!.Send(method, Rooms.Contract.RpcTarget.Others, args);
        });
        table.RunFor(2);

        var dropped = table.LogLinesWith("Dropped remote call").Where(l => l.StartsWith("phone 0", StringComparison.Ordinal)).ToList();
        // One drop per call, in sending order, lets each line be matched to its row by index. The
        // rows with a bad piece, dice, colour or seat keep the rest of the arguments valid, such
        // as seat 1 and colour 2 for Green, so the logged reason points at the intended check.
        Assert.Equal(calls.Length, dropped.Count);
        for (var i = 0; i < calls.Length; i++) Assert.Contains(calls[i].Why, dropped[i]);
        Assert.Equal((0, false, before), blue.Read(() => (blue.Online.multiplayerQueue.Count, blue.Manager.greenIsFake, Phone.StateOf(blue.Manager, blue.Board))));
        Assert.Equal(0, table.ErrorsLogged);
    }

    [Fact]
    public async Task ATimedOutTurnIsEndedByTheMasterThroughEveryQueueItsOwnIncluded()
    {
        await using var table = await OnlineTable.StartAsync();
        var (blue, green) = OnlineMatch.StartTwoPlayerMatch(table, greenAutoplay: false);
        Assert.True(blue.Read(() => blue.Online.IsMasterClient()));
        table.RunUntilOrFail(() => green.Read(() => green.Manager.CurrentTurn == Team.Green), 120, "Green's turn");
        // Green never throws, so its turn can only run out. The counter at 1 shows that the turn
        // ended by time-out and was counted once.
        table.RunUntilOrFail(() => blue.Read(() => blue.Manager.dcCount_Green == 1 && blue.Manager.CurrentTurn == Team.Blue), 40, "the time-out");
        table.RunUntilOrFail(() => green.Read(() => green.Manager.CurrentTurn == Team.Blue), 5, "Green's phone passes the turn too");
        // Looks at the master's own queue: it must hold exactly one end of Green's turn with the
        // flag True, which the ordinary end-of-move calls above pass as false. The log also has
        // the other phone's lines, hence the prefix.
        Assert.Single(table.LogLinesWith("Queued 'OnPostMove Green"), l => l.StartsWith("phone 0", StringComparison.Ordinal) && l.Contains("True'", StringComparison.Ordinal));
        Assert.Null(table.FirstDisagreement());
        Assert.Equal(0, table.ErrorsLogged);
    }
}
