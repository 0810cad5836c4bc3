/*
 * Follows the player's options from the preference store into a run, and from there to the mixer,
 * display, input and text size. Most tests set options or write the preference file, start a scene
 * that holds only a Settings object, and run a frame so that the object can act on them. A second
 * start stands for the next launch and shows what was kept. The options and the mixer are static,
 * so the class shares a collection with the other static-state tests and does not run in parallel
 * with them.
 */
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Shell;

/// <summary>The player's options through the preference file, and what a run does with them.</summary>
[Collection("static state")]
public sealed class PlayerOptionsTests : ShellFixture
{
    /// <summary>
    /// Starts a fresh run whose only scene object is Settings, then plays one frame. Anything a
    /// test wants read at start must be in the store or the file before this call.
    /// </summary>
    void StartWithSettings()
    {
        NewRun(s => s.Register("one", scene => scene.CreateObject("Settings").AddComponent<Settings>()));
        Host.Start("one");
        Host.Run(1);
    }

    /// <summary>A value other than the default that each option may take.</summary>
    static int Other(Option option) => option switch
    {
        Option.Language => 0,
        Option.MasterVolume or Option.EngineVolume or Option.EffectsVolume => 35,
        Option.MuteInBackground or Option.VSync => 0,
        Option.Fullscreen => 1,
        Option.FrameRateCap => 120,
        Option.SteerSensitivity => 130,
        Option.DeadZone => 30,
        Option.TextSize => 150,
        Option.OnScreenControls => 2,
        Option.SpeedUnit => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(option), option, "give the new option a test value"),
    };

    /// <summary>
    /// The loop runs over the enum up to Option.Count, so a new option is covered at once and fails
    /// in Other until it gets a value there.
    /// </summary>
    [Fact]
    public void Every_option_comes_back_in_the_next_run()
    {
        for (var o = (Option)0; o < Option.Count; o++)
        {
            // A test value equal to the default would come back even if nothing had been stored,
            // so it is ruled out first.
            Assert.NotEqual(PlayerOptions.RuleOf(o).Default, Other(o));
            Assert.True(PlayerOptions.Set(o, Other(o), Engine.Services.Preferences), o.ToString());
        }
        StartWithSettings();
        for (var o = (Option)0; o < Option.Count; o++) Assert.True(Other(o) == PlayerOptions.Get(o), o.ToString());
    }

    /// <summary>
    /// Being inside the outer limits is not enough for some options: a text size of 110 is refused
    /// although 100, 125 and 150 are taken, and a frame rate cap of 45 falls back to -1. The volume
    /// shows both ends, with 101 and -5 each giving the default of 100.
    /// </summary>
    [Theory]
    [InlineData("textSize", 110, 100)]
    [InlineData("volumeEngine", 101, 100)]
    [InlineData("volumeEngine", -5, 100)]
    [InlineData("frameRateCap", 45, -1)]
    [InlineData("onScreenControls", 3, 0)]
    [InlineData("language", 2, -1)]
    [InlineData("deadZone", 51, 19)]
    public void A_stored_value_an_option_cannot_take_is_logged_and_its_default_used(string key, int stored, int taken)
    {
        // SetInt writes the raw number under its key and so passes by the check in
        // PlayerOptions.Set; the bad value has to be met when the next run reads it.
        Engine.Services.Preferences.SetInt(key, stored);
        Engine.Services.Preferences.Save();
        StartWithSettings();
        // Finds the option whose rule has this key. A key that matches no rule gives -1, which is
        // not a valid option, so the keys in the table must follow the rules.
        Option option = (Option)Array.FindIndex(Enumerable.Range(0, (int)Option.Count).ToArray(), i => PlayerOptions.RuleOf((Option)i).Key == key);
        Assert.Equal(taken, PlayerOptions.Get(option));
        Assert.True(Logged(LogLevel.Warning, $"preference '{key}'"));
    }

    [Fact]
    public void A_corrupt_preference_file_starts_every_option_at_its_default()
    {
        File.WriteAllText(Path.Combine(DataDir, "preferences.json"), "{ not json");
        using var expected = LogExpect.Errors("preferences file");
        StartWithSettings();
        for (var o = (Option)0; o < Option.Count; o++) Assert.Equal(PlayerOptions.RuleOf(o).Default, PlayerOptions.Get(o));
    }

    /// <summary>
    /// Values are set in percent and arrive in each system's own unit, and only after a frame has
    /// run.
    /// </summary>
    [Fact]
    public void The_options_reach_the_mixer_the_window_the_sticks_and_the_text()
    {
        StartWithSettings();
        var prefs = Engine.Services.Preferences;
        PlayerOptions.Set(Option.EngineVolume, 10, prefs);
        PlayerOptions.Set(Option.MasterVolume, 0, prefs);
        PlayerOptions.Set(Option.VSync, 0, prefs);
        PlayerOptions.Set(Option.FrameRateCap, 0, prefs);
        PlayerOptions.Set(Option.DeadZone, 40, prefs);
        PlayerOptions.Set(Option.TextSize, 125, prefs);
        Host.Run(1);
        // 10 percent is a gain of 0.1, and 20 * log10(0.1) = -20 dB. The engine group keeps this
        // level of its own although the master volume is 0; the master shows in the gain of the
        // effects group instead.
        Assert.Equal(-20f, GameMixer.Engine.VolumeDb, 3);
        Assert.Equal(0f, GameMixer.Effects.Gain);
        Assert.False(Engine.Services.Display.VSync);
        Assert.Equal(0, Engine.Services.TargetFrameRate);
        Assert.Equal(0.4f, Engine.Input.DeadZone, 3);
        Assert.Equal(1.25f, UiSystem.For(Engine).TextScale, 3);

        // A cap of 0 was passed on as it is, while -1 means no choice by the player and hands the
        // target back.
        PlayerOptions.Set(Option.FrameRateCap, -1, prefs);
        Host.Run(1);
        Assert.Equal(60, Engine.Services.TargetFrameRate); // the settings object's target again
    }

    [Fact]
    public void Sound_stops_while_the_window_is_in_the_background_unless_the_player_wants_it()
    {
        StartWithSettings();
        Engine.Input.WindowFocused = false;
        Host.Run(1);
        Assert.Equal(0f, GameMixer.Effects.Gain);
        PlayerOptions.Set(Option.MuteInBackground, 0, Engine.Services.Preferences);
        Host.Run(1);
        Assert.Equal(1f, GameMixer.Effects.Gain, 3);
    }

    /// <summary>
    /// The change is made on the display and not through PlayerOptions, so the frame that follows
    /// has to notice it and store it before the second start.
    /// </summary>
    [Fact]
    public void Fullscreen_flipped_by_the_window_key_is_remembered()
    {
        StartWithSettings();
        Engine.Services.Display.Fullscreen = true; // what F11 does in the desktop host
        Host.Run(1);
        StartWithSettings();
        Assert.True(Engine.Services.Display.Fullscreen);
    }

    public static TheoryData<float, float> DeadZoneCases => new()
    {
        { 0.25f, 0f },     // inside the zone
        { 0.30f, 0f },
        { -0.29f, 0f },
        { 0.65f, 0.5f },   // half way through the rest of the travel
        { -1f, -1f },
    };

    /// <summary>
    /// Travel beyond the zone is stretched to the full range and keeps its sign: (0.65 - 0.3) / (1
    /// - 0.3) = 0.5, and -1 still reaches -1. Both the smoothed and the raw axis query are checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeadZoneCases))]
    public void The_dead_zone_applies_to_the_driving_axes(float stick, float axis)
    {
        Engine.Input.DeadZone = 0.3f;
        Engine.Input.SetGamepadAxis(GamepadAxis.LeftX, stick);
        Engine.Input.SetGamepadAxis(GamepadAxis.LeftY, stick);
        Assert.Equal(axis, Engine.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(axis, Engine.Input.GetAxisRaw("Vertical"), 3);
    }
}
