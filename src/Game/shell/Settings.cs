using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Shell;

/// <summary>
/// The player settings object, one per run: debug mode, the frame-rate target and the language live on
/// it; the four settings kept in the preference store are its statics. Placed in every scene's data so
/// any scene can start a run: the first one registers and survives scene changes, a later one removes
/// its own object (its frame-rate target is still applied). The first one of a run reads the preferences
/// (the four race settings and the player's options) and, every frame, applies the options: volumes, muting
/// in the background, the window, the frame rate, the sticks' dead zone and the text size.
/// </summary>
public sealed class Settings : Component
{
    public static Settings? instance;
    /// <summary>Camera view, 0 to start.</summary>
    public static int cam;
    /// <summary>0 gas and brake buttons with automatic gearbox, 1 assisted, 2 all manual.</summary>
    public static int controls;
    /// <summary>Laps of a circuit race: 1, 2 or 4.</summary>
    public static int laps = 1;
    /// <summary>Computer opponents in a race: 0, 1 or 2.</summary>
    public static int opponents = 1;

    public bool debug;
    public int framerateTarget = 60;
    /// <summary>0 English, 1 Portuguese; Portuguese until the player chooses, then the remembered choice.</summary>
    public int lang = 1;

    /// <summary>The window's fullscreen state as last applied, to notice F11 flipping it.</summary>
    bool appliedFullscreen;
    /// <summary>The frame-rate target of the latest scene's settings, aimed at while the player chose no cap.</summary>
    int sceneFramerate = 60;

    protected override void OnCreate()
    {
        ShellContext.Engine = Engine; // the engine that builds scenes is the run's engine
        if (instance != null && !instance.IsDestroyed)
        {
            instance.sceneFramerate = framerateTarget;
            Destroy(Owner);
        }
        else
        {
            instance = this;
            if (Owner.Transform.Parent == null) Owner.KeepAlive();
            sceneFramerate = framerateTarget;
            ReadPreferences();
        }
        Engine.Services.TargetFrameRate = PlayerOptions.FrameRate(framerateTarget);
    }

    /// <summary>The run's stored choices, read once at its start whether or not a save file exists.</summary>
    void ReadPreferences()
    {
        var prefs = Engine.Services.Preferences;
        DataManager.LoadPrefs();
        PlayerOptions.Load(prefs);
        DriveBindings.Load(prefs);
        int language = PlayerOptions.Get(Option.Language);
        if (language >= 0)
        {
            lang = language;
            Intro.languageSelected = true;
        }
        Engine.Services.Display.Fullscreen = appliedFullscreen = PlayerOptions.IsOn(Option.Fullscreen);
    }

    protected override void OnFrame()
    {
        if (instance != this) return;
        var services = Engine.Services;
        var display = services.Display;
        // F11 flips the window in the desktop host: remember that choice like one made on the settings screen
        if (display.Fullscreen != appliedFullscreen) PlayerOptions.Set(Option.Fullscreen, display.Fullscreen ? 1 : 0, services.Preferences);
        display.Fullscreen = appliedFullscreen = PlayerOptions.IsOn(Option.Fullscreen);
        display.VSync = PlayerOptions.IsOn(Option.VSync);
        services.TargetFrameRate = PlayerOptions.FrameRate(sceneFramerate);

        GameMixer.Master.VolumeDb = PlayerOptions.VolumeDb(Option.MasterVolume);
        GameMixer.Master.Muted = PlayerOptions.IsOn(Option.MuteInBackground) && !Input.WindowFocused;
        GameMixer.Engine.VolumeDb = PlayerOptions.VolumeDb(Option.EngineVolume);
        GameMixer.Effects.VolumeDb = PlayerOptions.VolumeDb(Option.EffectsVolume);

        Input.DeadZone = PlayerOptions.Get(Option.DeadZone) / 100f;
        DriveBindings.ApplyTo(Input);
        Platform.Ui.UiSystem.For(Engine).TextScale = PlayerOptions.Get(Option.TextSize) / 100f;
    }

    /// <summary>The language of the registered settings, Portuguese when there are none.</summary>
    public static int Language => instance?.lang ?? 1;

    internal static void ResetStatics()
    {
        instance = null;
        cam = 0;
        controls = 0;
        laps = 1;
        opponents = 1;
    }
}
