/*
 * Passes the popup's reads and writes straight through to static settings and the save, and its
 * actions to the running Game.
 */
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;

namespace CityCircuit.Game.Session;

/// <summary>The configuration popup's view of the settings, the save and the scene's session controller.</summary>
public sealed class DriveConfigHost : IDriveConfigHost
{
    public static readonly DriveConfigHost Instance = new();

    public string SceneName => DataManager.scene ?? "";
    public int Controls { get => Settings.controls; set => Settings.controls = value; }
    public int Laps { get => Settings.laps; set => Settings.laps = value; }
    public int Opponents { get => Settings.opponents; set => Settings.opponents = value; }

    /// <summary>
    /// Looked up afresh on each use, so no session of an earlier scene is kept; without one the
    /// actions using it do nothing.
    /// </summary>
    static Game? Session => ShellContext.Engine?.FindFirst<Game>();

    public void LapsChanged() => Session?.SetLaps();
    public void Save() => DataManager.SaveGame();
    public void ApplyControls() => Session?.SetControls();

    public void PlaceOpponents()
    {
        var game = Session;
        if (game == null) return;
        // Opponents are set before SetAllCars builds the race list.
        game.SetOpponentCars();
        game.SetAllCars();
    }

    public void Pause() => Game.Pause();
}
