using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Shell;

/// <summary>
/// The engine of the current run, for the game's static state (pausing, saving, the text table), which
/// is kept outside any component. Hosts set it through <see cref="Statics.ResetAll"/>, and every
/// settings object and scene controller sets it again when it is created.
/// </summary>
public static class ShellContext
{
    public static Engine? Engine { get; internal set; }

    /// <summary>Width over height of the window; the desktop host keeps it current.</summary>
    public static float ScreenAspect { get; set; } = 16f / 9f;

    internal static void ResetStatics()
    {
        Engine = null;
        ScreenAspect = 16f / 9f;
    }
}
