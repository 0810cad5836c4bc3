using System.Globalization;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>
/// On the garage car: the price and bought state of the version shown, the buy button, and the
/// purchase. The record of bought versions is the product map ("version" + index → 1); free mode
/// treats every version as bought and never touches it.
/// </summary>
public sealed class Product : Component
{
    public bool unlocked;
    /// <summary>A whole number.</summary>
    public float cost;
    public SceneObject? btBuy;
    public UiText? txtBuy;
    public UiText? txtMoney;

    CarTuning? ctClass;
    string productKey = "";

    protected override void OnCreate() => ctClass = GetComponent<CarTuning>();

    public string ProductKey => productKey;

    /// <summary>Refreshes price, bought state and buy button for the version the car shows.</summary>
    public void SetProduct()
    {
        Log.Info(Time.TimeSinceSceneLoad.ToString("0.##", CultureInfo.InvariantCulture) + ": SetProduct");
        ctClass ??= GetComponent<CarTuning>();
        productKey = "version" + (ctClass?.versionIndex ?? 0).ToString(CultureInfo.InvariantCulture);
        SetCost();
        SetLockedUnlocked();
        SetButtonBuy();
    }

    public void SetCost()
    {
        var specs = GetComponent<VersionSpecs>() ?? FindFirst<VersionSpecs>();
        int v = ctClass?.versionIndex ?? 0;
        cost = specs != null && v < specs.cost.Length ? DataManager.MakeWhole(specs.cost[v]) : 0f;
    }

    public void SetLockedUnlocked() => unlocked = IsProductUnlocked();

    public bool IsProductUnlocked() => GetProductValue(productKey) == 1 || CarTuning.GameMode == 1;

    public void SetButtonBuy()
    {
        if (btBuy == null) return;
        btBuy.SetActive(!unlocked);
        if (!unlocked && txtBuy != null) txtBuy.Text = Translate.GetTranslation("buyFor") + cost.ToString(CultureInfo.InvariantCulture);
    }

    public static int GetProductValue(string key) => DataManager.dicProduct.TryGetValue(key, out int value) ? value : 0;

    public static void UpdateProductDictionary(string key, int value) => DataManager.dicProduct[key] = value;

    /// <summary>Buys the shown version when the money covers it; otherwise the money text flashes and nothing changes.</summary>
    public void CheckBuyProduct()
    {
        // Free mode sells nothing: every version is already the player's.
        if (unlocked || CarTuning.GameMode == 1) return;
        var garage = FindFirst<TuningUI>();
        if (cost > DataManager.m)
        {
            garage?.FlashMoney();
            return;
        }
        DataManager.m = DataManager.MakeWhole(DataManager.m - cost);
        UpdateProductDictionary(productKey, 1);
        AudioManager.instance?.Play("money", 1.2f);
        DataManager.SaveGame();
        if (garage == null) return;
        garage.SaveTuning();
        garage.LockUnlockCar();
        garage.SetTuningUI("version");
    }
}
