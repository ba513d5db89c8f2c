using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Ludo.Engine;
using Ludo.Game.Art;
using Ludo.Game.Scene;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop;

/// <summary>
/// The desktop window: feeds mouse and keyboard to the scene, runs its frames and draws it
/// letterboxed. With a screenshot asked for, it steps fixed frames as fast as it can, saves
/// the picture once the game time has come and closes.
/// </summary>
public sealed class LudoGame : Microsoft.Xna.Framework.Game
{
    private const float FrameTime = 1f / 60f;
    private const float WheelUnitsPerNotch = 100f;
    private const int CompilerCodeDropFrame = 30;

    // Dark navy, close to the board's backdrop, for the bars beside the canvas.
    private static readonly XnaColor BarColour = new(0x10, 0x1C, 0x2E);

    private readonly DesktopOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly bool[] _keysDown = new bool[KeyMap.Pairs.Count];
    private Ludo.Engine.Scene? _scene;
    // Made once and handed to the scene, whose reloads keep it.
    private AudioDevice _audio = new();
    private InputScript? _script;
    private SpriteAtlas? _atlas;
    private PictureTextures? _pictures;
    private TextRenderer? _text;
    private QuadBatch? _batch;
    private ProgramCache? _programs;
    private SceneRenderer? _renderer;
    private CanvasTransform _transform;
    private bool _mouseHeld;
    private SdlMouseButtons? _buttons;
    private bool _buttonEventsSeen;
    private Point _lastMouse = new(int.MinValue, int.MinValue);
    private int _lastWheel;
    private bool _screenshotDone;
    private bool _resizing;
    private RenderTarget2D? _target;
    // The size the last frame was drawn at, while the window had that size too.
    private (int, int) _drawnSize;

    // Software GL takes a window's new size at a buffer swap, so the first frames after the window took its
    // size still fill the old buffer, read back part black: the --screenshot waits for the third.
    private int _framesAtDrawnSize;
    private long _drawStart;
    private int _framesDrawn;
    private long _frameAllocStart;
    private SpriteBatch? _blit;
    private readonly BackgroundRule _background = new();

    public LudoGame(DesktopOptions options)
    {
        _options = options;
        Stats = options.FrameStats ? new FrameStats() : null;
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = !options.RunsUnpaced,
            PreferMultiSampling = false,
            // Nothing is depth tested; a software GL would keep a frame-sized depth buffer in memory.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        var (w, h) = options.WindowSize ?? DefaultWindowSize();
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        IsFixedTimeStep = !options.RunsUnpaced;
        TargetElapsedTime = TimeSpan.FromSeconds(FrameTime);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Ludo";
    }

    /// <summary>Frame figures, when asked for.</summary>
    public FrameStats? Stats { get; }

    /// <summary>0 when all went well; 1 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        Audio.Initialize();
        _audio = DesktopAudioDevice.Create();
        _graphics.ApplyChanges();
        Log.Info($"Window {Window.ClientBounds.Width}x{Window.ClientBounds.Height}, back buffer {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}.");
        Window.ClientSizeChanged += OnResize;
        _buttons = SdlMouseButtons.TryCreate();
        Window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character)) _scene?.Input.TextEntered(e.Character);
        };
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _atlas = new SpriteAtlas(GraphicsDevice,
            AtlasCache.LoadOrBuild(CacheFolder, () => AtlasPixels.Build(ArtLibrary.Generate(), ArtLibrary.MatchNames)));
        _text = new TextRenderer(Path.Combine(AppContext.BaseDirectory, "fonts"), GraphicsDevice);
        _batch = new QuadBatch(GraphicsDevice);
        _programs = ProgramCache.Open(GraphicsDevice, CacheFolder, _batch.Effect);
        _pictures = new PictureTextures(GraphicsDevice);
        _renderer = new SceneRenderer(_atlas, _text, _batch, _pictures);
        _scene = CreateScene();
        _scene.Platform = new DesktopPlatform(Exit, () => BackBufferSize() is var (w, h) && h > 0 ? (float)w / h : 1f);
        _scene.Audio = _audio;
        if (_options.ScriptPath != null) LoadScript(_options.ScriptPath);
        _lastWheel = Mouse.GetState().ScrollWheelValue;
        _frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private string CacheFolder => Path.Combine(_options.DataDir, "cache");

    protected override void UnloadContent()
    {
        _programs?.SaveLinked();
        (_audio as DesktopAudioDevice)?.Dispose();
        _buttons?.Dispose();
        _text?.Dispose();
        _batch?.Dispose();
        _renderer?.Dispose();
        _atlas?.Dispose();
        _pictures?.Dispose();
        _target?.Dispose();
        _blit?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        var start = Stopwatch.GetTimestamp();
        // Scripted and screenshot runs never go to the background.
        var background = !_options.RunsUnpaced && _background.Update(IsActive, start / (double)Stopwatch.Frequency);
        if (_scene != null && background != _scene.IsPaused)
        {
            Log.Info(background ? "Window in the background: the game pauses." : "Window back: the game resumes.");
            _scene.SetPaused(background);
        }
        if (_scene is { IsPaused: false })
        {
            FollowWindowSize();
            _transform = CurrentTransform();
            PollMouse();
            PollKeys();
            var dt = !_options.RunsUnpaced ? (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.25)
                // Uncapped: a copy that got no core for a while catches up at once and keeps the others' time.
                : _options.TimeScale is { } scale ? (float)(gameTime.ElapsedGameTime.TotalSeconds * scale)
                : _options.FixedFrameTime ?? FrameTime;
            if (_script != null)
            {
                _script.Tick(_scene);
                if (_script.QuitRequested)
                {
                    if (_script.Failure != null) ExitCode = 1;
                    Exit();
                }
            }
            _scene.RunFrame(dt);
            (_audio as DesktopAudioDevice)?.Update();
        }
        base.Update(gameTime);
        Stats?.AddUpdate(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    protected override bool BeginDraw()
    {
        _drawStart = Stopwatch.GetTimestamp();
        return base.BeginDraw();
    }

    // Draw time runs to the end of the present, where a software GL does most of its work.
    protected override void EndDraw()
    {
        base.EndDraw();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Stats?.AddDraw(Stopwatch.GetElapsedTime(_drawStart).TotalMilliseconds, allocated - _frameAllocStart,
            new DrawFigures(_renderer?.DrawCalls ?? 0, _renderer?.ItemCount ?? 0, _renderer?.Overdraw ?? 0));
        _frameAllocStart = allocated;
        // Start-up leaves large arrays behind (painted art, atlas levels, glyph texture); once the
        // game shows, one compacting collection hands that memory back.
        if (++_framesDrawn == 2)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            // The programs the game shows are linked by now; the next start takes them ready-made.
            _programs?.SaveLinked();
        }
        // The first time once the game shows, then now and then for what later screens freed.
        if (_framesDrawn % NativeHeap.TrimEveryFrames == 2) NativeHeap.Trim();
        // Half a second later, apart from the first frames, and after that as often.
        if (_framesDrawn % NativeHeap.TrimEveryFrames == CompilerCodeDropFrame) CompilerCode.Drop();
    }

    protected override void Draw(GameTime gameTime)
    {
        var (w, h) = BackBufferSize();
        // SDL's offscreen driver keeps the window surface at its first size whatever the back
        // buffer says, so there the frame is drawn into a texture of the real size first.
        var window = Window.ClientBounds;
        var drawn = (window.Width, window.Height) == (w, h) ? (w, h) : default;
        _framesAtDrawnSize = drawn == default ? 0 : drawn == _drawnSize ? _framesAtDrawnSize + 1 : 1;
        _drawnSize = drawn;
        var target = DesktopPlatform.DrawsOffscreen ? Target(w, h) : null;
        if (target != null) GraphicsDevice.SetRenderTarget(target);
        if (_scene != null && _renderer != null) _renderer.Draw(_scene, Fit(w, h), w, h, BarColour);
        else GraphicsDevice.Clear(BarColour);
        if (target != null)
        {
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(BarColour);
            _blit ??= new SpriteBatch(GraphicsDevice);
            _blit.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            _blit.Draw(target, new Rectangle(0, 0, window.Width, window.Height), XnaColor.White);
            _blit.End();
        }
        base.Draw(gameTime);
        if (_scene?.Platform is DesktopPlatform { CapturesWaiting: true } platform) TakeCaptures(platform, w, h, target);
        if (_script?.PendingScreenshot is { } shot)
        {
            _script.PendingScreenshot = null;
            SaveScreenshot(shot, w, h, target);
        }
        if (_options.ScreenshotPath != null && !_screenshotDone && _scene != null && (target != null || _framesAtDrawnSize >= 3) &&
            _scene.Clock.Time >= _options.ScreenshotAfter - 1e-6)
        {
            _screenshotDone = true;
            SaveScreenshot(_options.ScreenshotPath, w, h, target);
            Exit();
        }
    }

    private void LoadScript(string path)
    {
        try
        {
            _script = InputScript.Parse(File.ReadAllText(path));
            _script.ToScreen = p => CurrentTransform().ToScreen(p.X, p.Y);
            // A size event taken in since the last frame means that frame is no longer what shows.
            _script.DrawSize = () => BackBufferSize() == _drawnSize ? _drawnSize : default;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"Script {path} cannot run: {ex.Message}");
            ExitCode = 2;
            Exit();
        }
    }

    private RenderTarget2D Target(int w, int h)
    {
        if (_target is { } t && t.Width == w && t.Height == h) return t;
        _target?.Dispose();
        _target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        return _target;
    }

    private Ludo.Engine.Scene CreateScene()
    {
        var launch = _options.Launch;
        return new Ludo.Engine.Scene(s => GameSceneBuilder.Build(s, launch), new MainThreadDispatcher(),
            SettingsStore.Open(_options.DataDir), new TextResources(Path.Combine(AppContext.BaseDirectory, "resources")),
            _options.Seed is { } seed ? RandomSources.Sequence(seed) : null);
    }

    private void PollMouse()
    {
        var m = Mouse.GetState();
        var moved = m.X != _lastMouse.X || m.Y != _lastMouse.Y;
        _lastMouse = new Point(m.X, m.Y);
        var polledDown = m.LeftButton == ButtonState.Pressed;

        if (_buttons != null)
        {
            while (_buttons.TryDequeue(out var e))
            {
                if (e.Kind != SdlMouseButtons.Kind.Move) _buttonEventsSeen = true;
                Pointer(e.Kind, e.X, e.Y);
            }
            // A press the watch did not report: it is not on MonoGame's SDL, so read the mouse instead.
            if (!_buttonEventsSeen && polledDown && !_mouseHeld && IsInside(m.X, m.Y) && IsActive)
            {
                _buttons.Dispose();
                _buttons = null;
            }
        }
        if (_buttons == null)
        {
            if (moved) Pointer(SdlMouseButtons.Kind.Move, m.X, m.Y);
            if (polledDown != _mouseHeld) Pointer(polledDown ? SdlMouseButtons.Kind.Down : SdlMouseButtons.Kind.Up, m.X, m.Y);
        }

        var wheel = m.ScrollWheelValue;
        if (wheel != _lastWheel)
        {
            if (IsInside(m.X, m.Y)) _scene!.Input.Wheel((wheel - _lastWheel) / 120f * WheelUnitsPerNotch);
            _lastWheel = wheel;
        }
    }

    private bool IsInside(int x, int y)
    {
        var (w, h) = BackBufferSize();
        return x >= 0 && y >= 0 && x < w && y < h;
    }

    private void Pointer(SdlMouseButtons.Kind kind, int x, int y)
    {
        var point = _transform.ToCanvas(x, y);
        var down = kind == SdlMouseButtons.Kind.Down;
        if (kind == SdlMouseButtons.Kind.Move)
        {
            if (IsInside(x, y) || _mouseHeld) _scene!.Input.PointerMove(point);
        }
        else if (down && !_mouseHeld)
        {
            // A press that starts outside the window (or while it is not focused) is not ours.
            if (!IsInside(x, y) || !IsActive) return;
            _mouseHeld = true;
            _scene!.Input.PointerDown(point);
        }
        else if (!down && _mouseHeld)
        {
            _mouseHeld = false;
            _scene!.Input.PointerUp(point);
        }
    }

    private void PollKeys()
    {
        var k = Keyboard.GetState();
        for (var i = 0; i < KeyMap.Pairs.Count; i++)
        {
            var (xna, key) = KeyMap.Pairs[i];
            var down = k.IsKeyDown(xna);
            if (down && !_keysDown[i] && IsActive) _scene!.Input.KeyDown(key);
            _keysDown[i] = down;
        }
    }

    // The back buffer follows the window, so a resized window draws at its real size rather
    // than stretching the old picture. Checked against the buffer itself (not the size last
    // asked for) at every resize event and every frame, so a missed event changes nothing.
    private void OnResize(object? sender, EventArgs e) => FollowWindowSize();

    private void FollowWindowSize()
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if ((bounds.Width, bounds.Height) == BackBufferSize()) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    private (int, int) BackBufferSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return (pp.BackBufferWidth, pp.BackBufferHeight);
    }

    // The game's resolution manager may ask for the canvas to be shown zoomed out.
    private CanvasTransform Fit(int w, int h) =>
        CanvasTransform.Fit(w, h, GameSceneBuilder.CanvasSize * (_scene?.Platform.CanvasZoom ?? 1f));

    private CanvasTransform CurrentTransform()
    {
        var (w, h) = BackBufferSize();
        return Fit(w, h);
    }

    // Apart from Draw, so that a frame with no capture asked for does not allocate the closure.
    private void TakeCaptures(DesktopPlatform platform, int w, int h, RenderTarget2D? target) =>
        platform.TakeCaptures(path => WritePng(path, w, h, target));

    // A failed screenshot of a script or of --screenshot fails the run; the game's own captures report back instead.
    private void SaveScreenshot(string path, int w, int h, RenderTarget2D? drawnInto)
    {
        if (!WritePng(path, w, h, drawnInto)) ExitCode = 1;
    }

    private bool WritePng(string path, int w, int h, RenderTarget2D? drawnInto)
    {
        try
        {
            var pixels = new XnaColor[w * h];
            if (drawnInto != null) ReadSettled(drawnInto, pixels, w, h);
            else GraphicsDevice.GetBackBufferData(pixels);
            for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var stream = File.Create(path);
            PngFile.Write(stream, MemoryMarshal.AsBytes(pixels.AsSpan()), w, h);
            Console.WriteLine($"Screenshot written to {path} ({w}x{h}, {_renderer?.ItemCount} widgets, {_renderer?.DrawCalls} draw calls).");
            return true;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    // Mesa's software GL behind SDL's offscreen driver now and then hands back a texture with
    // tiles left over from an earlier frame. The frame is drawn again until two reads agree.
    private void ReadSettled(RenderTarget2D target, XnaColor[] pixels, int w, int h)
    {
        target.GetData(pixels);
        var again = new XnaColor[pixels.Length];
        for (var attempt = 0; attempt < 5; attempt++)
        {
            GraphicsDevice.SetRenderTarget(target);
            _renderer!.Draw(_scene!, Fit(w, h), w, h, BarColour);
            GraphicsDevice.SetRenderTarget(null);
            target.GetData(again);
            if (again.AsSpan().SequenceEqual(pixels)) return;
            again.CopyTo(pixels, 0);
        }
        Log.Warn("Screenshot pixels did not settle; writing the last read.");
    }

    // About 9:16, as tall as a 1080p screen comfortably takes.
    private static (int, int) DefaultWindowSize()
    {
        var height = 1080;
        try
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height;
            if (display > 200) height = Math.Min(height, display - 100);
        }
        catch (Exception ex)
        {
            Log.Warn($"Display size unknown: {ex.Message}");
        }
        height = Math.Max(height, 480);
        return (height * 9 / 16, height);
    }
}
