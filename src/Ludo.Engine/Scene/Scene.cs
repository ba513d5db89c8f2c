using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// The one scene: its objects, behaviours, routines, tweens, clock and input. A host calls
/// <see cref="RunFrame(float)"/> once a frame. Within a frame: dispatched work, input, starts,
/// updates, routines, tweens, late updates, end-of-frame routines, then destruction and reload.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();

    // Most behaviours (grids, tiles) never update, and many that do sit on hidden screens; the frame
    // walks only those that update and are switched on.
    private readonly LiveBehaviours _updaters = new();
    private readonly LiveBehaviours _lateUpdaters = new();
    private readonly LiveBehaviours _timed = new();
    private long _behavioursAdded;
    private readonly List<Behaviour> _toStart = new();
    private readonly List<SceneObject> _toDestroy = new();
    private readonly Action<Scene> _build;
    private readonly Action<string> _onError;
    private bool _reloadRequested;
    private bool _inFrame;

    /// <summary>Makes a scene; the builder creates its objects now and again at every reload.</summary>
    public Scene(Action<Scene> build, MainThreadDispatcher? dispatcher = null, SettingsStore? settings = null, TextResources? resources = null,
        Func<IRandomSource>? random = null)
    {
        _build = build;
        _onError = message =>
        {
            ErrorCount++;
            ErrorLogged?.Invoke(message);
        };
        if (random != null) RandomFactory = random;
        Dispatcher = dispatcher ?? new MainThreadDispatcher();
        Settings = settings ?? SettingsStore.InMemory();
        Resources = resources ?? TextResources.Shipped;
        Routines = new RoutineScheduler(Clock);
        Tweens = new TweenRunner(Clock);
        Input = new InputState(this);
        var previous = Log.SwapErrorWatcher(_onError);
        try
        {
            Build();
        }
        finally
        {
            Log.SwapErrorWatcher(previous);
        }
    }

    /// <summary>
    /// An error was logged by one of the scene's guards (a behaviour, routine, touch handler or
    /// tween that threw) or on the scene's thread while it built or ran a frame. The game goes
    /// on; a test host fails the test.
    /// </summary>
    public event Action<string>? ErrorLogged;

    /// <summary>Errors logged for this scene so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Logs an error caught by a guard of this scene, frame or not.</summary>
    internal void ReportError(string message)
    {
        var previous = Log.SwapErrorWatcher(_onError);
        try
        {
            Log.Error(message);
        }
        finally
        {
            Log.SwapErrorWatcher(previous);
        }
    }

    /// <summary>Game time.</summary>
    public Clock Clock { get; } = new();

    /// <summary>Routines of every behaviour.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Running tweens.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Touches and keys.</summary>
    public InputState Input { get; }

    /// <summary>Work posted from other threads; survives reloads.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>The stored settings; survive reloads.</summary>
    public SettingsStore Settings { get; }

    /// <summary>Text resources shipped beside the program.</summary>
    public TextResources Resources { get; }

    /// <summary>What plays sound; silent unless the host gives a real one. Survives reloads.</summary>
    public AudioDevice Audio { get; set; } = new();

    /// <summary>Services of the machine (links, sharing, quitting); the host may replace them.</summary>
    public PlatformServices Platform { get; set; } = new();

    /// <summary>Makes the scene's random generators: clock-seeded in play; a test or tool sets a seeded sequence.</summary>
    public Func<IRandomSource> RandomFactory { get; set; } = RandomSources.ClockSeeded;

    /// <summary>A new generator from <see cref="RandomFactory"/>.</summary>
    public IRandomSource NewRandom() => RandomFactory();

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Number of reloads so far.</summary>
    public int ReloadCount { get; private set; }

    /// <summary>True while the app is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Creates an empty object under a parent (or at the root).</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => Create(name, parent, active: true, componentCapacity: 1);

    /// <summary>An object made with its own active flag already set (a template copy's, before any component can wake).</summary>
    internal SceneObject Create(string name, SceneObject? parent, bool active, int componentCapacity)
    {
        var o = new SceneObject(this, name, active, componentCapacity);
        if (parent == null) _roots.Add(o);
        else o.AttachNew(parent);
        return o;
    }

    /// <summary>
    /// Copies a template object and everything below it under a parent. References and bound
    /// handlers that point inside the template are pointed at the copies.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) =>
        TemplateCopier.Copy(template, parent);

    /// <summary>Finds the first object with the name, depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name) return root;
            var found = root.FindDescendant(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All objects, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>Every behaviour of a type.</summary>
    public IEnumerable<T> FindAll<T>() where T : Behaviour => _behaviours.OfType<T>().Where(b => !b.Owner.IsDestroyed);

    /// <summary>Destroys an object and everything below it.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var wasActive = obj.ActiveInHierarchy;
        // Marked first, so that OnDisable already sees the object as gone (no new routines).
        obj.MarkDestroyed();
        if (wasActive) NotifyActivation(obj, false);
        Routines.StopAllOf(obj);
        obj.Detach();
        _toDestroy.Add(obj);
    }

    /// <summary>Asks for the scene to be rebuilt at the end of this frame.</summary>
    public void Reload() => _reloadRequested = true;

    /// <summary>Runs one frame of the given length.</summary>
    public void RunFrame(float deltaTime) => RunFrame((double)deltaTime);

    /// <summary>Runs one frame of the given length, kept in double precision (a host jumping
    /// to a wake-up far ahead would otherwise land short of it by a float's rounding).</summary>
    public void RunFrame(double deltaTime)
    {
        var previous = Log.SwapErrorWatcher(_onError);
        try
        {
            _inFrame = true;
            Clock.Advance(deltaTime);
            // Most frames (nearly all of a headless match) have no posted work, nothing to start, no late
            // updates and nothing to destroy: those checks stay here rather than cost a call each.
            if (Dispatcher.HasPending) Dispatcher.Drain();
            Input.BeginFrame();
            if (_toStart.Count > 0) StartPending();
            if (_updaters.Count > 0) RunUpdates(_updaters, late: false);
            Routines.ResumeDue();
            Tweens.Advance();
            if (_lateUpdaters.Count > 0) RunUpdates(_lateUpdaters, late: true);
            Routines.ResumeEndOfFrame();
            _inFrame = false;
            if (_toDestroy.Count > 0) FinishDestroys();
            if (_reloadRequested) DoReload();
        }
        finally
        {
            _inFrame = false;
            Log.SwapErrorWatcher(previous);
        }
    }

    /// <summary>Tells every behaviour that the app is paused (true) or resumed (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, paused ? static x => x.OnPause(true) : static x => x.OnPause(false));
    }

    /// <summary>
    /// The earliest game time at which something must run: a routine's or tween's wake-up, a
    /// behaviour's timer; the current time when work waits for the next frame.
    /// </summary>
    public double NextWakeTime() => NextWakeTime(out _);

    /// <summary><see cref="NextWakeTime()"/>, and the earliest behaviour timer within it (negative infinity
    /// when the timers were not asked): a host passing that moment quietly right away need not ask them again.</summary>
    internal double NextWakeTime(out double timers)
    {
        timers = double.NegativeInfinity;
        if (_toStart.Count > 0 || Dispatcher.HasPending || Input.HasPending || _reloadRequested || _toDestroy.Count > 0) return Clock.Time;
        var next = Clock.Earlier(Routines.NextWakeTime(), Tweens.NextWakeTime());
        // Work for the next frame already: no timer can make it sooner.
        if (next <= Clock.Time + RoutineScheduler.TimeEpsilon) return Clock.Time;
        // The list holds only behaviours between their OnEnable and OnDisable: active and enabled.
        var earliest = double.PositiveInfinity;
        for (var i = 0; i < _timed.Count; i++) earliest = Clock.Earlier(earliest, _timed[i].NextUpdateTime);
        timers = earliest;
        return Clock.Earlier(next, earliest);
    }

    /// <summary>
    /// Moves the clock on to a moment that needs no frame, if it is one: nothing is due then but polls
    /// whose condition still holds (<see cref="PollWhile"/>), tweens with no completion to run, and updates
    /// that only draw. Those updates run, the polls set their next look and the tweens step; no other
    /// update, routine or frame callback runs. False, with nothing done, when the moment needs a frame.
    /// </summary>
    public bool PassQuietly(double deltaTime) => PassQuietly(deltaTime, double.NegativeInfinity);

    /// <summary><see cref="PassQuietly(double)"/> straight after <see cref="NextWakeTime(out double)"/> gave the
    /// earliest timer: none is due before it, and no other work waits (it asks the timers only then).</summary>
    internal bool PassQuietly(double deltaTime, double timers)
    {
        if (double.IsNegativeInfinity(timers)
            && (_toStart.Count > 0 || Dispatcher.HasPending || Input.HasPending || _reloadRequested || _toDestroy.Count > 0)) return false;
        var time = Clock.Time + deltaTime;
        // Most wake-ups are a routine's: that look comes first.
        if (!Routines.QuietAt(time) || !Tweens.QuietAt(time)) return false;
        _drawOnly.Clear();
        for (var i = 0; i < _timed.Count && time + RoutineScheduler.TimeEpsilon >= timers; i++)
        {
            var b = _timed[i];
            if (time + RoutineScheduler.TimeEpsilon < b.NextUpdateTime) continue;
            if (!b.NextUpdateOnlyDraws) return false;
            if (b.Started) _drawOnly.Add(new DrawOnly(b));
        }

        var previous = Log.SwapErrorWatcher(_onError);
        try
        {
            Clock.Pass(deltaTime);
            foreach (var d in _drawOnly) Guard(d.Behaviour, static x => x.Update());
            Routines.PassQuietly();
            Tweens.Advance();
        }
        finally
        {
            _drawOnly.Clear();
            Log.SwapErrorWatcher(previous);
        }
        return true;
    }

    // Held in a struct: storing a behaviour subclass into an array of Behaviour checks its type every time.
    private readonly List<DrawOnly> _drawOnly = new();

    private readonly record struct DrawOnly(Behaviour Behaviour);

    /// <summary>The topmost enabled touch area under a canvas point, or null.</summary>
    public TouchArea? HitTest(Vector2 point)
    {
        TouchArea? best = null;
        DrawOrderKey bestKey = default;
        var order = 0;
        foreach (var root in _roots)
            Walk(root, new WalkState(0, 1f, null), ref order, (o, state, ord) =>
            {
                foreach (var c in o.Components)
                {
                    if (c is not TouchArea { Enabled: true } area) continue;
                    if (state.Clip is { } clip && !clip.Contains(point)) continue;
                    if (!area.Contains(point)) continue;
                    var widgetDepth = o.GetComponent<Widget>()?.Depth ?? area.Depth;
                    var key = new DrawOrderKey(state.PanelDepth, widgetDepth, ord);
                    if (best == null || key.CompareTo(bestKey) > 0)
                    {
                        best = area;
                        bestKey = key;
                    }
                }
            });
        return best;
    }

    /// <summary>The innermost active scroll view whose box holds a canvas point, or null.</summary>
    public ScrollView? ScrollViewAt(Vector2 point)
    {
        ScrollView? found = null;
        var order = 0;
        foreach (var root in _roots)
            Walk(root, new WalkState(0, 1f, null), ref order, (o, _, _) =>
            {
                var view = o.GetComponent<ScrollView>();
                var panel = o.GetComponent<Panel>();
                if (view is { Enabled: true } && panel is { Clip: true } && ClipRect.Of(o, panel.ClipSize).Contains(point))
                    found = view;
            });
        return found;
    }

    /// <summary>Fills a list with every widget to draw this frame, in draw order.</summary>
    public void CollectDrawList(List<DrawItem> items)
    {
        items.Clear();
        var order = 0;
        foreach (var root in _roots)
            Walk(root, new WalkState(0, 1f, null), ref order, (o, state, ord) =>
            {
                var components = o.Components;
                for (var i = 0; i < components.Length; i++)
                {
                    if (components[i] is not Widget { Enabled: true } w) continue;
                    var alpha = w.Alpha * w.Color.A * state.Alpha;
                    if (alpha <= 0.001f) continue;
                    var area = o.GetComponent<TouchArea>();
                    var button = o.GetComponent<Button>();
                    var live = button is { Interactable: true };
                    var pressed = area is { IsPressed: true } && live;
                    // A button under a resting mouse pointer grows a little.
                    var scale = live && !pressed && area != null && area == Input.HoveredArea ? o.WorldScale * HoverScale : o.WorldScale;
                    items.Add(new DrawItem(w, o.Position, w is Label { Upright: true } ? 0 : o.WorldRotation, scale, alpha, state.Clip,
                        new DrawOrderKey(state.PanelDepth, w.Depth, ord), pressed,
                        button is { Interactable: false }));
                }
            });
        items.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    private const float HoverScale = 1.05f;

    private readonly record struct WalkState(int PanelDepth, float Alpha, ClipRect? Clip);

    private static void Walk(SceneObject o, WalkState state, ref int order, Action<SceneObject, WalkState, int> visit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var panel = o.GetComponent<Panel>();
        if (panel is { Enabled: true })
        {
            var clip = state.Clip;
            if (panel.Clip) clip = ClipRect.Of(o, panel.ClipSize).Intersect(clip);
            state = new WalkState(panel.Depth, state.Alpha * panel.Alpha, clip);
        }
        visit(o, state, order++);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], state, ref order, visit);
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        _behaviours.Add(b);
        b.Registered = true;
        b.Order = _behavioursAdded++;
        b.Kind = BehaviourKind.Of(b.GetType());
        if (b.Owner.ActiveInHierarchy) Activate(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Registered) return;
        if (b.Enabled && b.Owner.ActiveInHierarchy) Activate(b);
        else if (!b.Enabled && b.EnabledCalled)
        {
            SetLive(b, false);
            Guard(b, static x => x.OnDisable());
        }
    }

    // A behaviour is live from its OnEnable to its OnDisable; only then do the frame lists hold it
    // (only while its updates are not paused: a paused update has no timer to fire either).
    private void SetLive(Behaviour b, bool live)
    {
        b.EnabledCalled = live;
        if (b.UpdatesPaused) return;
        if (b.Kind.Updates) Join(_updaters, b, live);
        if (b.Kind.LateUpdates) Join(_lateUpdaters, b, live);
        if (b.Kind.Timed) Join(_timed, b, live);
    }

    internal void OnUpdatesPausedChanged(Behaviour b)
    {
        if (!b.Registered || !b.EnabledCalled) return;
        if (b.Kind.Updates) Join(_updaters, b, !b.UpdatesPaused);
        if (b.Kind.LateUpdates) Join(_lateUpdaters, b, !b.UpdatesPaused);
        if (b.Kind.Timed) Join(_timed, b, !b.UpdatesPaused);
    }

    private static void Join(LiveBehaviours list, Behaviour b, bool live)
    {
        if (live) list.Add(b);
        else list.Remove(b);
    }

    internal void NotifyActivation(SceneObject root, bool active)
    {
        if (!active) Routines.StopAllOf(root);
        NotifySubtree(root, active);
    }

    // An object switched off by itself keeps its whole subtree out of the change, not only
    // its own behaviours.
    // The callbacks may add components and move children, so switching and tearing down walk each level
    // from a copy of its behaviours and children, kept on two stacks every walk shares (nested walks push above).
    private readonly List<Behaviour> _behaviourStack = new();
    private readonly List<SceneObject> _childStack = new();

    private void NotifySubtree(SceneObject o, bool active)
    {
        var first = _behaviourStack.Count;
        var components = o.Components;
        for (var i = 0; i < components.Length; i++)
            if (components[i] is Behaviour behaviour) _behaviourStack.Add(behaviour);
        var end = _behaviourStack.Count;
        for (var i = first; i < end; i++)
        {
            var b = _behaviourStack[i];
            if (active)
            {
                // Game code in an earlier Awake or OnEnable may have switched things off again.
                if (o.ActiveInHierarchy) Activate(b);
            }
            else if (b.EnabledCalled)
            {
                SetLive(b, false);
                Guard(b, static x => x.OnDisable());
            }
        }
        _behaviourStack.RemoveRange(first, _behaviourStack.Count - first);

        // Most objects switched (sprites, labels) have no children.
        if (o.ChildList.Count == 0) return;
        first = _childStack.Count;
        _childStack.AddRange(o.ChildList);
        end = _childStack.Count;
        for (var i = first; i < end; i++)
            if (_childStack[i].ActiveSelf) NotifySubtree(_childStack[i], active);
        _childStack.RemoveRange(first, _childStack.Count - first);
    }

    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, static x => x.Awake());
            if (!b.Owner.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledCalled)
        {
            SetLive(b, true);
            Guard(b, static x => x.OnEnable());
        }
        // A flag rather than a search: a whole screen switching on queues hundreds.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _toStart.Add(b);
        }
    }

    private void StartPending()
    {
        var starting = _toStart.ToArray();
        _toStart.Clear();
        foreach (var b in starting) b.StartQueued = false;
        foreach (var b in starting)
        {
            if (b.Started || b.Owner.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            b.Started = true;
            Guard(b, static x => x.Start());
        }
    }

    // One guarded region for the whole walk rather than one per call; a failing behaviour is
    // reported and the walk goes on with the next.
    private void RunUpdates(LiveBehaviours live, bool late)
    {
        var next = 0;
        while (next < live.Count)
        {
            Behaviour? current = null;
            try
            {
                next = UpdateFrom(live, next, late, ref current);
            }
            catch (Exception ex)
            {
                ReportError($"{current!.GetType().Name} on {current.Owner?.Name} failed: {ex}");
                next = live.IndexAfter(current.Order);
            }
        }
    }

    // The walk itself, out of the guarded region so that its locals stay in registers. The list holds
    // only behaviours between their OnEnable and OnDisable: active and enabled.
    private static int UpdateFrom(LiveBehaviours live, int i, bool late, ref Behaviour? current)
    {
        var version = live.Version;
        while (i < live.Count)
        {
            var b = live[i++];
            current = b;
            if (!b.Started) continue;
            if (late) b.LateUpdate();
            else b.Update();
            if (live.Version != version)
            {
                i = live.IndexAfter(b.Order);
                version = live.Version;
            }
        }
        return i;
    }

    private void FinishDestroys()
    {
        if (_toDestroy.Count == 0) return;
        var gone = _toDestroy.ToArray();
        _toDestroy.Clear();
        var any = false;
        foreach (var root in gone) any |= TearDownSubtree(root);
        // One sweep each: a whole screen going at once would otherwise search the lists per behaviour.
        if (!any) return;
        _behaviours.RemoveAll(b => !b.Registered);
        _toStart.RemoveAll(b => !b.Registered);
    }

    // Depth first, each object before its children, which are taken once its own callbacks have run.
    private bool TearDownSubtree(SceneObject o)
    {
        var any = false;
        var components = o.Components;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is not Behaviour b) continue;
            // Destroy has switched them off already; this only makes sure no frame list keeps one.
            if (b.EnabledCalled) SetLive(b, false);
            b.Registered = false;
            any = true;
            // Only a behaviour that woke has anything to tear down.
            if (b.Awoken) Guard(b, static x => x.OnDestroy());
        }
        var first = _childStack.Count;
        _childStack.AddRange(o.ChildList);
        var end = _childStack.Count;
        for (var i = first; i < end; i++) any |= TearDownSubtree(_childStack[i]);
        _childStack.RemoveRange(first, _childStack.Count - first);
        return any;
    }

    private void DoReload()
    {
        _reloadRequested = false;
        foreach (var root in _roots.ToArray()) Destroy(root);
        FinishDestroys();
        Routines.Clear();
        Tweens.Clear();
        Input.Reset();
        ReloadCount++;
        Build();
    }

    private void Build()
    {
        try
        {
            _build(this);
        }
        catch (Exception ex)
        {
            Log.Error($"Scene build failed: {ex}");
            throw;
        }
    }

    // The callbacks are static lambdas: a method group would allocate a delegate per call.
    private void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            ReportError($"{b.GetType().Name} on {b.Owner?.Name} failed: {ex}");
        }
    }

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame => _inFrame;
}
