using System.Numerics;
using Ludo.Engine;

namespace Ludo.TestSupport;

/// <summary>
/// A scene built from a builder action, run by a <see cref="HeadlessHost"/> on a simulated
/// clock, with stored settings in memory or in a temporary folder removed on dispose.
/// Random generators follow from one seed so runs repeat.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly bool _ownsFolder;

    /// <param name="build">Creates the scene's objects (again at every reload).</param>
    /// <param name="mode">How the host advances time.</param>
    /// <param name="frameTime">Length of an ordinary frame.</param>
    /// <param name="settingsFolder">Folder for a file-backed store; null for an in-memory one
    /// unless <paramref name="tempSettings"/> asks for a fresh temporary folder.</param>
    /// <param name="tempSettings">Keep settings in a new temporary folder (deleted on dispose).</param>
    /// <param name="seed">Seed of the scene's random generators.</param>
    public HeadlessGame(Action<Scene> build, HostMode mode = HostMode.EventJump, float frameTime = 1f / 60f,
        string? settingsFolder = null, bool tempSettings = false, int seed = 1)
    {
        if (settingsFolder == null && tempSettings)
        {
            settingsFolder = Path.Combine(Path.GetTempPath(), "ludo-test-" + Guid.NewGuid().ToString("N"));
            _ownsFolder = true;
        }
        SettingsFolder = settingsFolder;
        var settings = settingsFolder == null ? SettingsStore.InMemory() : SettingsStore.Open(settingsFolder);
        // The builder runs inside the constructor, so the seed has to be in place before it.
        Scene = new Scene(s =>
        {
            s.RandomFactory = _randomFactory ??= RandomSources.Sequence(seed);
            build(s);
        }, settings: settings);
        Host = new HeadlessHost(Scene, frameTime, mode);
    }

    private Func<IRandomSource>? _randomFactory;

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public SettingsStore Settings => Scene.Settings;
    public MainThreadDispatcher Dispatcher => Scene.Dispatcher;

    /// <summary>The settings folder, or null for an in-memory store.</summary>
    public string? SettingsFolder { get; }

    public double Time => Host.Time;
    public long Frames => Host.Frames;

    /// <summary>The object with the name; throws when there is none.</summary>
    public SceneObject Find(string name) =>
        Scene.Find(name) ?? throw new InvalidOperationException($"No object named '{name}' in the scene.");

    /// <summary>The component of a type on the named object; throws when there is none.</summary>
    public T Get<T>(string objectName) where T : class =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}.");

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Runs until the condition holds; false when the game time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds) => Host.RunUntil(condition, seconds);

    /// <summary>Runs until the condition holds and fails with a message when it does not.</summary>
    public void RunUntilOrFail(Func<bool> condition, double seconds, string what)
    {
        if (!RunUntil(condition, seconds))
            throw new TimeoutException($"Not true after {seconds} s of game time: {what}.");
    }

    /// <summary>
    /// Taps the centre of the named object's touch area and runs the frame that applies it.
    /// Throws when the area cannot take the tap (missing, inactive, or covered by another).
    /// </summary>
    public void Click(string objectName)
    {
        var obj = Find(objectName);
        var area = obj.GetComponent<TouchArea>()
                   ?? throw new InvalidOperationException($"'{objectName}' has no touch area.");
        if (!area.IsActiveAndEnabled)
            throw new InvalidOperationException($"The touch area of '{objectName}' is not active and enabled.");
        var point = new Vector2(obj.Position.X, obj.Position.Y);
        var top = Scene.HitTest(point);
        if (top != area)
            throw new InvalidOperationException(
                $"A tap on '{objectName}' would reach '{top?.Owner.Name ?? "nothing"}' instead.");
        Tap(point);
    }

    /// <summary>Taps a canvas point and runs the frame that applies it.</summary>
    public void Tap(Vector2 point)
    {
        Scene.Input.Tap(point);
        Host.Step();
    }

    /// <summary>Presses the back key (Escape) and runs the frame that applies it.</summary>
    public void PressBack()
    {
        Scene.Input.KeyDown(Key.Escape);
        Host.Step();
    }

    /// <summary>Types text into the focused field and runs the frame that applies it.</summary>
    public void Type(string text)
    {
        foreach (var c in text) Scene.Input.TextEntered(c);
        Host.Step();
    }

    public void Dispose()
    {
        if (!_ownsFolder || SettingsFolder == null) return;
        try
        {
            Directory.Delete(SettingsFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
