using System.Numerics;
using Ludo.Game.Tests.Core;
using Ludo.Game.Tests.Online;
using static Ludo.Game.Core.GameRules;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Match;

/// <summary>Handlers that sleep while they have nothing to do must wake when what they wait on changes.</summary>
public class SleepingHandlersTests
{
    private static Vector2 At(Engine.SceneObject o) => new(o.Position.X, o.Position.Y);

    // The pointer comes to rest on the piece first; the choice then opens in one of the ways a turn opens
    // it. Or the choice is open and the pointer is reported for the first time, right on the piece.
    [Theory]
    [InlineData("highlight")]
    [InlineData("throw")]
    [InlineData("turn")]
    [InlineData("pointer")]
    public void TheLandingMarkShowsUnderAPointerThatRestedThereBeforeTheChoiceOpened(string opensBy)
    {
        var f = new MoveFixture();
        var team = opensBy == "turn" ? Team.Red : Team.Blue;
        var piece = f.Place(team, 0, 10);
        var marker = f.Board.landingMarker;
        if (opensBy != "pointer") f.Scene.Scene.Input.PointerMove(At(piece.Owner));
        if (opensBy != "throw") f.Thrown(Team.Blue, 3);
        if (opensBy != "highlight") piece.SetPlayablePiece();
        f.Scene.Host.StepFrames(5);
        Assert.False(marker.ActiveSelf);

        switch (opensBy)
        {
            case "highlight": piece.SetPlayablePiece(); break;
            case "throw": f.Thrown(Team.Blue, 3); break;
            case "turn": f.Game.CurrentTurn = Team.Red; break;
            case "pointer": f.Scene.Scene.Input.PointerMove(At(piece.Owner)); break;
        }
        f.Scene.Host.Step();
        Assert.True(marker.ActiveSelf);
        var landing = f.Board.tileObjects[f.Scene.Paths.PathOf(team)[13]];
        Assert.True(Vector2.Distance(At(landing), At(marker)) < 0.5f);

        f.Game.hasPlayedThisRound = true;
        f.Scene.Host.Step();
        Assert.False(marker.ActiveSelf);
        diceValue = 1;
    }

    [Fact]
    public void ABotsMatchTurnTimerRunsOutForAUserWhoDoesNotThrow()
    {
        using var t = BotsTests.BotsMatch(Versus.Vs4, draw: 0);
        var gm = t.Game;
        t.G.RunUntilOrFail(() => t.Screens.CurrentScreen == Screen.Game, 5, "the bots match starts");
        var team = gm.PlayerTeam;
        Assert.Equal(team, gm.CurrentTurn);
        t.G.RunUntilOrFail(() => gm.DcCount(team) == 1, 40, "the user's turn times out");
        Assert.NotEqual(team, gm.CurrentTurn);
    }
}
