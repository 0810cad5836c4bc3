using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game;

// The race on the circuit: the player's progress, the ranking by distance every step, the lap counters,
// the end of the race with its bonus and the race-finished popup.
public partial class Game
{
    /// <summary>The player's race progress (circuit only).</summary>
    public CircuitProgress? cpClass;

    // What the lap counters show now, so a step rebuilds a text only when its figure changed.
    int shownLap = int.MinValue, shownLaps = int.MinValue, shownTime = -1, shownLastLap = -1;

    /// <summary>"Position n/m" and "Lap n/m", each made once per figure and language.</summary>
    readonly CounterTexts positionTexts = new(), lapTexts = new();

    /// <summary>The player's progress, and the race's texts made before the race, so the steps make none.</summary>
    partial void FindPlayerProgress()
    {
        cpClass = playerCar.GetComponent<CircuitProgress>();
        RaceClock.Prepare();
        positionTexts.Prepare(Translate.GetTranslation("position"), CounterTexts.Most);
        lapTexts.Prepare(Translate.GetTranslation("lap"), Math.Min(laps, CounterTexts.Most));
    }

    /// <summary>"Position 2/3" in the current language.</summary>
    string PositionText(int position, int of) => positionTexts.Text(Translate.GetTranslation("position"), position, of);

    /// <summary>The cars ranked by their distance along the track, the leader first.</summary>
    partial void UpdateCarPositions()
    {
        if (Settings.opponents <= 0 || !allCarsSet) return;
        if (cpClass != null) playerPosition = cpClass.position;
        for (int i = 0; i < allCars && i < cars.Length; i++)
            carsDistance[i] = cars[i].GetComponent<CircuitProgress>()?.distanceRealTime ?? 0f;
        Array.Sort(carsDistance);
        for (int i = 0; i < carsDistance.Length; i++)
        {
            // Descending: the furthest first.
            var car = GetCarByDistance(carsDistance[carsDistance.Length - 1 - i]);
            if (car != null) car.position = i + 1;
        }
    }

    /// <summary>
    /// Of the race cars in the tag search's order, the last whose ranking key is <paramref name="distance"/>.
    /// Cars level on distance therefore all hand their places to that last one. Once the race car list is
    /// built the active cars of the circuit are exactly the race cars, in that order, so the list serves.
    /// </summary>
    public CircuitProgress? GetCarByDistance(float distance)
    {
        CircuitProgress? found = null;
        var list = allCarsSet ? cars : Tagged(Shell.Tags.Car).ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            var progress = list[i].GetComponent<CircuitProgress>();
            if (progress != null && list[i].ActiveInHierarchy && progress.distanceRealTime == distance) found = progress;
        }
        return found;
    }

    /// <summary>The race ends once, when the player has driven the last lap.</summary>
    partial void UpdateRaceProgress()
    {
        if (cpClass == null || cpClass.lap < laps + 1 || raceFinish) return;
        FinishRace();
        raceFinish = true;
    }

    /// <summary>The bonus by the finishing position (normal mode), then the race-finished popup.</summary>
    public void FinishRace()
    {
        // The popup names the place the bonus is paid for: this step's ranking, not the one before it.
        if (Settings.opponents >= 1 && cpClass != null && cpClass.position >= 1) playerPosition = cpClass.position;
        if (gameMode == 0)
        {
            levelBonus = RaceBonus(laps, Settings.opponents >= 1 ? allCars : 0, cpClass?.position ?? 0, DataManager.maxMoneyEarn);
            DataManager.m += levelBonus;
            DataManager.SaveGame();
        }
        FindFirst<PopupManager>()?.OpenPopup(popupRaceFinished);
    }

    /// <summary>
    /// 250 a lap without opponents; with them 250 × cars × laps / position, in floating point. Rounded to
    /// the nearest whole amount (halves to even), then capped. A position below 1 (no ranking yet) pays as last.
    /// </summary>
    public static float RaceBonus(int laps, int raceCars, int position, float cap)
    {
        int place = position >= 1 ? position : raceCars;
        float bonus = raceCars <= 0 ? 250f * laps : 250f * raceCars * laps / place;
        return MathF.Min(MathF.Round(bonus, MidpointRounding.ToEven), cap);
    }

    /// <summary>The lap counter, the lap's time and the last lap's time; each text is rebuilt only when its figure changes.</summary>
    partial void UpdateRaceTexts()
    {
        if (cpClass == null) return;
        int lap = Math.Min(cpClass.lap, laps);
        if (lap != shownLap || laps != shownLaps)
        {
            (shownLap, shownLaps) = (lap, laps);
            SetText(txtLap, lapTexts.Text(Translate.GetTranslation("lap"), lap, laps));
        }
        int hundredths = RaceClock.Hundredths(cpClass.timeElapsed);
        if (hundredths != shownTime)
        {
            shownTime = hundredths;
            SetText(txtTime, RaceClock.Text(hundredths));
        }
        int last = cpClass.lastLapTime > 0f ? RaceClock.Hundredths(cpClass.lastLapTime) : 0;
        if (last != shownLastLap)
        {
            shownLastLap = last;
            // once a lap: one string joined from the label and the clock's kept text
            SetText(txtLastLapTime, last > 0 ? string.Concat(Translate.GetTranslation("lastLap"), " ", RaceClock.Text(last)) : "");
        }
    }

    /// <summary>
    /// Gives a car a version's look and figures; the garage does it, handed in by the scene (the session
    /// and the garage stand side by side and do not call each other).
    /// </summary>
    public Action<SceneObject, int>? loadVersion;

    /// <summary>Opponents and the player drive the player's selected version with its tuning (circuit only).</summary>
    void ApplyVersion(SceneObject car)
    {
        if (DataManager.scene != "circuit") return;
        loadVersion?.Invoke(car, gameMode == 1 ? DataManager.carSelectedFree : DataManager.carSelected);
    }
}
