/*
 * Checks the matchmaking screen from its opening through the search clock, arriving and leaving
 * players, and the change to the board. Searching clicks through the menu to the screen, and the
 * tests then call the ScreenManager methods that report players. A player appears in two places: a
 * slot of the matchmaking layout, and the panel of their seat on the board, held by _profile.
 * Slots turns the layout of a player count into one line of text, so that a whole layout can be
 * compared at once.
 */
using Ludo.Game.Tests.Setup;
using Ludo.Game.UI;
using static Ludo.Game.Core.GameRules;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Online;

public class MatchmakingScreenTests
{
    // Matchmaking opened from the menu with no room service: the device never gets into a room.
    private static SetupGame Searching(Versus versus)
    {
        var t = new SetupGame(reachable: true);
        t.Click("PlayOnlineButton");
        // The button number is 4 minus the enum value: value 0 clicks Versus4Players and value 2
        // clicks Versus2Players.
        t.Click($"Versus{4 - (int)versus}Players");
        t.Click("VersusPlayButton");
        t.Click("Room0Button");
        // Asserting here makes a broken menu path fail at its cause and not later in the test that
        // relies on it.
        Assert.Equal(Screen.FindingMatch, t.Screens.CurrentScreen);
        return t;
    }

    /// <summary>
    /// For example, "Ann=F02 Bo=M01 ?…" is two players with pictures and a third slot still
    /// searching. Slots are joined by spaces, so the names used in these tests must not contain
    /// any.
    /// </summary>
    private static string Slots(ScreenManager s, Versus versus)
    {
        var (pictures, names, searching) = versus switch
        {
            Versus.Vs2 => (s.playerProfilePicVs2, s.playerNamesv2, s.searchingv2),
            Versus.Vs3 => (s.playerProfilePicVs3, s.playerNamesv3, s.searchingv3),
            _ => (s.playerProfilePicVs4, s.playerNamesv4, s.searchingv4),
        };
        // Each slot as name, with its picture when shown or "…" while it searches.
        return string.Join(" ", pictures.Select((p, i) =>
            names[i].Text + (p.Owner.ActiveSelf ? "=" + p.SpriteName : "") + (searching[i].ActiveSelf ? "…" : "")));
    }

    /// <summary>
    /// Fractions of a second are cut off, not rounded, so 9.5 reads 00:09. Minutes are not carried
    /// into hours: 6000 s reads 100:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(9.5f, "00:09")]
    [InlineData(10f, "00:10")]
    [InlineData(60f, "01:00")]
    [InlineData(75.4f, "01:15")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    public void TheClockReadsMinutesAndSeconds(float seconds, string text) => Assert.Equal(text, FormatClock(seconds));

    [Theory]
    [InlineData(Versus.Vs2, "Ann=F02 ?…")]
    [InlineData(Versus.Vs3, "Ann=F02 ?… ?…")]
    [InlineData(Versus.Vs4, "Ann=F02 ?… ?… ?…")]
    public void OpeningShowsTheLayoutOfThePlayerCountWithTheOwnProfileFirst(Versus versus, string slots)
    {
        using var t = Searching(versus);
        var s = t.Screens;
        Assert.True(s.findingMatch);
        Assert.True(s.findingMatchingScreen.ActiveSelf);
        // The three flags are joined with "or", so any one of the earlier screens still being
        // active fails the check.
        Assert.False(s.mainScreen.ActiveSelf || s.selectRoomScreen.ActiveSelf || s.versus_Screen.ActiveSelf);
        // Just the layout of the chosen player count may be active; the other two must be hidden.
        Assert.Equal([versus == Versus.Vs2, versus == Versus.Vs3, versus == Versus.Vs4],
            new[] { s.versus2Object, s.versus3Object, s.versus4Object }.Select(o => o.ActiveSelf));
        Assert.Equal(slots, Slots(s, versus));
    }

    [Fact]
    public void TheClockRunsWithTheFrameAndGivesUpToTheBotsAfterTwentySeconds()
    {
        using var t = Searching(Versus.Vs4);
        var s = t.Screens;
        t.G.RunUntilOrFail(() => s.timer >= 9.5, 30, "9.5 s of matchmaking");
        // The wait can overshoot 9.5 by part of a frame, so the expected text is made from the
        // actual timer.
        Assert.Equal(FormatClock(s.timer), s.findingMatchTimer.Text);

        // The leave dialog does not stop the clock.
        t.Click("LeaveMatchmakingButton");
        Assert.Equal(Screen.LeaveMM, s.CurrentScreen);
        // The wait ends on the first frame past BotsAfter, where the clock, which drops fractions,
        // still reads 00:20.
        t.G.RunUntilOrFail(() => s.timer > BotsAfter, 30, "20 s of matchmaking");
        Assert.Equal("00:20", s.findingMatchTimer.Text);
        // Not in a room: the hand-over is tried again on the next frames and the screen keeps searching.
        Assert.False(s.fakeMultiplayer);
        Assert.True(s.findingMatch);
        t.Click("KeepSearchingButton");
        Assert.Equal(Screen.FindingMatch, s.CurrentScreen);
    }

    [Fact]
    public void AllPlayersFoundStopsTheClockAndShowsThatTheBoardIsBeingSetUp()
    {
        using var t = Searching(Versus.Vs3);
        var s = t.Screens;
        t.G.RunUntilOrFail(() => s.timer >= 12, 30, "12 s of matchmaking");
        s.AllPlayerFounds();
        var stopped = s.timer;
        // Another 15 s on top of 12 would pass the 20 s limit, so an unchanged timer and no bots
        // show that the clock has really stopped.
        t.G.RunFor(15);
        Assert.Equal((stopped, false, false), (s.timer, s.fakeMultiplayer, s.findingMatch));
        Assert.False(s.timerObject.ActiveSelf);
        Assert.Equal("Setting up board", s.matchmakingStatus.Text);
        // With the clock hidden, the status text moves to the centre of its parent.
        Assert.Equal(System.Numerics.Vector3.Zero, s.matchmakingStatus.Owner.LocalPosition);
        // The back key no longer offers to leave.
        t.G.PressBack();
        Assert.Equal(Screen.FindingMatch, s.CurrentScreen);
    }

    [Fact]
    public void FoundGuestsFillTheirSlotAndTheirSeatsPanel()
    {
        using var t = Searching(Versus.Vs4);
        var s = t.Screens;
        var profile = s._profile;
        // The tag has to be set before the own profile is loaded, because it decides the panel:
        // Player2 lands on panel 1, while the own slot on the matchmaking screen stays the first.
        t.Game.OnlineTag = OnlinePlayerTag.Player2;
        s.LoadLocalProfile();
        // After the name come the avatar index, the level and the seat. Bo goes to slot 1 with
        // avatar 1 (M01), level 0 and seat 0; Cy goes to slot 3 with avatar 17 (F10), level 4 and
        // seat 3.
        s.LoadOpponentProfile(1, "Guest", "", "Bo", 1, 0, 0);
        s.LoadOpponentProfile(3, "Guest", "", "Cy", 17, 4, 3);
        Assert.Equal("Ann=F02 Bo=M01 ?… Cy=F10", Slots(s, Versus.Vs4));
        Assert.Equal(["Bo", "Ann", "Cy"], new[] { 0, 1, 3 }.Select(p => profile.playerNames[p].Text));
        Assert.Equal(["M01", "F02", "F10"], new[] { 0, 1, 3 }.Select(p => profile.playerDPs[p].SpriteName));
        // Level 0 hides the level.
        Assert.Equal([false, true, true], new[] { 0, 1, 3 }.Select(p => profile.playerLevels[p].Owner.ActiveSelf));
        Assert.Equal(["Level 3", "Level 4"], new[] { 1, 3 }.Select(p => profile.playerLevels[p].Text));
    }

    /// <summary>
    /// Seats count round the four panels from the own colour: Red starts at 1, and Green starts at
    /// 2 and wraps, so its third seat gets panel 0. With no colour yet, seat and panel numbers
    /// agree.
    /// </summary>
    [Theory]
    [InlineData(Team.Red, new[] { 1, 2, 3 })]
    [InlineData(Team.Green, new[] { 2, 3, 0 })]
    [InlineData(Team.None, new[] { 0, 1, 2 })]
    public void InAThreePlayerMatchSeatsFindTheirPanelFromTheOwnColour(Team own, int[] panels)
    {
        using var t = Searching(Versus.Vs3);
        t.Game.PlayerTeam = own;
        // The slot is 1 each time and gets overwritten; only the seat varies, as only the panels
        // are checked.
        for (var seat = 0; seat < 3; seat++) t.Screens.LoadOpponentProfile(1, "Guest", "", "P" + seat, 0, 1, seat);
        // IndexOf turns a panel back into its seat, so the panels, read in the listed order, must
        // hold P0, P1 and P2.
        Assert.Equal(panels.Select(p => "P" + Array.IndexOf(panels, p)), panels.Select(p => t.Screens._profile.playerNames[p].Text));
    }

    [Fact]
    public void BeforeARoomHandsOutColoursSeatsPlaceThePanelsWhateverColourWasSetBefore()
    {
        using var t = new SetupGame(reachable: true);
        t.Game.PlayerTeam = Team.Red;
        t.Game.Versus = Versus.Vs3;
        // Starting the search has to drop the colour left from before. If Red were kept, the seats
        // would land on panels 1, 2 and 3 instead of 0, 1 and 2.
        t.Screens.StartOnlineMultiplayerMatch();
        for (var seat = 0; seat < 3; seat++) t.Screens.LoadOpponentProfile(1, "Guest", "", "P" + seat, 0, 1, seat);
        Assert.Equal(["P0", "P1", "P2"], new[] { 0, 1, 2 }.Select(p => t.Screens._profile.playerNames[p].Text));
    }

    [Fact]
    public void SlotsAndSeatsOutsideTheLayoutAreIgnored()
    {
        using var t = Searching(Versus.Vs2);
        var s = t.Screens;
        // ToArray takes a copy now; a lazy query would read the labels again later and compare
        // them with themselves.
        var names = s._profile.playerNames.Select(l => l.Text).ToArray();
        // Slot 1 exists here, but seat 7 does not, and that alone must keep the whole call from
        // changing anything.
        s.LoadOpponentProfile(1, "Guest", "", "Rogue", 3, 1, 7);
        s.LoadOpponentProfile(-1, "Guest", "", "Rogue", 3, 1, 9);
        Assert.Equal(names, s._profile.playerNames.Select(l => l.Text));
        Assert.Equal("Ann=F02 ?…", Slots(s, Versus.Vs2));
        // A slot the layout lacks still fills the seat's panel.
        s.LoadOpponentProfile(3, "Guest", "", "Dee", 3, 1, 1);
        // In a two-player match seat 1 sits on panel 2, so Dee is expected there.
        Assert.Equal(("Dee", "Ann=F02 ?…"), (s._profile.playerNames[2].Text, Slots(s, Versus.Vs2)));
    }

    /// <summary>
    /// After a removal, each higher slot moves down by one, lowest first, so that every move goes
    /// into a slot just freed. With "remove 2; move 3&gt;2", Di goes from slot 3 to 2 and slot 3
    /// searches again. The last row also moves empty slots, which must stay empty.
    /// </summary>
    public static TheoryData<string, string, string> Leavers => new()
    {
        // Slots before, the leaver's updates as the session makes them, slots after.
        { "Ann=F02 Bo=M01 Cy=F03 Di=M02", "remove 1; move 2>1; move 3>2", "Ann=F02 Cy=F03 Di=M02 ?…" },
        { "Ann=F02 Bo=M01 Cy=F03 Di=M02", "remove 2; move 3>2", "Ann=F02 Bo=M01 Di=M02 ?…" },
        { "Ann=F02 Bo=M01 Cy=F03 Di=M02", "remove 3", "Ann=F02 Bo=M01 Cy=F03 ?…" },
        { "Ann=F02 Bo=M01 ?… ?…", "remove 1; move 2>1; move 3>2", "Ann=F02 ?… ?… ?…" },
    };

    [Theory]
    [MemberData(nameof(Leavers))]
    public void ALeaverEmptiesTheirSlotAndTheOthersMoveUp(string before, string updates, string after)
    {
        using var t = Searching(Versus.Vs4);
        var s = t.Screens;
        // The first entry is the own profile, already on screen. Reading stops at the first empty
        // slot, so the filled slots in a row must be next to each other.
        var present = before.Split(' ').Skip(1).TakeWhile(x => x != "?…").ToArray();
        for (var i = 0; i < present.Length; i++)
        {
            var sprite = present[i].Split('=')[1];
            // Profiles are loaded by avatar index, so the sprite name is looked up in
            // avatarSprites. Slot and seat are given the same number.
            s.LoadOpponentProfile(i + 1, "Guest", "", present[i].Split('=')[0], s.avatarSprites.ToList().IndexOf(sprite), 1, i + 1);
        }
        Assert.Equal(before, Slots(s, Versus.Vs4));
        foreach (var update in updates.Split("; "))
        {
            var parts = update.Split(' ');
            if (parts[0] == "remove") s.RemoveFromFindingMatch(int.Parse(parts[1]));
            else s.MoveUpPlayer(parts[1][0] - '0', parts[1][2] - '0');
        }
        Assert.Equal(after, Slots(s, Versus.Vs4));
    }

    [Fact]
    public void InATwoPlayerLayoutTheMovesOfALeaverChangeNothing()
    {
        using var t = Searching(Versus.Vs2);
        var s = t.Screens;
        s.LoadOpponentProfile(1, "Guest", "", "Bo", 1, 1, 1);
        // Slots 2 and 3 do not exist in this layout. Moving 2 to 1 must not blank out Bo, who is
        // in slot 1, and after his removal it must leave that slot searching.
        s.MoveUpPlayer(3, 2);
        s.MoveUpPlayer(2, 1);
        Assert.Equal("Ann=F02 Bo=M01", Slots(s, Versus.Vs2));
        s.RemoveFromFindingMatch(1);
        s.MoveUpPlayer(2, 1);
        Assert.Equal("Ann=F02 ?…", Slots(s, Versus.Vs2));
    }

    [Theory]
    [InlineData("refused", "Eve…", false)]
    [InlineData("throws", "Eve…", false)]
    [InlineData("works", "Eve=avatar_placeholder", true)]
    public void ASocialPictureIsDownloadedAndAFailureLeavesTheSlotSearching(string loader, string slot, bool shown)
    {
        using var t = Searching(Versus.Vs2);
        var s = t.Screens;
        string? asked = null;
        var picture = new Engine.Picture(1, 1, [1, 2, 3, 255]);
        t.Game._social!.pictureEndpoint = "http://127.0.0.1:9/graph";
        // The loader is replaced before the profile is loaded, so no request goes out. It notes
        // the address asked for and returns an already finished task: a refusal, an exception or a
        // picture.
        s.pictureLoader = url =>
        {
            asked = url;
            return loader switch
            {
                "refused" => Task.FromResult<(Engine.Picture?, string)>((null, "HTTP 404")),
                "throws" => Task.FromException<(Engine.Picture?, string)>(new InvalidOperationException("broken")),
                _ => Task.FromResult<(Engine.Picture?, string)>((picture, "")),
            };
        };
        s.LoadOpponentProfile(1, "Facebook", "12/../34", "Eve", 0, 3, 1);
        // The result is picked up while frames run, so a few are needed even though the task is
        // already complete.
        t.G.Step(3);
        // The slashes in the player id must be escaped to keep it a single path segment;
        // unescaped, its ".." would point to another path.
        Assert.Equal("http://127.0.0.1:9/graph/12%2F..%2F34/picture?width=300&height=300", asked);
        Assert.Equal("Ann=F02 " + slot, Slots(s, Versus.Vs2));
        Assert.Equal(shown ? picture : null, s.playerProfilePicVs2[1].Picture);
        // The name reaches the board panel even when the download fails; only the picture is then
        // missing.
        Assert.Equal((shown ? picture : null, "Eve"), (s._profile.playerDPs[2].Picture, s._profile.playerNames[2].Text));

        // A downloaded picture moves with its player and leaves the slot it came from.
        if (!shown) return;
        // Changing the player count makes later calls use the four-player slots, where a move from
        // 2 to 1 is possible.
        t.Game.Versus = Versus.Vs4;
        s.LoadOpponentProfile(2, "Facebook", "1", "Fay", 0, 3, 2);
        t.G.Step(3);
        s.MoveUpPlayer(2, 1);
        Assert.Equal((picture, null), (s.playerProfilePicVs4[1].Picture, s.playerProfilePicVs4[2].Picture));
    }

    [Fact]
    public void TheMatchStartTakesTheScreenToTheBoard()
    {
        using var t = Searching(Versus.Vs4);
        var s = t.Screens;
        // The leave dialog is open when the match starts, so the start has to close the dialog and
        // its backdrop as well as the search screen.
        s.OnLeaveMMDialog();
        t.Settle();
        s.AllPlayerFounds();
        t.Game.MatchFound();
        t.Settle();
        Assert.Equal(Screen.Game, s.CurrentScreen);
        Assert.True(s.gameScreen.ActiveSelf);
        Assert.False(s.findingMatchingScreen.ActiveSelf || s.leaveMMScreen.ActiveSelf || s.backdropOverlay.ActiveSelf);
    }
}
