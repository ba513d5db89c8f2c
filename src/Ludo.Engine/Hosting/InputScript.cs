using System.Globalization;
using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A list of steps that drives a running game by its object names, for end-to-end tests and
/// demos. The host calls <see cref="Tick"/> before every frame. One step a line:
/// <c>wait SECONDS</c>, <c>until NAME [SECONDS]</c> (an object of that name is showing),
/// <c>click NAME</c> (taps its touch area once it can be touched; <c>A|B</c> names alternatives), <c>type TEXT</c>,
/// <c>key KEY</c>, <c>screenshot FILE</c>, <c>until-size WxH [SECONDS]</c> (the host has drawn
/// frames in a row at that size, e.g. after the window was resized from outside), <c>expect-click NAME [SECONDS]</c> (announces the
/// object's screen position and waits for a real click on it), <c>say TEXT</c> (prints a line for
/// whoever watches the run), <c>quit</c>; <c>#</c> starts a comment.
/// A step that waits longer than its limit (default 900 s of game time) fails the script.
/// </summary>
public sealed class InputScript
{
    private const double DefaultLimit = 900;
    // A window resized from outside can report a size for a frame that a resize still on its way
    // takes back, so the size must hold over consecutive frames.
    private const int SizeHeldFrames = 3;

    private readonly List<(int Line, string Verb, string Argument)> _steps;
    private int _next;
    private double _stepStarted = double.NaN;
    private TouchArea? _awaitedArea;
    private bool _realClickSeen;
    private int _sizeHeld;

    private InputScript(List<(int, string, string)> steps) => _steps = steps;

    /// <summary>True once every step has run or the script failed.</summary>
    public bool Finished => _next >= _steps.Count || Failure != null;

    /// <summary>Why the script stopped early, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>A screenshot the host should write after this frame is drawn, or null.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>The script asked to quit (or failed).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Where announcements go (the host prints them).</summary>
    public Action<string> Report { get; set; } = Console.WriteLine;

    /// <summary>The size the host drew the last frame at, in pixels, while the window still has it; else (0, 0).</summary>
    public Func<(int Width, int Height)> DrawSize { get; set; } = () => (0, 0);

    /// <summary>Turns a canvas point into the window's pixels, for announcing real clicks.</summary>
    public Func<Vector2, Vector2> ToScreen { get; set; } = p => p;

    /// <summary>Reads a script; a line that cannot be understood is a format error naming the line.</summary>
    public static InputScript Parse(string text)
    {
        var steps = new List<(int, string, string)>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOf(' ');
            var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            var argument = space < 0 ? "" : line[(space + 1)..].Trim();
            var known = verb is "wait" or "until" or "until-size" or "click" or "type" or "key" or "screenshot" or "expect-click" or "say" or "quit";
            if (!known) throw new FormatException($"Line {i + 1}: unknown step '{verb}'.");
            if (verb is not ("quit" or "type" or "say") && argument.Length == 0) throw new FormatException($"Line {i + 1}: '{verb}' needs an argument.");
            if (verb == "wait" && !double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"Line {i + 1}: wait needs seconds, not '{argument}'.");
            if (verb == "until-size" && Size(NameAndLimit(argument).Name) == null)
                throw new FormatException($"Line {i + 1}: until-size needs WIDTHxHEIGHT, not '{argument}'.");
            if (verb == "key" && !Enum.TryParse<Key>(argument, true, out _))
                throw new FormatException($"Line {i + 1}: no key called '{argument}'.");
            steps.Add((i + 1, verb, argument));
        }
        return new InputScript(steps);
    }

    /// <summary>Runs steps until one has to wait for later frames.</summary>
    public void Tick(Scene scene)
    {
        while (!Finished)
        {
            var (line, verb, argument) = _steps[_next];
            if (double.IsNaN(_stepStarted)) _stepStarted = scene.Clock.Time;
            var elapsed = scene.Clock.Time - _stepStarted;
            if (!Run(scene, verb, argument, elapsed, out var limit))
            {
                if (elapsed > limit) Fail($"line {line}: '{verb} {argument}' still waiting after {limit:F0} s");
                return;
            }
            _next++;
            _stepStarted = double.NaN;
            if (verb is "click" or "type" or "key" or "screenshot") return;
        }
    }

    // True when the step is done; false while it waits.
    private bool Run(Scene scene, string verb, string argument, double elapsed, out double limit)
    {
        limit = DefaultLimit;
        switch (verb)
        {
            case "wait":
                return elapsed + 1e-9 >= double.Parse(argument, CultureInfo.InvariantCulture);
            case "until":
            {
                var (name, l) = NameAndLimit(argument);
                limit = l;
                return Showing(scene, name) != null;
            }
            case "until-size":
            {
                var (size, l) = NameAndLimit(argument);
                limit = l;
                _sizeHeld = DrawSize() == Size(size) ? _sizeHeld + 1 : 0;
                if (_sizeHeld < SizeHeldFrames) return false;
                _sizeHeld = 0;
                return true;
            }
            case "click":
            {
                var area = Touchable(scene, argument);
                if (area == null) return false;
                scene.Input.Tap(Centre(area));
                return true;
            }
            case "type":
                foreach (var c in argument) scene.Input.TextEntered(c);
                return true;
            case "key":
                scene.Input.KeyDown(Enum.Parse<Key>(argument, true));
                return true;
            case "screenshot":
                PendingScreenshot = argument;
                return true;
            case "say":
                Report(argument);
                return true;
            case "expect-click":
            {
                var (name, l) = NameAndLimit(argument);
                limit = l;
                if (_awaitedArea == null)
                {
                    var area = Touchable(scene, name);
                    if (area == null) return false;
                    _awaitedArea = area;
                    _realClickSeen = false;
                    area.Clicked += OnRealClick;
                    var at = ToScreen(Centre(area));
                    Report(string.Create(CultureInfo.InvariantCulture, $"REAL-CLICK {name} {at.X:F0} {at.Y:F0}"));
                }
                if (!_realClickSeen) return false;
                _awaitedArea.Clicked -= OnRealClick;
                _awaitedArea = null;
                return true;
            }
            default:
                QuitRequested = true;
                _next = _steps.Count;
                return true;
        }
    }

    private void OnRealClick() => _realClickSeen = true;

    private void Fail(string why)
    {
        Failure = why;
        QuitRequested = true;
        Report("SCRIPT FAILED: " + why);
    }

    private static (string Name, double Limit) NameAndLimit(string argument)
    {
        var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 1 && double.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var l)
            ? (string.Join(' ', parts[..^1]), l)
            : (argument, DefaultLimit);
    }

    private static (int, int)? Size(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            ? (w, h)
            : null;
    }

    private static SceneObject? Showing(Scene scene, string name) =>
        scene.AllObjects().FirstOrDefault(o => Matches(o, name) && o.ActiveInHierarchy);

    // "A|B" matches an object named A or B.
    private static bool Matches(SceneObject o, string name) =>
        o.Name == name || (name.Contains('|') && name.Split('|').Contains(o.Name));

    // The object's touch area when a tap at its centre would reach it.
    private static TouchArea? Touchable(Scene scene, string name)
    {
        foreach (var o in scene.AllObjects())
        {
            if (!Matches(o, name) || !o.ActiveInHierarchy) continue;
            var area = o.GetComponent<TouchArea>();
            if (area is { Enabled: true } && scene.HitTest(Centre(area)) == area) return area;
        }
        return null;
    }

    private static Vector2 Centre(TouchArea area)
    {
        var p = area.Owner.Position;
        return new Vector2(p.X, p.Y);
    }
}
