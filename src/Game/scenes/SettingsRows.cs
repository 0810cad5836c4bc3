using System.Globalization;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// One line of the settings screen: its label, how many values it steps through, and how it reads, writes
/// and names the value shown. A toggle line has two values, off (0) and on (1).
/// </summary>
public sealed record SettingRow(string LabelKey, int Count, Func<int> Get, Action<int> Set, Func<int, string> Text, bool Toggle = false)
{
    /// <summary>True where the line cannot be changed now (it is shown, greyed).</summary>
    public Func<bool>? Locked { get; init; }
}

/// <summary>The lines of the four groups. Every change is applied and saved at once.</summary>
public static class SettingsRows
{
    public const string Sound = "sound", Display = "display", Controls = "controls", Interface = "interface";
    public static readonly string[] Groups = [Sound, Display, Controls, Interface];

    static Engine? Engine => ShellContext.Engine;
    static Platform.Services.PreferenceStore? Prefs => Engine?.Services.Preferences;

    public static SettingRow[] For(string group) => group switch
    {
        Sound =>
        [
            Percent("masterVolume", Option.MasterVolume, 0, 100, 5),
            Percent("engineVolume", Option.EngineVolume, 0, 100, 5),
            Percent("effectsVolume", Option.EffectsVolume, 0, 100, 5),
            Switch("muteInBackground", Option.MuteInBackground),
        ],
        Display =>
        [
            Switch("fullscreen", Option.Fullscreen),
            Switch("vsync", Option.VSync),
            FrameRate(),
            new("quality", 3, () => (int)Graphics.Preset - 1, i => SetGraphics(Graphics with { Preset = (QualityPreset)(i + 1) }),
                i => Words(i switch { 0 => "qualityLow", 1 => "qualityMedium", _ => "qualityHigh" })),
            new("renderScale", 11, () => (int)MathF.Round((Graphics.RenderScale - 0.5f) * 20f), i => SetGraphics(Graphics with { RenderScale = 0.5f + i * 0.05f }),
                i => Number(50 + i * 5) + " %"),
            new("dynamicResolution", 2, () => Graphics.DynamicResolution ? 1 : 0, i => SetGraphics(Graphics with { DynamicResolution = i == 1 }), OnOff, Toggle: true),
        ],
        Controls =>
        [
            new("controlScheme", 3, () => Settings.controls, SetScheme,
                i => Words(i switch { 0 => "gasBrake", 1 => "assisted", _ => "allManual" })) { Locked = InDrive },
            Percent("steerSensitivity", Option.SteerSensitivity, 50, 150, 10),
            Percent("deadZone", Option.DeadZone, 0, 50, 1),
        ],
        Interface =>
        [
            new("language", 2, () => Settings.Language, ChangeLanguage, i => Words(i == 0 ? "english" : "portuguese")),
            new("textSize", 3, () => (PlayerOptions.Get(Option.TextSize) - 100) / 25, i => PlayerOptions.Set(Option.TextSize, 100 + i * 25, Prefs),
                i => Number(100 + i * 25) + " %"),
            new("onScreenControls", 3, () => PlayerOptions.Get(Option.OnScreenControls), i => PlayerOptions.Set(Option.OnScreenControls, i, Prefs),
                i => Words(i switch { 0 => "auto", 1 => "on", _ => "off" })),
            new("speedUnit", 2, () => PlayerOptions.Get(Option.SpeedUnit), i => PlayerOptions.Set(Option.SpeedUnit, i, Prefs), i => i == 0 ? "km/h" : "mph"),
        ],
        _ => [],
    };

    /// <summary>
    /// The control scheme, saved. It cannot change during a drive: the session lays the car and its buttons
    /// out for the scheme once, when the drive is configured, so there the line is shown greyed.
    /// </summary>
    static void SetScheme(int scheme)
    {
        Settings.controls = scheme;
        DataManager.SavePrefs();
    }

    /// <summary>A driving screen is up: the settings were opened from a drive's pause popup.</summary>
    static bool InDrive() => Engine?.FindFirst<View.DriveControlsLayout>() != null;

    static readonly int[] FrameRates = [30, 60, 120, 0];

    static SettingRow FrameRate() => new("frameRateCap", FrameRates.Length,
        () => Math.Max(0, Array.IndexOf(FrameRates, PlayerOptions.FrameRate(Settings.instance?.framerateTarget ?? 60))),
        i => PlayerOptions.Set(Option.FrameRateCap, FrameRates[i], Prefs),
        i => FrameRates[i] == 0 ? Words("unlimited") : Number(FrameRates[i]));

    static SettingRow Percent(string label, Option option, int min, int max, int step) => new(label, (max - min) / step + 1,
        () => (Math.Clamp(PlayerOptions.Get(option), min, max) - min) / step,
        i => PlayerOptions.Set(option, min + i * step, Prefs),
        i => Number(min + i * step) + " %");

    static SettingRow Switch(string label, Option option) =>
        new(label, 2, () => PlayerOptions.IsOn(option) ? 1 : 0, i => PlayerOptions.Set(option, i, Prefs), OnOff, Toggle: true);

    static string OnOff(int i) => Words(i == 1 ? "on" : "off");

    static GraphicsQuality Graphics => Engine?.Services.Graphics ?? GraphicsQuality.Default;

    static void SetGraphics(GraphicsQuality quality)
    {
        if (Engine == null) return;
        Engine.Services.Graphics = quality;
        quality.Save(Engine.Services.Preferences);
        Engine.Services.Preferences.Save();
    }

    /// <summary>The new language at once: the table is built again and every text of the scene follows.</summary>
    static void ChangeLanguage(int language)
    {
        Intro.UseLanguage(language);
        if (Engine == null) return;
        var canvas = SceneCanvas.Find(Engine.Scenes.Active);
        if (canvas == null) return;
        foreach (var t in canvas.Owner.GetComponentsInChildren<Translate>(includeInactive: true)) t.TranslateText();
    }

    static string Words(string key) => Translate.dic.TryGetValue(key, out var text) ? text : key;

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
