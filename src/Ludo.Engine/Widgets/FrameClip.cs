namespace Ludo.Engine;

/// <summary>
/// Plays numbered frames on a sprite at a frame rate: frame i shows <c>Frames[i]</c>.
/// </summary>
public sealed class FrameClip : Behaviour
{
    private double _startTime;
    private int _startFrame;

    /// <summary>Sprite names of the frames, in order.</summary>
    public IReadOnlyList<string> Frames
    {
        get => _frames;
        // Kept as an array: the frame's look at a playing clip reads it through no interface.
        set => _frames = [.. value];
    }

    private string[] _frames = [];

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; set; } = 12;

    /// <summary>Starts again at the first frame after the last.</summary>
    public bool Loop { get; set; }

    /// <summary>The sprite that shows the frames (the object's own by default).</summary>
    public Sprite? Target { get; set; }

    /// <summary>True while playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The frame shown now.</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>Raised when a clip that does not loop shows its last frame to the end.</summary>
    public event Action? Finished;

    /// <summary>Plays from a frame.</summary>
    public void Play(int fromFrame = 0)
    {
        _startFrame = Math.Clamp(fromFrame, 0, Math.Max(0, _frames.Length - 1));
        _startTime = Time.Time;
        IsPlaying = _frames.Length > 0;
        if (IsPlaying) ResumeUpdates();
        Show(_startFrame);
    }

    /// <summary>Stops on the frame shown.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Shows one frame and stops.</summary>
    public void ShowFrame(int frame)
    {
        IsPlaying = false;
        Show(Math.Clamp(frame, 0, Math.Max(0, _frames.Length - 1)));
    }

    public override double NextUpdateTime =>
        IsPlaying && FrameRate > 0
            ? _startTime + (Math.Floor((Time.Time - _startTime) * FrameRate + RoutineScheduler.TimeEpsilon) + 1) / FrameRate
            : double.PositiveInfinity;

    // Every picture but the end of a clip that does not loop (IsPlaying, Finished) is only drawn.
    public override bool NextUpdateOnlyDraws => Loop || _startFrame + ElapsedFrames + 1 < _frames.Length;

    private long ElapsedFrames => (long)((Time.Time - _startTime) * FrameRate + RoutineScheduler.TimeEpsilon);

    // A stopped clip leaves the frame's walk until it plays again.
    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            PauseUpdates();
            return;
        }
        if (FrameRate <= 0) return;
        var frame = _startFrame + ElapsedFrames;
        if (frame >= _frames.Length)
        {
            if (Loop) frame %= _frames.Length;
            else
            {
                Show(_frames.Length - 1);
                IsPlaying = false;
                Finished?.Invoke();
                return;
            }
        }
        Show((int)frame);
    }

    // Nothing takes a component off an object, so the first sprite found stays its first: looked up once, not every picture.
    private Sprite? _ownSprite;

    private void Show(int frame)
    {
        CurrentFrame = frame;
        var sprite = Target ?? (_ownSprite ??= Owner.GetComponent<Sprite>());
        if (sprite != null && frame < _frames.Length) sprite.SpriteName = _frames[frame];
    }
}
