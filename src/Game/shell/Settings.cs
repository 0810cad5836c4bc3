using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Shell;

/// <summary>
/// The player settings object, one per run: debug mode, the frame-rate target and the language live on
/// it; the four settings kept in the preference store are its statics. Placed in every scene's data so
/// any scene can start a run: the first one registers and survives scene changes, a later one removes
/// its own object (its frame-rate target is still applied).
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
    /// <summary>0 English, 1 Portuguese; never stored, so every run starts in Portuguese.</summary>
    public int lang = 1;

    protected override void OnCreate()
    {
        ShellContext.Engine = Engine; // the engine that builds scenes is the run's engine
        if (instance != null && !instance.IsDestroyed) Destroy(Owner);
        else
        {
            instance = this;
            if (Owner.Transform.Parent == null) Owner.KeepAlive();
        }
        Engine.Services.TargetFrameRate = framerateTarget;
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
