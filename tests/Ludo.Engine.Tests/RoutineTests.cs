/*
 * Runs coroutines on a ScriptBehaviour in a headless game and checks when they resume, stop and
 * leave the scheduler. Run executes a body at once up to its first unfinished wait, so every
 * expected step count includes one step made before any frame. After that, Step, RunFor and
 * RunUntil move the game on and resume the routines that are due. Several tests run in both
 * FixedFrames and EventJump, since waits must end at the same times in either mode. Run returns a
 * Routine handle, which can stop the routine, be asked whether it is done, or be yielded to wait
 * for its end.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// The build callback assigns script while the HeadlessGame constructor runs, which is why it
    /// can be returned as not null straight afterwards.
    /// </summary>
    private static (HeadlessGame game, ScriptBehaviour script) GameWithScript(HostMode mode = HostMode.FixedFrames, float frameTime = 1f / 60f)
    {
        ScriptBehaviour? script = null;
        var game = new HeadlessGame(s => script = s.Create("Host").AddComponent(new ScriptBehaviour()), mode, frameTime);
        return (game, script!);
    }

    /// <summary>
    /// The expected frame is the first whose elapsed time reaches 0.25 s: at 1/30 s, frame 7 is at
    /// 0.233 and frame 8 at 0.267, so 8; at 0.3 s the first frame is already past it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 15)]
    [InlineData(1f / 30f, 8)]
    [InlineData(0.01f, 25)] // 0.01 is inexact in binary: the 25th frame must still count as 0.25 s
    [InlineData(0.05f, 5)]
    [InlineData(0.1f, 3)]
    [InlineData(0.125f, 2)]
    [InlineData(0.3f, 1)]
    public void WaitForSeconds_ResumesOnFirstFrameAtOrAfterTheWait(float frameTime, int expectedFrame)
    {
        var (game, script) = GameWithScript(HostMode.FixedFrames, frameTime);
        long resumedFrame = -1;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.25f);
            resumedFrame = script.Time.FrameCount;
        }
        script.Run(Body());

        // Stops one frame short to prove the routine does not resume early; the single step after
        // it must then be the one that resumes it.
        game.Step(expectedFrame - 1);
        Assert.Equal(-1, resumedFrame);
        game.Step();
        Assert.Equal(expectedFrame, resumedFrame);
    }

    [Theory]
    [InlineData(HostMode.FixedFrames)]
    [InlineData(HostMode.EventJump)]
    public void ReusedWait_PollsEveryTenthOfASecond(HostMode mode)
    {
        var (game, script) = GameWithScript(mode);
        var polls = new List<double>();
        IEnumerator Poll()
        {
            // One wait object is yielded again and again, so each yield has to start a fresh 0.1 s
            // instead of finding the wait already used up.
            var wait = Wait.Seconds(0.1f);
            while (true)
            {
                yield return wait;
                polls.Add(script.Time.Time);
            }
        }
        script.Run(Poll());

        game.RunFor(1.0);

        Assert.Equal(10, polls.Count);
        // The window stays one frame wide for every poll, so lateness must not add up: the tenth
        // poll has to fall between 1.0 and about 1.017 s.
        for (var i = 0; i < polls.Count; i++)
            Assert.InRange(polls[i], 0.1 * (i + 1) - 1e-6, 0.1 * (i + 1) + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void StopRoutine_ByName_StopsOnlyThatName()
    {
        var (game, script) = GameWithScript();
        int blinks = 0, ticks = 0;
        IEnumerator Count(Action step)
        {
            while (true)
            {
                step();
                yield return null;
            }
        }
        // Both routines come from the same iterator method, so only the name given here tells them
        // apart for StopRoutine.
        script.Run(Count(() => blinks++), "blink");
        script.Run(Count(() => ticks++), "tick");
        game.Step(3);

        script.StopRoutine("blink");
        var blinksAtStop = blinks;
        game.Step(3);

        Assert.Equal(blinksAtStop, blinks);
        Assert.False(script.IsRoutineRunning("blink"));
        Assert.True(script.IsRoutineRunning("tick"));
        // One step inside Run, three before the stop and three after it make 7, so the other
        // routine missed no frame.
        Assert.Equal(7, ticks);
    }

    /// <summary>
    /// Four ways for the owner to stop being active in the scene; each must end the routine, not
    /// just suspend it.
    /// </summary>
    [Theory]
    [InlineData("owner")]
    [InlineData("ancestor")]
    [InlineData("reparent under inactive")]
    [InlineData("destroy")]
    public void DeactivatingTheOwner_StopsItsRoutinesForGood(string how)
    {
        ScriptBehaviour script = null!;
        SceneObject parent = null!, hidden = null!;
        var game = new HeadlessGame(s =>
        {
            parent = s.Create("Parent");
            script = s.Create("Child", parent).AddComponent(new ScriptBehaviour());
            hidden = s.Create("Hidden");
            hidden.SetActive(false);
        }, HostMode.FixedFrames);
        var steps = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(0.1f);
            }
        }
        script.Run(Loop(), "loop");
        game.RunFor(0.35);
        // Taken before the switch, so a single further step, whether during the deactivation or
        // after the reactivation, makes the final comparison fail.
        var before = steps;

        switch (how)
        {
            case "owner": script.Owner.SetActive(false); break;
            case "ancestor": parent.SetActive(false); break;
            case "reparent under inactive": script.Owner.SetParent(hidden); break;
            case "destroy": script.Owner.Destroy(); break;
        }
        game.RunFor(0.5);
        // Undoes the change whichever of the three it was, then gives the routine time to run
        // again if it had only been suspended. A destroyed owner cannot be brought back, so that
        // case skips this.
        if (how != "destroy")
        {
            script.Owner.SetParent(parent);
            script.Owner.SetActive(true);
            parent.SetActive(true);
            game.RunFor(0.5);
        }

        Assert.Equal(before, steps);
        Assert.False(script.IsRoutineRunning("loop"));
        Assert.Equal(0, game.Scene.Routines.Count);
    }

    [Fact]
    public void StoppedThroughHandles_DuringTheWalkOrBetweenFrames_NeverResumeAndLeaveByTheNextFrame()
    {
        var (game, script) = GameWithScript();
        var steps = new List<string>();
        IEnumerator Forever(string name)
        {
            while (true)
            {
                steps.Add(name);
                yield return null;
            }
        }
        // Declared before Stopper so that the iterator can capture it. Stopper's first yield
        // matters: Run executes it before victim is assigned, and without the yield it would stop
        // an empty handle.
        var victim = default(Routine);
        IEnumerator Stopper()
        {
            yield return null;
            // The victim comes later in this walk; the new one is appended behind it.
            victim.Stop();
            // Run makes the first step before Stop is reached, so the name is written exactly
            // once.
            script.Run(Forever("started then stopped")).Stop();
        }
        script.Run(Stopper());
        victim = script.Run(Forever("victim"));
        var between = script.Run(Forever("between"));
        // Drops the first steps that victim and between made inside Run; whatever is listed later
        // happened during or after the stops.
        steps.Clear();
        between.Stop();

        game.Step(3);

        // Stopper was started first and so resumes first, which stops victim before its turn in
        // that same frame.
        Assert.Equal(["started then stopped"], steps);
        Assert.Equal(0, game.Scene.Routines.Count);
    }

    [Fact]
    public void StartingOnAnInactiveObject_DoesNotRun()
    {
        var (game, script) = GameWithScript();
        script.Owner.SetActive(false);
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        // Run still returns a usable handle for an inactive owner, but one that is already done,
        // so code waiting on it would not hang.
        var routine = script.Run(Body());
        game.Step();

        Assert.False(ran);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterLateUpdateInTheSameFrame()
    {
        var (game, script) = GameWithScript();
        var journal = new List<string>();
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            journal.Add($"end-of-frame {script.Time.FrameCount}");
        }
        // Plays two frames before the callbacks are set, so the journal covers frame 3 alone.
        game.Step(2);
        script.OnUpdate = s =>
        {
            journal.Add($"update {s.Time.FrameCount}");
            // Started in the middle of the update phase, the body reaches its wait at once and
            // must resume in this frame, not at the end of the next.
            if (s.Time.FrameCount == 3) s.Run(Body());
        };
        script.OnLateUpdate = s => journal.Add($"late {s.Time.FrameCount}");

        game.Step();

        Assert.Equal(new[] { "update 3", "late 3", "end-of-frame 3" }, journal);
    }

    [Theory]
    [InlineData(HostMode.FixedFrames)]
    [InlineData(HostMode.EventJump)]
    public void WaitUntil_ResumesOnTheFrameTheConditionHolds(HostMode mode)
    {
        var (game, script) = GameWithScript(mode);
        var open = false;
        double resumedAt = -1;
        IEnumerator Opener()
        {
            yield return Wait.Seconds(0.5f);
            open = true;
        }
        IEnumerator Waiter()
        {
            // The condition depends on a variable another routine sets, so it has to be checked
            // again as frames pass. The upper bound below allows one frame after the 0.5 s at
            // which Opener sets it.
            yield return Wait.Until(() => open);
            resumedAt = script.Time.Time;
        }
        script.Run(Opener());
        script.Run(Waiter());

        Assert.True(game.RunUntil(() => resumedAt >= 0, 2));
        Assert.InRange(resumedAt, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void WaitUntil_AlreadyTrue_DoesNotWaitAFrame()
    {
        var (game, script) = GameWithScript();
        var after = false;
        IEnumerator Body()
        {
            yield return Wait.Until(() => true);
            after = true;
        }
        script.Run(Body());
        // No frame has been played yet: a condition that already holds lets Run carry straight on
        // past the yield.
        Assert.True(after);
        game.Step();
    }

    [Theory]
    [InlineData(HostMode.FixedFrames)]
    [InlineData(HostMode.EventJump)]
    public void NestedRoutines_OuterContinuesWhenInnerEnds(HostMode mode)
    {
        var (game, script) = GameWithScript(mode);
        var journal = new List<string>();
        IEnumerator Inner(string name, float seconds)
        {
            yield return Wait.Seconds(seconds);
            journal.Add($"{name} {script.Time.Time:0.00}");
        }
        IEnumerator Outer()
        {
            // Covers both ways to nest: yielding a bare enumerator, and yielding the handle of a
            // routine started separately. Outer starts the second only after the first has ended,
            // so the times add up to 0.5 + 0.25 = 0.75 s.
            yield return Inner("enumerator", 0.5f);
            yield return script.Run(Inner("routine", 0.25f));
            journal.Add($"outer {script.Time.Time:0.00}");
        }
        script.Run(Outer());

        Assert.True(game.RunUntil(() => journal.Count == 3, 5));
        // Frame quantisation at 60 fps may push a resume by up to a frame.
        Assert.Equal("enumerator", journal[0].Split(' ')[0]);
        // Two waits in a row may each end up to a frame late, 0.75 + 2/60 = 0.783, so the upper
        // bound leaves room for both.
        Assert.InRange(double.Parse(journal[2].Split(' ')[1]), 0.74, 0.80);
    }

    [Theory]
    [InlineData(HostMode.FixedFrames)]
    [InlineData(HostMode.EventJump)]
    public void WaitingOnARoutine_ResumesWhenThatRoutineIsStopped(HostMode mode)
    {
        var (game, script) = GameWithScript(mode);
        double resumedAt = -1;
        IEnumerator Long()
        {
            yield return Wait.Seconds(10);
        }
        IEnumerator Waiter()
        {
            // Left alone, the inner routine would take 10 s; resuming soon after 1 s shows that
            // being stopped releases a waiter just as ending does.
            yield return script.Run(Long(), "long");
            resumedAt = script.Time.Time;
        }
        IEnumerator Stopper()
        {
            yield return Wait.Seconds(1);
            script.StopRoutine("long");
        }
        script.Run(Waiter());
        script.Run(Stopper());

        Assert.True(game.RunUntil(() => resumedAt >= 0, 5));
        // Allows two frames: one for Stopper to resume after its second, one for the waiter to
        // notice.
        Assert.InRange(resumedAt, 1 - 1e-6, 1 + 2.0 / 60);
    }

    [Fact]
    public void FailingRoutineOrCondition_StopsOnlyThatRoutine()
    {
        var (game, script) = GameWithScript();
        // The switch is static, so its old value is kept and put back in the finally block even
        // when an assertion fails.
        var log = Log.Enabled;
        Log.Enabled = false;
        try
        {
            var ticks = 0;
            IEnumerator Throws()
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            IEnumerator BadCondition()
            {
                // This condition is first evaluated inside Run, so the exception arises there. Run
                // must contain it and still return a handle.
                yield return Wait.Until(() => throw new InvalidOperationException("bad condition"));
            }
            IEnumerator LaterBadCondition()
            {
                var armed = false;
                yield return null;
                armed = true;
                // The yield above has moved this body into a frame, and armed is true by now, so
                // this condition throws while the scheduler is resuming routines and not inside
                // Run.
                yield return Wait.Until(() => armed ? throw new InvalidOperationException("later") : false);
            }
            IEnumerator Ticker()
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            foreach (var expected in new[] { "boom", "bad condition", "later" }) game.Host.ExpectError(expected);
            var a = script.Run(Throws());
            var b = script.Run(BadCondition());
            var c = script.Run(LaterBadCondition());
            script.Run(Ticker());

            game.Step(3);

            Assert.True(a.IsDone);
            Assert.True(b.IsDone);
            Assert.True(c.IsDone);
            // One step in Run and one in each of three frames: the failures around it cost the
            // ticker nothing.
            Assert.Equal(4, ticks);
            Assert.Equal(3, game.Scene.ErrorCount);
        }
        finally
        {
            Log.Enabled = log;
        }
    }

    [Fact]
    public void StoppedRoutinesLeaveTheSchedulerAtOnce()
    {
        var (game, script) = GameWithScript();
        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
        // Many starts and stops with no frame between them, as a tool throwing the dice in a loop does.
        for (var i = 0; i < 1000; i++)
        {
            script.Run(Forever(), "Spin");
            script.StopRoutine("Spin");
        }
        script.Run(Forever());
        // The 1000 stopped routines are gone although no frame has passed, leaving the one just
        // started. If removal waited for a frame, such a loop would pile them up.
        Assert.Equal(1, game.Scene.Routines.Count);
        script.StopAllRoutines();
        Assert.Equal(0, game.Scene.Routines.Count);
    }

    [Fact]
    public void HandleOfAnEndedRoutine_LeavesTheRoutineThatReusesItsSlotAlone()
    {
        var (game, script) = GameWithScript();
        var steps = 0;
        IEnumerator Short()
        {
            yield return null;
        }
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        // Ends on its first resume, so after three frames the handle is stale and its place in the
        // scheduler can be taken by another routine.
        var old = script.Run(Short());
        game.Step(3);
        Assert.True(old.IsDone);

        var next = script.Run(Counting());
        // Both ways of stopping are tried with the stale handle; neither may reach the routine
        // started after it.
        old.Stop();
        script.StopRoutine(old);
        game.Step(3);

        Assert.False(next.IsDone);
        // One step in Run plus three frames, so the counting routine was never interrupted.
        Assert.Equal(4, steps);
        var waited = false;
        IEnumerator Waiter()
        {
            // A handle whose routine has ended is done at once, whatever its slot serves now.
            yield return old;
            waited = true;
        }
        script.Run(Waiter());
        Assert.True(waited);
        // A handle that was never assigned counts as done.
        Assert.True(default(Routine).IsDone);
    }
}
