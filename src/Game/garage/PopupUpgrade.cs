using System.Globalization;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>
/// Sells and equips the three levels of one upgrade ("speed", "brake" or "handling", the popup's
/// subject) for the garage car's version. Level 0 is stock and is only equipped; a bought level is
/// equipped at once; any level up to the highest bought may be equipped again for nothing.
/// </summary>
public sealed class PopupUpgrade : Component
{
    public SceneObject? btBuyUpgrade, btEquip, txtEquipped;
    public SceneObject? imgSpeed, imgBrake, imgHandling;
    /// <summary>The tabs of levels 0, 1 and 2, each with an image whose colour marks the active one.</summary>
    public SceneObject[] tabs = [];
    public UiText? txtDescription, txtBuy;
    public int upgradeLevel;
    public int upgradeEquiped;

    CarTuning? ctClass;
    PopupObject? poClass;
    VersionSpecs? vsClass;
    int activeTab;
    float upgradeCost;
    string upgrade = "";
    string upgradeKey = "", upgradeEquipedKey = "";

    public int ActiveTab => activeTab;
    public float UpgradeCost => upgradeCost;

    protected override void OnStart()
    {
        ctClass = FindFirst<CarTuning>();
        vsClass = FindFirst<VersionSpecs>();
        poClass = GetComponent<PopupObject>();
        upgrade = poClass?.subject ?? "";
        if (Array.IndexOf(Upgrade.Names, upgrade) < 0) Log.Error($"upgrade popup opened for '{upgrade}', which is not an upgrade");
        SetPopupUpgrade();
        SetStartTab();
        SetImg();
    }

    public void SetUpgradeKeys()
    {
        int v = ctClass?.versionIndex ?? 0;
        upgradeKey = Upgrade.BoughtKey(v, upgrade);
        upgradeEquipedKey = Upgrade.EquippedKey(v, upgrade);
        upgradeLevel = GetUpgradeLevel();
        upgradeEquiped = GetUpgradeEquiped();
    }

    public int GetUpgradeLevel() => Upgrade.ReadLevel(upgradeKey);

    public int GetUpgradeEquiped() => Upgrade.ReadLevel(upgradeEquipedKey);

    /// <summary>Re-reads the stored levels and refreshes the buttons, the car's figures and the specifications bars.</summary>
    public void SetPopupUpgrade()
    {
        SetUpgradeKeys();
        SetButtons();
        if (ctClass != null) vsClass?.SetSpecs(ctClass.Owner);
        FindFirst<PopupSpecs>()?.SetSpecsInfo();
    }

    public void SetButtons()
    {
        btBuyUpgrade?.SetActive(upgradeLevel < activeTab);
        txtEquipped?.SetActive(upgradeEquiped == activeTab);
        btEquip?.SetActive(upgradeLevel >= activeTab && activeTab != upgradeEquiped);
    }

    public void SetStartTab() => SetTabActive(upgradeEquiped > 0 ? upgradeEquiped : 1);

    public void SetTabActive(int tab)
    {
        for (int i = 0; i < tabs.Length; i++) SetTabColor(i, false);
        if (tab is >= 0 and <= Upgrade.MaxLevel) activeTab = tab;
        SetTabColor(activeTab, true);
        SetDescriptionText(activeTab, upgrade);
        SetPopupUpgrade();
        SetUpgradeCost();
    }

    public void SetTabColor(int tab, bool active)
    {
        if (tab < 0 || tab >= tabs.Length) return;
        var image = tabs[tab].GetComponent<UiImage>();
        if (image != null) image.Color = Functions.HexToColor(active ? "666666" : "222222");
    }

    public void SetDescriptionText(int tab, string name)
    {
        if (txtDescription == null || upgrade.Length == 0) return;
        txtDescription.Text = Translate.GetTranslation("upgrade" + Functions.UppercaseFirst(name) + "Tab" + tab.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Level n costs n tenths of the version's price for brakes and handling, n times three tenths for speed.</summary>
    public void SetUpgradeCost()
    {
        int v = ctClass?.versionIndex ?? 0;
        float price = vsClass != null && v < vsClass.cost.Length ? vsClass.cost[v] : 0f;
        float f = upgrade == "speed" ? 0.3f : 0.1f;
        upgradeCost = DataManager.MakeWhole(price * f * activeTab);
        if (txtBuy != null) txtBuy.Text = Translate.GetTranslation("buyFor") + upgradeCost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Buys the selected level when the money covers it (and equips it); otherwise the money text flashes and nothing changes.</summary>
    public void CheckBuyUpgrade()
    {
        // Upgrades are sold in normal mode only, and a level at or below the one bought is equipped, not bought again.
        if (CarTuning.GameMode == 1 || activeTab <= upgradeLevel) return;
        if (upgradeCost > DataManager.m)
        {
            FindFirst<TuningUI>()?.FlashMoney();
            return;
        }
        DataManager.m = DataManager.MakeWhole(DataManager.m - upgradeCost);
        string level = activeTab.ToString(CultureInfo.InvariantCulture);
        TuningUI.UpdateTuningDictionary(upgradeKey, level);
        TuningUI.UpdateTuningDictionary(upgradeEquipedKey, level);
        AudioManager.instance?.Play("money", 1.2f);
        SetPopupUpgrade();
        DataManager.SaveGame();
    }

    public void EquipUpgrade()
    {
        if (CarTuning.GameMode == 1 || activeTab > upgradeLevel) return;
        TuningUI.UpdateTuningDictionary(upgradeEquipedKey, activeTab.ToString(CultureInfo.InvariantCulture));
        SetPopupUpgrade();
    }

    public void SetImg()
    {
        imgSpeed?.SetActive(upgrade == "speed");
        imgBrake?.SetActive(upgrade == "brake");
        imgHandling?.SetActive(upgrade == "handling");
    }
}
