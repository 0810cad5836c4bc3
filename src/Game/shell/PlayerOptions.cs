using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Game.Shell;

/// <summary>The player's choices beyond the four race settings, each an integer kept in the preference store.</summary>
public enum Option
{
    /// <summary>-1 not chosen yet, 0 English, 1 Portuguese.</summary>
    Language,
    /// <summary>Volumes in percent, 0..100.</summary>
    MasterVolume, EngineVolume, EffectsVolume,
    /// <summary>1: silent while the window is in the background.</summary>
    MuteInBackground,
    Fullscreen, VSync,
    /// <summary>30, 60, 120, or 0 for no cap; -1 leaves the settings object's frame-rate target.</summary>
    FrameRateCap,
    /// <summary>Percent: 100 steers as the input says, more answers small inputs more strongly, less softer.</summary>
    SteerSensitivity,
    /// <summary>Percent of the stick's travel that does nothing.</summary>
    DeadZone,
    /// <summary>Percent: 100, 125 or 150.</summary>
    TextSize,
    /// <summary>0 auto (hidden after keyboard or pad driving), 1 always, 2 never.</summary>
    OnScreenControls,
    /// <summary>0 km/h, 1 mph (shown only; the game's own speed unit never changes).</summary>
    SpeedUnit,
    Count,
}

/// <summary>
/// The player's options: read from the preferences when a run starts, changed by the settings screen,
/// saved at once. A stored value that is not one of an option's values is logged and its default used.
/// </summary>
public static class PlayerOptions
{
    /// <summary>An option's key in the preference store, its default and the values it may take.</summary>
    public sealed record Rule(string Key, int Default, int Min, int Max, int[]? Choices = null)
    {
        public bool Allows(int value) => Choices != null ? Array.IndexOf(Choices, value) >= 0 : value >= Min && value <= Max;
    }

    static readonly Rule[] Rules =
    [
        new("language", -1, -1, 1),
        new("volumeMaster", 100, 0, 100),
        new("volumeEngine", 100, 0, 100),
        new("volumeEffects", 100, 0, 100),
        new("muteInBackground", 1, 0, 1),
        new("fullscreen", 0, 0, 1),
        new("vsync", 1, 0, 1),
        new("frameRateCap", -1, 0, 0, [-1, 30, 60, 120, 0]),
        new("steerSensitivity", 100, 50, 150),
        new("deadZone", 19, 0, 50),
        new("textSize", 100, 0, 0, [100, 125, 150]),
        new("onScreenControls", 0, 0, 2),
        new("speedUnit", 0, 0, 1),
    ];

    static int[] values = Defaults();

    static int[] Defaults()
    {
        var d = new int[(int)Option.Count];
        for (int i = 0; i < d.Length; i++) d[i] = Rules[i].Default;
        return d;
    }

    public static Rule RuleOf(Option option) => Rules[(int)option];

    public static int Get(Option option) => values[(int)option];

    public static bool IsOn(Option option) => values[(int)option] != 0;

    /// <summary>Sets an option and stores it; a value the option cannot take is logged and changes nothing.</summary>
    public static bool Set(Option option, int value, PreferenceStore? prefs)
    {
        var rule = Rules[(int)option];
        if (!rule.Allows(value))
        {
            Log.Warn($"option '{rule.Key}' cannot be {value}; it stays {values[(int)option]}");
            return false;
        }
        values[(int)option] = value;
        if (prefs != null)
        {
            prefs.SetInt(rule.Key, value);
            prefs.Save();
        }
        return true;
    }

    /// <summary>Reads every option; absent ones take their default, a bad one is logged and takes its default.</summary>
    public static void Load(PreferenceStore prefs)
    {
        for (int i = 0; i < Rules.Length; i++)
        {
            var rule = Rules[i];
            int value = prefs.GetInt(rule.Key, rule.Default);
            if (!rule.Allows(value))
            {
                Log.Warn($"preference '{rule.Key}' holds {value}, which it cannot be; {rule.Default} is used");
                value = rule.Default;
            }
            values[i] = value;
        }
    }

    /// <summary>Every option back to its default, in memory and in the store.</summary>
    public static void ResetAll(PreferenceStore? prefs)
    {
        values = Defaults();
        if (prefs == null) return;
        foreach (var rule in Rules) prefs.DeleteKey(rule.Key);
        prefs.Save();
    }

    /// <summary>A volume option as the gain in decibels a mixer group takes (-80 is silence).</summary>
    public static float VolumeDb(Option volume)
    {
        int percent = values[(int)volume];
        return percent <= 0 ? -80f : 20f * MathF.Log10(percent / 100f);
    }

    /// <summary>The frame rate to aim at: the chosen cap, or <paramref name="framerateTarget"/> when none was chosen.</summary>
    public static int FrameRate(int framerateTarget) => values[(int)Option.FrameRateCap] is var cap && cap >= 0 ? cap : framerateTarget;

    internal static void ResetStatics() => values = Defaults();
}
