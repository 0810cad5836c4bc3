using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game;

// The controller of one drive in the city or on the circuit: its scene references, the start of the
// session and the two loops. The set-up of each scene is in Game.Setup.cs, the race's ranking in Game.Race.cs.
public partial class Game
{
    /// <summary>The touch buttons of the driving screen the control schemes show and hide; any may be missing.</summary>
    public sealed class ControlBts
    {
        public SceneObject? left, right, right2, accel, brake, reverse, shiftUp, shiftDown, accel2, brake2;
    }

    /// <summary>City: every car found at set-up; circuit: the race car list built by <see cref="SetAllCars"/>.</summary>
    public SceneObject[] cars = [];
    /// <summary>The circuit's opponent cars, in order; the first <see cref="Settings.opponents"/> of them race.</summary>
    public SceneObject[] opponentCars = [];
    /// <summary>City: coins remaining; circuit: race position.</summary>
    public UiText? txtInfo;
    public UiText? txtTime;
    /// <summary>Kept on the screen; the session never writes it.</summary>
    public UiText? txtPosition;
    public UiText? txtLastLapTime;
    public UiText? txtLap;
    public UiText? txtLevel;
    public Template? txtStart;
    public Template? popupLevelCompleted;
    public Template? popupRaceFinished;
    /// <summary>The button that offers the coin detector again once its time has run out.</summary>
    public SceneObject? btGpsPointTo;
    public SceneObject playerCar = null!;
    public SceneObject? startRedLights;
    public SceneObject? startGreenLights;
    float maxItens;
    float minItemsPerLevel = 10f;
    SceneObject? txtStartInstance;
    VehicleControl2 vcClass = null!;
    /// <summary>Per race car, its rounded distance along the track.</summary>
    public float[] carsDistance = [];
    /// <summary>Race cars: the opponents and the player.</summary>
    public int allCars;
    public bool allCarsSet;
    public ControlBts controlBts = new();

    PointTo? detector;
    readonly List<SceneObject> found = new();

    // What the city's texts show now, so that a frame rebuilds a text only when its figure changed.
    float shownRemaining = float.NaN;
    int shownLevel = int.MinValue;
    bool shownFinished;
    int shownPosition = int.MinValue, shownAllCars = int.MinValue;
    /// <summary>"Coins remaining: n", made for the level's count when the drive is set up.</summary>
    readonly CountTexts coinTexts = new();
    // One text of the table, held by reference: a table built again in another language holds another string.
    string? shownTable;

    /// <summary>The player's car simulation.</summary>
    public VehicleControl2 PlayerControl => vcClass;

    protected override void OnStart()
    {
        raceStart = false;
        raceFinish = false;
        if (DataManager.scene == "city") SetCity();
        else if (DataManager.scene == "circuit") SetCircuit();
        CreatePopupConfig();
        Show(controlBts.shiftUp, false);
        Show(controlBts.shiftDown, false);
        Show(controlBts.right2, false);
        Show(controlBts.accel2, false);
        Show(controlBts.brake2, false);
    }

    /// <summary>The configuration popup opens over the scene and the session stands still until it closes.</summary>
    void CreatePopupConfig()
    {
        FindFirst<PopupManager>()?.CreatePopupConfig(DataManager.scene ?? "");
        Pause();
    }

    protected override void OnFrame()
    {
        if (DataManager.scene == "city" && vcClass != null) UpdateCity();
    }

    protected override void OnStep()
    {
        if (DataManager.scene == "circuit" && vcClass != null) UpdateCircuit();
    }

    /// <summary>The city's counters, every frame (also while paused).</summary>
    public void UpdateCity()
    {
        FollowLanguage();
        if (gameMode != 0)
        {
            SetText(txtInfo, "");
            SetText(txtLevel, "");
            Show(btGpsPointTo, false);
            return;
        }
        if (raceFinish)
        {
            if (!shownFinished) SetText(txtInfo, coinTexts.Text(Translate.GetTranslation("coinsRemaining"), 0f));
            shownFinished = true;
            return;
        }
        shownFinished = false;
        if (itensRemaining != shownRemaining)
        {
            shownRemaining = itensRemaining;
            SetText(txtInfo, coinTexts.Text(Translate.GetTranslation("coinsRemaining"), itensRemaining));
        }
        if (level != shownLevel)
        {
            shownLevel = level;
            SetText(txtLevel, Translate.GetTranslation("levelX"));
        }
        Show(btGpsPointTo, detector != null && detector.duration < 1f);
    }

    /// <summary>The circuit's ranking and counters, every physics step.</summary>
    public void UpdateCircuit()
    {
        FollowLanguage();
        UpdateCarPositions();
        UpdateRaceProgress();
        if (Settings.opponents >= 1)
        {
            if (playerPosition != shownPosition || allCars != shownAllCars)
            {
                (shownPosition, shownAllCars) = (playerPosition, allCars);
                SetText(txtInfo, PositionText(playerPosition, allCars));
            }
        }
        else SetText(txtInfo, "");
        UpdateRaceTexts();
    }

    /// <summary>
    /// When the language changed (the settings screen can change it during a drive), forgets what the
    /// counters show, so this update writes them again in the new language.
    /// </summary>
    void FollowLanguage()
    {
        var table = Translate.dic.GetValueOrDefault("coinsRemaining");
        if (ReferenceEquals(table, shownTable)) return;
        shownTable = table;
        shownRemaining = float.NaN;
        shownLevel = shownPosition = shownAllCars = shownLap = shownLaps = int.MinValue;
        shownFinished = false;
        shownTime = shownLastLap = -1;
    }

    partial void UpdateCarPositions();
    partial void UpdateRaceProgress();
    partial void UpdateRaceTexts();

    /// <summary>The gear buttons: only while the drive runs; −1 down, 1 up, anything else nothing.</summary>
    public void CarShift(int shift)
    {
        if (!raceStart || raceFinish || vcClass == null) return;
        var input = playerCar.GetComponent<PlayerDriveInput>();
        if (shift == -1)
        {
            if (input != null) input.RequestShiftDown();
            else vcClass.ShiftDown();
        }
        else if (shift == 1)
        {
            if (input != null) input.RequestShiftUp();
            else vcClass.ShiftUp();
        }
    }

    /// <summary>Applies the control scheme of <see cref="Settings.controls"/> to the player's car and the touch buttons.</summary>
    public void SetControls()
    {
        var reverse = controlBts.reverse?.GetComponent<RectTransform>();
        var aids = playerCar.GetComponent<VehicleDriveAids>();
        int scheme = Settings.controls;
        if (scheme is 0 or 2)
        {
            vcClass.assistance = false;
            if (aids != null) aids.Enabled = false;
            SwitchRaceDriver(enabled: false, destroy: false);
            if (scheme == 2)
            {
                // all manual: the player's keys, pad and buttons choose every gear
                vcClass.automaticGear = false;
                Show(controlBts.shiftUp, true);
                Show(controlBts.shiftDown, true);
                Replace(controlBts.accel, controlBts.accel2);
                Replace(controlBts.brake, controlBts.brake2);
            }
        }
        else if (scheme == 1)
        {
            Replace(controlBts.right, controlBts.right2);
            Show(controlBts.accel, false);
            Show(controlBts.brake, false);
            if (reverse != null) reverse.AnchoredPosition = new System.Numerics.Vector2(reverse.AnchoredPosition.X - 100f, reverse.AnchoredPosition.Y);
            vcClass.assistance = true;
            if (DataManager.scene == "circuit") SwitchRaceDriver(enabled: true, destroy: false);
            else
            {
                SwitchRaceDriver(enabled: false, destroy: true);
                if (aids != null) aids.Enabled = true;
            }
        }
    }

    /// <summary>The race driver and the route tracker of the player's car: enabled, disabled or removed.</summary>
    void SwitchRaceDriver(bool enabled, bool destroy)
    {
        Component?[] parts = [playerCar.GetComponent<Drivers.WaypointProgressTracker2>(), playerCar.GetComponent<Drivers.CarAIControl2>()];
        foreach (var part in parts)
        {
            if (part == null) continue;
            if (destroy) part.DestroySelf();
            else part.Enabled = enabled;
        }
    }

    /// <summary>Shows <paramref name="with"/> in place of <paramref name="button"/>; a screen without the replacement keeps the original.</summary>
    static void Replace(SceneObject? button, SceneObject? with)
    {
        if (with == null) return;
        Show(button, false);
        Show(with, true);
    }

    static void Show(SceneObject? obj, bool active)
    {
        if (obj != null && obj.ActiveSelf != active) obj.SetActive(active);
    }

    static void SetText(UiText? text, string value)
    {
        if (text != null && text.Text != value) text.Text = value;
    }

    /// <summary>Finds the scene's objects with <paramref name="tag"/> (active ones, in creation order) into a reused list.</summary>
    List<SceneObject> Tagged(string tag)
    {
        Engine.FindAllWithTag(tag, found);
        return found;
    }
}
