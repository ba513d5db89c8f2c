using System.Diagnostics;
using Ludo.Engine;
using Ludo.Game.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Ludo.Desktop;

/// <summary>
/// Plays the game's synthesised clips through MonoGame. Each audio source owns one playing
/// instance, so a new clip on a source cuts off its last one while different sources overlap.
/// Nothing here throws into the game: a failing sound call is logged once and the device goes
/// silent, still keeping the base device's record of what was played.
/// </summary>
public sealed class DesktopAudioDevice : AudioDevice, IDisposable
{
    private readonly Dictionary<string, SoundEffect> _effects = new();
    private readonly Dictionary<AudioSource, Playing> _playing = new();
    private readonly List<AudioSource> _gone = new();
    // Looping sources asked to play before the clips were made; they start when the clips arrive.
    private readonly HashSet<AudioSource> _waiting = new();
    private Task<IReadOnlyDictionary<string, short[]>>? _making;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private bool _failed;

    private sealed class Playing(string clip, SoundEffectInstance instance)
    {
        public string Clip { get; } = clip;
        public SoundEffectInstance Instance { get; } = instance;
    }

    private DesktopAudioDevice(Task<IReadOnlyDictionary<string, short[]>> making) => _making = making;

    /// <summary>True once the clips are made and loaded (or failed to be).</summary>
    public bool Ready => _making == null;

    /// <summary>Names of the clips that can be heard.</summary>
    public IReadOnlyCollection<string> Clips => _effects.Keys;

    /// <summary>How many sources hold a playing (or paused) instance.</summary>
    public int InstanceCount => _playing.Count;

    /// <summary>The clip a source's instance holds and its state, or null when it has none.</summary>
    internal (string Clip, SoundState State)? InstanceOf(AudioSource source) =>
        _playing.TryGetValue(source, out var p) ? (p.Clip, p.Instance.State) : null;

    /// <summary>
    /// The device for this machine: real sound when the sound system opened (see
    /// <see cref="Audio.Initialize"/>), otherwise the silent base device.
    /// </summary>
    public static AudioDevice Create()
    {
        if (!Audio.Available) return new AudioDevice();
        // The clips are made off the main thread so the window never waits for them.
        return new DesktopAudioDevice(Task.Run(SoundClips.MakeAll));
    }

    // On the main thread, once the clips are made: load them and start what was waiting.
    private void Load()
    {
        var making = _making!;
        _making = null;
        if (making.IsFaulted)
        {
            _failed = true;
            Log.Warn($"Sound clips could not be made; running silent ({making.Exception?.InnerException?.Message}).");
            return;
        }
        Guard(() =>
        {
            var made = _since.Elapsed.TotalMilliseconds;
            foreach (var (name, samples) in making.Result)
                _effects[name] = new SoundEffect(WavWriter.PcmBytes(samples), SoundClips.SampleRate, AudioChannels.Mono);
            Log.Info($"Sound: {_effects.Count} clips ready {made:F0} ms after start, loaded in {_since.Elapsed.TotalMilliseconds - made:F0} ms.");
        });
        foreach (var source in _waiting)
            if (source.IsPlaying && source.IsActiveAndEnabled && source.Owner is { IsDestroyed: false }) StartReal(source);
        _waiting.Clear();
    }

    /// <summary>Waits for the clips to be made and loads them (tests and tools).</summary>
    public void WaitUntilReady()
    {
        if (_making == null) return;
        ((IAsyncResult)_making).AsyncWaitHandle.WaitOne();
        Load();
    }

    public override void Play(AudioSource source)
    {
        base.Play(source);
        if (_making != null)
        {
            if (_making.IsCompleted) Load();
            else
            {
                // A short effect asked for this early is dropped; the music waits.
                if (source.Loop) _waiting.Add(source);
                else _waiting.Remove(source);
                return;
            }
        }
        StartReal(source);
    }

    private void StartReal(AudioSource source)
    {
        Guard(() =>
        {
            var clip = source.Clip!;
            _playing.TryGetValue(source, out var current);
            if (!_effects.TryGetValue(clip, out var effect))
            {
                // An unknown clip is silence, but it still replaces what the source played.
                if (current != null) Drop(source, current);
                return;
            }
            if (current != null && current.Clip != clip)
            {
                Drop(source, current);
                current = null;
            }
            if (current == null)
            {
                current = new Playing(clip, effect.CreateInstance());
                _playing[source] = current;
            }
            else current.Instance.Stop();
            current.Instance.IsLooped = source.Loop;
            current.Instance.Volume = Math.Clamp(source.Volume, 0f, 1f);
            current.Instance.Play();
        });
    }

    public override void Pause(AudioSource source)
    {
        base.Pause(source);
        Guard(() =>
        {
            if (_playing.TryGetValue(source, out var p) && p.Instance.State == SoundState.Playing) p.Instance.Pause();
        });
    }

    public override void Stop(AudioSource source)
    {
        base.Stop(source);
        Guard(() =>
        {
            if (_playing.TryGetValue(source, out var p)) p.Instance.Stop();
        });
    }

    /// <summary>
    /// Once a frame: sources that were destroyed (a scene reload) or disabled (effects switched
    /// off) fall silent, and volume changes reach what is playing.
    /// </summary>
    public void Update()
    {
        if (_making is { IsCompleted: true }) Load();
        if (_playing.Count == 0) return;
        Guard(() =>
        {
            _gone.Clear();
            foreach (var (source, p) in _playing)
            {
                if (source.Owner is not { IsDestroyed: false } || !source.IsActiveAndEnabled) _gone.Add(source);
                else if (p.Instance.State != SoundState.Stopped) p.Instance.Volume = Math.Clamp(source.Volume, 0f, 1f);
            }
            foreach (var source in _gone) Drop(source, _playing[source]);
        });
    }

    public void Dispose()
    {
        // Clips still being made are left to finish on their own and be collected.
        _making = null;
        foreach (var p in _playing.Values) p.Instance.Dispose();
        _playing.Clear();
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }

    private void Drop(AudioSource source, Playing p)
    {
        _playing.Remove(source);
        p.Instance.Stop();
        p.Instance.Dispose();
    }

    private void Guard(Action action)
    {
        if (_failed) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _failed = true;
            Log.Warn($"Sound failed; running silent from now on ({ex.GetType().Name}: {ex.Message}).");
        }
    }

    /// <summary>Writes every clip as NAME.wav into a folder and prints how long making them took; 0 on success.</summary>
    public static int Export(string folder)
    {
        try
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            var clips = SoundClips.MakeAll();
            var wall = watch.Elapsed.TotalMilliseconds;
            var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            foreach (var path in WavWriter.WriteAll(folder, clips))
            {
                var samples = clips[Path.GetFileNameWithoutExtension(path)];
                Console.WriteLine($"{path}  {samples.Length / (double)SoundClips.SampleRate:F2} s");
            }
            Console.WriteLine($"{clips.Count} clips made in {wall:F0} ms ({used:F0} ms of CPU).");
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Sounds could not be written to {folder}: {ex.Message}");
            return 1;
        }
    }
}
