/*
 * Plays online matches between several simulated phones at one OnlineTable and checks what happens
 * when too few people join. Phones are added, search for a match, and the table's clock is run
 * until a condition holds or a limit passes. State is read and changed through each phone's Read
 * and Do. The tests cover bots seated beside people, a clock that runs ahead, a master who leaves,
 * and a lone player who gets a match outside the room. Phones search in list order, and the first
 * one is expected to be master.
 */
using Ludo.Game.UI;
using Ludo.TestSupport.Online;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Online.Tests;

/// <summary>Matchmaking that gives up: bots in the empty seats of a room with people, or a lone searcher's bots match.</summary>
public class BotsInRoomsTests
{
    /// <summary>
    /// People fill the seats from Blue on, and bots take what is left: two people in a match of
    /// four leave Green and Yellow, "GY".
    /// </summary>
    [Theory]
    [InlineData(Versus.Vs4, 2, "GY")]
    [InlineData(Versus.Vs4, 3, "Y")]
    [InlineData(Versus.Vs3, 2, "G")]
    public async Task BotsTakeTheEmptySeatsAndTheMasterPlaysThemToTheEnd(Versus versus, int people, string bots)
    {
        await using var table = await OnlineTable.StartAsync();
        // ToList matters: a lazy query would add new phones at each pass over it.
        var phones = Enumerable.Range(0, people).Select(i => table.AddPhone("P" + i)).ToList();
        table.RunFor(1);
        foreach (var phone in phones) OnlineMatch.Search(table, phone, versus);
        var master = phones[0];

        // Alone in the room for good: the master closes it at 16 s, before the bots come.
        table.RunUntilOrFail(() => master.Read(() => master.Screens.timer >= ScreenManager.CloseRoomAfter + 0.5f), 30, "16 s of matchmaking");
        // Closed and hidden before the bots come, so nobody can join a seat that is about to be
        // given to a bot.
        Assert.Equal((false, false), master.Read(() => (master.Online.Client!.IsRoomVisible, master.Online.Client.IsRoomOpen)));
        Assert.All(phones, p => Assert.False(p.Read(() => p.Online.MatchInProgress)));
        // No profile list from the studio server: the bots get generated guest profiles.
        master.Do(() => master.Manager._database!.fakePlayerNames = null);

        table.RunUntilOrFail(() => phones.All(p => p.Read(() => p.Online.MatchInProgress)), 30, "the match starts on every phone");
        // fakeMultiplayer must be false: this is still a room match with bots in it, unlike the
        // match a lone searcher gets.
        Assert.All(phones, p => Assert.Equal((bots.Contains('G'), bots.Contains('Y'), ScreenManager.Screen.Game, false),
            p.Read(() => (p.Manager.greenIsFake, p.Manager.yellowIsFake, p.Screens.CurrentScreen, p.Screens.fakeMultiplayer))));
        // Only the master counts the bots, as it plays them. Two people with "GY" give 2, 0.
        Assert.Equal([bots.Length, .. Enumerable.Repeat(0, people - 1)], phones.Select(p => p.Read(() => p.Manager.numberOfBots)));
        // Every phone shows the same bots on the same panels.
        var botPanels = bots.Select(b => b == 'G' ? 2 : 3).ToArray();
        // Name, level and picture are joined into one text per phone, so a single comparison shows
        // whether the generated profiles were shared and not drawn anew on each phone.
        var seen = phones.Select(p => p.Read(() => string.Join(",", botPanels.Select(i =>
            $"{p.Screens._profile.playerNames[i].Text} {p.Screens._profile.playerLevels[i].Text} {p.Screens._profile.playerDPs[i].SpriteName}")))).ToList();
        Assert.All(seen, s => Assert.Equal(seen[0], s));
        Assert.Matches("^(Guest Level [1-3] [FM]0[1-4](,|$))+$", seen[0]);

        OnlineMatch.PlayToTheEnd(table, phones);
    }

    [Fact]
    public async Task AnotherPhoneWhoseClockRunsAheadLeavesTheHandOverToTheMaster()
    {
        await using var table = await OnlineTable.StartAsync();
        var phones = new[] { table.AddPhone("Ann"), table.AddPhone("Bob") };
        table.RunFor(1);
        foreach (var phone in phones) OnlineMatch.Search(table, phone, Versus.Vs3);
        var (master, other) = (phones[0], phones[1]);
        // Puts Bob's clock half a second short of the hand-over, so the 1.5 seconds that follow
        // carry him past it while the master is still far from it.
        other.Do(() => other.Screens.timer = ScreenManager.BotsAfter - 0.5f);
        table.RunFor(1.5);
        // Its hand-over did not stop the master's clock, which seats the bot when it gets there.
        Assert.True(master.Read(() => master.Screens.findingMatch));
        table.RunUntilOrFail(() => phones.All(p => p.Read(() => p.Online.MatchInProgress)), 30, "the match starts on both phones");
        Assert.All(phones, p => Assert.True(p.Read(() => p.Manager.greenIsFake)));
    }

    [Fact]
    public async Task WhenTheMasterLeavesTheNextMasterPlaysTheBotsAndTheMatchEnds()
    {
        await using var table = await OnlineTable.StartAsync();
        var phones = new[] { table.AddPhone("Ann"), table.AddPhone("Bob") };
        table.RunFor(1);
        foreach (var phone in phones) OnlineMatch.Search(table, phone, Versus.Vs4);
        table.RunUntilOrFail(() => phones.All(p => p.Read(() => p.Online.MatchInProgress)), 60, "the match starts with two bots");
        // Lets play get going first, so the master leaves in the middle of a match and not during
        // its start.
        table.RunUntilOrFail(() => phones[1].TurnStates.Count >= 12, 600, "a few turns");

        phones[0].Do(() => phones[0].Online.Disconnect());
        var red = phones[1];
        // Two things must follow from the departure: Blue counts as finished, and Red takes over
        // as master, without which nobody would play the bots.
        table.RunUntilOrFail(() => red.Read(() => red.Manager.blueHasFinishedGame && red.Online.IsMasterClient()), 10, "Red is master and Blue has quit");
        // The limit is four hours on the table's clock, as a full match takes many turns.
        table.RunUntilOrFail(() => red.Read(() => red.Manager.GameOver), 4 * 3600, "the match ends on Red's phone");
        Assert.Equal(0, table.ErrorsLogged);
    }

    [Fact]
    public async Task ALoneSearcherGetsABotsMatchAfterTwentySecondsAndPlaysItToTheEnd()
    {
        await using var table = await OnlineTable.StartAsync();
        var lone = table.AddPhone("Ann");
        table.RunFor(1);
        OnlineMatch.Search(table, lone, Versus.Vs3);
        table.RunUntilOrFail(() => lone.Read(() => lone.Screens.timer > ScreenManager.BotsAfter), 30, "20 s of matchmaking");
        table.RunUntilOrFail(() => lone.Read(() => lone.Screens.CurrentScreen == ScreenManager.Screen.Game), 10, "the bots match starts");
        var (mode, fake, inRoom, team, tag) = lone.Read(() =>
            (lone.Manager.Mode, lone.Screens.fakeMultiplayer, lone.Online.InRoom, lone.Manager.PlayerTeam, lone.Manager.OnlineTag));
        // The match runs as single player under an online look, and the phone has left the room.
        Assert.Equal((Modes.Singleplayer, true, false), (mode, fake, inRoom));
        Assert.Equal((int)team, (int)tag);
        // The entry fee is still charged, once, from a starting balance of 100,000.
        Assert.Equal(100_000 - Ludo.Game.Player.StatsManager.RoomEntryFee(0), lone.Read(() => lone.Game.Settings.GetInt("Gold")));

        table.RunUntilOrFail(() => lone.Read(() => lone.Manager.isGameComplete), 4 * 3600, "the bots match ends");
        // The dice decide who wins, so only the sum is certain: one result, recorded once.
        Assert.Equal(1, lone.Read(() => lone.Game.Settings.GetInt("Wins") + lone.Game.Settings.GetInt("Loses")));
        Assert.Equal(0, table.ErrorsLogged);
    }
}
