namespace Ludo.Engine;

/// <summary>
/// A player of one clip at a time, by clip name. Playing starts the clip from its beginning and
/// cuts off what the source was playing. A disabled source plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Name of the clip to play; null for none.</summary>
    public string? Clip { get; set; }

    /// <summary>Starts again at the end.</summary>
    public bool Loop { get; set; }

    /// <summary>Loudness 0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>True between <see cref="Play"/> and a pause or stop (as far as the game knows).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Plays the clip from its beginning.</summary>
    public void Play()
    {
        if (!Enabled || Clip == null) return;
        IsPlaying = true;
        Scene.Audio.Play(this);
    }

    /// <summary>Pauses playback.</summary>
    public void Pause()
    {
        IsPlaying = false;
        Scene.Audio.Pause(this);
    }

    /// <summary>Stops playback.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Scene.Audio.Stop(this);
    }
}

/// <summary>
/// What makes the sound. This base keeps a record of what was played and makes no noise, which
/// is what tests, tools and a machine with no sound card need; the desktop host plays for real.
/// </summary>
public class AudioDevice
{
    private readonly List<string> _played = new();

    // At least this many of the latest are kept; the older half goes in one move rather than one
    // entry per play (a match plays thousands of hops).
    private const int Kept = 256;

    /// <summary>Clip names played so far, in order (the latest few hundred).</summary>
    public IReadOnlyList<string> Played => _played;

    /// <summary>Starts a source's clip from the beginning.</summary>
    public virtual void Play(AudioSource source)
    {
        if (_played.Count >= 2 * Kept) _played.RemoveRange(0, Kept);
        _played.Add(source.Clip!);
    }

    /// <summary>Pauses a source.</summary>
    public virtual void Pause(AudioSource source) { }

    /// <summary>Stops a source.</summary>
    public virtual void Stop(AudioSource source) { }
}
