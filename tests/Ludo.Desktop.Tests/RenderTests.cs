/*
 * Judges the program by its output: pictures of the board, exit codes and printed text. BoardShots
 * runs the program once per team colour and keeps the results, and xUnit hands that one fixture to
 * the RenderTests cases, which only read from it. BoardCorners turns a picture into a verdict and
 * a report by sampling a spot in each corner base. The command-line tests start their own runs and
 * don't use the shared pictures.
 */
using Ludo.Game.Scene;
using StbImageSharp;

namespace Ludo.Desktop.Tests;

/// <summary>Screenshots of the board for two colours, taken once by the real program with no screen.</summary>
public sealed class BoardShots : IDisposable
{
    public const int Width = 540, Height = 960;

    public BoardShots()
    {
        Folder = DesktopApp.TempFolder();
        // The two runs go side by side, so each gets its own data folder; a folder can be held by
        // only one running copy.
        var runs = new[] { "Blue", "Red" }.Select(team => Task.Run(() =>
        {
            var png = Path.Combine(Folder, team + ".png");
            var result = DesktopApp.Run(
                ["--data-dir", Path.Combine(Folder, "data-" + team), "--screenshot", png, "--after", "1", "--size", $"{Width}x{Height}", "--team", team],
                offscreen: true);
            return (team, png, result);
        })).ToArray();
        Task.WaitAll(runs);
        foreach (var (team, png, result) in runs.Select(r => r.Result))
        {
            Runs[team] = result;
            // A failed run is recorded without a picture instead of throwing here, so only the
            // tests that ask for that colour fail, and Shot can show the run's output as the
            // reason.
            if (result.ExitCode == 0 && File.Exists(png)) Shots[team] = DesktopApp.LoadPng(png);
        }
    }

    public string Folder { get; }
    public Dictionary<string, DesktopApp.Result> Runs { get; } = new();
    public Dictionary<string, ImageResult> Shots { get; } = new();

    public ImageResult Shot(string team)
    {
        Assert.True(Shots.ContainsKey(team), $"no screenshot for {team}: {Runs[team]}");
        return Shots[team];
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

public class RenderTests(BoardShots shots) : IClassFixture<BoardShots>
{
    [Fact]
    public void Screenshot_is_a_real_picture_of_the_asked_size()
    {
        var img = shots.Shot("Blue");
        Assert.Equal((BoardShots.Width, BoardShots.Height), (img.Width, img.Height));
        Assert.True(Pixels.DistinctColours(img) > 50, "the picture is nearly flat");
        // Pixels are four bytes each, so alpha sits at 3, 7, 11 and so on; the picture must be
        // fully opaque.
        for (var i = 3; i < img.Data.Length; i += 4) Assert.Equal(255, img.Data[i]);
    }

    // Going round the board from the bottom left, clockwise, the colours keep this order.
    private static readonly string[] Order = ["Blue", "Red", "Green", "Yellow"];

    [Theory]
    [InlineData("Blue")]
    [InlineData("Red")]
    public void Bases_sit_in_their_corners_with_the_local_colour_bottom_left(string team)
    {
        var (ok, report) = BoardCorners.Check(shots.Shot(team), team);
        Assert.True(ok, report);
    }
}

/// <summary>Which colour each corner base of a board picture shows, against where the local colour's turn puts them.</summary>
public static class BoardCorners
{
    // Going round the board from the bottom left, clockwise, the colours keep this order.
    private static readonly string[] Order = ["Blue", "Red", "Green", "Yellow"];

    /// <summary>Whether a picture whose canvas fills its width shows the bases in place, and what each corner showed.</summary>
    public static (bool Ok, string Report) Check(ImageResult img, string team)
    {
        // Pixels per canvas unit. Taking it from the width alone is right only while the canvas
        // fills the picture from side to side.
        var scale = img.Width / GameSceneBuilder.CanvasSize.X;
        // The board is centred on the canvas; base centres lie 4.5 cells from its centre each way.
        var offset = MathF.Abs(BoardSceneBuilder.CellCentre(2.5f, 2.5f).X);
        // Listed from the bottom left clockwise with y up, in step with Order, so one index k can
        // walk both.
        var corners = new (float X, float Y)[] { (-offset, -offset), (-offset, offset), (offset, offset), (offset, -offset) };
        var first = Array.IndexOf(Order, team);
        var report = new List<string>();
        var ok = true;
        for (var k = 0; k < 4; k++)
        {
            // For Red, first is 1, so the corners should show Red, Green, Yellow and then,
            // wrapping round, Blue.
            var colour = (first + k) % 4;
            var (x, y) = corners[k];
            var px = (int)(img.Width / 2f + x * scale);
            // Canvas y grows upwards but picture rows grow downwards, hence the minus.
            var py = (int)(img.Height / 2f - y * scale);
            var seen = Pixels.Hue(Pixels.Average(img, px, py, 3));
            var want = Pixels.Hue((Palette.Region[colour].R, Palette.Region[colour].G, Palette.Region[colour].B));
            // A greyish spot has no meaningful hue, so it must be saturated enough before its hue
            // counts. All four corners are checked even after a miss, so the report is complete.
            var good = seen.Saturation > 0.35f && Pixels.HueDistance(seen.Hue, want.Hue) < 20;
            ok &= good;
            report.Add($"{Order[colour]} at ({px},{py}): hue {seen.Hue:0} sat {seen.Saturation:0.00}, want hue {want.Hue:0}{(good ? "" : "  <-- wrong")}");
        }
        return (ok, string.Join("\n", report));
    }
}

public class CommandLineTests
{
    [Fact]
    public void Unknown_option_exits_with_code_2_and_says_why()
    {
        // The short time limit keeps the test from hanging long if the option were ignored and the
        // game simply started.
        var result = DesktopApp.Run(["--no-such-option"], offscreen: true, timeoutSeconds: 60);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--no-such-option", result.Errors);
    }

    [Fact]
    public void Frame_stats_are_printed_at_exit()
    {
        var folder = DesktopApp.TempFolder();
        try
        {
            var result = DesktopApp.Run(
                ["--data-dir", folder, "--screenshot", Path.Combine(folder, "s.png"), "--after", "0.25", "--size", "270x480", "--frame-stats"],
                offscreen: true);
            Assert.True(result.ExitCode == 0, result.ToString());
            // Only the shape of the lines is checked, since the timings differ from run to run.
            Assert.Matches(@"frame-stats: frames \d+", result.Output);
            Assert.Matches(@"frame-stats: update ms p50 [\d.]+ p99 [\d.]+ max [\d.]+", result.Output);
            Assert.Matches(@"frame-stats: draw ms p50 [\d.]+ p99 [\d.]+ max [\d.]+", result.Output);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
