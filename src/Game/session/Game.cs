using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game;

/// <summary>
/// The session state shared by every scene: the chosen mode, the city level with its coin counts and
/// bonuses, the laps, the race position, the start and end flags and the pause flag. It lives for the
/// whole run and is never saved. The same class is the controller component of a city or circuit
/// scene (Game.Controller.cs and the files beside it).
/// The class is named <c>Game</c> and sits directly in <c>CityCircuit.Game</c>, not in a Session namespace,
/// because its name is fixed by the game's design; it still belongs to the session layer, so the folders
/// below it (shell, ui, vehicle, view) do not use it: what they need of it is handed in.
/// </summary>
public partial class Game : Component
{
    /// <summary>Current city level.</summary>
    public static int level;
    /// <summary>Laps of a race.</summary>
    public static int laps = 2;
    /// <summary>0 normal mode, 1 free mode.</summary>
    public static int gameMode;
    /// <summary>City levels the coin spots of the unlocked areas allow.</summary>
    public static float maxLevel;
    /// <summary>Coins of the current city level.</summary>
    public static float levelItens;
    /// <summary>Coins of the current level still to collect.</summary>
    public static float itensRemaining;
    /// <summary>Money earned from coins in the current level.</summary>
    public static float itensBonus;
    /// <summary>Bonus of the level or race just finished.</summary>
    public static float levelBonus;
    public static bool paused;
    /// <summary>The start sequence has released the cars (kept in <see cref="RaceFlags"/>, where the cars read it).</summary>
    public static bool raceStart { get => RaceFlags.started; set => RaceFlags.started = value; }
    /// <summary>The city level or the race is over.</summary>
    public static bool raceFinish { get => RaceFlags.finished; set => RaceFlags.finished = value; }
    /// <summary>The player's race position, 1 for the leader.</summary>
    public static int playerPosition;

    /// <summary>Stops time (physics, game time, timers), sets <see cref="paused"/> and mutes the scene's cars.</summary>
    public static void Pause()
    {
        var engine = ShellContext.Engine;
        if (engine != null) engine.Time.TimeScale = 0f;
        paused = true;
        if (engine != null) MuteCars(engine, true);
    }

    /// <summary>Lets time run again, clears <see cref="paused"/> and unmutes the cars; also when not paused.</summary>
    public static void Unpause()
    {
        var engine = ShellContext.Engine;
        if (engine != null) engine.Time.TimeScale = 1f;
        paused = false;
        if (engine != null) MuteCars(engine, false);
    }

    /// <summary>Resumes the game when it is paused; a running game keeps its own time scale.</summary>
    public static void ResumeIfPaused()
    {
        if (paused) Unpause();
    }

    /// <summary>Mutes or unmutes every sound source of every car in the active scene (engine layers, tyres, gear changes).</summary>
    static void MuteCars(Engine engine, bool mute)
    {
        var sources = new List<AudioSource>();
        foreach (var o in engine.Scenes.Active.Objects)
        {
            if (o.IsDestroyed || o.GetComponent<VehicleControl2>() == null) continue;
            sources.Clear();
            o.GetComponentsInChildren(sources, includeInactive: true);
            foreach (var source in sources) source.Mute = mute;
        }
    }

    /// <summary>Program-start values.</summary>
    internal static void ResetStatics()
    {
        level = 0;
        laps = 2;
        gameMode = 0;
        maxLevel = levelItens = itensRemaining = itensBonus = levelBonus = 0f;
        paused = false;
        raceStart = raceFinish = false;
        playerPosition = 0;
    }
}
