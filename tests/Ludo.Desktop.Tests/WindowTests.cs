using Ludo.Game.Scene;
using StbImageSharp;

namespace Ludo.Desktop.Tests;

public class WindowTests
{
    // The board comes from the layer cache, copied into the window row by row: upside down, the
    // bases would swap corners.
    [SkippableFact]
    public void A_real_window_under_xvfb_draws_the_board()
    {
        var img = WindowShot("the real window", "--after", "0.5", "--size", "360x640", "--team", "Blue");
        Assert.Equal((360, 640), (img.Width, img.Height));
        Assert.True(Pixels.DistinctColours(img) > 50, "the window's picture is nearly flat");
        var (ok, report) = BoardCorners.Check(img, "Blue");
        Assert.True(ok, report);
    }

    // The window is made at the platform's default size and takes the asked one as the game starts;
    // the first frames still fill the old buffer, read back black at the top.
    [SkippableFact]
    public void A_screenshot_of_the_first_frame_shows_the_whole_window()
    {
        var top = Pixels.Average(WindowShot("the first frame", "--after", "0", "--size", "360x640"), 180, 10, 2);
        Assert.True(top.R + top.G + top.B > 0.1f, $"the top of the first frame is {top}");
    }

    // A --screenshot of a real window under xvfb, with the given options.
    private static ImageResult WindowShot(string what, params string[] options)
    {
        var xvfb = DesktopApp.XvfbRun();
        Skip.If(xvfb == null, $"xvfb-run or xdpyinfo is not installed (apt-get install -y xvfb x11-utils); {what} was not tested.");
        var folder = DesktopApp.TempFolder();
        try
        {
            var png = Path.Combine(folder, "window.png");
            var result = DesktopApp.Run(["--data-dir", Path.Combine(folder, "data"), "--screenshot", png, .. options],
                offscreen: false, launcher: xvfb!, launcherArgs: DesktopApp.XvfbArgs());
            Assert.True(result.ExitCode == 0, result.ToString());
            return DesktopApp.LoadPng(png);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // The window is resized from outside, as a player drags its edge: the game must draw at the
    // new size, the portrait canvas letterboxed in the middle, the sides in the backdrop colour.
    [SkippableFact]
    public void A_resized_window_draws_at_its_new_size()
    {
        var xvfb = DesktopApp.XvfbRun();
        Skip.If(xvfb == null, "xvfb-run or xdpyinfo is not installed (apt-get install -y xvfb x11-utils); resizing was not tested.");
        Skip.If(DesktopApp.OnPath("xdotool") == null, "xdotool is not installed; resizing was not tested.");
        var folder = DesktopApp.TempFolder();
        try
        {
            var png = Path.Combine(folder, "resized.png");
            var script = Path.Combine(folder, "resize.txt");
            // The size is awaited again right before the picture: a resize of the game's own while
            // it starts can still arrive after the window has shown the new size for a while.
            File.WriteAllText(script, $"until-size 900x500 100000\nwait 0.5\nuntil-size 900x500 100000\nscreenshot {png}\nquit\n");
            // Starts the game and keeps resizing its window while it runs: the game sets its own
            // size while it starts, which would undo a single early resize.
            const string resizer =
                "\"$@\" & game=$!; while kill -0 $game 2>/dev/null; do " +
                "for w in $(xdotool search --name '^Ludo$' 2>/dev/null); do xdotool windowsize \"$w\" 900 500 2>/dev/null; done; sleep 0.3; done; wait $game";
            var result = DesktopApp.Run(["--data-dir", Path.Combine(folder, "data"), "--size", "360x640", "--team", "Blue", "--script", script],
                offscreen: false, launcher: xvfb!, launcherArgs: DesktopApp.XvfbArgs(resizer));
            Assert.True(result.ExitCode == 0, result.ToString());
            Directory.CreateDirectory(EndToEndTests.Shots);
            File.Copy(png, Path.Combine(EndToEndTests.Shots, "10-resized.png"), overwrite: true);
            var img = DesktopApp.LoadPng(png);
            Assert.Equal((900, 500), (img.Width, img.Height));
            // The canvas keeps its shape: 500 high makes it about 281 wide, centred.
            var board = Pixels.Average(img, 450, 250, 2);
            var side = Pixels.Average(img, 60, 250, 2);
            var corner = Pixels.Average(img, 890, 490, 2);
            Assert.True(Pixels.DistinctColours(img) > 50, "the picture is nearly flat");
            Assert.NotEqual(side, board);
            Assert.Equal(side, corner);
            var backdrop = Palette.Backdrop;
            Assert.True(Math.Abs(side.R - backdrop.R) < 0.01f && Math.Abs(side.G - backdrop.G) < 0.01f && Math.Abs(side.B - backdrop.B) < 0.01f,
                $"the sides are {side}, not the backdrop {backdrop}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
