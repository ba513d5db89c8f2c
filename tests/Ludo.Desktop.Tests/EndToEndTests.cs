/*
 * Runs the built game as a child process and judges it by its exit code, its screenshots and the
 * settings it leaves on disk. Each test writes a script file, passes it to Launch and reads the
 * results once the process has ended. Launch hands every output line to a callback while the game
 * runs, which lets a test react in the middle of it: with a pointer click through xdotool, or by
 * killing the game. Only the full walk from login to menu needs an X server, started by XServer;
 * the others run offscreen.
 */
using System.Diagnostics;
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The real program driven by input: a scripted player for most steps and one real pointer click
/// through the X server. Screenshots of every step are kept beside the test assembly in e2e-shots/.
/// </summary>
public class EndToEndTests
{
    /// <summary>Where the end-to-end pictures are kept (the resized-window test adds its own).</summary>
    internal static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots");

    [SkippableFact]
    public void FromFirstStartThroughAMatchToTheMenu()
    {
        // Both tools are needed: Xvfb gives the display and xdotool the pointer. Without either
        // the test counts as skipped, not failed.
        Skip.If(DesktopApp.OnPath("Xvfb") == null || DesktopApp.OnPath("xdotool") == null, "Xvfb or xdotool is not installed (apt-get install -y xvfb xdotool).");
        Directory.CreateDirectory(Shots);
        var folder = DesktopApp.TempFolder();
        var data = Path.Combine(folder, "data");
        var script = Path.Combine(folder, "script.txt");
        // Gives the full path of a picture, both for the script below and for the check that reads
        // the pictures back.
        string Shot(string name) => Path.Combine(Shots, name);
        File.WriteAllText(script, $"""
            until LoginScreen
            screenshot {Shot("01-login.png")}
            click GuestButton
            until ProfileScreen
            click NameField
            type Tester
            click AvatarItem2
            wait 0.5
            screenshot {Shot("02-profile.png")}
            click ProfileConfirm
            until MainScreen
            wait 1
            screenshot {Shot("03-menu.png")}
            expect-click vsComputerButton 1000000
            until VersusScreen
            wait 0.5
            click Versus2Players
            click VersusPlayButton
            until SelectTeamScreen
            wait 0.5
            screenshot {Shot("04-colour.png")}
            click TeamPlayButton
            until GameScreen
            wait 4
            screenshot {Shot("05-board.png")}
            until GameOverScreen|LostGameScreen 7200
            wait 3
            screenshot {Shot("06-result.png")}
            click ResultContinueButton|LostContinueButton
            until MainScreen
            wait 1
            screenshot {Shot("07-menu.png")}
            quit
            """);
        // Declared outside the try, so the server outlives the game and is stopped on failure too.
        using var x = XServer.Start();
        try
        {
            // The match starts with every piece near home, so it is over in a few turns.
            var run = Launch(x.Display, ["--data-dir", data, "--script", script, "--autoplay", "--layout", "near-home", "--frame-time", "0.05", "--size", "450x800"],
                line =>
                {
                    // Splits on spaces and takes the third and fourth words as x and y inside the
                    // window; other lines are ignored.
                    if (!line.StartsWith("REAL-CLICK ", StringComparison.Ordinal)) return;
                    var parts = line.Split(' ');
                    ClickInWindow(x.Display, int.Parse(parts[2]), int.Parse(parts[3]));
                });
            Assert.True(run.ExitCode == 0, run.ToString());
            foreach (var n in new[] { "01-login", "02-profile", "03-menu", "04-colour", "05-board", "06-result", "07-menu" })
                Assert.True(Pixels.DistinctColours(DesktopApp.LoadPng(Shot(n + ".png"))) > 30, $"{n}.png is nearly flat");

            var stored = SettingsStore.Open(data);
            Assert.Equal("Guest", stored.GetString("Login"));
            Assert.Equal("Tester", stored.GetString("PlayerName"));
            Assert.Equal(2, stored.GetInt("PhotoID"));
            // Win or loss depends on the play, so the sum is checked: exactly one match must have
            // been recorded.
            Assert.Equal(1, stored.GetInt("Wins") + stored.GetInt("Loses"));
            Assert.NotEqual(10000, stored.GetInt("Gold"));
            Assert.True(stored.GetInt("Exp") > 1000);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void APaymentSurvivesAKillRightAfterTheMatch()
    {
        var folder = DesktopApp.TempFolder();
        var data = Path.Combine(folder, "data");
        var script = Path.Combine(folder, "script.txt");
        // The long wait keeps the game running after MATCH-OVER, so it ends by the kill and not by
        // finishing its script.
        File.WriteAllText(script, "until GameOverScreen|LostGameScreen 7200\nsay MATCH-OVER\nwait 100000\n");
        try
        {
            Process? game = null;
            var run = Launch(null, ["--data-dir", data, "--script", script, "--team", "Blue", "--versus", "Vs2", "--autoplay", "--layout", "near-home",
                    "--frame-time", "0.05", "--size", "270x480"],
                line =>
                {
                    // Launch passes the process to the started callback before it begins reading
                    // output, so game is set by the time any line arrives.
                    if (line == "MATCH-OVER") game!.Kill();
                }, p => game = p);
            // A zero code would mean the game had closed normally, and then the test would prove
            // nothing about a kill.
            Assert.NotEqual(0, run.ExitCode);
            var stored = SettingsStore.Open(data);
            Assert.Equal(1, stored.GetInt("Wins") + stored.GetInt("Loses"));
            Assert.NotEqual(0, stored.GetInt("Gold"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task TheBoardOffersAChoiceAndKeepsACrowdedSquareInItsTile()
    {
        Directory.CreateDirectory(Shots);
        var folder = DesktopApp.TempFolder();
        try
        {
            // Near home every throw lets at least two pieces move: the player has to choose.
            var runs = new (string Shot, string Layout, string Versus, string Steps)[]
            {
                ("08-choice.png", "near-home", "Vs4", "key Space\nuntil Playable 30\nwait 0.6"),
                ("09-crowded.png", "crowded", "Vs3", "wait 1"),
            }.Select(r => Task.Run(() =>
            {
                // Script and data folder are both named after the layout, which keeps the two
                // games running side by side out of each other's files.
                var script = Path.Combine(folder, r.Layout + ".txt");
                File.WriteAllText(script, $"until GameScreen\n{r.Steps}\nscreenshot {Path.Combine(Shots, r.Shot)}\nquit\n");
                return Launch(null, ["--data-dir", Path.Combine(folder, r.Layout), "--script", script, "--team", "Blue", "--versus", r.Versus,
                    "--layout", r.Layout, "--frame-time", "0.05", "--size", "540x960"], _ => { });
            })).ToArray();
            // WhenAll waits for both games even if one fails, so neither is still using the folder
            // when it is deleted.
            foreach (var run in await Task.WhenAll(runs)) Assert.True(run.ExitCode == 0, run.ToString());
            foreach (var shot in new[] { "08-choice.png", "09-crowded.png" })
                Assert.True(Pixels.DistinctColours(DesktopApp.LoadPng(Path.Combine(Shots, shot))) > 30, $"{shot} is nearly flat");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code and output. With a display it opens a
    /// real window there; with null it draws offscreen. onLine is called for each output line on a
    /// background thread, and started gets the process before any line is read.
    /// </summary>
    private static DesktopApp.Result Launch(string? display, IEnumerable<string> args, Action<string> onLine, Action<Process>? started = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopApp.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // OpenAL Soft's null driver plays into nothing, so no sound device is needed.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            // An inherited driver setting could keep SDL from opening its window on the given
            // display.
            psi.Environment.Remove("SDL_VIDEODRIVER");
        }
        else
        {
            psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
            psi.Environment.Remove("DISPLAY");
        }
        using var p = Process.Start(psi)!;
        started?.Invoke(p);
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Lines arrive on another thread than the one that joins them. The callback runs after
            // the lock is released, so a slow click doesn't hold it.
            lock (lines) lines.Add(e.Data);
            onLine(e.Data);
        };
        p.BeginOutputReadLine();
        // Errors are read while the game runs; if nobody emptied that pipe, a full one would block
        // the game.
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish in 10 minutes:\n" + string.Join('\n', lines));
        }
        // The wait with a time limit can return before the last output lines are delivered; this
        // one also waits for the end of the redirected output.
        p.WaitForExit();
        lock (lines) return new DesktopApp.Result(p.ExitCode, string.Join('\n', lines), errors.Result);
    }

    // A real pointer click: focus the game's window, move there, then press and release in one
    // go, so both usually reach the game within one frame (as a quick touchpad tap does).
    private static void ClickInWindow(string display, int x, int y)
    {
        // With --sync the search waits until a window titled exactly \"Ludo\" exists. It prints
        // one window id per line, and the first is used.
        var window = Tool(display, "search", "--sync", "--name", "^Ludo$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        Tool(display, "windowfocus", "--sync", window);
        // The position is relative to the window's corner, so it holds wherever the window lies on
        // the screen.
        Tool(display, "mousemove", "--sync", "--window", window, x.ToString(), y.ToString());
        // Leaves the game time to notice the pointer at its new place before the button goes down.
        Thread.Sleep(300);
        Tool(display, "mousedown", "1", "mouseup", "1");
    }

    /// <summary>
    /// Runs one xdotool command on the given display and returns what it printed.
    /// </summary>
    private static string Tool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return text;
    }

    /// <summary>An X server of our own on a free display, so the test can click into it.</summary>
    private sealed class XServer : IDisposable
    {
        private readonly Process _process;

        private XServer(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        /// <summary>
        /// In the form the DISPLAY variable takes, such as \":99\".
        /// </summary>
        public string Display { get; }

        public static XServer Start()
        {
            // Xvfb picks a free display itself (taking over stale locks of killed servers) and writes
            // its number once it accepts clients, so no other X server can race us for a guessed one.
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // \"-displayfd 1\" makes the server write its display number to standard output, which
            // is read below.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Filled by the reader thread while this one waits for the number, and used only to
            // explain a failed start.
            var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
            p.BeginErrorReadLine();
            string? line;
            try
            {
                line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();
            }
            catch (TimeoutException)
            {
                line = null;
            }
            // A timeout and a server that ended early both leave line null, so they fail to parse
            // and share the clean-up below. A line \"99\" gives display \":99\".
            if (int.TryParse(line, out var n)) return new XServer(p, $":{n}");
            if (!p.HasExited) p.Kill();
            throw new InvalidOperationException("Xvfb did not start: " + string.Join(" | ", errors));
        }

        // Terminated rather than killed, so the server removes its lock file and socket.
        public void Dispose()
        {
            if (!_process.HasExited) kill(_process.Id, SigTerm);
            // The server gets five seconds to clean up and leave; after that it is killed.
            if (!_process.WaitForExit(5000)) _process.Kill();
            _process.Dispose();
        }

        private const int SigTerm = 15;

        /// <summary>
        /// The method name is also the name looked up in libc, hence the lower case.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);
    }
}
