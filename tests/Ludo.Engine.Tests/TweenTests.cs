/*
 * Checks tweens by stepping a headless game with known frame times and comparing the tweened
 * property with numbers worked out by hand; with frames of 0.1 s, for example, five steps are half
 * of a one-second tween. The linear test takes its property, start and end from StartTween and its
 * table from Cases. The first leg test plays the same hop twice through Hop and compares the two
 * traces bit for bit. The others cover replaced, delayed, dropped and finished tweens.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// For values read midway, where frame times add up with rounding; final positions are compared
    /// exactly.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>Starts a one-second tween of a property from a known start to a known end and
    /// reads the property as four floats.</summary>
    private static (Func<float[]> read, float[] start, float[] end) StartTween(Scene scene, string property)
    {
        var parent = scene.Create("Parent");
        // The moved and stretched parent makes local and world positions differ, so a mix-up
        // between the two would fail.
        parent.LocalPosition = new Vector3(50, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var o = scene.Create("Piece", parent);
        var sprite = o.AddComponent(new Sprite());
        switch (property)
        {
            case "local position":
                scene.Tweens.MoveLocal(o, new Vector3(10, 20, 0), 1);
                return (() => V(o.LocalPosition), [0, 0, 0, 0], [10, 20, 0, 0]);
            case "world position":
                scene.Tweens.Move(o, new Vector3(-50, 100, 0), 1);
                // Starts at the parent's (50, 0, 0), as the piece has a local position of zero;
                // halfway the world position is (0, 50, 0).
                return (() => V(o.Position), [50, 0, 0, 0], [-50, 100, 0, 0]);
            case "scale":
                scene.Tweens.Scale(o, new Vector3(3, 0.5f, 1), 1);
                return (() => V(o.LocalScale), [1, 1, 1, 0], [3, 0.5f, 1, 0]);
            case "colour":
                sprite.Color = new Color(1, 0, 0, 1);
                scene.Tweens.Color(sprite, new Color(0, 0.6f, 0.2f, 0.4f), 1);
                return (() => [sprite.Color.R, sprite.Color.G, sprite.Color.B, sprite.Color.A], [1, 0, 0, 1], [0, 0.6f, 0.2f, 0.4f]);
            case "alpha":
                scene.Tweens.Alpha(sprite, 0.3f, 1);
                return (() => [sprite.Alpha, 0, 0, 0], [1, 0, 0, 0], [0.3f, 0, 0, 0]);
            case "panel alpha":
                var panel = o.AddComponent(new Panel());
                scene.Tweens.Alpha(panel, 0.7f, 1);
                return (() => [panel.Alpha, 0, 0, 0], [1, 0, 0, 0], [0.7f, 0, 0, 0]);
            default:
                throw new ArgumentException(property);
        }

        // Pads to four numbers, so the test can loop over each property in the same way.
        static float[] V(Vector3 v) => [v.X, v.Y, v.Z, 0];
    }

    public static TheoryData<string, float> Cases()
    {
        var data = new TheoryData<string, float>();
        foreach (var p in new[] { "local position", "world position", "scale", "colour", "alpha", "panel alpha" })
        foreach (var frame in new[] { 1f / 60f, 0.1f, 0.3f })
            data.Add(p, frame);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void LinearTween_IsHalfwayAtHalfTimeAndExactAtItsEnd(string property, float frameTime)
    {
        Func<float[]> read = null!;
        float[] start = null!, end = null!;
        var game = new HeadlessGame(s => (read, start, end) = StartTween(s, property), HostMode.FixedFrames, frameTime);

        // 0.5 s is a frame boundary for all three frame times except 0.3, checked at 0.6.
        var halfFrames = frameTime == 0.3f ? 2 : (int)Math.Round(0.5 / frameTime);
        // The rounding above matters: 0.5 / 0.1f comes out just under 5, and a bare cast would
        // give 4 steps. At 0.3 the two steps reach 0.6.
        game.Step(halfFrames);
        var t = (float)(halfFrames * (double)frameTime);
        // At 0.6 s, for example, an alpha going from 1 to 0.3 should read 1 - 0.7 * 0.6 = 0.58.
        var mid = read();
        for (var i = 0; i < 4; i++)
            Assert.InRange(mid[i], start[i] + (end[i] - start[i]) * t - Tolerance, start[i] + (end[i] - start[i]) * t + Tolerance);

        // Together with the steps above this runs past the one-second end, and the finished tween
        // must be gone from the count.
        game.RunFor(1);
        Assert.Equal(end, read());
        Assert.Equal(0, game.Scene.Tweens.Count);
    }

    [Fact]
    public void NewTweenOnTheSameProperty_ReplacesTheRunningOne()
    {
        SceneObject o = null!;
        var game = new HeadlessGame(s => o = s.Create("Piece"), HostMode.FixedFrames, 0.1f);
        var firstCompleted = false;
        game.Scene.Tweens.MoveLocal(o, new Vector3(10, 0, 0), 1).OnComplete(() => firstCompleted = true);
        var alpha = o.AddComponent(new Sprite());
        // Runs alongside for the whole test: after 15 steps, 1.5 of its 2 seconds, alpha is down
        // from 1 to 0.25.
        game.Scene.Tweens.Alpha(alpha, 0, 2);
        game.Step(5);
        Assert.Equal(5, o.LocalPosition.X, Tolerance);

        var secondCompleted = 0;
        game.Scene.Tweens.MoveLocal(o, new Vector3(0, 0, 0), 1).OnComplete(() => secondCompleted++);
        game.Step(5);
        // The second tween starts from where the first had got to, 5, so half of the way to 0 is
        // 2.5.
        Assert.Equal(2.5f, o.LocalPosition.X, Tolerance);
        game.Step(5);

        Assert.Equal(Vector3.Zero, o.LocalPosition);
        Assert.False(firstCompleted);
        Assert.Equal(1, secondCompleted);
        // A tween on another property of the same object is left alone.
        Assert.Equal(0.25f, alpha.Alpha, Tolerance);
    }

    [Fact]
    public void WorldAndLocalMoves_OfOneObject_ReplaceEachOther()
    {
        SceneObject o = null!;
        var game = new HeadlessGame(s => o = s.Create("Piece"), HostMode.FixedFrames, 0.1f);
        game.Scene.Tweens.MoveLocal(o, new Vector3(100, 0, 0), 1);
        game.Step(5);

        // This ends at 0.7 s. Had the local move lived on to its end at 1 s, it would have left
        // the piece at (100, 0, 0).
        game.Scene.Tweens.Move(o, new Vector3(0, 100, 0), 0.2f);
        game.RunFor(2);

        Assert.Equal(new Vector3(0, 100, 0), o.Position);
    }

    [Fact]
    public void Delay_TakesTheStartValueWhenTheChangeBegins()
    {
        SceneObject o = null!;
        var game = new HeadlessGame(s => o = s.Create("Piece"), HostMode.FixedFrames, 0.1f);
        game.Scene.Tweens.MoveLocal(o, new Vector3(10, 0, 0), 1).SetDelay(1);
        game.Step(5);
        o.LocalPosition = new Vector3(4, 0, 0);
        game.Step(5);
        // At 1 s the delay has just run out, and the tween has not overwritten the value set by
        // hand.
        Assert.Equal(4, o.LocalPosition.X, Tolerance);

        game.Step(5);

        // Halfway from 4 to 10 is 7; a start value taken when the tween was made would give 5.
        Assert.Equal(7, o.LocalPosition.X, Tolerance);
    }

    [Fact]
    public void TweenOfADestroyedObject_IsDroppedWithoutCompleting()
    {
        SceneObject o = null!;
        var game = new HeadlessGame(s => o = s.Create("Piece"), HostMode.FixedFrames, 0.1f);
        var completed = false;
        game.Scene.Tweens.Scale(o, Vector3.Zero, 1).OnComplete(() => completed = true);
        game.Step(2);

        o.Destroy();
        game.RunFor(2);

        Assert.False(completed);
        Assert.Equal(0, game.Scene.Tweens.Count);
    }

    [Fact]
    public void HandleOfAFinishedTween_LeavesTheTweenThatReusesItsSlotAlone()
    {
        SceneObject o = null!;
        var game = new HeadlessGame(s => o = s.Create("Piece"), HostMode.FixedFrames, 0.1f);
        var old = game.Scene.Tweens.MoveLocal(o, new Vector3(10, 0, 0), 0.2f);
        game.Step(3);
        Assert.True(old.IsDone);

        var completed = 0;
        var next = game.Scene.Tweens.MoveLocal(o, new Vector3(0, 0, 0), 1).OnComplete(() => completed++);
        // Each call on the finished handle must do nothing. If one got through, it would show
        // below: a cancelled tween would be done, a delayed one would still be at 10, and the
        // extra callback would add 10 to the count.
        old.Cancel();
        old.SetDelay(5);
        old.OnComplete(() => completed += 10);
        game.Step(5);

        Assert.False(next.IsDone);
        Assert.Equal(5, o.LocalPosition.X, Tolerance);
        game.Step(6);
        Assert.True(next.IsDone);
        Assert.Equal(1, completed);
        // A handle that was never given a tween counts as done.
        Assert.True(default(Tween).IsDone);
    }

    // A hop as the game used to play it, a routine starting each half when the last one's wait ends, and as one
    // tween with two legs: every number the game can read between frames is the same, bit for bit.
    [Theory]
    [InlineData(HostMode.FixedFrames, 1f / 60f)]
    [InlineData(HostMode.FixedFrames, 0.07f)]
    [InlineData(HostMode.EventJump, 1f / 60f)]
    public void TweenWithLegs_PlacesAsARoutineStartingEachLegWhenTheLastEnds(HostMode mode, float frameTime)
    {
        var byRoutine = Hop(legs: false, mode, frameTime);
        var byLegs = Hop(legs: true, mode, frameTime);

        Assert.Equal(byRoutine.Trace, byLegs.Trace);
        // Between the legs nothing of the game's runs: the event-jumping host needs no frame there.
        if (mode == HostMode.EventJump) Assert.Equal(byRoutine.Frames - 1, byLegs.Frames);
    }

    private static (List<string> Trace, long Frames) Hop(bool legs, HostMode mode, float frameTime)
    {
        SceneObject piece = null!;
        ScriptBehaviour mover = null!;
        var trace = new List<string>();
        var game = new HeadlessGame(s =>
        {
            var board = s.Create("Board");
            // Uneven offsets, a turn and a scale make the world-to-local conversion round, so the
            // bit comparison has something to catch.
            board.LocalPosition = new Vector3(13.7f, -4.1f, 0);
            board.LocalRotation = 90;
            board.LocalScale = new Vector3(1.3f, 1.3f, 1);
            piece = s.Create("Piece", s.Create("Holder", board));
            piece.LocalPosition = new Vector3(0.3f, 7.9f, 0);
            mover = s.Create("Mover").AddComponent(new ScriptBehaviour());
        }, mode, frameTime);
        game.Step();
        var up = new Vector3(31.1f, 17.3f, 0);
        var down = new Vector3(47.9f, 3.3f, 0);
        // 0.125 is exact in binary and is 7.5 frames of 1/60 s, so the change of legs falls
        // between two frames.
        var half = 0.125f;

        IEnumerator ByRoutine()
        {
            game.Scene.Tweens.Move(piece, up, half);
            game.Scene.Tweens.Scale(piece, new Vector3(1.5f, 1.5f, 1), half);
            yield return Wait.Seconds(half);
            game.Scene.Tweens.Move(piece, down, half);
            game.Scene.Tweens.Scale(piece, Vector3.One, half);
            yield return Wait.Seconds(half);
            trace.Add($"resumed {game.Time:R} {Bits(piece.LocalPosition)}");
        }

        IEnumerator ByLegs()
        {
            var hop = game.Scene.Tweens.Move(piece, up, half).Then(down, half);
            game.Scene.Tweens.Scale(piece, new Vector3(1.5f, 1.5f, 1), half).Then(Vector3.One, half);
            // Waiting on the handle lasts through both legs, so this resumes when the routine's
            // second wait would.
            yield return hop;
            trace.Add($"resumed {game.Time:R} {Bits(piece.LocalPosition)}");
        }

        mover.Run(legs ? ByLegs() : ByRoutine());
        // Counted from here, so the frame stepped before the hop is left out of the result.
        var start = game.Frames;
        // In this mode the trace holds just the resume line and the end line, as the host picks
        // its own frames.
        if (mode == HostMode.EventJump) game.RunFor(1);
        else
            for (var i = 0; i < 24; i++)
            {
                game.Step();
                trace.Add($"{Bits(piece.LocalPosition)} {Bits(piece.LocalScale)}");
            }
        trace.Add($"end {Bits(piece.LocalPosition)} {Bits(piece.LocalScale)} {game.Scene.Tweens.Count}");
        return (trace, game.Frames - start);

        static string Bits(Vector3 v) =>
            $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8} {BitConverter.SingleToInt32Bits(v.Z):x8}";
    }

    [Fact]
    public void TweenWithLegs_EndsAndCompletesWithItsLastLeg_AndANewTweenReplacesEveryLegToCome()
    {
        SceneObject o = null!;
        var game = new HeadlessGame(s => o = s.Create("Piece"), HostMode.FixedFrames, 0.1f);
        var completed = 0;
        var walk = game.Scene.Tweens.MoveLocal(o, new Vector3(10, 0, 0), 0.2f).Then(new Vector3(10, 10, 0), 0.2f)
            .Then(new Vector3(0, 10, 0), 0.2f).OnComplete(() => completed++);
        game.Step(3);
        // At 0.3 s the first leg is over and the second, from (10, 0) to (10, 10), is halfway.
        Assert.Equal(new Vector3(10, 5, 0), o.LocalPosition);
        Assert.False(walk.IsDone);
        game.Step(3);
        Assert.Equal(new Vector3(0, 10, 0), o.LocalPosition);
        Assert.True(walk.IsDone);
        Assert.Equal(1, completed);

        var replaced = game.Scene.Tweens.MoveLocal(o, Vector3.Zero, 0.2f).Then(new Vector3(50, 0, 0), 0.2f);
        // One step in, the first leg is still running. The new tween has to drop the waiting leg
        // too, or the piece would end up at (50, 0, 0).
        game.Step();
        game.Scene.Tweens.MoveLocal(o, new Vector3(0, 20, 0), 0.1f);
        game.RunFor(1);
        Assert.True(replaced.IsDone);
        Assert.Equal(new Vector3(0, 20, 0), o.LocalPosition);

        // Only moves and scales have legs.
        var alpha = o.AddComponent(new Sprite());
        Assert.Throws<InvalidOperationException>(() => game.Scene.Tweens.Alpha(alpha, 0, 1).Then(Vector3.One, 1));
    }
}
