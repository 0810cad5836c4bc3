using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game;

// Setting a scene up for the saved progress and the chosen settings, the start sequence and the end of a city level.
public partial class Game
{
    /// <summary>Coins of a level: <paramref name="perLevel"/> × level, rounded half to even, then held between one level's worth and the spots there are.</summary>
    public static float LevelItens(int level, float spots, float perLevel)
    {
        float items = MathF.Round(perLevel * level, MidpointRounding.ToEven);
        if (items < perLevel) return perLevel > spots ? spots : perLevel;
        return items > spots ? spots : items;
    }

    /// <summary>Levels the coin spots allow.</summary>
    public static float MaxLevel(float spots, float perLevel) => MathF.Ceiling(spots / perLevel);

    void SetCity()
    {
        itensBonus = 0f;
        levelBonus = 0f;
        CreateTxtStart();
        level = DataManager.levelCity;
        FindFirst<LevelManager>()?.SetLevel();
        SetMaxItens();
        maxLevel = MaxLevel(maxItens, minItemsPerLevel);
        levelItens = LevelItens(level, maxItens, minItemsPerLevel);
        itensRemaining = levelItens;
        coinTexts.Prepare(Translate.GetTranslation("coinsRemaining"), (int)levelItens);
        Log.Info("maxLevel =" + maxLevel);
        detector = FindFirst<PointTo>();
        SetCpuCars();
        SetPlayerCar();
        foreach (var marker in Tagged(Shell.Tags.StartGizmo)) Destroy(marker);
        foreach (var spot in Tagged(Shell.Tags.ItemGizmo))
        {
            var renderer = spot.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Enabled = false;
            var box = spot.GetComponent<BoxCollider>();
            if (box != null) box.IsTrigger = true;
        }
        CallLater(nameof(StartCity), 3f);
    }

    void SetCircuit()
    {
        SetText(txtInfo, "");
        SetLaps();
        FindPlayerProgress();
        levelBonus = 0f;
        CreateTxtStart();
        SetCpuCars();
        SetPlayerCar();
        CallLater(nameof(StartRace), 5f);
    }

    partial void FindPlayerProgress();

    /// <summary>The lap count of the settings.</summary>
    public void SetLaps() => laps = Settings.laps;

    void SetMaxItens()
    {
        foreach (var _ in Tagged(Shell.Tags.ItemGizmo)) maxItens += 1f;
        Log.Info("maxItens =" + maxItens);
    }

    void SetCpuCars()
    {
        cars = Tagged(Shell.Tags.Car).ToArray();
        foreach (var car in cars)
        {
            var control = car.GetComponent<VehicleControl2>();
            if (control == null || !control.cpuCar) continue;
            if (DataManager.scene == "city")
            {
                RemoveProgress(car);
                LoadVersion(car, 0);
            }
            else if (DataManager.scene == "circuit" && car.ActiveSelf) car.SetActive(false);
        }
    }

    void SetPlayerCar()
    {
        vcClass = playerCar.GetComponent<VehicleControl2>()!;
        if (playerCar.GetComponent<PlayerDriveInput>() is { } input) input.shiftsWaitForStart = true;
        if (DataManager.scene == "city")
        {
            SetPlayerCarStartPosition();
            RemoveProgress(playerCar);
            LoadVersion(playerCar, gameMode == 1 ? DataManager.carSelectedFree : DataManager.carSelected);
        }
        ApplyVersion(playerCar);
    }

    /// <summary>A city car's look and figures for <paramref name="version"/>, through the car's own tuning and specifications.</summary>
    static void LoadVersion(SceneObject car, int version)
    {
        car.GetComponent<IVersionLook>()?.LoadTuning(car, version);
        car.GetComponent<IVersionSpecs>()?.SetSpecs(car);
    }

    static void RemoveProgress(SceneObject car) => car.GetComponent<CircuitProgress>()?.DestroySelf();

    void SetPlayerCarStartPosition()
    {
        var marker = GetRandomStartGizmo(level);
        if (marker == null)
        {
            Log.Warn($"no start marker for level {level}; the car starts where the scene put it");
            return;
        }
        var pose = marker.Transform;
        var body = playerCar.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = pose.Position;
            body.Rotation = pose.Rotation;
        }
        else playerCar.Transform.SetPose(pose.Position, pose.Rotation);
    }

    /// <summary>Of the start markers, in the order the tag search returns them, the last one open at <paramref name="forLevel"/>.</summary>
    public SceneObject? GetRandomStartGizmo(int forLevel)
    {
        SceneObject? chosen = null;
        foreach (var marker in Tagged(Shell.Tags.StartGizmo))
        {
            var gizmo = marker.GetComponent<StartGizmo>();
            if (gizmo != null && gizmo.level <= forLevel) chosen = marker;
        }
        return chosen;
    }

    /// <summary>Circuit: the first <see cref="Settings.opponents"/> opponent cars join the race.</summary>
    public void SetOpponentCars()
    {
        if (Settings.opponents <= 0) return;
        for (int i = 0; i < Settings.opponents && i < opponentCars.Length; i++)
        {
            opponentCars[i].SetActive(true);
            ApplyVersion(opponentCars[i]);
        }
    }

    /// <summary>Circuit: the race car list, from the active cars (the player and the racing opponents).</summary>
    public void SetAllCars()
    {
        allCars = Settings.opponents + 1;
        carsDistance = new float[allCars];
        cars = new SceneObject[allCars];
        var active = Tagged(Shell.Tags.Car);
        for (int i = 0; i < allCars && i < active.Count; i++) cars[i] = active[i];
        allCarsSet = true;
    }

    // --- the start sequence -------------------------------------------------------------------

    void CreateTxtStart()
    {
        if (txtStart == null) return;
        var canvas = SceneCanvas.Of(Owner.Scene).Owner;
        txtStartInstance = Instantiate(txtStart, canvas.Transform);
        string key = DataManager.scene == "city"
            ? gameMode == 0 ? "takeAllTheCoins" : "justDrive"
            : Settings.opponents <= 0 ? "justDrive" : "winTheRace";
        UiTexts.Set(StartTextElement(txtStartInstance), Translate.GetTranslation(key));
        CallLater(nameof(DestroyTxtStart), 5f);
    }

    /// <summary>The object of the start text that carries the words (the copy itself or its first text child).</summary>
    static SceneObject StartTextElement(SceneObject instance) =>
        instance.GetComponent<Platform.Ui.UiText>() != null ? instance : instance.GetComponentInChildren<Platform.Ui.UiText>()?.Owner ?? instance;

    /// <summary>The start text shown now, if any.</summary>
    public SceneObject? StartText => txtStartInstance is { IsDestroyed: false, IsDestroyPending: false } t ? t : null;

    void DestroyTxtStart()
    {
        if (txtStartInstance != null) Destroy(txtStartInstance);
    }

    void StartCity()
    {
        if (Settings.controls != 2)
        {
            vcClass.automaticGear = true;
            vcClass.ShiftUp();
        }
        raceStart = true;
    }

    void StartRace()
    {
        StartCars();
        raceStart = true;
        Show(startRedLights, false);
        Show(startGreenLights, true);
        if (StartText is { } text) UiTexts.Set(StartTextElement(text), Translate.GetTranslation("start"));
        CallLater(nameof(TurnOffGreenLights), 5f);
        AudioManager.instance?.Play("start", 0.6f);
    }

    void StartCars()
    {
        if (Settings.opponents > 0)
            foreach (var car in opponentCars)
            {
                var control = car.GetComponent<VehicleControl2>();
                if (control == null) continue;
                control.automaticGear = true;
                control.ShiftUp();
            }
        if (Settings.controls != 2)
        {
            vcClass.automaticGear = true;
            vcClass.ShiftUp();
        }
    }

    void TurnOffGreenLights() => Show(startGreenLights, false);

    /// <summary>The last coin was taken: the bonus (twice the coins' money, capped), half of it paid now, the next level saved, the popup.</summary>
    public void FinishLevel()
    {
        raceFinish = true;
        levelBonus = MathF.Min(2f * itensBonus, DataManager.maxMoneyEarn);
        DataManager.m += levelBonus * 0.5f;
        DataManager.levelCity += 1;
        level = DataManager.levelCity;
        DataManager.SaveGame();
        FindFirst<PopupManager>()?.OpenPopup(popupLevelCompleted);
        vcClass.stop = true;
    }
}
