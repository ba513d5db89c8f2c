/*
 * Plays music on one audio source and effects on three others, and stores the on/off choice for
 * both kinds as "On" or "Off" text. Start restores the two choices through the toggle methods,
 * which set the switch faces, the sources and the stored text together, and then starts the music.
 * Most effect methods go through PlayOn, which replaces the clip on a source and plays it. OnLose
 * only selects its clip, which is heard once PlaySFX plays that source.
 */
using Ludo.Engine;

namespace Ludo.Game.Player;

/// <summary>Music, effects and the two switches that are remembered in the stored settings.</summary>
public class SoundManager : Behaviour
{
    public const string MusicKey = "BackgroundMusic";
    public const string SfxKey = "SfxSounds";

    public AudioSource backgroundSource = null!;
    public AudioSource sfxSource = null!;
    public AudioSource sfxSource2 = null!;
    public AudioSource sfxSource3 = null!;
    // The three switches of each kind: the settings screen, the local pause and the online pause.
    public Sprite?[] backgroundMusicSprites = new Sprite?[3];
    public Sprite?[] otherAudioSprites = new Sprite?[3];
    public string musicOnSprite = "music_on";
    public string musicOffSprite = "music_off";
    public string sfxOnSprite = "sfx_on";
    public string sfxOffSprite = "sfx_off";
    public bool musicToggle = true;
    public bool sfxToggle = true;
    public string? backgroundMusic = "music";
    public string? buttonClick = "button_click";
    public string? diceRoll = "dice_roll";
    public string? pawnMove = "pawn_move";
    public string? onHouse = "on_house";
    public string? onSmash = "on_smash";
    public string? onSentHome = "on_sent_home";
    public string? onWin = "on_win";
    public string? onLose = "on_lose";
    public string? findingMatch = "finding_match";
    public string? timerRunningOut = "timer_running_out";

    /// <summary>
    /// Slot 0 is the settings screen, slot 1 the online pause and slot 2 the local pause; code that
    /// fills the arrays by index must keep to this.
    /// </summary>
    public Sprite? backgroundMusicSprite { get => backgroundMusicSprites[0]; set => backgroundMusicSprites[0] = value; }
    public Sprite? backgroundMusicSprite_PauseLocal { get => backgroundMusicSprites[2]; set => backgroundMusicSprites[2] = value; }
    public Sprite? backgroundMusicSprite_PauseOnline { get => backgroundMusicSprites[1]; set => backgroundMusicSprites[1] = value; }
    public Sprite? otherAudioSprite { get => otherAudioSprites[0]; set => otherAudioSprites[0] = value; }
    public Sprite? otherAudioSprite_PauseLocal { get => otherAudioSprites[2]; set => otherAudioSprites[2] = value; }
    public Sprite? otherAudioSprite_PauseOnline { get => otherAudioSprites[1]; set => otherAudioSprites[1] = value; }

    protected override void Start()
    {
        var music = Scene.Settings.GetString(MusicKey);
        // Holds the opposite of the stored choice, because the toggle call below flips it. Stored
        // "On" gives false here and true after the flip; "Off" gives true, then false. Empty text
        // counts as on, and any other text as off.
        musicToggle = !(music == "" || music == "On");
        ToggleBackgroundMusic();
        var sfx = Scene.Settings.GetString(SfxKey);
        sfxToggle = !(sfx == "" || sfx == "On");
        ToggleSfxSounds();
        // Comes after the music toggle, which has just rewritten the stored text that PlayBGMusic
        // reads.
        PlayBGMusic();
    }

    public void ButtonClick() => PlayOn(sfxSource, buttonClick);
    public void DiceRoll() => PlayOn(sfxSource, diceRoll);
    /// <summary>
    /// Moves have a source of their own, so a dice or button clip started meanwhile does not
    /// replace the move clip.
    /// </summary>
    public void PawnMove() => PlayOn(sfxSource3, pawnMove);
    public void OnHouse() => PlayOn(sfxSource, onHouse);
    public void OnSmash() => PlayOn(sfxSource2, onSmash);
    public void OnSentHome() => PlayOn(sfxSource, onSentHome);
    public void OnWin() => PlayOn(sfxSource2, onWin);
    public void TimerRunningOut() => PlayOn(sfxSource, timerRunningOut);

    /// <summary>
    /// Plays whatever clip was last put on the source, so it must directly follow the selection, as
    /// with OnLose.
    /// </summary>
    public void PlaySFX() => sfxSource.Play();
    public void PlaySFX2() => sfxSource2.Play();

    /// <summary>Selects the losing clip without playing it.</summary>
    public void OnLose()
    {
        if (onLose != null) sfxSource.Clip = onLose;
    }

    public void PlayBGMusic()
    {
        if (backgroundMusic == null) return;
        // The clip goes on the source even with music off, so that the switch can start it later.
        backgroundSource.Clip = backgroundMusic;
        if (Scene.Settings.GetString(MusicKey) != "Off") backgroundSource.Play();
    }

    /// <summary>The matchmaking loop on the music source; with music switched off it is only selected.</summary>
    public void FindingMatch()
    {
        if (findingMatch == null) return;
        backgroundSource.Clip = findingMatch;
        if (musicToggle) backgroundSource.Play();
    }

    public void ToggleBackgroundMusic()
    {
        musicToggle = !musicToggle;
        SetFaces(backgroundMusicSprites, musicToggle ? musicOnSprite : musicOffSprite);
        if (musicToggle) backgroundSource.Play();
        else backgroundSource.Pause();
        // Stored on every flip, which keeps PlayBGMusic (reads the text) and FindingMatch (reads
        // musicToggle) in agreement.
        Scene.Settings.SetString(MusicKey, musicToggle ? "On" : "Off");
    }

    public void ToggleSfxSounds()
    {
        sfxToggle = !sfxToggle;
        SetFaces(otherAudioSprites, sfxToggle ? sfxOnSprite : sfxOffSprite);
        // PlayOn does not look at sfxToggle, so muting rests on these flags alone; a further
        // effect source has to be added here too.
        sfxSource.Enabled = sfxSource2.Enabled = sfxSource3.Enabled = sfxToggle;
        Scene.Settings.SetString(SfxKey, sfxToggle ? "On" : "Off");
    }

    private static void PlayOn(AudioSource source, string? clip)
    {
        if (clip == null) return;
        source.Clip = clip;
        source.Play();
    }

    private static void SetFaces(Sprite?[] sprites, string face)
    {
        foreach (var s in sprites)
            if (s != null) s.SpriteName = face;
    }
}
