using System.Globalization;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.View;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>
/// The garage's controller: browses the versions from the cheapest to the dearest, shows whether each
/// is bought, browses the parts of a bought one, records the result in the tuning map and the save,
/// and keeps the money, the part counter and title and the two panels up to date.
/// </summary>
public sealed class TuningUI : Component, IGiftButton
{
    /// <summary>The selected part: "version", "wheels", "wheelSize", "suspension", "windows" (or "color", which only has a title).</summary>
    public static string tuningNow = "version";

    /// <summary>The colour panel; its animator takes "Show" and "Hide" and is shown in the state "colorUiShow".</summary>
    public SceneObject? colorUI;
    /// <summary>The open specifications popup, if any.</summary>
    public SceneObject? popupInfo;
    public SceneObject? btTestDrive;
    /// <summary>The panel of part buttons; its animator takes "Show" and "Hide".</summary>
    public SceneObject? btsTuning;
    /// <summary>The button that opens and closes the part panel; shown with it.</summary>
    public SceneObject? btTuning;
    public SceneObject? colorPreview;
    public SceneObject? btGift;
    /// <summary>The part panel's buttons by part; the selected one is marked.</summary>
    public (string part, UiImage image)[] partButtons = [];
    public UiText? txtPartNumber;
    public UiText? txtPartTitle;
    public UiText? txtMoney;
    public int[] versionOrder = [];
    public int versionOrderIndex;
    /// <summary>How many versions, cheapest first, free mode lets the player browse.</summary>
    public int allVersionsFree = 12;

    int allWheels, allWheelSizes, allSuspensions, allVersions, allWindows;
    CarTuning? ctClass;
    Product? pClass;
    VersionSpecs? vsClass;
    bool colorUiEnabled, btsTuningEnabled;
    float shownMoney = float.NaN;
    int shownMode = -1;

    internal static void ResetStatics()
    {
        tuningNow = "version";
        giftCodeUsed = NoCodeUsed;
    }

    public CarTuning? Car => ctClass;
    public bool ColorPanelOpen => colorUiEnabled;
    public bool PartPanelOpen => btsTuningEnabled;

    protected override void OnStart()
    {
        // Without the text table the scene control is already sending the run to the start screen.
        if (!Translate.set) return;
        ctClass = FindFirst<CarTuning>();
        pClass = FindFirst<Product>();
        vsClass = FindFirst<VersionSpecs>();
        if (ctClass == null || pClass == null || vsClass == null)
        {
            Log.Error("the garage has no car with its tuning, product and figures");
            return;
        }
        tuningNow = "version";
        allWheels = ctClass.wheelMaterials.Length;
        allWheelSizes = ctClass.wheelScale.Length;
        allSuspensions = ctClass.suspensionDistance.Length;
        allWindows = ctClass.windowsAlpha.Length;
        versionOrder = new int[ctClass.versions.Length];
        SetVersionOrderByCost();
        SetTuning();
        SetPartNumber();
        SetPartTitle();
        CheckDestroyBtGift();
    }

    protected override void OnFrame()
    {
        if (txtMoney == null) return;
        int mode = CarTuning.GameMode;
        if (mode == shownMode && DataManager.m == shownMoney) return;
        shownMode = mode;
        shownMoney = DataManager.m;
        txtMoney.Text = mode == 1 ? "" : "$ " + DataManager.m.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Versions from the cheapest to the dearest (equal costs would both map to the first).</summary>
    public void SetVersionOrderByCost()
    {
        var costs = (float[])vsClass!.cost.Clone();
        Array.Sort(costs);
        for (int j = 0; j < versionOrder.Length && j < costs.Length; j++)
            versionOrder[j] = Array.IndexOf(vsClass.cost, costs[j]);
    }

    /// <summary>The first version shown: the saved selection (of the mode), or the car's own without a save.</summary>
    public void SetTuning()
    {
        bool free = CarTuning.GameMode == 1;
        allVersions = free ? Math.Min(allVersionsFree, versionOrder.Length) : versionOrder.Length;
        if (DataManager.gameLoaded || free)
        {
            int selected = free ? DataManager.carSelectedFree : DataManager.carSelected;
            // A selection beyond what this mode may browse starts at the cheapest.
            int position = Array.IndexOf(versionOrder, selected);
            ctClass!.versionIndex = position >= 0 && position < allVersions ? selected : versionOrder[0];
        }
        LockUnlockCar();
    }

    public void SetVersionOrder() => versionOrderIndex = Math.Max(0, Array.IndexOf(versionOrder, ctClass!.versionIndex));

    /// <summary>Shows the current version as bought (loaded from its tuning) or not (default parts, random paint, no test drive).</summary>
    public void LockUnlockCar()
    {
        SetVersionOrder();
        pClass!.SetProduct();
        int version = versionOrder[versionOrderIndex];
        var car = ctClass!.Owner;
        if (CarTuning.GameMode == 1)
        {
            Show(btTestDrive, true);
            ShowPartPanel(true);
            if (CarTuning.IsFreeCarStored(version)) ctClass.LoadTuning(car, version);
            else ctClass.SetVersion(car, version);
        }
        else if (pClass.unlocked)
        {
            Show(btTestDrive, true);
            ShowPartPanel(true);
            ctClass.LoadTuning(car, version);
        }
        else
        {
            tuningNow = "version";
            Show(btTestDrive, false);
            ShowPartPanel(false);
            btsTuningEnabled = false;
            ctClass.SetVersion(car, version);
        }
        vsClass!.SetSpecs(car);
        EnableDisableColor();
    }

    public void NextVersion() => StepVersion(+1);

    public void PrevVersion() => StepVersion(-1);

    void StepVersion(int step)
    {
        int next = versionOrderIndex + step;
        if (next < 0 || next >= allVersions) return;
        if (pClass!.unlocked) SaveTuning();
        versionOrderIndex = next;
        ctClass!.versionIndex = versionOrder[versionOrderIndex];
        LockUnlockCar();
    }

    public void NextPart() => StepPart(+1);

    public void PrevPart() => StepPart(-1);

    void StepPart(int step)
    {
        var t = ctClass!;
        switch (tuningNow)
        {
            case "wheels": if (step > 0) t.NextWheel(); else t.PrevWheel(); break;
            case "wheelSize": if (step > 0) t.NextWheelSize(); else t.PrevWheelSize(); break;
            case "suspension": if (step > 0) t.NextSuspension(); else t.PrevSuspension(); break;
            case "version": if (step > 0) NextVersion(); else PrevVersion(); break;
            case "windows": if (step > 0) t.NextWindows(); else t.PrevWindows(); break;
        }
        SetTuningUI(tuningNow);
    }

    public void SetTuningUI(string tuningPart)
    {
        if (!string.IsNullOrEmpty(tuningPart)) tuningNow = tuningPart;
        if (ctClass == null) return;
        SetPartNumber();
        SetPartTitle();
        EnableDisableColor();
        MarkPart();
        if (popupInfo != null && !popupInfo.IsDestroyed) popupInfo.GetComponent<PopupSpecs>()?.SetSpecsInfo();
        ShowPartPanel(pClass != null && pClass.unlocked);
    }

    public void SetPartNumber()
    {
        if (txtPartNumber == null || ctClass == null) return;
        var t = ctClass;
        (int position, int count) = tuningNow switch
        {
            "wheels" => (t.wheelIndex, allWheels),
            "wheelSize" => (t.wheelScaleIndex, allWheelSizes),
            "suspension" => (t.suspensionIndex, allSuspensions),
            "version" => (versionOrderIndex, allVersions),
            "windows" => (t.windowsIndex, allWindows),
            _ => (-1, 0),
        };
        txtPartNumber.Text = position < 0 ? "" : (position + 1).ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
    }

    public void SetPartTitle()
    {
        if (txtPartTitle == null || ctClass == null) return;
        switch (tuningNow)
        {
            case "color" or "wheels" or "wheelSize" or "suspension" or "windows":
                txtPartTitle.Text = Translate.GetTranslation(tuningNow);
                break;
            case "version":
                txtPartTitle.Text = Translate.GetTranslation("version") + " " + ctClass.versions[ctClass.versionIndex];
                break;
        }
    }

    /// <summary>The colour preview shows for the parts with a colour, holding that colour; other parts close the colour panel.</summary>
    public void EnableDisableColor()
    {
        var picker = FindFirst<ColorPicker>();
        var t = ctClass!;
        if (tuningNow is "version" or "windows" or "wheels")
        {
            Show(colorPreview, true);
            if (picker != null) picker.color = tuningNow switch { "version" => t.paintColor, "windows" => t.windowsColor, _ => t.wheelsColor };
            if (picker?.colorPreview != null) picker.colorPreview.Color = picker.color.WithAlpha(1f);
            return;
        }
        Show(colorPreview, false);
        var animator = colorUI?.GetComponent<UiAnimator>();
        if (animator != null && animator.IsInState("colorUiShow"))
        {
            animator.SetTrigger("Hide");
            colorUI!.GetComponent<ColorUI>()?.ToggleColorUI();
            colorUiEnabled = false;
        }
    }

    public void ToggleColorUI()
    {
        colorUiEnabled = !colorUiEnabled;
        colorUI?.GetComponent<UiAnimator>()?.SetTrigger(colorUiEnabled ? "Show" : "Hide");
        // The panel's show and hide each flip the picker's readiness once.
        colorUI?.GetComponent<ColorUI>()?.ToggleColorUI();
    }

    public void ToggleBtsTuning()
    {
        btsTuningEnabled = !btsTuningEnabled;
        var animator = btsTuning?.GetComponent<UiAnimator>();
        if (btsTuningEnabled) animator?.SetTrigger("Show");
        else
        {
            animator?.SetTrigger("Hide");
            SetTuningUI("version");
        }
    }

    /// <summary>Records the picker's colour for the selected part (paint only while the version is selected).</summary>
    public void CheckUpdateColor()
    {
        var picker = FindFirst<ColorPicker>();
        if (picker == null || ctClass == null) return;
        string hex = Functions.ColorToHex(picker.color);
        int v = ctClass.versionIndex;
        switch (tuningNow)
        {
            case "version": UpdateTuningDictionary(CarTuning.PaintColorKey(v), hex); break;
            case "wheels": UpdateTuningDictionary(CarTuning.WheelsColorKey(v), hex); break;
            case "windows": UpdateTuningDictionary(CarTuning.WindowsColorKey(v), hex); break;
        }
    }

    /// <summary>Records the shown version's tuning and makes it the selected car; normal mode saves the game.</summary>
    public void SaveTuning()
    {
        var t = ctClass!;
        CheckUpdateColor();
        int v = t.versionIndex;
        UpdateTuningDictionary(CarTuning.WheelsKey(v), Decimal(t.wheelIndex));
        UpdateTuningDictionary(CarTuning.WheelSizeKey(v), Decimal(t.wheelScaleIndex));
        UpdateTuningDictionary(CarTuning.SuspensionKey(v), Decimal(t.suspensionIndex));
        UpdateTuningDictionary(CarTuning.WindowsKey(v), Decimal(t.windowsIndex));
        UpdateTuningDictionary(CarTuning.WindowsColorKey(v), Functions.ColorToHex(t.windowsColor));
        UpdateTuningDictionary(CarTuning.WheelsColorKey(v), Functions.ColorToHex(t.wheelsColor));
        if (CarTuning.GameMode == 1) DataManager.carSelectedFree = versionOrder[versionOrderIndex];
        else
        {
            DataManager.carSelected = versionOrder[versionOrderIndex];
            DataManager.SaveGame();
        }
        Log.Info("DataManager.carSelected=" + Decimal(DataManager.carSelected) + " | DataManager.carSelectedFree=" + Decimal(DataManager.carSelectedFree));
    }

    /// <summary>Writes one key of the tuning map of the current mode.</summary>
    public static void UpdateTuningDictionary(string tuning, string value) => CarTuning.Dictionary[tuning] = value;

    /// <summary>The gift button shows only in Portuguese, in normal mode, until the gift code is used; the rewards hand in that last test.</summary>
    public void CheckDestroyBtGift()
    {
        if (btGift == null || btGift.IsDestroyed) return;
        bool english = (Translate.settingsClass?.lang ?? Settings.instance?.lang ?? 1) == 0;
        if (english || CarTuning.GameMode == 1 || giftCodeUsed()) Destroy(btGift);
    }

    /// <summary>Whether the gift code was redeemed; the rewards set it (until then no code is ever used).</summary>
    public static Func<bool> giftCodeUsed = NoCodeUsed;

    static bool NoCodeUsed() => false;

    /// <summary>Blinks the money text twenty times (about two seconds): there was not enough.</summary>
    public void FlashMoney()
    {
        if (txtMoney != null) TxtAnimate.FlashText(txtMoney.Owner, 20f);
    }

    static readonly Color Marked = new(0.95f, 0.62f, 0.12f), Unmarked = new(0.16f, 0.45f, 0.86f);

    void MarkPart()
    {
        foreach (var (part, image) in partButtons) image.Color = part == tuningNow ? Marked : Unmarked;
    }

    static void Show(SceneObject? obj, bool shown) => obj?.SetActive(shown);

    /// <summary>The part panel and its button show for a bought version; hidden, the panel is also closed.</summary>
    void ShowPartPanel(bool shown)
    {
        Show(btsTuning, shown);
        Show(btTuning, shown);
        if (shown) return;
        btsTuningEnabled = false;
        btsTuning?.GetComponent<UiAnimator>()?.Play(PanelHidden);
    }

    /// <summary>The part panel's closed state.</summary>
    public const string PanelHidden = "btsHide";

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
