/*
 * Checks matches in which bots take the seats of missing players. The first tests call
 * GameManager's static rules for colours, seats and names; the later ones run a match set up by
 * BotsMatch. That helper clicks through the online menu, lets the search time out and then
 * performs the hand-over itself, ending with the LoadFakeProfiles routine. It also serves other
 * test classes, and whoever calls it must dispose the game it returns.
 */
using Ludo.Game.Match;
using Ludo.Game.Tests.Setup;
using static Ludo.Game.Core.GameRules;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Online;

public class BotsTests
{
    /// <summary>
    /// Each string lists the initials of the user's colour for draws 0 to 3. With three players,
    /// draws 2 and 3 both give Green, so the user is never Yellow; with two, the draws alternate
    /// between Blue and Green.
    /// </summary>
    [Theory]
    [InlineData(Versus.Vs4, "BRGY")]
    [InlineData(Versus.Vs3, "BRGG")]
    [InlineData(Versus.Vs2, "BGBG")]
    public void TheUsersColourInABotsMatchFollowsTheDraw(Versus versus, string byDraw) =>
        Assert.Equal(byDraw, string.Concat(Enumerable.Range(0, 4).Select(a => GameManager.BotsMatchTeam(versus, a).ToString()[0])));

    /// <summary>
    /// The expected text is the user's seat, a colon and the bots' seats, counted from 1: "3:124"
    /// is a user in seat 3 with bots in 1, 2 and 4.
    /// </summary>
    [Theory]
    [InlineData(Versus.Vs2, Team.Blue, "1:2")]
    [InlineData(Versus.Vs2, Team.Green, "2:1")]
    [InlineData(Versus.Vs3, Team.Red, "2:23")]
    [InlineData(Versus.Vs3, Team.Green, "3:23")]
    [InlineData(Versus.Vs4, Team.Green, "3:124")]
    [InlineData(Versus.Vs4, Team.Yellow, "4:123")]
    public void ABotsMatchSeatsTheUserByColourAndTheBotsInTheOtherSeats(Versus versus, Team team, string seats)
    {
        var (own, bots) = GameManager.BotsMatchSeats(versus, team);
        Assert.Equal(seats, $"{(int)own + 1}:{string.Concat(bots.Select(b => (int)b + 1))}");
    }

    /// <summary>
    /// Each pair is a slot counted from 0 and a seat counted from 1. Two people in a room for four
    /// leave slots 2 and 3, hence "2:3 3:4"; a full room leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(Versus.Vs4, 2, "2:3 3:4")]
    [InlineData(Versus.Vs4, 3, "3:4")]
    [InlineData(Versus.Vs3, 2, "2:3")]
    [InlineData(Versus.Vs2, 1, "")]
    [InlineData(Versus.Vs4, 4, "")]
    [InlineData(Versus.Vs3, 3, "")]
    public void BotsTakeTheEmptySeatsOfARoomWithPeople(Versus versus, int players, string slotsAndSeats) =>
        Assert.Equal(slotsAndSeats, string.Join(" ", GameManager.BotSeats(versus, players).Select(b => $"{b.Slot}:{(int)b.Seat + 1}")));

    [Fact]
    public void TheNameListsAreKeptInOrderWithTheirRepeats()
    {
        Assert.Equal((147, 150), (GameManager.GirlsNames.Length, GameManager.BoysNames.Length));
        Assert.Equal(("Susan", "Samaira", "Liam", "Bhavish"),
            (GameManager.GirlsNames[0], GameManager.GirlsNames[^1], GameManager.BoysNames[0], GameManager.BoysNames[^1]));
        // All positions of a name are compared, so dropping a repeat or shifting the list by one
        // entry fails the test.
        Assert.Equal([16, 36], Indexes(GameManager.GirlsNames, "Emily"));
        Assert.Equal([9, 14], Indexes(GameManager.BoysNames, "Alfred"));
        Assert.Equal([61, 90], Indexes(GameManager.BoysNames, "Abbas"));
        Assert.Contains("Barkat Ali", GameManager.BoysNames);
    }

    private static int[] Indexes(string[] list, string name) => list.Select((n, i) => (n, i)).Where(x => x.n == name).Select(x => x.i).ToArray();

    // A lone searcher whose matchmaking gave up: what the first branch of the hand-over does,
    // with the room already left.
    internal static SetupGame BotsMatch(Versus versus, int draw, bool autoplay = false, Action<SetupGame>? before = null)
    {
        var t = new SetupGame(reachable: true, autoplay: autoplay);
        t.Click("PlayOnlineButton");
        // The number in the button's name is 4 minus the enum value: a value of 2 clicks
        // Versus2Players.
        t.Click($"Versus{4 - (int)versus}Players");
        t.Click("VersusPlayButton");
        t.Click("Room0Button");
        // Runs while the search is still on, so lists a test puts into the DatabaseManager are in
        // place before LoadFakeProfiles needs them.
        before?.Invoke(t);
        var s = t.Screens;
        t.G.RunUntilOrFail(() => s.timer > BotsAfter, 30, "matchmaking gives up");
        s.AllPlayerFounds();
        s.fakeMultiplayer = true;
        // The same draw sets the colour here and goes to LoadFakeProfiles below; the two must
        // match, or the bots would be placed for another colour.
        t.Game.PlayerTeam = GameManager.BotsMatchTeam(versus, draw);
        t.Game.StartRoutine(t.Game.LoadFakeProfiles(draw));
        // One step lets the routine fill in the profiles. The match has not started yet: the
        // screen is still FindingMatch when the game is returned.
        t.G.Step();
        return t;
    }

    [Fact]
    public void ALoneSearchersBotsMatchShowsGeneratedBotsThenPlaysLikeAnOnlineMatchToTheEnd()
    {
        using var t = BotsMatch(Versus.Vs3, draw: 1, autoplay: true);
        var s = t.Screens;
        var gm = t.Game;
        var profile = s._profile;
        // Draw 1 with three players gives Red, which is the second seat, so the user's own profile
        // is on panel 1.
        Assert.Equal((Team.Red, OnlinePlayerTag.Player2), (gm.PlayerTeam, gm.OnlineTag));
        Assert.Equal(("Ann", "Level 3"), (profile.playerNames[1].Text, profile.playerLevels[1].Text));
        // The bots sit on Green and Yellow with a name that matches their picture and a level 1..7.
        foreach (var panel in new[] { 2, 3 })
        {
            var picture = profile.playerDPs[panel].SpriteName;
            // The first letter of the picture's name decides which list the bot's name must come
            // from.
            var names = picture.StartsWith('F') ? GameManager.GirlsNames : GameManager.BoysNames;
            Assert.Contains(profile.playerNames[panel].Text, names);
            Assert.InRange(int.Parse(profile.playerLevels[panel].Text["Level ".Length..]), 1, 7);
        }
        Assert.Equal(Screen.FindingMatch, s.CurrentScreen);

        t.G.RunUntilOrFail(() => s.CurrentScreen == Screen.Game, 5, "the bots match starts");
        // Although it was reached through the online menu, the match runs in Singleplayer mode and
        // the user has the first turn.
        Assert.Equal((Modes.Singleplayer, Team.Red), (gm.Mode, gm.CurrentTurn));
        Assert.False(s.findingMatchingScreen.ActiveSelf);
        Assert.Equal("RGY", t.ColoursInPlay());
        Assert.True(s.chatIcons[1].ActiveSelf);
        // The entry fee of room 0 is charged and the bot profiles stay on their panels.
        Assert.Equal(10000 - Ludo.Game.Player.StatsManager.RoomEntryFee(0), t.G.Settings.GetInt("Gold"));
        Assert.Contains(profile.playerNames[2].Text, GameManager.GirlsNames.Concat(GameManager.BoysNames));

        // Read after the entry fee was taken, so the fee cannot be what makes the last comparison
        // pass; the gold must change again at the end.
        var goldAtStart = t.G.Settings.GetInt("Gold");
        t.G.RunUntilOrFail(() => gm.isGameComplete, 4 * 3600, "the bots match ends");
        Assert.NotEqual(goldAtStart, t.G.Settings.GetInt("Gold"));
    }

    [Fact]
    public void BotsTakeTheServersProfilesWhenItsListIsLongEnough()
    {
        using var t = BotsMatch(Versus.Vs4, draw: 0, before: t =>
        {
            var db = t.G.Scene.FindAll<Ludo.Game.Services.DatabaseManager>().Single();
            // The five lists run in parallel, entry by entry, one for each bot. Three entries are
            // just enough for a match of four.
            db.fakePlayerModes = ["Guest", "Guest", "Guest"];
            db.fakePlayerID = ["", "", ""];
            db.fakePlayerNames = ["Kai", "Lu", "Mo"];
            db.fakePlayerPhotoID = [5, 6, 7];
            db.fakePlayerLevels = [9, 10, 11];
        });
        var profile = t.Screens._profile;
        Assert.Equal(["Kai", "Lu", "Mo"], new[] { 1, 2, 3 }.Select(p => profile.playerNames[p].Text));
        // The picture number is the photo id halved and rounded down, plus one, with M for odd ids
        // and F for even: 5 gives M03, 6 gives F04 and 7 gives M04.
        Assert.Equal(["M03", "F04", "M04"], new[] { 1, 2, 3 }.Select(p => profile.playerDPs[p].SpriteName));
        // The labels of the search screen must carry the same names; the first label is skipped
        // because it is not a bot's.
        Assert.Equal(["Kai", "Lu", "Mo"], t.Screens.playerNamesv4.Skip(1).Select(l => l.Text));
    }

    [Fact]
    public void AServerListTooShortGivesEveryBotAGeneratedProfile()
    {
        using var t = BotsMatch(Versus.Vs4, draw: 3, before: t =>
        {
            var db = t.G.Scene.FindAll<Ludo.Game.Services.DatabaseManager>().Single();
            // Two entries for three bots: the list is then left aside altogether, not used for two
            // bots and topped up for the third.
            db.fakePlayerModes = ["Guest", "Guest"];
            db.fakePlayerID = ["", ""];
            db.fakePlayerNames = ["Kai", "Lu"];
            db.fakePlayerPhotoID = [5, 6];
            db.fakePlayerLevels = [9, 10];
        });
        // Draw 3 with four players makes the user Yellow on the last panel, so the bots are on
        // panels 0 to 2.
        var names = new[] { 0, 1, 2 }.Select(p => t.Screens._profile.playerNames[p].Text).ToArray();
        Assert.DoesNotContain("Kai", names);
        Assert.All(names, n => Assert.Contains(n, GameManager.GirlsNames.Concat(GameManager.BoysNames)));
        Assert.Equal(OnlinePlayerTag.Player4, t.Game.OnlineTag);
    }
}
