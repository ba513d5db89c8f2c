using System.Collections;
using Ludo.Engine;

namespace Ludo.TestSupport;

/// <summary>
/// A behaviour whose callbacks are set from outside: tests attach it to watch the lifecycle
/// or to run a routine without writing a class. Each callback is appended to <see cref="Calls"/>
/// (and to a shared journal, when given) as "name:Callback".
/// </summary>
public sealed class ScriptBehaviour : Behaviour
{
    public ScriptBehaviour(string? name = null, List<string>? journal = null)
    {
        Label = name;
        Journal = journal;
    }

    public string? Label { get; }
    public List<string>? Journal { get; }
    public List<string> Calls { get; } = new();

    /// <summary>Also record Update and LateUpdate (off by default: they come every frame).</summary>
    public bool RecordFrames { get; set; }

    public Action<ScriptBehaviour>? OnAwake { get; set; }
    public Action<ScriptBehaviour>? OnStart { get; set; }
    public Action<ScriptBehaviour>? OnUpdate { get; set; }
    public Action<ScriptBehaviour>? OnLateUpdate { get; set; }
    public Action<ScriptBehaviour>? OnEnabled { get; set; }
    public Action<ScriptBehaviour>? OnDisabled { get; set; }
    public Action<ScriptBehaviour>? OnDestroyed { get; set; }

    /// <summary>A timer for the event-jumping host; infinity for none.</summary>
    public double WakeAt { get; set; } = double.PositiveInfinity;

    public override double NextUpdateTime => WakeAt;

    /// <summary>Pauses or resumes its per-frame updates from outside.</summary>
    public void SetUpdatesPaused(bool paused)
    {
        if (paused) PauseUpdates();
        else ResumeUpdates();
    }

    /// <summary>Pauses its per-frame updates until a key goes down.</summary>
    public void PauseUntilKey() => PauseUpdatesUntilKey();

    /// <summary>Starts a routine from outside.</summary>
    public Routine Run(IEnumerator body, string? name = null) => name == null ? StartRoutine(body) : StartRoutine(name, body);

    private void Note(string callback)
    {
        var line = $"{Label ?? Owner?.Name}:{callback}";
        Calls.Add(callback);
        Journal?.Add(line);
    }

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void Update() { if (RecordFrames) Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() { if (RecordFrames) Note("LateUpdate"); OnLateUpdate?.Invoke(this); }
    protected override void OnEnable() { Note("OnEnable"); OnEnabled?.Invoke(this); }
    protected override void OnDisable() { Note("OnDisable"); OnDisabled?.Invoke(this); }
    protected override void OnPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }
}
