/*
 * Checks the two ways the headless host moves time on: fixed frames of equal length, and event
 * jumps that go straight to the next moment something is due. Scenario and PollScenario each build
 * one workload in two variants, so a test can run both and compare the end state or the journal of
 * times. The other tests pin single rules for behaviour timers, idle scenes, pending input and
 * frame length. Times are mostly compared with a small tolerance, but the two poll journals must
 * match exactly.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class HostTests
{
    /// <summary>
    /// A record compares by value, so one Assert.Equal covers the whole outcome of a run.
    /// </summary>
    private sealed record EndState(Vector3 PiecePosition, Vector3 PieceScale, float FadeAlpha, int Polls, string Text, int Fired, bool Done);

    /// <summary>Several routines and tweens that hand work to each other, plus a behaviour timer.</summary>
    private static (HeadlessGame game, Func<EndState> read) Scenario(HostMode mode)
    {
        SceneObject piece = null!;
        Sprite fade = null!;
        Label label = null!;
        ScriptBehaviour script = null!;
        int polls = 0, fired = 0;
        var moved = false;
        var done = false;
        var game = new HeadlessGame(s =>
        {
            piece = s.Create("Piece");
            fade = piece.AddComponent(new Sprite());
            label = s.Create("Label").AddComponent(new Label());
            script = s.Create("Director").AddComponent(new ScriptBehaviour());
        }, mode);
        // WakeAt tells the host when this behaviour is next due. OnUpdate must still check the
        // clock, because routines and tweens bring frames before that.
        script.WakeAt = 2.5;
        script.OnUpdate = s =>
        {
            // The slack of a microsecond accepts a frame whose summed time falls just short of the
            // due time; without it the timer could fire a frame late.
            if (s.Time.Time + 1e-6 < s.WakeAt) return;
            fired++;
            // Infinity means no further wake, which keeps fired at 1.
            s.WakeAt = double.PositiveInfinity;
            s.Scene.Tweens.Alpha(fade, 0.2f, 1.5f);
        };
        // The move runs from 0.25 s to 1.0 s. The scale starts at 2.0 s and ends at 2.5 s, where
        // moved turns true.
        IEnumerator Mover()
        {
            yield return Wait.Seconds(0.25f);
            script.Scene.Tweens.MoveLocal(piece, new Vector3(120, 40, 0), 0.75f);
            yield return Wait.Seconds(1.75f);
            script.Scene.Tweens.Scale(piece, new Vector3(2, 2, 1), 0.5f).OnComplete(() => moved = true);
        }
        IEnumerator Poller()
        {
            // One wait object is yielded 30 times, so a wait has to start afresh at each yield.
            // The polling ends at about 3.0 s.
            var wait = Wait.Seconds(0.1f);
            for (var i = 0; i < 30; i++)
            {
                yield return wait;
                polls++;
            }
        }
        // The poller returns at about 3.0 s, when moved has been true for half a second, so only
        // the two-second wait is left. Done is set at about 5.0 s, the time the test checks, and
        // the fade from 2.5 s to 4.0 s is over by then.
        IEnumerator Finisher()
        {
            yield return script.Run(Poller());
            yield return Wait.Until(() => moved);
            yield return Wait.EndOfFrame;
            label.Text = $"polls {polls}";
            yield return Wait.Seconds(2);
            done = true;
        }
        script.Run(Mover());
        script.Run(Finisher());
        return (game, () => new EndState(piece.LocalPosition, piece.LocalScale, fade.Alpha, polls, label.Text, fired, done));
    }

    [Fact]
    public void EventJumping_ReachesTheSameEndStateAsFixedFramesInFarFewerFrames()
    {
        var (fixedGame, readFixed) = Scenario(HostMode.FixedFrames);
        var (jumpGame, readJump) = Scenario(HostMode.EventJump);

        Assert.True(fixedGame.RunUntil(() => readFixed().Done, 30));
        Assert.True(jumpGame.RunUntil(() => readJump().Done, 30));

        var expected = new EndState(new Vector3(120, 40, 0), new Vector3(2, 2, 1), 0.2f, 30, "polls 30", 1, true);
        Assert.Equal(expected, readFixed());
        Assert.Equal(expected, readJump());
        Assert.InRange(jumpGame.Time, 5.0 - 1e-6, 5.0 + 1e-6);
        // Tweens run for 2.75 of the 5 seconds, so staying under a fifth of the frames means
        // jumping over tweens as well as over waits.
        Assert.True(jumpGame.Frames * 5 < fixedGame.Frames, $"jump {jumpGame.Frames} frames, fixed {fixedGame.Frames}");
    }

    /// <summary>
    /// Two polls that wait for a tween's completion, one in step with a spinning clip until the clip is
    /// stopped, and a behaviour timer due on a look; the polls written as loops or as <see cref="PollWhile"/>.
    /// </summary>
    private static (HeadlessGame game, List<(string What, double At)> journal, Func<double> summedDeltas) PollScenario(bool pollWhile)
    {
        FrameClip clip = null!;
        ScriptBehaviour script = null!;
        var journal = new List<(string, double)>();
        var tweened = false;
        var deltas = 0.0;
        var game = new HeadlessGame(s =>
        {
            var dice = s.Create("Dice");
            dice.AddComponent(new Sprite());
            clip = dice.AddComponent(new FrameClip { Frames = ["d0", "d1", "d2"], FrameRate = 10, Loop = true });
            script = s.Create("Director").AddComponent(new ScriptBehaviour());
        });
        var look = Wait.Seconds(0.1f);
        // The loop resumes the routine for each look, which costs a frame. Wait.While hands the
        // condition and the interval to the engine, which can pass over looks that find nothing.
        IEnumerator PollWhile(Func<bool> condition)
        {
            if (pollWhile) yield return Wait.While(condition, 0.1f);
            else
                while (condition()) yield return look;
        }
        IEnumerator Dice()
        {
            // The clip's pictures come a hair before the looks, so the looks happen at the pictures' times.
            clip.Play();
            yield return look;
            yield return PollWhile(() => !tweened);
            journal.Add(("dice on", script.Time.Time));
        }
        // The tween starts at about 0.35 s and ends at 0.62 s. This routine looks every 0.1 s from
        // 0.35 s and so goes on at 0.65 s, while the dice look at multiples of 0.1 s and go on at
        // 0.7 s. One look here falls on the behaviour timer at 0.45 s.
        IEnumerator Mover()
        {
            yield return Wait.Seconds(0.33f);
            clip.Stop();
            yield return Wait.Seconds(0.02f);
            script.Scene.Tweens.MoveLocal(script.Owner, new Vector3(10, 0, 0), 0.27f).OnComplete(() =>
            {
                tweened = true;
                journal.Add(("tween done", script.Time.Time));
            });
            yield return PollWhile(() => !tweened);
            journal.Add(("mover on", script.Time.Time));
        }
        script.WakeAt = 0.45;
        script.OnUpdate = s =>
        {
            // Added before the early return, so that frames in which the timer is not due count
            // too.
            deltas += s.Time.DeltaTime;
            if (s.Time.Time + 1e-6 < s.WakeAt) return;
            journal.Add(("timer", s.Time.Time));
            s.WakeAt = double.PositiveInfinity;
        };
        script.Run(Dice());
        script.Run(Mover());
        return (game, journal, () => deltas);
    }

    [Fact]
    public void PollWhile_PassesLooksThatFindNothingWithoutFrames_AndEverythingHappensAtTheSameTimes()
    {
        var (loops, loopJournal, _) = PollScenario(pollWhile: false);
        var (polls, pollJournal, summedDeltas) = PollScenario(pollWhile: true);

        loops.RunFor(2);
        polls.RunFor(2);

        Assert.Equal(["timer", "tween done", "mover on", "dice on"], loopJournal.Select(e => e.What));
        // Exactly equal: later waits are counted from these times.
        Assert.Equal(loopJournal, pollJournal);
        Assert.Equal(loops.Time, polls.Time);
        Assert.True(polls.Frames < loops.Frames, $"polls {polls.Frames} frames, loops {loops.Frames}");
        // At 10 pictures a second the fourth one, from 0.3 s, wraps round to d0, and the clip is
        // stopped at about 0.33 s.
        Assert.Equal("d0", polls.Get<Sprite>("Dice").SpriteName);
        // The frames' lengths still add up to the time passed.
        Assert.Equal(polls.Time, summedDeltas(), 4);
    }

    [Fact]
    public void EventJumping_LandsOnBehaviourTimers()
    {
        var fires = new List<double>();
        ScriptBehaviour timer = null!;
        var game = new HeadlessGame(s => timer = s.Create("Timer").AddComponent(new ScriptBehaviour()));
        timer.WakeAt = 3.7;
        timer.OnUpdate = s =>
        {
            if (s.Time.Time + 1e-6 < s.WakeAt) return;
            fires.Add(s.Time.Time);
            // Counting from the due time and not from the current time keeps small delays from
            // adding up: 3.7, 104.0, 204.3. The next, 304.6, lies beyond the 300 s run.
            s.WakeAt += 100.3;
        };

        game.RunFor(300);

        Assert.Equal(3, fires.Count);
        Assert.Equal(3.7, fires[0], 6);
        Assert.Equal(104.0, fires[1], 6);
        Assert.Equal(204.3, fires[2], 6);
        Assert.Equal(300, game.Time, 6);
        Assert.True(game.Frames < 20, $"{game.Frames} frames");
    }

    [Fact]
    public void IdleScene_AdvancesByOrdinaryFramesAndRunUntilStopsAtItsLimit()
    {
        var game = new HeadlessGame(s => s.Create("Nothing"));

        game.Host.Advance();
        Assert.Equal(1f / 60f, game.Time, 6);

        // The limit counts from the current time, one frame in, so the run ends at 10 s plus that
        // frame.
        Assert.False(game.RunUntil(() => false, 10));
        Assert.Equal(10 + 1.0 / 60, game.Time, 5);
    }

    [Fact]
    public void PendingInput_IsAppliedOnTheNextFrameWithoutJumpingAhead()
    {
        var clicks = new List<double>();
        ScriptBehaviour script = null!;
        var game = new HeadlessGame(s =>
        {
            var button = s.Create("Button");
            button.AddComponent(new TouchArea()).Clicked += () => clicks.Add(s.Clock.Time);
            script = button.AddComponent(new ScriptBehaviour());
        });
        IEnumerator Later()
        {
            yield return Wait.Seconds(5);
        }
        script.Run(Later());
        game.Step();

        // The next due event is the routine's wait, near 5 s. The waiting tap must hold the host
        // to an ordinary frame, so the click comes at 2/60 s.
        game.Scene.Input.Tap(Vector2.Zero);
        game.Host.Advance();

        Assert.Equal(2.0 / 60, Assert.Single(clicks), 5);
    }

    [Fact]
    public void FixedFrames_KeepTheirLengthToTheLimit()
    {
        var game = new HeadlessGame(s => s.Create("Nothing"), HostMode.FixedFrames, 0.1f);

        game.RunFor(0.25);

        // Two frames reach only 0.2 s, so a third is needed. It keeps its full 0.1 s and runs past
        // the limit to 0.3 s instead of being cut to 0.05 s.
        Assert.Equal(3, game.Frames);
        Assert.Equal(0.1f, game.Scene.Clock.DeltaTime);
    }
}
