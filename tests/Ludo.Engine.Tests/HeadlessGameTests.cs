/*
 * Checks what HeadlessGame promises to the tests built on it: clicks obey hit testing, temporary
 * settings go when their game is disposed, a seed repeats the random numbers, and errors the
 * engine catches still fail the run. Each test builds a small scene in the constructor's callback
 * and then steps or runs it. Failures supplies ways to make a ScriptBehaviour's object throw from
 * different parts of the engine.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class HeadlessGameTests
{
    [Fact]
    public void Click_RefusesAnAreaThatATapWouldNotReach()
    {
        var game = new HeadlessGame(s =>
        {
            s.Create("Play").AddComponent(new TouchArea());
            var popup = s.Create("Popup");
            popup.AddComponent(new Panel { Depth = 10 });
            // The popup lies over Play and its panel depth puts it on top, so a real tap would
            // land on it. The refusal has to name the object in the way.
            popup.AddComponent(new TouchArea { Size = new Vector2(1000, 1000) });
            s.Create("Hidden").AddComponent(new TouchArea()).Owner.SetActive(false);
        });

        var covered = Assert.Throws<InvalidOperationException>(() => game.Click("Play"));
        Assert.Contains("Popup", covered.Message);
        Assert.Throws<InvalidOperationException>(() => game.Click("Hidden"));
        Assert.Throws<InvalidOperationException>(() => game.Click("Nowhere"));
    }

    [Fact]
    public void TempSettings_PersistAcrossGamesOnOneFolderAndAreRemovedOnDispose()
    {
        string folder;
        using (var first = new HeadlessGame(s => s.Create("Nothing"), tempSettings: true))
        {
            folder = first.SettingsFolder!;
            first.Settings.SetInt("wins", 3);
            using var second = new HeadlessGame(s => s.Create("Nothing"), settingsFolder: folder);
            Assert.Equal(3, second.Settings.GetInt("wins"));
        }

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Seed_MakesTheScenesRandomNumbersRepeat()
    {
        static int[] Rolls(int seed)
        {
            var rolls = new List<int>();
            // The scene is built inside the constructor, so all eight rolls are made when it
            // returns and the game itself can be dropped.
            _ = new HeadlessGame(s =>
            {
                var dice = s.NewRandom();
                for (var i = 0; i < 8; i++) rolls.Add(dice.Range(1, 7));
            }, seed: seed);
            return rolls.ToArray();
        }

        Assert.Equal(Rolls(42), Rolls(42));
        Assert.NotEqual(Rolls(42), Rolls(43));
    }

    public static TheoryData<string, Action<ScriptBehaviour>> Failures => new()
    {
        { "update", b => b.OnUpdate = _ => throw new InvalidOperationException("update") },
        { "routine", b => b.OnStart = s => s.Run(Throws("routine")) },
        { "tween", b => b.OnStart = s => s.Scene.Tweens.Move(s.Owner, Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("tween")) },
        { "touch", b => b.Owner.AddComponent(new Button { OnClick = () => throw new InvalidOperationException("touch") }) },
    };

    /// <summary>
    /// Yields once before throwing, so the exception comes when the routine is resumed and not
    /// during its first stretch.
    /// </summary>
    private static System.Collections.IEnumerator Throws(string what)
    {
        yield return null;
        throw new InvalidOperationException(what);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AnErrorTheGameCatchesStillFailsTheRunUnlessExpected(string what, Action<ScriptBehaviour> arm)
    {
        HeadlessGame Game()
        {
            var game = new HeadlessGame(s =>
            {
                var o = s.Create("Failing");
                o.AddComponent(new TouchArea());
                arm(o.AddComponent(new ScriptBehaviour()));
            });
            // Queued in every case, but only the touch case needs it: its button throws when
            // clicked.
            game.Scene.Input.Tap(Vector2.Zero);
            return game;
        }

        var failing = Game();
        var error = Assert.Throws<UnexpectedErrorException>(() => failing.RunFor(0.5));
        Assert.Contains(what, error.Message);

        // The same failure is now announced by its message, so the run completes, yet the scene
        // still counts it. The count may exceed one, because the update handler throws each time
        // it is called.
        var expected = Game();
        expected.Host.ExpectError(what);
        expected.RunFor(0.5);
        Assert.True(expected.Scene.ErrorCount >= 1);
    }

    [Fact]
    public void AnErrorCaughtOutsideAFrameFailsTheNextStep()
    {
        ScriptBehaviour? script = null;
        var game = new HeadlessGame(s => script = s.Create("Host").AddComponent(new ScriptBehaviour()));
        game.Step();
        script!.OnDisabled = _ => throw new InvalidOperationException("disable");
        // The handler throws between two frames. Nothing surfaces here; the error is kept and
        // makes the next Step throw.
        script.Owner.SetActive(false);
        Assert.Throws<UnexpectedErrorException>(() => game.Step());
    }
}
