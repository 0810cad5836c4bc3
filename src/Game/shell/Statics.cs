using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Shell;

/// <summary>The game's process-wide state, put back to its program-start values when a run begins.</summary>
public static class Statics
{
    /// <summary>A run begins: every static back to its start value, the build settings read once.</summary>
    public static void StartRun(Engine engine)
    {
        ResetAll(engine);
        BuildSettings.Load(engine.Services.DataDirectory);
    }

    /// <summary>Every static back to its program-start value, with <paramref name="engine"/> as the run's engine.</summary>
    public static void ResetAll(Engine? engine)
    {
        ShellContext.ResetStatics();
        BuildSettings.ResetStatics();
        Game.ResetStatics();
        DataManager.ResetStatics();
        Settings.ResetStatics();
        Translate.ResetStatics();
        SceneControl.ResetStatics();
        Intro.ResetStatics();
        AudioManager.ResetStatics();
        DebugManager.ResetStatics();
        ShellContext.Engine = engine;
    }
}
