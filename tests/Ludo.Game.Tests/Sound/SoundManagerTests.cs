/*
 * Runs the whole game scene without a window and checks what SoundManager plays, stores and shows
 * on its switches. Start builds a game with chosen stored switches and a RecordingAudio, which
 * tracks the clip now sounding on each source, while the inherited Played list keeps the history.
 * Tests then call the sound methods directly or tap real buttons through OpenSettings and
 * TapSettingsSwitch. The settings screen must be open before a switch is tapped, since the tap
 * goes by screen position.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Player;
using Ludo.Game.Scene;
using Ludo.Game.UI;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Sound;

/// <summary>Keeps, for every source, the clip it is sounding now (a new play replaces it; pause and stop end it).</summary>
internal sealed class RecordingAudio : AudioDevice
{
    public Dictionary<AudioSource, string> Sounding { get; } = new();

    public override void Play(AudioSource source)
    {
        base.Play(source);
        // Keyed by source, so a second play on the same source overwrites the first clip, while
        // clips on other sources stay listed.
        Sounding[source] = source.Clip!;
    }

    public override void Pause(AudioSource source) => Sounding.Remove(source);

    public override void Stop(AudioSource source) => Sounding.Remove(source);

    public bool IsSounding(string clip) => Sounding.ContainsValue(clip);
}

public class SoundManagerTests
{
    /// <summary>
    /// Starts the game as a returning guest named Ann. A null music or sfx leaves that key unset,
    /// as on a first start; "On" or "Off" stands for a stored choice.
    /// </summary>
    private static HeadlessGame Start(RecordingAudio audio, string? music = null, string? sfx = null)
    {
        // This flag is static and outlives a game, so it is reset here to keep one test from
        // changing the start of the next.
        ScreenManager.ShowedRateUsAlready = false;
        var game = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions()));
        // The recorder and the settings go in before the first Step, so that what the game reads
        // and plays as it starts already goes through them.
        game.Scene.Audio = audio;
        game.Settings.SetString("Login", "Guest");
        game.Settings.SetString("PlayerName", "Ann");
        game.Settings.SetString("PlayerID", "id-1");
        game.Settings.SetString("PlayDate", DateTime.Now.ToString("O"));
        game.Settings.SetInt("LaunchCount", 1);
        if (music != null) game.Settings.SetString(SoundManager.MusicKey, music);
        if (sfx != null) game.Settings.SetString(SoundManager.SfxKey, sfx);
        game.Step();
        return game;
    }

    private static SoundManager Sound(HeadlessGame g) => g.Scene.FindAll<SoundManager>().Single();

    private static string[] Faces(Sprite?[] switches) => switches.Select(s => s!.SpriteName).ToArray();

    // Taps a button of the settings screen by position (the pause dialogs have switches of the same names).
    private static void TapSettingsSwitch(HeadlessGame g, string name)
    {
        var screens = g.Scene.FindAll<ScreenManager>().Single();
        var button = screens.settingsScreen.FindDescendant(name)!;
        var point = new Vector2(button.Position.X, button.Position.Y);
        // Confirms that the button is the topmost touch target at its own centre; otherwise the
        // tap could land on something covering it and the test would fail later for an unclear
        // reason.
        Assert.Same(button.GetComponent<TouchArea>(), g.Scene.HitTest(point));
        g.Tap(point);
    }

    private static void OpenSettings(HeadlessGame g)
    {
        var screens = g.Scene.FindAll<ScreenManager>().Single();
        g.Click("SettingsButton");
        // Gives the screen time to open before its state is checked and its buttons are tapped.
        g.RunFor(2);
        Assert.True(screens.settingsScreen.ActiveInHierarchy);
    }

    [Fact]
    public void A_fresh_install_plays_music_with_effects_on_and_stores_both_on()
    {
        var audio = new RecordingAudio();
        using var g = Start(audio);
        var sound = Sound(g);
        Assert.True(sound.musicToggle && sound.sfxToggle);
        Assert.Equal(("On", "On"), (g.Settings.GetString("BackgroundMusic"), g.Settings.GetString("SfxSounds")));
        Assert.Equal("music", audio.Sounding[sound.backgroundSource]);
        Assert.Equal(["music_on", "music_on", "music_on"], Faces(sound.backgroundMusicSprites));
        Assert.Equal(["sfx_on", "sfx_on", "sfx_on"], Faces(sound.otherAudioSprites));
    }

    [Fact]
    public void Music_stored_off_stays_silent_until_the_settings_switch_turns_it_on()
    {
        var audio = new RecordingAudio();
        using var g = Start(audio, music: "Off");
        var sound = Sound(g);
        // Played is the history, so this also rules out music that started and was stopped at
        // once.
        Assert.DoesNotContain("music", audio.Played);
        Assert.Equal(["music_off", "music_off", "music_off"], Faces(sound.backgroundMusicSprites));
        Assert.Equal("Off", g.Settings.GetString("BackgroundMusic"));

        OpenSettings(g);
        TapSettingsSwitch(g, "MusicSwitch");
        Assert.Equal("music", audio.Sounding[sound.backgroundSource]);
        Assert.Equal("On", g.Settings.GetString("BackgroundMusic"));
        Assert.Equal(["music_on", "music_on", "music_on"], Faces(sound.backgroundMusicSprites));

        // The same switch must work both ways: the second tap ends the sound and stores the choice
        // again.
        TapSettingsSwitch(g, "MusicSwitch");
        Assert.False(audio.Sounding.ContainsKey(sound.backgroundSource));
        Assert.Equal("Off", g.Settings.GetString("BackgroundMusic"));
    }

    [Fact]
    public void With_effects_off_buttons_work_in_silence_until_the_switch_turns_effects_back_on()
    {
        var audio = new RecordingAudio();
        using var g = Start(audio, sfx: "Off");
        var sound = Sound(g);
        Assert.Equal(["sfx_off", "sfx_off", "sfx_off"], Faces(sound.otherAudioSprites));
        // The settings button clicks in silence, yet opens its screen.
        OpenSettings(g);
        sound.DiceRoll();
        sound.OnSmash();
        sound.PawnMove();
        // The click on the settings button and the three direct calls left no trace in the
        // history, which holds just the music from the start.
        Assert.Equal(["music"], audio.Played);

        TapSettingsSwitch(g, "SfxSwitch");
        Assert.Equal("On", g.Settings.GetString("SfxSounds"));
        Assert.Equal(["sfx_on", "sfx_on", "sfx_on"], Faces(sound.otherAudioSprites));
        // Any button of the settings screen would do here; it is tapped to show that clicks sound
        // again, so only the last entry is compared.
        TapSettingsSwitch(g, "Rules");
        Assert.Equal("button_click", audio.Played[^1]);
    }

    [Fact]
    public void A_second_effect_on_a_source_cuts_off_the_first_but_a_capture_leaves_the_step_sounding()
    {
        var audio = new RecordingAudio();
        using var g = Start(audio);
        var sound = Sound(g);

        // Dice and button share sfxSource, so the click replaces the roll. The step sits alone on
        // sfxSource3 and survives both the capture and the win, which ends up on sfxSource2.
        sound.DiceRoll();
        sound.ButtonClick();
        Assert.Equal("button_click", audio.Sounding[sound.sfxSource]);
        Assert.False(audio.IsSounding("dice_roll"));

        sound.PawnMove();
        sound.OnSmash();
        sound.OnWin();
        Assert.Equal("pawn_move", audio.Sounding[sound.sfxSource3]);
        Assert.Equal("on_win", audio.Sounding[sound.sfxSource2]);
        Assert.Equal("button_click", audio.Sounding[sound.sfxSource]);
    }

    [Fact]
    public void The_losing_clip_is_only_selected_and_the_matchmaking_loop_respects_the_music_switch()
    {
        var audio = new RecordingAudio();
        using var g = Start(audio);
        var sound = Sound(g);
        sound.OnLose();
        // The clip is set on the source but never played, so the source and the history must be
        // checked separately.
        Assert.Equal("on_lose", sound.sfxSource.Clip);
        Assert.DoesNotContain("on_lose", audio.Played);

        sound.FindingMatch();
        Assert.Equal("finding_match", audio.Sounding[sound.backgroundSource]);
        sound.ToggleBackgroundMusic();
        // Asking for the loop while music is off must stay silent. Switching music on then plays
        // the clip the source holds, which is the matchmaking loop and not the menu music.
        sound.FindingMatch();
        Assert.False(audio.Sounding.ContainsKey(sound.backgroundSource));
        sound.ToggleBackgroundMusic();
        Assert.Equal("finding_match", audio.Sounding[sound.backgroundSource]);
    }
}
