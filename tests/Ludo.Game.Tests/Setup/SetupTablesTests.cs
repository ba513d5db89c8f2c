/*
 * Checks how a choice of mode, match size, colour and set becomes a running match, and how
 * GameManager numbers matchmaking slots and draws room codes. The Matches rows drive one test that
 * starts a game by the route for its mode, steps it, checks colours, panels, turn and screen, then
 * resets the game and checks the same things again. The slot test calls MatchmakingSlot directly
 * for seats 0 to 3. The room code tests replace the random source: ScriptedRandom pins the bounds
 * and the digit order, and seeded sources try many ordinary draws.
 */
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.UI;
using static Ludo.Game.Core.GameRules;
using Set = Ludo.Game.UI.LocalMultiplayerSettingsHandler.Set;

namespace Ludo.Game.Tests.Setup;

public class SetupTablesTests
{
    /// <summary>
    /// Columns: mode, size, player's colour, set, colours in play, starter. The colours are written
    /// in the order B, R, G, Y whoever starts. Against the computer the player starts; three seats
    /// run on from the player's colour round that order, so Yellow brings in Blue and Red, written
    /// BRY, while two seats are opposites, so Red meets Yellow.
    /// </summary>
    public static TheoryData<Modes, Versus, Team, Set, string, Team> Matches => new()
    {
        // Against the computer the Set columns are unused.
        { Modes.Singleplayer, Versus.Vs4, Team.Blue, Set.Set1, "BRGY", Team.Blue },
        { Modes.Singleplayer, Versus.Vs4, Team.Red, Set.Set1, "BRGY", Team.Red },
        { Modes.Singleplayer, Versus.Vs4, Team.Green, Set.Set1, "BRGY", Team.Green },
        { Modes.Singleplayer, Versus.Vs4, Team.Yellow, Set.Set1, "BRGY", Team.Yellow },
        { Modes.Singleplayer, Versus.Vs3, Team.Blue, Set.Set1, "BRG", Team.Blue },
        { Modes.Singleplayer, Versus.Vs3, Team.Red, Set.Set1, "RGY", Team.Red },
        { Modes.Singleplayer, Versus.Vs3, Team.Green, Set.Set1, "BGY", Team.Green },
        { Modes.Singleplayer, Versus.Vs3, Team.Yellow, Set.Set1, "BRY", Team.Yellow },
        { Modes.Singleplayer, Versus.Vs2, Team.Blue, Set.Set1, "BG", Team.Blue },
        { Modes.Singleplayer, Versus.Vs2, Team.Red, Set.Set1, "RY", Team.Red },
        { Modes.Singleplayer, Versus.Vs2, Team.Green, Set.Set1, "BG", Team.Green },
        { Modes.Singleplayer, Versus.Vs2, Team.Yellow, Set.Set1, "RY", Team.Yellow },
        // Pass and play: the Team column is unused; the set is the pairing (two) or line-up (three).
        { Modes.LocalMultiplayer, Versus.Vs4, Team.Blue, Set.Set1, "BRGY", Team.Blue },
        { Modes.LocalMultiplayer, Versus.Vs3, Team.Blue, Set.Set1, "BRG", Team.Blue },
        { Modes.LocalMultiplayer, Versus.Vs3, Team.Blue, Set.Set2, "RGY", Team.Red },
        { Modes.LocalMultiplayer, Versus.Vs2, Team.Blue, Set.Set1, "BG", Team.Blue },
        { Modes.LocalMultiplayer, Versus.Vs2, Team.Blue, Set.Set2, "RY", Team.Red },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void ColoursInTheMatchAndTheStarterAlsoAfterARestart(Modes mode, Versus versus, Team player, Set set, string inPlay, Team starter)
    {
        using var t = new SetupGame();
        var game = t.Game;
        // Single throws unless the scene holds exactly one profile handler, so a duplicate fails
        // here and not in a later panel check.
        var profile = t.G.Scene.FindAll<ProfileHandler>().Single();
        if (mode == Modes.Singleplayer)
        {
            // The three choices must be in place before the launch, which takes no arguments and
            // can only read them from the game.
            game.Mode = mode;
            game.Versus = versus;
            game.PlayerTeam = player;
            game.LaunchSingleplayerGame();
        }
        else
        {
            game.StartLocalMultiplayer();
            t.Settle();
            var h = t.Screens.localSettingsHandler!;
            switch (versus)
            {
                case Versus.Vs4: h.On4PlayerMatch(); break;
                case Versus.Vs3:
                    h.On3PlayerMatch();
                    if (set == Set.Set2) h.OnSet2_3Select();
                    break;
                default:
                    // Two players with Set1 makes no call at all, so that row also checks that the
                    // settings open on a two-player match with the first pairing.
                    if (set == Set.Set2) h.OnSet2Select();
                    break;
            }
            h.OnPlay();
        }
        t.G.Step();

        void AssertFreshMatch(string when)
        {
            // The pair is compared inside Assert.True because Assert.Equal takes no message here,
            // and the message tells the fresh match from the restarted one.
            Assert.True((inPlay, starter) == (t.ColoursInPlay(), game.CurrentTurn), $"{when}: {t.ColoursInPlay()} {game.CurrentTurn}");
            Assert.Equal(inPlay, t.PanelsShown(profile));
            Assert.True(t.Board.rollButton[(int)starter].Interactable, when);
            Assert.Equal(ScreenManager.Screen.Game, t.Screens.CurrentScreen);
        }

        AssertFreshMatch("fresh");
        // Colours that finish during a match are marked finished too; a restart clears that.
        game.SetFinished(starter, true);
        game.TriggerResetGame();
        t.G.Step();
        AssertFreshMatch("restarted");
    }

    /// <summary>
    /// The array holds the expected slot for seats 0 to 3. With three or four players the phone's
    /// own seat gets slot 0 and the others count up from 1 in seat order: for Player3 of three,
    /// seats 0 and 1 get 1 and 2. A seat outside a three-player match gives 0, and with two players
    /// the answer is 1 whatever the seat.
    /// </summary>
    [Theory]
    [InlineData(Versus.Vs2, OnlinePlayerTag.Player1, new[] { 1, 1, 1, 1 })]
    [InlineData(Versus.Vs2, OnlinePlayerTag.Player2, new[] { 1, 1, 1, 1 })]
    [InlineData(Versus.Vs2, OnlinePlayerTag.Player3, new[] { 1, 1, 1, 1 })]
    [InlineData(Versus.Vs2, OnlinePlayerTag.Player4, new[] { 1, 1, 1, 1 })]
    [InlineData(Versus.Vs3, OnlinePlayerTag.Player1, new[] { 0, 1, 2, 0 })]
    [InlineData(Versus.Vs3, OnlinePlayerTag.Player2, new[] { 1, 0, 2, 0 })]
    [InlineData(Versus.Vs3, OnlinePlayerTag.Player3, new[] { 1, 2, 0, 0 })]
    [InlineData(Versus.Vs3, OnlinePlayerTag.Player4, new[] { 0, 0, 0, 0 })]
    [InlineData(Versus.Vs4, OnlinePlayerTag.Player1, new[] { 0, 1, 2, 3 })]
    [InlineData(Versus.Vs4, OnlinePlayerTag.Player2, new[] { 1, 0, 2, 3 })]
    [InlineData(Versus.Vs4, OnlinePlayerTag.Player3, new[] { 1, 2, 0, 3 })]
    [InlineData(Versus.Vs4, OnlinePlayerTag.Player4, new[] { 1, 2, 3, 0 })]
    public void FoundPlayerSlots(Versus versus, OnlinePlayerTag own, int[] slotOfSeat)
    {
        var slots = Enumerable.Range(0, 4).Select(seat => GameManager.MatchmakingSlot(versus, own, (OnlinePlayerTag)seat));
        Assert.Equal(slotOfSeat, slots);
    }

    /// <summary>Answers every draw with a fixed rule of the bounds asked for.</summary>
    private sealed class ScriptedRandom(Func<int, int, int, int> pick) : IRandomSource
    {
        /// <summary>
        /// Zero-based number of the next draw, passed to pick so that a rule can answer by position
        /// as well as by bounds.
        /// </summary>
        private int _draws;

        public int Range(int minInclusive, int maxExclusive) => pick(_draws++, minInclusive, maxExclusive);

        public double NextDouble() => 0;
    }

    /// <summary>
    /// The expected codes fix the bounds and the order. 1111 needs a lower bound of 1, and 9999 an
    /// exclusive upper bound of 10. Draws of 1, 2, 3, 4 must give 1 + 20 + 300 + 4000 = 4321, so
    /// later draws fill higher places.
    /// </summary>
    public static TheoryData<string, Func<int, int, int, int>, int> CodeDraws => new()
    {
        { "lowest draws", (_, min, _) => min, 1111 },
        { "highest draws", (_, _, max) => max - 1, 9999 },
        { "first draw is the units digit", (i, _, _) => i + 1, 4321 },
    };

    [Theory]
    [MemberData(nameof(CodeDraws))]
    public void RoomCodeDigits(string what, Func<int, int, int, int> pick, int expected)
    {
        Assert.True(expected == GameManager.DrawRoomCode(new ScriptedRandom(pick)), what);
    }

    [Fact]
    public void RoomCodesAreAlwaysFourDigitsWithoutZeros()
    {
        // The seeds are fixed, so a failure names a seed that gives the same code again.
        for (var seed = 0; seed < 2000; seed++)
        {
            var code = GameManager.DrawRoomCode(new SeededRandom(seed));
            var text = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(text.Length == 4 && !text.Contains('0'), $"seed {seed}: {code}");
        }
    }
}
