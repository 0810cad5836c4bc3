/*
 * Checks the pause state, the start values of a run, the Settings and AudioManager objects that
 * outlive a scene, and the built-in sound clips. The pause and reset tests work on statics alone,
 * while the scene tests register small scenes built by KeptScene in place of the game's own.
 * Frames must run after a scene starts or loads before the instances and their audio sources are
 * inspected.
 */
using CityCircuit.Game.Content;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Shell;

[Collection("static state")]
public sealed class SessionAndSettingsTests : ShellFixture
{
    [Fact]
    public void Pause_without_a_session_controller_stops_time_and_unpause_always_lets_it_run()
    {
        SessionState.Pause();
        Assert.Equal((0f, true), (Engine.Time.TimeScale, SessionState.paused));
        // The second call must change nothing: pauses are not counted, so time runs at 1 however
        // often Unpause is called.
        SessionState.Unpause();
        SessionState.Unpause();
        Assert.Equal((1f, false), (Engine.Time.TimeScale, SessionState.paused));
    }

    [Fact]
    public void A_new_run_starts_in_normal_mode_with_two_laps()
    {
        // The four statics are first moved away from their start values, so the check proves that
        // NewRun puts them back and not that they were untouched.
        SessionState.gameMode = 1;
        SessionState.laps = 4;
        DataManager.wasHacked = true;
        Settings.controls = 2;
        NewRun();
        Assert.Equal((0, 2, false, 0), (SessionState.gameMode, SessionState.laps, DataManager.wasHacked, Settings.controls));
    }

    /// <summary>
    /// Gives a scene its own Settings and AudioManager. The language follows from the frame rate
    /// (30 gives 0, anything else 1), so a test can tell which scene's copy survived. Two sounds
    /// share the name "coin" to show that playing by name reaches both.
    /// </summary>
    static void KeptScene(Scene scene, int framerate, float volume)
    {
        var settings = scene.CreateObject("Settings");
        settings.AddComponent(new Settings { framerateTarget = framerate, lang = framerate == 30 ? 0 : 1 });
        var audio = scene.CreateObject("AudioManager");
        audio.AddComponent(new AudioManager
        {
            sounds =
            [
                new AudioManager.Sound { name = "coin", clip = Sounds.CoinClip, volume = volume },
                new AudioManager.Sound { name = "coin", clip = Sounds.ClickClip, volume = volume },
                new AudioManager.Sound { name = "money", clip = Sounds.MoneyClip, volume = volume, loop = true },
            ],
        });
    }

    [Fact]
    public void The_first_settings_and_audio_manager_survive_scene_changes_and_later_copies_remove_themselves()
    {
        NewRun(s =>
        {
            s.Register("one", scene => KeptScene(scene, 30, 0.5f));
            s.Register("two", scene => KeptScene(scene, 90, 0.9f));
        });
        Host.Start("one");
        Host.Run(2);
        var settings = Settings.instance!;
        var audio = AudioManager.instance!;

        Engine.Scenes.Load("two");
        Host.Run(3);

        Assert.Same(settings, Settings.instance);
        Assert.Same(audio, AudioManager.instance);
        Assert.False(settings.IsDestroyed);
        Assert.Equal(0, settings.lang);
        Assert.Equal(90, Engine.Services.TargetFrameRate); // the copy's frame rate is still applied
        var list = new List<Settings>();
        Engine.FindAll(list);
        Assert.Single(list);
        var sources = new List<AudioSource>();
        Engine.FindAll(sources);
        // Three sources and not six: the second manager leaves none behind, and the volume of 0.5
        // shows that these belong to scene "one".
        Assert.Equal(3, sources.Count);
        Assert.All(sources, s => Assert.Equal(0.5f, s.Volume));
    }

    [Fact]
    public void Play_starts_every_effect_of_the_name_at_the_pitch_and_stop_stops_them()
    {
        NewRun(s => s.Register("one", scene => KeptScene(scene, 60, 1f)));
        Host.Start("one");
        Host.Run(1);
        var audio = AudioManager.instance!;

        // An unknown name starts nothing and does not throw.
        audio.Play("nothing", 1f);
        Assert.All(audio.sounds, s => Assert.False(s.source!.IsPlaying));

        audio.Play("coin", 1.2f);
        Assert.Equal([true, true, false], audio.sounds.Select(s => s.source!.IsPlaying));
        Assert.Equal(1.2f, audio.sounds[0].source!.Pitch);
        Assert.True(audio.sounds[2].source!.Loop);

        // Moved forward by hand, because a sound that simply played on would otherwise look the
        // same as one that was restarted.
        audio.sounds[0].source!.PlaybackTime = 0.2f;
        audio.Play("coin", 1f);
        Assert.Equal(0f, audio.sounds[0].source!.PlaybackTime); // starts again from the beginning

        audio.Stop("coin");
        Assert.All(audio.sounds, s => Assert.False(s.source!.IsPlaying));
    }

    [Fact]
    public void The_effects_are_short_audible_and_within_range()
    {
        foreach (var clip in new[] { Sounds.ClickClip, Sounds.CoinClip, Sounds.MoneyClip, Sounds.StartClip, Sounds.WhooshClip })
        {
            Assert.InRange(clip.Length, 0.03f, 1.5f);
            float peak = clip.Samples.Max(MathF.Abs);
            // The lower bound catches a nearly silent clip and the upper one samples outside the
            // range of -1 to 1. Max passes over NaN when other numbers are present, so the next
            // check looks at the samples one by one.
            Assert.InRange(peak, 0.1f, 1f);
            Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        }
    }
}
