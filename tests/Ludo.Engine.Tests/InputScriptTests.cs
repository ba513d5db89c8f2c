/*
 * Drives text scripts against a small scene: Parse turns lines into steps, Tick carries them out
 * or keeps waiting, and a host Step after each Tick lets the scene process the input. Build
 * supplies the scene, in which Go can be clicked at once while Later is inactive, so a step that
 * needs it has to wait. Results are read from the script's properties, the lines sent to Report
 * and the recorded clicks.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class InputScriptTests
{
    private static (Scene Scene, HeadlessHost Host, List<string> Clicks) Build()
    {
        var clicks = new List<string>();
        var scene = new Scene(s =>
        {
            var go = s.Create("Go");
            go.AddComponent(new TouchArea { Size = new Vector2(100, 100) });
            go.AddComponent(new Button { OnClick = () => clicks.Add("Go") });
            var later = s.Create("Later");
            later.LocalPosition = new Vector3(300, 0, 0);
            later.SetActive(false);
            later.AddComponent(new TouchArea { Size = new Vector2(100, 100) });
            later.AddComponent(new Button { OnClick = () => clicks.Add("Later") });
        });
        // Frames are a fixed 0.05 s, so 20 of them make one second of scene time.
        return (scene, new HeadlessHost(scene, 0.05f, HostMode.FixedFrames), clicks);
    }

    /// <summary>
    /// Stops as soon as the script finishes. The default of 400 frames is 20 s of scene time, a
    /// bound that keeps a stuck script from looping forever.
    /// </summary>
    private static void Run(InputScript script, Scene scene, HeadlessHost host, int frames = 400)
    {
        for (var i = 0; i < frames && !script.Finished; i++)
        {
            script.Tick(scene);
            host.Step();
        }
    }

    [Fact]
    public void StepsClickWaitForObjectsAndTime()
    {
        var (scene, host, clicks) = Build();
        var script = InputScript.Parse("# a comment\nclick Go\nwait 1\nclick Later\nquit\nclick Go\n");
        script.Report = _ => { };
        // Ten frames are only half a second, so the script is still in its wait and just Go has
        // been clicked.
        for (var i = 0; i < 10; i++)
        {
            script.Tick(scene);
            host.Step();
        }
        Assert.Equal(["Go"], clicks);
        scene.Find("Later")!.SetActive(true);
        Run(script, scene, host);
        // Go appears once: the click after quit must not be carried out.
        Assert.Equal(["Go", "Later"], clicks);
        Assert.True(script.QuitRequested);
        Assert.Null(script.Failure);
    }

    [Fact]
    public void AStepThatWaitsTooLongFailsTheScript()
    {
        var (scene, host, _) = Build();
        var lines = new List<string>();
        var script = InputScript.Parse("until Later 2");
        script.Report = lines.Add;
        // Nothing switches Later on, so the step runs into its limit of 2.
        Run(script, scene, host);
        Assert.True(script.QuitRequested);
        Assert.Contains("line 1", script.Failure);
        Assert.Contains(lines, l => l.StartsWith("SCRIPT FAILED"));
    }

    [Fact]
    public void ARealClickIsAnnouncedAndAwaited()
    {
        var (scene, host, clicks) = Build();
        var lines = new List<string>();
        var script = InputScript.Parse("expect-click Go\nscreenshot after.png");
        script.Report = lines.Add;
        script.ToScreen = p => p + new Vector2(10, 20);
        Run(script, scene, host, 5);
        // Go sits at the origin, so the announced point is just the offset that ToScreen adds.
        Assert.Equal(["REAL-CLICK Go 10 20"], lines);
        // The announcement does not click by itself. The script stays on this step until a click
        // reaches Go, which the tap below provides.
        Assert.False(script.Finished);
        scene.Input.Tap(Vector2.Zero);
        Run(script, scene, host, 5);
        Assert.Equal("after.png", script.PendingScreenshot);
        Assert.Equal(["Go"], clicks);
    }

    [Fact]
    public void UntilSizeWaitsForTheHostToDrawAtThatSize()
    {
        var (scene, host, clicks) = Build();
        var size = (360, 640);
        var script = InputScript.Parse("until-size 900x500 10\nclick Go");
        script.DrawSize = () => size;
        Run(script, scene, host, 5);
        Assert.Empty(clicks);
        // A size that does not hold for a few frames is not taken.
        size = (900, 500);
        Run(script, scene, host, 1);
        size = (360, 640);
        Run(script, scene, host, 5);
        Assert.Empty(clicks);
        size = (900, 500);
        Run(script, scene, host, 5);
        Assert.Equal(["Go"], clicks);
    }

    [Theory]
    [InlineData("jump Go", "unknown step")]
    [InlineData("until-size big", "needs WIDTHxHEIGHT")]
    [InlineData("wait soon", "needs seconds")]
    [InlineData("key Banana", "no key")]
    [InlineData("click", "needs an argument")]
    public void BadLinesAreRefusedWithTheirLineNumber(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("wait 1\n" + text));
        Assert.Contains("Line 2", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
