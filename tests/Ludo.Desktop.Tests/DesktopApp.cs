using System.Diagnostics;
using System.Globalization;
using Ludo.Engine;
using Ludo.Server;
using Ludo.Server.Studio;
using StbImageSharp;

namespace Ludo.Desktop.Tests;

/// <summary>Runs the built desktop program (copied beside the tests) as a child process.</summary>
public static class DesktopApp
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll");

    /// <summary>The xvfb-run launcher on the PATH, or null; also null without xdpyinfo, which tells when its display answers.</summary>
    public static string? XvfbRun() => OnPath("xdpyinfo") == null ? null : OnPath("xvfb-run");

    /// <summary>
    /// xvfb-run's arguments for a fresh display on which the program starts once the display
    /// answers (on a busy machine xvfb-run can hand over before it does), through a shell line
    /// that runs it as "$@".
    /// </summary>
    public static string[] XvfbArgs(string run = "exec \"$@\"") =>
        ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", "until xdpyinfo >/dev/null 2>&1; do sleep 0.1; done; " + run, "xvfb"];

    /// <summary>Where a program lies on the PATH, or null.</summary>
    public static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- out\n{Output}\n--- err\n{Errors}";
    }

    /// <summary>Runs the program (or another launcher in front of it) and waits for it to end.</summary>
    public static Result Run(IEnumerable<string> args, bool offscreen, string? launcher = null, IEnumerable<string>? launcherArgs = null,
        int timeoutSeconds = 180)
    {
        using var p = Process.Start(StartInfo(args, offscreen, launcher, launcherArgs))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Dll} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the program and leaves it running; the caller waits on its output and ends it.</summary>
    public static RunningApp Start(IEnumerable<string> args, bool offscreen, string? launcher = null, IEnumerable<string>? launcherArgs = null) =>
        new(Process.Start(StartInfo(args, offscreen, launcher, launcherArgs))!);

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, bool offscreen, string? launcher = null, IEnumerable<string>? launcherArgs = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(launcher ?? dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in launcherArgs ?? []) psi.ArgumentList.Add(a);
        if (launcher != null) psi.ArgumentList.Add(dotnet);
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (offscreen)
        {
            psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
            psi.Environment.Remove("DISPLAY");
        }
        // Without a display SDL would quietly fall back to drawing into memory, with no window.
        else psi.Environment["SDL_VIDEODRIVER"] = "x11";
        return psi;
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Our server (rooms and studio) on a free loopback port, its data under the test folder.</summary>
    public static Task<RoomServer> StartServer(string folder) => RoomServer.StartAsync(new RoomServerOptions
    {
        Port = 0, Studio = new StudioOptions { DataFolder = Path.Combine(folder, "server") },
    });

    /// <summary>A data folder under the test folder with a stored guest who has already taken today's gift.</summary>
    public static string GuestData(string folder, string name, int gold)
    {
        var data = Path.Combine(folder, "data");
        var settings = SettingsStore.Open(data);
        settings.SetString("Login", "Guest");
        settings.SetString("PlayerName", name);
        settings.SetString("PlayerID", name.ToLowerInvariant() + "-1");
        settings.SetInt("Gold", gold);
        settings.SetString("PlayDate", DateTime.Now.ToString(CultureInfo.CurrentCulture));
        return data;
    }

    public static ImageResult LoadPng(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }
}

/// <summary>A copy of the program that is still running; its output lines can be waited on.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Task<string> _errors;
    private bool _outputEnded;

    public RunningApp(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            lock (_lines)
            {
                if (e.Data == null) _outputEnded = true;
                else _lines.Add(e.Data);
                Monitor.PulseAll(_lines);
            }
        };
        _process.BeginOutputReadLine();
        _errors = _process.StandardError.ReadToEndAsync();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The first line printed so far that holds this text, or null.</summary>
    public string? LineWith(string text)
    {
        lock (_lines) return _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits until the program prints a line with this text; fails if it ends or takes too long first.</summary>
    public void WaitForLine(string text, int timeoutSeconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        lock (_lines)
        {
            while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                var left = deadline - DateTime.UtcNow;
                if (_outputEnded || left <= TimeSpan.Zero)
                    throw new InvalidOperationException($"no line with '{text}' ({(_outputEnded ? "the program ended" : "timed out")}):\n{string.Join('\n', _lines)}");
                Monitor.Wait(_lines, left);
            }
        }
    }

    /// <summary>Kills the program at once (SIGKILL on Unix: nothing of its own runs on the way out) and waits for it to go.</summary>
    public DesktopApp.Result Kill()
    {
        _process.Kill();
        _process.WaitForExit();
        lock (_lines) return new DesktopApp.Result(_process.ExitCode, string.Join('\n', _lines), _errors.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // A launcher in front (xvfb-run) goes with the program it started.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

/// <summary>Colour sums over a decoded picture.</summary>
public static class Pixels
{
    public static (float R, float G, float B) Average(ImageResult img, int cx, int cy, int radius)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = cy - radius; y <= cy + radius; y++)
        for (var x = cx - radius; x <= cx + radius; x++)
        {
            if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
            var i = (y * img.Width + x) * 4;
            r += img.Data[i];
            g += img.Data[i + 1];
            b += img.Data[i + 2];
            n++;
        }
        return (r / n / 255f, g / n / 255f, b / n / 255f);
    }

    /// <summary>Hue in degrees and saturation 0..1.</summary>
    public static (float Hue, float Saturation) Hue((float R, float G, float B) c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        if (d <= 1e-4f) return (0, 0);
        float h;
        if (max == c.R) h = 60 * ((c.G - c.B) / d % 6);
        else if (max == c.G) h = 60 * ((c.B - c.R) / d + 2);
        else h = 60 * ((c.R - c.G) / d + 4);
        return ((h + 360) % 360, max <= 0 ? 0 : d / max);
    }

    public static float HueDistance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360;
        return d > 180 ? 360 - d : d;
    }

    public static int DistinctColours(ImageResult img)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < img.Data.Length; i += 4 * 7)
            seen.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return seen.Count;
    }
}
