/*
 * Drives phones through a shared OnlineTable to check who lands in which room, how seats and
 * panels change when a searcher leaves, and what quitting or sleeping costs during a match.
 * Actions go in through Do, results come out through Read, and the table's run calls in between
 * let messages and timers take effect, so the order of those calls is part of each scenario. Seats
 * show up as the client nicknames Player1 to Player4 and, once a match starts, as team colours.
 * The private helpers build the room for four that the seat tests share; one theory needs no table
 * and checks the slot arithmetic alone.
 */
using Ludo.Game.Online;
using Ludo.Game.UI;
using Ludo.TestSupport.Online;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Online.Tests;

/// <summary>Rooms and seats: who meets whom, seats closing up when a searcher leaves, leavers in a match,
/// and the app going to the background.</summary>
public class SessionTests
{
    [Fact]
    public async Task SearchersForThreeAndForFourNeverShareARoom()
    {
        // Each test that plays online starts its own table, and await using disposes of it even
        // when an assertion throws, so rooms and log lines don't carry over between tests.
        await using var table = await OnlineTable.StartAsync();
        var three = new[] { table.AddPhone("A"), table.AddPhone("B") };
        var four = table.AddPhone("C");
        table.RunFor(1);
        // The searcher for four comes between the two for three. If the player count were ignored
        // when matching, C would land in A's room, so this order is what makes the test able to
        // fail.
        foreach (var (phone, versus) in new[] { (three[0], Versus.Vs3), (four, Versus.Vs4), (three[1], Versus.Vs3) })
            OnlineMatch.Search(table, phone, versus);
        // Search waits only until the searching phone itself is in a room. The extra second lets
        // A's client hear that B has joined, without which its player count could still be 1.
        table.RunFor(1);
        var rooms = new[] { three[0], three[1], four }.Select(p => p.Read(() => (p.Online.Client!.RoomName, p.Online.Client.Players.Count))).ToArray();
        Assert.Equal(rooms[0], rooms[1]);
        Assert.Equal(2, rooms[0].Count);
        Assert.NotEqual(rooms[0].RoomName, rooms[2].RoomName);
        Assert.Equal(1, rooms[2].Count);
        // Seat names count per room: A and B are first and second in theirs, while C is Player1
        // again in a room of its own.
        Assert.Equal(["Player1", "Player2", "Player1"], new[] { three[0], three[1], four }.Select(p => p.Read(() => p.Online.Client!.Nickname)));
    }

    [Fact]
    public async Task TwoPhonesThatSearchInTheSameFrameMeetInOneRoomAndPlayEachOther()
    {
        await using var table = await OnlineTable.StartAsync();
        var phones = new[] { table.AddPhone("A"), table.AddPhone("B") };
        table.RunFor(1);
        // StartSearching only presses the button. With no table step between the two presses,
        // neither phone can find a room the other has already made, which the one-by-one Search
        // would allow.
        foreach (var phone in phones) OnlineMatch.StartSearching(phone, Versus.Vs2);
        // Well before the 20 s after which a lonely searcher gets bots.
        table.RunUntilOrFail(() => phones.All(p => p.Read(() => p.Online.MatchInProgress)), 10, "the match starts on both phones");

        var rooms = phones.Select(p => p.Read(() => (p.Online.Client!.RoomName, p.Online.Client.Players.Count))).ToArray();
        Assert.Equal(rooms[0], rooms[1]);
        Assert.Equal(2, rooms[0].Count);
        // Either phone may end up with the first seat, so the roles are worked out from the
        // nicknames. Single also fails if both phones, or neither, hold Player1.
        var first = phones.Single(p => Nickname(p) == "Player1");
        var second = phones.Single(p => p != first);
        Assert.Equal("Player2", Nickname(second));
        Assert.True(first.Read(() => first.Online.IsMasterClient()));
        Assert.Equal((Team.Blue, Team.Green), (first.Read(() => first.Manager.PlayerTeam), second.Read(() => second.Manager.PlayerTeam)));
    }

    [Fact]
    public async Task WhenPlayer2LeavesMatchmakingTheSeatsCloseUpAndTheMatchIsPlayedByTheRest()
    {
        await using var table = await OnlineTable.StartAsync();
        // Phones P0, P1 and P2 search one after the other, so index i holds seat i + 1 until
        // someone leaves.
        var first = ThreeInARoomForFour(table);
        Assert.Equal(["Player1", "Player2", "Player3"], first.Select(Nickname));

        first[1].Do(() => first[1].Online.Disconnect());
        table.RunFor(1);
        // P0 stays in the first seat and P2 drops from Player3 to Player2, so the free seats are
        // again the last two.
        Assert.Equal(["Player1", "Player2"], new[] { first[0], first[2] }.Select(Nickname));

        // The stayers are passed in their new seat order because the helper checks colours by
        // position.
        var players = FillUpAndStart(table, first[0], first[2]);
        Assert.Equal(["Player1", "Player2", "Player3", "Player4"], players.Select(Nickname));
        // The leaver must not be drawn into the match by the start that the other four get.
        Assert.False(first[1].Read(() => first[1].Online.MatchInProgress));
        OnlineMatch.PlayToTheEnd(table, players);
    }

    [Fact]
    public async Task WhenPlayer1LeavesAndPlayer3AsksForSeat2BeforePlayer2HasMovedTheSeatsStillCloseUp()
    {
        await using var table = await OnlineTable.StartAsync();
        var first = ThreeInARoomForFour(table);

        // Player2 sleeps through the leave, so Player3 asks for "Player2" while Player2 still holds it.
        table.Pause(first[1]);
        // With seat 1 free, both remaining phones have to move down one. The paused one can't, so
        // the seat the other one wants is still held.
        first[0].Do(() => first[0].Online.Disconnect());
        table.RunFor(1);
        // The refusal in the log proves that the clash really happened. Without it the test could
        // pass on an ordinary, orderly move and show nothing about retrying.
        Assert.NotEmpty(table.LogLinesWith(Rooms.Contract.FailureCodes.NicknameTaken));
        table.Resume(first[1]);
        table.RunFor(1);

        // After the resume P1 should hold seat 1 and P2 seat 2, which is the order passed here;
        // the colour check in the helper fails if either is stuck in its old seat.
        var players = FillUpAndStart(table, first[1], first[2]);
        // What the service holds, which is what the phones look senders up by.
        Assert.All(players, p => Assert.Equal(["Player1", "Player2", "Player3", "Player4"], p.Read(() => p.Online.Client!.Players.Select(q => q.Nickname).ToArray())));
    }

    [Fact]
    public async Task WhenASearcherLeavesThePanelsFollowTheSeatsAndBotsTakeTheFreedOnes()
    {
        await using var table = await OnlineTable.StartAsync();
        var first = ThreeInARoomForFour(table);
        first[1].Do(() => first[1].Online.Disconnect());
        var stayers = new[] { first[0], first[2] };
        // Nobody else searches here, so the start depends on bots. The limit of 60 s leaves room
        // for the 20 s a searcher waits before it gets them.
        table.RunUntilOrFail(() => stayers.All(p => p.Read(() => p.Online.MatchInProgress)), 60, "bots fill the freed seats and the match starts");

        // P2 moved down to Red on both phones; no panel keeps the leaver, and the bots sit at Green and Yellow.
        Assert.All(stayers, p => Assert.Equal((Team.Blue, Team.Red, "P0", "P2"), p.Read(() =>
            (first[0].Manager.PlayerTeam, first[2].Manager.PlayerTeam, p.Screens._profile.playerNames[0].Text, p.Screens._profile.playerNames[1].Text))));
        // Searches all the name panels, since a leftover name could sit in a slot other than the
        // two compared above.
        Assert.All(stayers, p => Assert.DoesNotContain("P1", p.Read(() => p.Screens._profile.playerNames.Select(n => n.Text).ToArray())));
    }

    /// <summary>
    /// Three phones in a room for four leave one seat open, which keeps the room in matchmaking
    /// while a test makes someone leave. Searching in turn fixes the seats, and the last second
    /// lets the earlier phones see the latest arrival.
    /// </summary>
    private static List<Phone> ThreeInARoomForFour(OnlineTable table)
    {
        var phones = Enumerable.Range(0, 3).Select(i => table.AddPhone("P" + i)).ToList();
        table.RunFor(1);
        foreach (var phone in phones) Search(table, phone);
        table.RunFor(1);
        return phones;
    }

    /// <summary>Two newcomers fill the room the two stayers wait in; the match starts with everyone in seat order.</summary>
    private static Phone[] FillUpAndStart(OnlineTable table, Phone stayer1, Phone stayer2)
    {
        // The newcomers search in turn as well, so P3 gets the third seat and P4 the fourth. That
        // makes the position in the array equal to the seat, and seats one to four play Blue, Red,
        // Green and Yellow.
        var late = new[] { table.AddPhone("P3"), table.AddPhone("P4") };
        foreach (var phone in late) Search(table, phone);
        var players = new[] { stayer1, stayer2, late[0], late[1] };
        table.RunUntilOrFail(() => players.All(p => p.Read(() => p.Online.MatchInProgress)), 30, "the match starts");
        Assert.Equal([Team.Blue, Team.Red, Team.Green, Team.Yellow], players.Select(p => p.Read(() => p.Manager.PlayerTeam)));
        return players;
    }

    /// <summary>
    /// Seats count from 0. The rows fit a layout where the other players fill slots 1 to 3 in seat
    /// order, skipping one's own seat. For leaver 1 and own seat 3, seats 0, 1 and 2 sit in slots
    /// 1, 2 and 3, so slot 2 empties and slot 3 moves into it: "3&gt;2". Seen from seat 0, the same
    /// leaver sits in slot 1, and two slots move.
    /// </summary>
    [Theory]
    // leaver seat, own seat, slot emptied, slot moves
    [InlineData(0, 1, 1, "2>1 3>2")]
    [InlineData(0, 3, 1, "2>1 3>2")]
    [InlineData(1, 0, 1, "2>1 3>2")]
    [InlineData(1, 2, 2, "3>2")]
    [InlineData(1, 3, 2, "3>2")]
    [InlineData(2, 0, 2, "3>2")]
    [InlineData(2, 1, 2, "3>2")]
    [InlineData(2, 3, 3, "")]
    [InlineData(3, 0, 3, "")]
    [InlineData(3, 2, 3, "")]
    public void TheMatchmakingSlotsFollowTheLeaverTable(int leaver, int own, int removed, string moves)
    {
        var (slot, steps) = OnlineManager.SlotChangesWhenLeaving(leaver, own);
        // The steps are joined in the order returned, so the order is checked too: slot 2 has to
        // move before slot 3 takes its place. No steps give an empty string.
        Assert.Equal((removed, moves), (slot, string.Join(" ", steps.Select(m => $"{m.From}>{m.To}"))));
    }

    [Fact]
    public async Task APlayerWhoLeavesMidMatchQuitsAndTheOthersFinishTheMatch()
    {
        await using var table = await OnlineTable.StartAsync();
        var phones = Enumerable.Range(0, 3).Select(i => table.AddPhone("P" + i)).ToList();
        table.RunFor(1);
        OnlineMatch.MeetInARandomRoom(table, phones, Versus.Vs3);
        // Twelve recorded turn states put the leave well inside the match, with pieces and turns
        // already in play.
        table.RunUntilOrFail(() => phones[0].TurnStates.Count >= 12, 600, "a few turns");
        // The master leaves: the next player takes the role and the match goes on.
        phones[0].Do(() => phones[0].Online.Disconnect());
        var rest = phones.Skip(1).ToList();
        // Waits on the remaining boards only, as the phone that left no longer follows the match.
        table.RunUntilOrFail(() => rest.All(p => p.Read(() => p.Manager.blueHasFinishedGame)), 10, "Blue quits on the others' boards");
        Assert.True(rest[0].Read(() => rest[0].Online.IsMasterClient()));
        // Entries that are null don't count as pieces, so this holds whether Blue's pieces vanish
        // from the list or leave empty entries behind.
        Assert.All(rest, p => Assert.Equal(0, p.Read(() => p.Board.PiecesOf(Team.Blue).Count(piece => piece != null))));
        OnlineMatch.PlayToTheEnd(table, rest);
        // Three players who all stay give two places. With Blue gone only two compete, so the
        // match is decided by a single one.
        Assert.Single(OnlineMatch.Places(rest));
    }

    [Fact]
    public async Task AThrowAndMoveStillQueuedWhenTheirPlayerLeavesAreDroppedAndTheMatchGoesOn()
    {
        await using var table = await OnlineTable.StartAsync();
        // Without autoplay no phone throws by itself, so the queue holds just the calls this test
        // puts in.
        var phones = Enumerable.Range(0, 3).Select(i => table.AddPhone("P" + i, autoplay: false)).ToList();
        table.RunFor(1);
        OnlineMatch.MeetInARandomRoom(table, phones, Versus.Vs3);
        var red = phones[1];
        // Blue's six and its move reach Red; Blue leaves before Red has shown the throw.
        red.Do(() =>
        {
            // Calls the receiving methods on Red directly, as if Blue's messages had arrived. No
            // table step runs before Blue disconnects, so both calls are still waiting at that
            // moment.
            red.Online.OnRollDice(6, OnlinePlayerTag.Player1, Team.Blue);
            red.Online.OnMove(0, Team.Blue, 6, OnlinePlayerTag.Player1);
        });
        phones[0].Do(() => phones[0].Online.Disconnect());
        // The turn of the colour that quit passes on at the latest when its timer runs out.
        table.RunUntilOrFail(() => red.Read(() => red.Online.multiplayerQueue.Count == 0 && red.Manager.CurrentTurn == Team.Red), 40,
            "Blue's calls dropped and the turn with Red");
        Assert.Equal(ScreenManager.Screen.Game, red.Read(() => red.Screens.CurrentScreen));
        // Only Red was handed the move, so exactly one drop is expected in the log of all phones.
        Assert.Single(table.LogLinesWith("Dropped 'OnMove Blue"));
        Assert.Equal(0, table.ErrorsLogged);
    }

    [Fact]
    public async Task TenSecondsInTheBackgroundOnItsOwnTurnCostTheTimerThenTheMastersValueCounts()
    {
        await using var table = await OnlineTable.StartAsync();
        // Green doesn't play by itself, so its turn stays open and the timer is still running when
        // the phone goes to sleep.
        var (blue, green) = OnlineMatch.StartTwoPlayerMatch(table, greenAutoplay: false);
        table.RunUntilOrFail(() => green.Read(() => green.Manager.CurrentTurn == Team.Green), 120, "Green's turn");
        var before = green.Read(() => green.Manager.onlineTimer);

        table.Pause(green);
        table.RunFor(10);
        table.Resume(green);
        // Read straight after the resume, before another table step, so the phone has taken off
        // just its own ten seconds: a timer at 25 would show 15. The last argument is the
        // tolerance.
        Assert.Equal(before - 10, green.Read(() => green.Manager.onlineTimer), 0.01);
        Assert.True(green.Read(() => green.Online.UpdatingGame!.ActiveSelf));

        table.RunUntilOrFail(() => !green.Read(() => green.Online.UpdatingGame!.ActiveSelf), 5, "the master's answer");
        var (mine, masters) = (green.Read(() => green.Manager.onlineTimer), blue.Read(() => blue.Manager.onlineTimer));
        // The two phones count separately, so their timers are compared within a tenth of a second
        // once the answer is in.
        Assert.InRange(mine, masters - 0.1f, masters + 0.1f);
        Assert.Equal(Team.Green, green.Read(() => green.Manager.CurrentTurn));
        Assert.Equal(0, table.ErrorsLogged);
    }

    [Fact]
    public async Task TheMasterGoingToTheBackgroundHandsTheRoleOnSoTurnsStillTimeOut()
    {
        await using var table = await OnlineTable.StartAsync();
        var (blue, green) = OnlineMatch.StartTwoPlayerMatch(table, greenAutoplay: false);
        table.RunUntilOrFail(() => green.Read(() => green.Manager.CurrentTurn == Team.Green), 120, "Green's turn");
        // Away for less than the 30 s that lose the match.
        table.RunUntilOrFail(() => blue.Read(() => blue.Manager.onlineTimer < 10), 30, "Green's turn nearly over");
        table.Pause(blue);
        // Blue is still asleep here, so Green can have the role only because it was passed on, not
        // because Blue did anything after waking.
        table.RunUntilOrFail(() => green.Read(() => green.Online.IsMasterClient()), 5, "Green is master");
        // Green's own turn runs out: the new master ends it.
        table.RunUntilOrFail(() => green.Read(() => green.Manager.CurrentTurn == Team.Blue), 40, "the time-out on the new master");
        table.Resume(blue);
        table.RunUntilOrFail(() => blue.Read(() => blue.Manager.CurrentTurn == Team.Blue && !blue.Online.UpdatingGame!.ActiveSelf), 10, "Blue catches up");
        // Coming back doesn't return the role: Green stays master after Blue has caught up.
        Assert.False(blue.Read(() => blue.Online.IsMasterClient()));
        Assert.Null(table.FirstDisagreement());
        Assert.Equal(0, table.ErrorsLogged);
    }

    [Fact]
    public async Task ThirtySecondsInTheBackgroundLoseTheMatch()
    {
        await using var table = await OnlineTable.StartAsync();
        var (blue, green) = OnlineMatch.StartTwoPlayerMatch(table, greenAutoplay: false);
        table.RunUntilOrFail(() => green.Read(() => green.Manager.CurrentTurn == Team.Green), 120, "Green's turn");

        table.Pause(green);
        table.RunFor(30);
        table.Resume(green);
        // No table step follows the resume, so the loss must be settled by the phone itself on
        // waking, from the time it was away, without waiting for the service.
        Assert.Equal((ScreenManager.Screen.Disconnect, "Lost Connection", 1),
            green.Read(() => (green.Screens.CurrentScreen, green.Screens.errorLabel.Text, green.Game.Settings.GetInt("Loses"))));
        // Green's phone leaves the room; Blue wins the two-player match.
        table.RunUntilOrFail(() => blue.Read(() => blue.Manager.isGameComplete), 10, "Blue's match ends");
        Assert.Equal(Team.Blue, blue.Read(() => blue.Manager.firstWinner));
        Assert.Equal(0, table.ErrorsLogged);
    }

    [Fact]
    public async Task FallingBackToTheLobbyDuringAMatchIsATimeOutAndALoss()
    {
        await using var table = await OnlineTable.StartAsync();
        var (_, green) = OnlineMatch.StartTwoPlayerMatch(table);
        table.RunFor(5);
        // Leaves the room while the match is running, without going through the abandon dialog.
        // The result is "Timed Out", unlike the "Lost Connection" shown after a long sleep.
        green.Do(() => green.Online.LeaveRoom());
        table.RunUntilOrFail(() => green.Read(() => green.Screens.CurrentScreen == ScreenManager.Screen.Disconnect), 10, "the disconnect screen");
        Assert.Equal(("Timed Out", 1), green.Read(() => (green.Screens.errorLabel.Text, green.Game.Settings.GetInt("Loses"))));
    }

    [Fact]
    public async Task APrivateRoomCodeAlreadyTakenEndsOnTheFailureScreenInsteadOfWaiting()
    {
        await using var table = await OnlineTable.StartAsync();
        var (first, second) = (table.AddPhone("A"), table.AddPhone("B"));
        table.RunFor(1);
        first.Do(() =>
        {
            first.Manager.Mode = Modes.PrivateOnlineMultiplayer;
            first.Manager.OnCreatPrivateRoom();
        });
        // The first room must exist before the second phone tries the same code, or there would be
        // nothing to collide with.
        table.RunUntilOrFail(() => first.Read(() => first.Online.InRoom), 30, "the first room");
        second.Do(() =>
        {
            // The same code drawn twice.
            second.Manager.Mode = Modes.PrivateOnlineMultiplayer;
            second.Manager.roomData = first.Manager.roomData;
            // Starts the waiting routine directly with the copied code, since pressing the create
            // button would not let the test choose the number.
            second.Manager.StartRoutine(nameof(second.Manager.WaitTillRoomCreation),
                second.Manager.WaitTillRoomCreation(second.Manager.roomData.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        });
        table.RunUntilOrFail(() => second.Read(() => second.Screens.CurrentScreen == ScreenManager.Screen.PrivateRoomFailed), 30,
            "the room-failed screen");
        Assert.False(second.Read(() => second.Screens.waitingForFriendScreen.ActiveSelf));
    }

    /// <summary>
    /// The seat tests all search for four players, the size that leaves seats free for leavers,
    /// newcomers and bots.
    /// </summary>
    private static void Search(OnlineTable table, Phone phone) => OnlineMatch.Search(table, phone, Versus.Vs4);

    private static string Nickname(Phone phone) => phone.Read(() => phone.Online.Client!.Nickname);
}
