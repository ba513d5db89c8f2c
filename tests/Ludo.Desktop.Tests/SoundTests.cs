/*
 * Checks sound at two levels: the device driven directly through a scene's audio sources, and the
 * whole program run as a child process. The first test asks the device which clip and state each
 * source has after each change, and calls Update before checking sources that were disabled or
 * destroyed. The second exports the clips to a temporary folder, then runs the game and searches
 * its output for the result of loading them.
 */
using Ludo.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Ludo.Desktop.Tests;

public class SoundTests
{
    // Without ALSOFT_DRIVERS=null (set by CI and the child-process runs) a machine with no card gets the silent device.
    private static readonly bool NullDriver = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") == "null";

    [SkippableFact]
    public void Clips_play_per_source_loop_pause_and_fall_silent_with_their_source_and_nothing_throws()
    {
        Audio.Initialize();
        var made = DesktopAudioDevice.Create();
        // Create may return something other than a DesktopAudioDevice. That skips the test only
        // when the null driver was not asked for; with ALSOFT_DRIVERS=null the type check below
        // fails instead, so a broken device cannot hide behind a skip.
        Skip.If(!NullDriver && made is not DesktopAudioDevice, "no sound device, and ALSOFT_DRIVERS=null is not set");
        var device = Assert.IsType<DesktopAudioDevice>(made);
        var scene = new Ludo.Engine.Scene(_ => { }) { Audio = device };
        var holder = scene.Create("Audio");
        var music = holder.AddComponent(new AudioSource { Clip = "music", Loop = true, Volume = 0.5f });
        var sfx = holder.AddComponent(new AudioSource { Clip = "dice_roll" });

        // Music asked for before the clips are made starts once they arrive.
        music.Play();
        device.WaitUntilReady();
        Assert.Contains("timer_running_out", device.Clips);
        Assert.Equal(("music", SoundState.Playing), device.InstanceOf(music));

        sfx.Play();
        Assert.Equal(("dice_roll", SoundState.Playing), device.InstanceOf(sfx));
        Assert.Equal(SoundState.Playing, device.InstanceOf(music)!.Value.State);
        sfx.Clip = "button_click";
        sfx.Play();
        Assert.Equal("button_click", device.InstanceOf(sfx)!.Value.Clip);
        // An unknown clip leaves the source with no instance at all: the button_click sound it
        // held before must be gone too.
        sfx.Clip = "no_such_clip";
        sfx.Play();
        Assert.Null(device.InstanceOf(sfx));

        music.Pause();
        Assert.Equal(SoundState.Paused, device.InstanceOf(music)!.Value.State);
        music.Play();
        Assert.Equal(SoundState.Playing, device.InstanceOf(music)!.Value.State);

        sfx.Clip = "pawn_move";
        sfx.Play();
        sfx.Enabled = false;
        device.Update();
        Assert.Null(device.InstanceOf(sfx));
        scene.Destroy(holder);
        device.Update();
        Assert.Equal(0, device.InstanceCount);
        // Played lists the requests in order. It includes the clip that does not exist, and music
        // a second time for the Play that followed Pause.
        Assert.Equal(["music", "dice_roll", "button_click", "no_such_clip", "music", "pawn_move"], device.Played);
        device.Dispose();
    }

    [Fact]
    public void The_game_starts_with_sound_on_the_null_driver_and_the_tool_writes_every_clip()
    {
        var folder = DesktopApp.TempFolder();
        try
        {
            var run = DesktopApp.Run(["--export-sounds", folder], offscreen: true);
            Assert.True(run.ExitCode == 0, run.ToString());
            // The same count appears in the log text expected below, so adding or removing a clip
            // means changing both.
            Assert.Equal(11, Directory.GetFiles(folder, "*.wav").Length);
            var wav = File.ReadAllBytes(Path.Combine(folder, "music.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));

            var game = DesktopApp.Run(["--data-dir", Path.Combine(folder, "data"), "--screenshot", Path.Combine(folder, "x.png"), "--after", "1.5",
                "--size", "270x480", "--log"], offscreen: true);
            Assert.True(game.ExitCode == 0, game.ToString());
            Assert.Contains("Sound: 11 clips ready", game.Output + game.Errors);
            Assert.DoesNotContain("Sound failed", game.Output + game.Errors);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
