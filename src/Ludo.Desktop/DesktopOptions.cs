using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Device;
using Ludo.Game.Scene;

namespace Ludo.Desktop;

/// <summary>What the command line asks of the desktop program.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "Usage: Ludo.Desktop [--data-dir DIR] [--screenshot FILE.png [--after SECONDS]] [--log] [--frame-stats]\n" +
        "                    [--team Blue|Red|Green|Yellow] [--versus Vs2|Vs3|Vs4] [--cheats] [--autoplay] [--size WxH] [--seed N]\n" +
        "                    [--layout near-home|crowded]   (debug: where the pieces stand when a match starts)\n" +
        "                    [--server URL[,URL...]]   (our server, or a cluster's nodes; default $LUDO_SERVER_URL, else http://127.0.0.1:5080)\n" +
        "       Ludo.Desktop --export-sounds DIR   (writes every sound clip as a WAV and exits)";

    private static readonly string[] Teams = ["Blue", "Red", "Green", "Yellow"];
    private static readonly string[] Versus = ["Vs2", "Vs3", "Vs4"];
    private static readonly string[] Layouts = ["near-home", "crowded"];

    /// <summary>Where settings are kept.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Write a PNG here and exit, or null to play.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game seconds before the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; }

    /// <summary>Writes log lines when true.</summary>
    public bool Log { get; init; }

    /// <summary>Prints frame time figures at exit.</summary>
    public bool FrameStats { get; init; }

    /// <summary>Window client size, or null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>What the game itself is told.</summary>
    public LaunchOptions Launch { get; init; } = new();

    /// <summary>Write every sound clip as a WAV into this folder and exit, or null to play.</summary>
    public string? ExportSoundsDir { get; init; }

    /// <summary>A file of input steps that drives the game, or null.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Fixed game time per frame for screenshot and scripted runs, which run as fast as they can.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>For screenshot and scripted runs instead of a fixed frame time: game time follows the wall clock this
    /// many times faster, so copies that play each other keep one time however the machine shares its cores.</summary>
    public double? TimeScale { get; init; }

    /// <summary>Screenshot and scripted runs step a fixed frame time (or scaled wall time) as fast as the machine draws.</summary>
    public bool RunsUnpaced => ScreenshotPath != null || ScriptPath != null;

    /// <summary>Seed of the game's random generators for a reproducible run, or null for the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>True when the usage text was asked for.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Reads the arguments; on failure the options are null and the error says why.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string>? defaultDataDir = null)
    {
        var o = new DesktopOptions();
        string? dataDir = null;
        double? after = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--log":
                    o = o with { Log = true };
                    break;
                case "--frame-stats":
                    o = o with { FrameStats = true };
                    break;
                case "--cheats":
                    o = o with { Launch = o.Launch with { Cheats = true } };
                    break;
                case "--script":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script)) return Fail("--script needs a file name.");
                    o = o with { ScriptPath = script };
                    break;
                case "--frame-time":
                    var ft = Value();
                    if (!float.TryParse(ft, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !(f > 0 && f <= 0.25f))
                        return Fail($"--frame-time needs seconds between 0 and 0.25, not '{ft}'.");
                    o = o with { FixedFrameTime = f };
                    break;
                case "--time-scale":
                    var ts = Value();
                    if (!double.TryParse(ts, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale > 0 && scale <= 100))
                        return Fail($"--time-scale needs a factor above 0 and up to 100, not '{ts}'.");
                    o = o with { TimeScale = scale };
                    break;
                case "--server":
                    var server = Value();
                    if (!ServerAddress.TryNormalize(server, out var serverUrl))
                        return Fail($"--server needs an http(s) address such as {ServerAddress.Default} (or several separated by commas), not '{server}'.");
                    o = o with { Launch = o.Launch with { ServerUrl = serverUrl } };
                    break;
                case "--autoplay":
                    o = o with { Launch = o.Launch with { Autoplay = true } };
                    break;
                case "--data-dir":
                    dataDir = Value();
                    if (string.IsNullOrWhiteSpace(dataDir)) return Fail("--data-dir needs a folder.");
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) return Fail("--screenshot needs a file name.");
                    o = o with { ScreenshotPath = file };
                    break;
                case "--after":
                    var seconds = Value();
                    if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                        return Fail($"--after needs a number of seconds, not '{seconds}'.");
                    after = s;
                    break;
                case "--team":
                    var team = Pick(Value(), Teams);
                    if (team == null) return Fail("--team takes Blue, Red, Green or Yellow.");
                    o = o with { Launch = o.Launch with { Team = team, QuickMatch = true } };
                    break;
                case "--layout":
                    var layout = Pick(Value(), Layouts);
                    if (layout == null) return Fail("--layout takes near-home or crowded.");
                    o = o with { Launch = o.Launch with { Layout = layout } };
                    break;
                case "--versus":
                    var versus = Pick(Value(), Versus);
                    if (versus == null) return Fail("--versus takes Vs2, Vs3 or Vs4.");
                    o = o with { Launch = o.Launch with { Versus = versus, QuickMatch = true } };
                    break;
                case "--export-sounds":
                    var folder = Value();
                    if (string.IsNullOrWhiteSpace(folder)) return Fail("--export-sounds needs a folder.");
                    o = o with { ExportSoundsDir = folder };
                    break;
                case "--seed":
                    var seedText = Value();
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed needs a whole number, not '{seedText}'.");
                    o = o with { Seed = seed };
                    break;
                case "--size":
                    var size = ParseSize(Value());
                    if (size == null) return Fail("--size takes WIDTHxHEIGHT, e.g. 540x960 (each 64..8192).");
                    o = o with { WindowSize = size };
                    break;
                default:
                    return Fail($"Unknown option '{arg}'.");
            }
        }
        if (after != null && o.ScreenshotPath == null) return Fail("--after only goes with --screenshot.");
        if (o.TimeScale != null && o.FixedFrameTime != null) return Fail("--time-scale and --frame-time exclude each other.");
        return (o with { DataDir = dataDir ?? defaultDataDir?.Invoke() ?? SettingsStore.DefaultFolder(), ScreenshotAfter = after ?? 0 }, null);
    }

    private static (DesktopOptions?, string?) Fail(string message) => (null, message);

    private static string? Pick(string? value, string[] allowed) =>
        value == null ? null : allowed.FirstOrDefault(a => string.Equals(a, value, StringComparison.OrdinalIgnoreCase));

    private static (int, int)? ParseSize(string? value)
    {
        var parts = value?.Split('x', 'X');
        if (parts is not { Length: 2 }) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        return w is >= 64 and <= 8192 && h is >= 64 and <= 8192 ? (w, h) : null;
    }
}
