using System.Collections;

namespace Ludo.Engine;

/// <summary>
/// Game code attached to a scene object. Override the callbacks you need:
/// <see cref="Awake"/> when the object first becomes active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it is switched, <see cref="Start"/> before its first frame,
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame while active and enabled,
/// <see cref="OnPause"/> when the app is paused or resumed, <see cref="OnDestroy"/> last.
/// Routines started here belong to this behaviour and stop when its object is deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    // Set by the scene when the behaviour joins it: its place in frame order and its callbacks.
    internal bool Registered;
    internal long Order;
    internal BehaviourKind Kind;
    internal bool UpdatesPaused;
    internal bool StartQueued;

    /// <summary>Called once, when the object is first active.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called before the behaviour's first update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every frame after routines and tweens have run.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called when the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called when the behaviour stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called with true when the app is paused and false when it resumes.</summary>
    protected internal virtual void OnPause(bool paused) { }

    /// <summary>Called when the object is destroyed or the scene reloads.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// The game time at which this behaviour's update must run even if nothing else wakes
    /// (a timer that fires from <see cref="Update"/>). The event-jumping host never skips past it.
    /// </summary>
    public virtual double NextUpdateTime => double.PositiveInfinity;

    /// <summary>
    /// True when the update due at <see cref="NextUpdateTime"/> changes only what is drawn (the next
    /// picture of an animation), nothing that game code reads: a host that draws nothing may run that
    /// update alone, without a frame.
    /// </summary>
    public virtual bool NextUpdateOnlyDraws => false;

    /// <summary>
    /// Leaves the per-frame <see cref="Update"/> and <see cref="LateUpdate"/> calls until
    /// <see cref="ResumeUpdates"/>: for a behaviour whose updates have nothing to do until something
    /// it hears of changes. Its routines run on.
    /// </summary>
    protected void PauseUpdates() => SetUpdatesPaused(true);

    /// <summary>Takes the behaviour back into the per-frame calls, from the next one in frame order.</summary>
    protected void ResumeUpdates() => SetUpdatesPaused(false);

    /// <summary>Pauses the updates until the next frame on which a key goes down: for a behaviour that
    /// reads only keys. Keys go down at the start of a frame, so that frame calls it again.</summary>
    protected void PauseUpdatesUntilKey()
    {
        PauseUpdates();
        Scene.Input.ResumeOnKey(this);
    }

    /// <summary>Pauses the updates until the host first reports the pointer: for a behaviour that has
    /// nothing to do while there is none (hover). The frame that brings it calls the behaviour again.</summary>
    protected void PauseUpdatesUntilPointer()
    {
        PauseUpdates();
        Scene.Input.ResumeOnPointer(this);
    }

    /// <summary>For an update that reads only keys: on a frame on which no key went down, pauses the
    /// updates until one does and returns true (the update has nothing to do).</summary>
    protected bool SleptUntilKey()
    {
        if (Scene.Input.AnyKeyDown) return false;
        PauseUpdatesUntilKey();
        return true;
    }

    internal void ResumeFromInput() => SetUpdatesPaused(false);

    private void SetUpdatesPaused(bool paused)
    {
        if (UpdatesPaused == paused) return;
        UpdatesPaused = paused;
        Owner?.Scene.OnUpdatesPausedChanged(this);
    }

    /// <summary>Shorthand for the scene clock.</summary>
    public Clock Time => Scene.Clock;

    /// <summary>Starts a routine with no name. It runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Scene.Routines.Start(this, null, body);

    /// <summary>Starts a routine under a name, so that <see cref="StopRoutine(string)"/> can stop it.</summary>
    public Routine StartRoutine(string name, IEnumerator body) => Scene.Routines.Start(this, name, body);

    /// <summary>Stops every routine of this behaviour with the name.</summary>
    public void StopRoutine(string name) => Scene.Routines.Stop(this, name);

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(Routine routine) => Scene.Routines.Stop(routine);

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>True while a routine of this behaviour with the name runs.</summary>
    public bool IsRoutineRunning(string name) => Scene.Routines.IsRunning(this, name);

    public override Component Clone()
    {
        var copy = (Behaviour)base.Clone();
        copy.Awoken = copy.Started = copy.EnabledCalled = copy.Registered = copy.UpdatesPaused = copy.StartQueued = false;
        return copy;
    }

    private protected override void OnEnabledChanged(bool enabled) => Owner?.Scene.OnBehaviourEnabledChanged(this);

    // A behaviour takes its place in frame order as it joins its object.
    internal override void Joined() => Scene.OnBehaviourAdded(this);
}
