/*
 * Checks the path from pointer and key events to their effect: events wait on the scene's Input, a
 * game step applies them, hit testing picks one touch area, and that area with its Button or
 * TextInput reacts. The hit-test cases share Overlap, whose two areas each case rearranges before
 * calling HitTest directly. The other tests cover click rules, failing handlers, the back key and
 * text entry. Apart from direct HitTest calls, an effect can be asserted only after a step.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class InputTests
{
    /// <summary>Two overlapping touch areas, A and B; B is later in the tree.</summary>
    private static HeadlessGame Overlap(Action<SceneObject, SceneObject> arrange)
    {
        return new HeadlessGame(s =>
        {
            var a = s.Create("A");
            a.AddComponent(new TouchArea());
            var b = s.Create("B");
            b.AddComponent(new TouchArea());
            arrange(a, b);
        });
    }

    /// <summary>
    /// The last value names the area that should be hit, or is null when none should. B wins by
    /// tree order alone, so a case that expects A shows that its change outranks that order or
    /// takes B out of play.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject>, string?> HitCases() => new()
    {
        { "later in the tree", (_, _) => { }, "B" },
        { "higher panel depth", (a, b) => { a.AddComponent(new Panel { Depth = 2 }); b.AddComponent(new Panel { Depth = 1 }); }, "A" },
        { "panel depth beats widget depth", (a, b) => { a.AddComponent(new Panel { Depth = 1 }); b.AddComponent(new Sprite { Depth = 50 }); }, "A" },
        { "higher widget depth", (a, b) => { a.AddComponent(new Sprite { Depth = 3 }); b.AddComponent(new Sprite { Depth = 1 }); }, "A" },
        { "touch area depth without a widget", (a, _) => a.GetComponent<TouchArea>()!.Depth = 1, "A" },
        { "top area disabled", (_, b) => b.GetComponent<TouchArea>()!.Enabled = false, "A" },
        { "top object inactive", (_, b) => b.SetActive(false), "A" },
        { "top object's parent inactive", (_, b) => { var p = b.Scene.Create("P"); b.SetParent(p); p.SetActive(false); }, "A" },
        { "top area scaled to nothing", (_, b) => b.LocalScale = Vector3.Zero, "A" },
        { "top area clipped away by its panel", (_, b) =>
            {
                var clip = b.Scene.Create("Clip");
                clip.LocalPosition = new Vector3(500, 0, 0);
                clip.AddComponent(new Panel { Clip = true, ClipSize = new Vector2(100, 100) });
                // B keeps its world position while its new parent's clip window, 100 by 100, sits
                // near x = 500. The tested point (10, 10) is therefore inside B but outside the
                // window.
                b.SetParent(clip, worldPositionStays: true);
            }, "A" },
        { "both off", (a, b) => { a.SetActive(false); b.GetComponent<TouchArea>()!.Enabled = false; }, null },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void HitTest_PicksTheTopmostEnabledArea(string why, Action<SceneObject, SceneObject> arrange, string? expected)
    {
        var game = Overlap(arrange);

        // A miss gives null through the conditional access, which matches an expected null.
        // Assert.True is used so that a failure shows the case's description.
        Assert.True(expected == game.Scene.HitTest(new Vector2(10, 10))?.Owner.Name, why);
    }

    [Fact]
    public void HitTest_FollowsRotationAndScale()
    {
        var game = new HeadlessGame(s =>
        {
            var bar = s.Create("Bar");
            bar.LocalRotation = 90;
            bar.LocalScale = new Vector3(2, 2, 1);
            bar.AddComponent(new TouchArea { Size = new Vector2(100, 20) });
        });

        // Turned by 90 degrees and doubled, the 100 by 20 bar reaches 100 up and down but only 20
        // to each side. So y = 95 is inside, while y = 105 and x = 30 are outside.
        Assert.NotNull(game.Scene.HitTest(new Vector2(0, 95)));
        Assert.Null(game.Scene.HitTest(new Vector2(0, 105)));
        Assert.Null(game.Scene.HitTest(new Vector2(30, 0)));
    }

    [Fact]
    public void Click_NeedsPressAndReleaseOnTheSameArea()
    {
        var clicks = new List<string>();
        var game = new HeadlessGame(s =>
        {
            foreach (var (name, x) in new[] { ("Left", -200f), ("Right", 200f) })
            {
                var o = s.Create(name);
                o.LocalPosition = new Vector3(x, 0, 0);
                o.AddComponent(new TouchArea()).Clicked += () => clicks.Add(name);
                o.AddComponent(new Button { OnClick = () => clicks.Add(name + " button") });
            }
        });
        var input = game.Scene.Input;

        // The press is on Left and the release on Right, with a move across the gap between them,
        // so neither may be clicked.
        input.PointerDown(new Vector2(-200, 0));
        input.PointerMove(new Vector2(0, 0));
        input.PointerUp(new Vector2(200, 0));
        game.Step();
        Assert.Empty(clicks);

        input.PointerDown(new Vector2(-200, 0));
        game.Step();
        Assert.True(game.Get<TouchArea>("Left").IsPressed);
        // The release is a little away from the press but still on Left, so it counts as a click.
        // The area reports it before the button does.
        input.PointerUp(new Vector2(-190, 5));
        game.Step();
        Assert.Equal(new[] { "Left", "Left button" }, clicks);

        clicks.Clear();
        // Interactable silences only the button's OnClick. The touch area can still be hit, so its
        // own Clicked handler runs.
        game.Get<Button>("Right").Interactable = false;
        game.Click("Right");
        Assert.Equal(new[] { "Right" }, clicks);
    }

    [Fact]
    public void FailingClickHandler_IsLoggedAndLaterEventsStillArrive()
    {
        // The switch is static and shared with the other tests, so its old value is kept and put
        // back in the finally block.
        var log = Log.Enabled;
        Log.Enabled = false;
        try
        {
            var clicks = 0;
            var game = new HeadlessGame(s =>
            {
                var o = s.Create("Boom");
                var area = o.AddComponent(new TouchArea());
                area.Clicked += () => throw new InvalidOperationException("handler");
                area.Clicked += () => clicks++;
                s.Create("Other").AddComponent(new TouchArea()).Owner.LocalPosition = new Vector3(300, 0, 0);
                s.Find("Other")!.GetComponent<TouchArea>()!.Clicked += () => clicks += 10;
            });
            game.Scene.Input.Tap(Vector2.Zero);
            game.Scene.Input.Tap(new Vector2(300, 0));
            game.Host.ExpectError("handler");

            game.Step();

            // The result is 10 and not 11: the exception ends the call of Boom's handlers before
            // the second one runs, but the tap on Other, queued behind it, is still delivered.
            Assert.Equal(10, clicks);
            Assert.Equal(1, game.Scene.ErrorCount);
        }
        finally
        {
            Log.Enabled = log;
        }
    }

    [Fact]
    public void BackKey_IsEscapeAndLastsOneFrame()
    {
        var seen = new List<bool>();
        var game = new HeadlessGame(s => s.Create("Watcher").AddComponent(new ScriptBehaviour
        {
            OnUpdate = b => seen.Add(b.Scene.Input.BackPressed),
        }));
        game.Step();

        // PressBack takes a frame of its own, which gives the single true. The two frames after
        // it, the first with Enter down, must both read false.
        game.PressBack();
        game.Scene.Input.KeyDown(Key.Enter);
        game.Step(2);

        Assert.Equal(new[] { false, true, false, false }, seen);
    }

    [Fact]
    public void TextInput_TakesDigitsOnlyUpToItsLimitFromTheFocusedField()
    {
        TextInput code = null!;
        Label display = null!;
        var submitted = new List<string>();
        var game = new HeadlessGame(s =>
        {
            var field = s.Create("Code");
            field.AddComponent(new TouchArea { Size = new Vector2(300, 80) });
            display = s.Create("Display", field).AddComponent(new Label());
            code = field.AddComponent(new TextInput { Validation = InputValidation.Digits, CharacterLimit = 4, Display = display, Placeholder = "code" });
            code.Submitted += submitted.Add;
        });
        Assert.Equal("code", display.Text);

        // No field has focus yet, so these characters are dropped and not kept for the field that
        // is focused later.
        game.Type("12");
        Assert.Equal("", code.Text);

        game.Click("Code");
        Assert.True(code.IsFocused);
        // Only the digits 0 to 9 pass: the letter, space, dash, tab and the Arabic-Indic three are
        // left out, although that last one is a digit in Unicode. 1, 2, 3 and 4 fill the limit, so
        // 5 and 6 are lost as well.
        game.Type("1a2 3-٣45\t6");
        Assert.Equal("1234", code.Text);
        // The trailing bar belongs to the display only, never to Text, and is gone once the field
        // loses focus.
        Assert.Equal("1234|", display.Text);

        game.Scene.Input.KeyDown(Key.Backspace);
        game.Scene.Input.KeyDown(Key.Enter);
        game.Step();
        Assert.Equal(new[] { "123" }, submitted);

        // Text set from code passes the same filter. The x is dropped first and the rest is then
        // cut to four, giving 9876; cutting first would give 987.
        code.Text = "98x7654";
        Assert.Equal("9876", code.Text);

        // A tap at y = 500 lands far outside the field, which is 80 high, and that takes the focus
        // away.
        game.Tap(new Vector2(0, 500));
        Assert.False(code.IsFocused);
        game.Type("5");
        Assert.Equal("9876", code.Text);
        Assert.Equal("9876", display.Text);
    }
}
