using System.Globalization;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Ui;

/// <summary>
/// What the configuration popup works on: the three stored choices, saving them and applying them to
/// the drive. The session above this folder hands it in (<see cref="PopupConfig.host"/>).
/// </summary>
public interface IDriveConfigHost
{
    /// <summary>The scene the drive is in ("city" or "circuit").</summary>
    string SceneName { get; }
    int Controls { get; set; }
    int Laps { get; set; }
    int Opponents { get; set; }
    /// <summary>The scene's controller takes the new lap count.</summary>
    void LapsChanged();
    /// <summary>Saves the game, which stores the three choices too.</summary>
    void Save();
    /// <summary>The control scheme reaches the player's car and buttons.</summary>
    void ApplyControls();
    /// <summary>Circuit: the chosen opponents take their places and the race car list is built.</summary>
    void PlaceOpponents();
    /// <summary>Stops the game (time, sounds).</summary>
    void Pause();
}

/// <summary>
/// The configuration popup before a drive: the control scheme (and, on the circuit, laps and opponents)
/// as groups of toggles. A toggle changes the choice at once; confirming saves and applies it. In the
/// city only the control scheme is offered. While it is open the game stays paused.
/// </summary>
public sealed class PopupConfig : Component
{
    public static readonly int[] LapChoices = [1, 2, 4];
    public static readonly int[] OpponentChoices = [0, 1, 2];

    public UiToggle[] tControls = [];
    public UiToggle[] tLaps = [];
    public UiToggle[] tOpponents = [];
    public SceneObject? lapsGroup;
    public SceneObject? opponentsGroup;
    public IDriveConfigHost? host;

    protected override void OnStart()
    {
        if (host == null) return;
        for (int i = 0; i < tControls.Length; i++) tControls[i].SetIsOnWithoutNotify(i == host.Controls);
        if (host.SceneName == "city")
        {
            lapsGroup?.SetActive(false);
            opponentsGroup?.SetActive(false);
            return;
        }
        for (int i = 0; i < tLaps.Length && i < LapChoices.Length; i++) tLaps[i].SetIsOnWithoutNotify(host.Laps == LapChoices[i]);
        for (int i = 0; i < tOpponents.Length && i < OpponentChoices.Length; i++) tOpponents[i].SetIsOnWithoutNotify(host.Opponents == OpponentChoices[i]);
    }

    protected override void OnFrame()
    {
        // once closed (its removal waits for the end of the frame) it no longer holds the game
        if (Time.TimeScale != 0f && !Owner.IsDestroyPending) host?.Pause();
    }

    public void SetControls(int set)
    {
        Log.Info(Elapsed() + ": change controls to set=" + set.ToString(CultureInfo.InvariantCulture));
        if (host != null) host.Controls = set;
    }

    public void SetLaps(int set)
    {
        Log.Info(Elapsed() + ": change laps to set=" + set.ToString(CultureInfo.InvariantCulture));
        if (host == null) return;
        host.Laps = set;
        host.LapsChanged();
    }

    public void SetOpponents(int set)
    {
        Log.Info(Elapsed() + ": change opponents to set=" + set.ToString(CultureInfo.InvariantCulture));
        if (host != null) host.Opponents = set;
    }

    /// <summary>The confirm button: save, apply the scheme, and on the circuit place the opponents.</summary>
    public void SetGameConfig()
    {
        if (host == null) return;
        host.Save();
        host.ApplyControls();
        if (host.SceneName == "circuit") host.PlaceOpponents();
    }

    string Elapsed() => Time.GameTime.ToString("0.###", CultureInfo.InvariantCulture);
}
