/*
 * Checks the order of a behaviour's callbacks as objects are built, switched on and off, paused,
 * destroyed and reloaded. Each ScriptBehaviour writes its callbacks into a journal, with Update
 * and LateUpdate included only where RecordFrames is set, and the tests compare that journal with
 * an exact sequence. Activation callbacks come during the call that causes them, while Start and
 * the update phases need a frame from game.Step. Tests clear the journal between stages, so each
 * expected list covers only what happened since.
 */
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class SceneLifecycleTests
{
    [Fact]
    public void Callbacks_ComeInOrderThroughActivationAndDestruction()
    {
        var journal = new List<string>();
        SceneObject parent = null!;
        var game = new HeadlessGame(s =>
        {
            parent = s.Create("P");
            parent.AddComponent(new ScriptBehaviour("P", journal));
            s.Create("C", parent).AddComponent(new ScriptBehaviour("C", journal));
        }, HostMode.FixedFrames);
        // Awake and OnEnable come while the scene is being built, parent before child; Start waits
        // for the first frame.
        Assert.Equal(new[] { "P:Awake", "P:OnEnable", "C:Awake", "C:OnEnable" }, journal);

        journal.Clear();
        game.Step();
        Assert.Equal(new[] { "P:Start", "C:Start" }, journal);

        journal.Clear();
        // Off and on again without a frame between them: both callbacks still come, and neither
        // Awake nor Start is repeated.
        parent.SetActive(false);
        parent.SetActive(true);
        game.Scene.SetPaused(true);
        game.Scene.SetPaused(false);
        game.Step();
        Assert.Equal(new[] { "P:OnDisable", "C:OnDisable", "P:OnEnable", "C:OnEnable", "P:Pause", "C:Pause", "P:Resume", "C:Resume" }, journal);

        journal.Clear();
        var updates = 0;
        // The child destroys its own parent in the middle of an update. The tree leaves Roots at
        // once, but OnDestroy has to wait until this callback has returned.
        game.Scene.Find("C")!.GetComponent<ScriptBehaviour>()!.OnUpdate = _ =>
        {
            updates++;
            parent.Destroy();
            Assert.Empty(game.Scene.Roots);
            Assert.DoesNotContain("P:OnDestroy", journal);
        };
        game.Step(2);
        // Two frames were played, yet the destroyed child updated only in the first.
        Assert.Equal(1, updates);
        Assert.Equal(new[] { "P:OnDisable", "C:OnDisable", "P:OnDestroy", "C:OnDestroy" }, journal);
        Assert.True(parent.IsDestroyed);
        Assert.Null(game.Scene.Find("C"));
    }

    [Fact]
    public void ObjectBelowAnInactiveParent_StaysAsleepUntilItsWholeChainIsActive()
    {
        var journal = new List<string>();
        SceneObject root = null!, middle = null!, leaf = null!;
        var game = new HeadlessGame(s =>
        {
            root = s.Create("Root");
            root.SetActive(false);
            middle = s.Create("Middle", root);
            middle.SetActive(false);
            leaf = s.Create("Leaf", middle);
            leaf.AddComponent(new ScriptBehaviour("Leaf", journal));
        }, HostMode.FixedFrames);

        // The leaf is on by itself, but middle is still off. It must not even get Awake until
        // every ancestor is active.
        root.SetActive(true);
        game.Step();
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Assert.Empty(journal);

        middle.SetActive(true);
        game.Step();
        Assert.Equal(new[] { "Leaf:Awake", "Leaf:OnEnable", "Leaf:Start" }, journal);
    }

    [Fact]
    public void DisabledBehaviour_GetsNoUpdatesAndStartsWhenFirstEnabled()
    {
        ScriptBehaviour script = null!;
        var game = new HeadlessGame(s =>
        {
            script = new ScriptBehaviour { Enabled = false, RecordFrames = true };
            s.Create("O").AddComponent(script);
        }, HostMode.FixedFrames);
        game.Step(2);
        // A disabled behaviour on an active object is still woken; only OnEnable, Start and the
        // updates are held back.
        Assert.Equal(new[] { "Awake" }, script.Calls);

        script.Enabled = true;
        game.Step();
        script.Enabled = false;
        game.Step();

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable" }, script.Calls);
    }

    // Three objects A, B, C, each with a behaviour that writes every callback into the journal, started.
    private static (HeadlessGame Game, ScriptBehaviour[] Scripts) ThreeStarted(List<string> journal)
    {
        var scripts = new[] { "A", "B", "C" }.Select(name => new ScriptBehaviour(name, journal) { RecordFrames = true }).ToArray();
        var game = new HeadlessGame(s =>
        {
            foreach (var script in scripts) s.Create(script.Label!).AddComponent(script);
        }, HostMode.FixedFrames);
        // This first frame gets the Start callbacks out of the way, so callers see only what they
        // cause themselves.
        game.Step();
        journal.Clear();
        return (game, scripts);
    }

    [Fact]
    public void Updates_KeepTheOrderOfAddingThroughSwitchingAndFailures()
    {
        var journal = new List<string>();
        var (game, scripts) = ThreeStarted(journal);
        game.Host.ExpectError("boom");
        // Switched off and on again, in the opposite order to their adding, and one that throws.
        scripts[2].Enabled = false;
        scripts[0].Owner.SetActive(false);
        scripts[0].Owner.SetActive(true);
        scripts[2].Enabled = true;
        scripts[1].OnUpdate = _ => throw new InvalidOperationException("boom");
        // Removes the enable and disable entries, so that only the order within the coming frame
        // is compared.
        journal.Clear();

        game.Step();

        // B is journalled before its callback throws. The failure neither keeps C from updating
        // nor costs B its late update, and re-enabling has not moved A or C to the end.
        Assert.Equal(new[] { "A:Update", "B:Update", "C:Update", "A:LateUpdate", "B:LateUpdate", "C:LateUpdate" }, journal);
        Assert.Equal(1, game.Scene.ErrorCount);
    }

    [Fact]
    public void AnUpdateSwitchingLaterBehavioursOnAndOff_DecidesWhetherTheyUpdateInTheSameFrame()
    {
        var journal = new List<string>();
        var (game, scripts) = ThreeStarted(journal);
        // B begins the frame switched off and C switched on; A's update swaps them before either
        // has had its turn.
        scripts[1].Owner.SetActive(false);
        scripts[0].OnUpdate = _ =>
        {
            scripts[1].Owner.SetActive(true);
            scripts[2].Owner.SetActive(false);
        };
        journal.Clear();

        game.Step();

        // B, switched on before its turn, gets both phases in this frame; C, switched off before
        // its turn, gets neither.
        Assert.Equal(new[] { "A:Update", "B:OnEnable", "C:OnDisable", "B:Update", "A:LateUpdate", "B:LateUpdate" }, journal);
    }

    [Fact]
    public void PausedUpdates_StayPausedThroughSwitchingAndResumeInFrameOrder()
    {
        var journal = new List<string>();
        var (game, scripts) = ThreeStarted(journal);
        scripts[2].OnUpdate = s => s.SetUpdatesPaused(true);
        game.Step();
        // Switching the owner off and on must not lift the pause, so the next frame shows no entry
        // for C.
        scripts[2].Owner.SetActive(false);
        scripts[2].Owner.SetActive(true);
        journal.Clear();
        game.Step();
        Assert.Equal(new[] { "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate" }, journal);

        // B resumes C, which comes after it: C updates in the same frame. A pauses (its late update
        // too), and C resumes it a frame later from behind it in the update walk: A's late update comes
        // in that frame, its next update in the frame after.
        scripts[0].OnUpdate = s =>
        {
            s.SetUpdatesPaused(true);
            s.OnUpdate = null;
        };
        scripts[1].OnUpdate = _ => scripts[2].SetUpdatesPaused(false);
        var cUpdates = 0;
        scripts[2].OnUpdate = _ =>
        {
            // C's second update falls in the second frame, when A's place in the update walk has
            // already passed, so A gets only its late update there.
            if (++cUpdates == 2) scripts[0].SetUpdatesPaused(false);
        };
        journal.Clear();
        game.Step(3);
        // One row per frame.
        Assert.Equal(new[]
        {
            "A:Update", "B:Update", "C:Update", "B:LateUpdate", "C:LateUpdate",
            "B:Update", "C:Update", "A:LateUpdate", "B:LateUpdate", "C:LateUpdate",
            "A:Update", "B:Update", "C:Update", "A:LateUpdate", "B:LateUpdate", "C:LateUpdate",
        }, journal);
    }

    [Fact]
    public void UpdatesPausedUntilAKey_ComeBackOnTheFrameTheKeyGoesDown()
    {
        var journal = new List<string>();
        var (game, scripts) = ThreeStarted(journal);
        var keys = new List<bool>();
        scripts[1].OnUpdate = s =>
        {
            keys.Add(s.Scene.Input.GetKeyDown(Key.Space));
            // The frame without a key pauses B. The frame with the key down leaves it running for
            // one more update, which finds no key and pauses it again.
            if (!s.Scene.Input.AnyKeyDown) s.PauseUntilKey();
        };
        game.Step(3);
        // Three frames but one entry: B stayed paused for the last two.
        Assert.Equal([false], keys);
        // B's late update is already missing in the frame in which it paused itself.
        Assert.Equal(["A:Update", "B:Update", "C:Update", "A:LateUpdate", "C:LateUpdate"], journal.Take(5));
        Assert.Equal(["A:Update", "C:Update", "A:LateUpdate", "C:LateUpdate"], journal.Skip(5).Take(4));

        game.Scene.Input.KeyDown(Key.Space);
        game.Step(2);
        // B wakes on the very frame the key goes down and still sees it as just pressed; the last
        // false comes from the frame after.
        Assert.Equal([false, true, false], keys);
    }

    [Fact]
    public void DestroyingAnObjectThatNeverWoke_DoesNotCallOnDestroy()
    {
        ScriptBehaviour script = null!;
        SceneObject hidden = null!;
        var game = new HeadlessGame(s =>
        {
            hidden = s.Create("Hidden");
            hidden.SetActive(false);
            script = hidden.AddComponent(new ScriptBehaviour());
        }, HostMode.FixedFrames);

        hidden.Destroy();
        game.Step();

        // The object was inactive from before the script was added, so Awake never ran, and
        // without it no OnDisable or OnDestroy is due either.
        Assert.Empty(script.Calls);
    }

    /// <summary>
    /// Numbers the builds so that each board's script gets its own label. Being static it outlives
    /// a reload, and the test resets it before use.
    /// </summary>
    private static int _builds;

    [Fact]
    public void Reload_RebuildsEveryObjectAtTheFrameEndWhileStaticsAndSettingsSurvive()
    {
        _builds = 0;
        var journal = new List<string>();
        var game = new HeadlessGame(s =>
        {
            _builds++;
            var o = s.Create("Board");
            o.AddComponent(new ScriptBehaviour($"Board{_builds}", journal));
            s.Create("Piece", o);
        }, HostMode.FixedFrames);
        var oldBoard = game.Find("Board");
        var oldScript = oldBoard.GetComponent<ScriptBehaviour>()!;
        var oldRoutineSteps = 0;
        oldScript.Run(Forever(() => oldRoutineSteps++));
        game.Settings.SetInt("coins", 9);
        game.Step();

        game.Scene.Reload();
        // Reload only asks for the rebuild; until the frame ends the old objects are still the
        // ones found.
        Assert.Same(oldBoard, game.Find("Board"));
        var steps = oldRoutineSteps;
        // The old scene plays this frame to its end, which gives its routine one last step, and is
        // then replaced. The three frames after it run the new scene.
        game.Step();
        game.Step(3);

        Assert.Equal(2, _builds);
        Assert.Equal(1, game.Scene.ReloadCount);
        Assert.NotSame(oldBoard, game.Find("Board"));
        Assert.True(oldBoard.IsDestroyed);
        // Piece hangs below Board, so one root means the old board has really left the scene.
        Assert.Single(game.Scene.Roots);
        Assert.NotNull(game.Find("Piece"));
        Assert.Equal(steps + 1, oldRoutineSteps);
        Assert.Equal(9, game.Settings.GetInt("coins"));
        // The old script is disabled and destroyed before the new one wakes, so the two are never
        // active together.
        Assert.Equal(new[] { "Board1:Awake", "Board1:OnEnable", "Board1:Start", "Board1:OnDisable", "Board1:OnDestroy",
            "Board2:Awake", "Board2:OnEnable", "Board2:Start" }, journal);

        static System.Collections.IEnumerator Forever(Action step)
        {
            while (true)
            {
                step();
                yield return null;
            }
        }
    }
}
