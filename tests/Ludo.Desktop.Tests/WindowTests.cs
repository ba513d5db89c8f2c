namespace Ludo.Desktop.Tests;

public class WindowTests
{
    [SkippableFact]
    public void A_real_window_under_xvfb_draws_the_board()
    {
        var xvfb = DesktopApp.XvfbRun();
        Skip.If(xvfb == null, "xvfb-run is not installed (apt-get install -y xvfb); the real window was not tested.");
        var folder = DesktopApp.TempFolder();
        try
        {
            var png = Path.Combine(folder, "window.png");
            var result = DesktopApp.Run(
                ["--data-dir", Path.Combine(folder, "data"), "--screenshot", png, "--after", "0.5", "--size", "360x640"],
                offscreen: false, launcher: xvfb!, launcherArgs: ["-a", "-s", "-screen 0 1280x1024x24"]);
            Assert.True(result.ExitCode == 0, result.ToString());
            var img = DesktopApp.LoadPng(png);
            Assert.Equal((360, 640), (img.Width, img.Height));
            Assert.True(Pixels.DistinctColours(img) > 50, "the window's picture is nearly flat");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
