/*
 * Checks how DesktopOptions.Parse turns command-line words into settings or a refusal. Parse
 * returns a pair of options and error: accepted cases go through Ok, which fails with the error
 * text if no options came back, while refused cases call Parse directly and expect no options and
 * a readable reason. The data folder default is passed in as a function, so no test depends on the
 * machine's own folder.
 */
using Ludo.Desktop;

namespace Ludo.Desktop.Tests;

public class DesktopOptionsTests
{
    private static DesktopOptions Ok(params string[] args)
    {
        var (options, error) = DesktopOptions.Parse(args, () => "/default");
        Assert.True(options != null, error);
        return options!;
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = Ok();
        Assert.Equal("/default", o.DataDir);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Log);
        Assert.False(o.FrameStats);
        Assert.Null(o.WindowSize);
        Assert.Equal(("Blue", "Vs4", false), (o.Launch.Team, o.Launch.Versus, o.Launch.Cheats));
    }

    [Fact]
    public void Every_option_together()
    {
        // Team and versus are given in odd case on purpose: \"red\" and \"VS2\" must come out as
        // \"Red\" and \"Vs2\", the spelling the later asserts expect.
        var o = Ok("--data-dir", "/tmp/x", "--screenshot", "a.png", "--after", "2.5", "--log", "--frame-stats",
            "--team", "red", "--versus", "VS2", "--cheats", "--size", "540x960");
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.True(o.Log && o.FrameStats && o.Launch.Cheats);
        Assert.Equal("Red", o.Launch.Team);
        Assert.Equal("Vs2", o.Launch.Versus);
        Assert.Equal((540, 960), o.WindowSize);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("http://10.0.0.5:5080", "http://10.0.0.5:5080")]
    [InlineData("https://ludo.example.org/", "https://ludo.example.org")]
    [InlineData("http://127.0.0.1:5081/, http://127.0.0.1:5082", "http://127.0.0.1:5081,http://127.0.0.1:5082")]
    public void The_server_addresses_are_kept_without_their_trailing_slash(string? given, string? kept)
    {
        // A null row means the option is left out altogether, which must leave ServerUrl null. In
        // a list, the blank after the comma is dropped as well as each trailing slash.
        var o = given == null ? Ok() : Ok("--server", given);
        Assert.Equal(kept, o.Launch.ServerUrl);
    }

    [Fact]
    public void Screenshot_without_after_is_taken_on_the_first_frame() =>
        Assert.Equal(0, Ok("--screenshot", "a.png").ScreenshotAfter);

    /// <summary>
    /// Some rows are refused for how words combine, not for one bad word: \"--log\" can't serve as
    /// the screenshot path, \"--after\" needs \"--screenshot\", and \"--time-scale\" excludes
    /// \"--frame-time\". \"NaN\" is worth its own row because .NET parses it as a number and it
    /// slips through a plain \"less than zero\" test.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("extra")]
    [InlineData("--team")]
    [InlineData("--team", "Purple")]
    [InlineData("--versus", "Vs5")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-540x960")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--log")]
    [InlineData("--screenshot", "a.png", "--after", "soon")]
    [InlineData("--screenshot", "a.png", "--after", "-1")]
    [InlineData("--screenshot", "a.png", "--after", "NaN")]
    [InlineData("--after", "1")]
    [InlineData("--data-dir")]
    [InlineData("--server")]
    [InlineData("--server", "127.0.0.1:5080")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--server", "http://127.0.0.1:5080/?x=1")]
    [InlineData("--server", "http://127.0.0.1:5080,")]
    [InlineData("--server", "http://127.0.0.1:5080,ftp://example.org")]
    [InlineData("--time-scale", "0")]
    [InlineData("--time-scale", "fast")]
    [InlineData("--time-scale", "4", "--frame-time", "0.1")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        var (options, error) = DesktopOptions.Parse(args, () => "/default");
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
