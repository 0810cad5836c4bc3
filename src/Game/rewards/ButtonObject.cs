using System.Globalization;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Rewards;

/// <summary>
/// Button actions of the screens: the hidden code popup behind five taps, the click sound, and the debug
/// panel's money, level, screen clearing and forgetting the redeemed codes (none of those saves).
/// </summary>
public sealed class ButtonObject : Component
{
    public const int TapsToOpen = 5;
    int secret;

    /// <summary>Counts a tap; the fifth opens the hidden code popup, and the count starts again. No time limit.</summary>
    public void CheckOpenSecret(Template popupSecret)
    {
        secret++;
        if (secret < TapsToOpen) return;
        var popups = FindFirst<PopupManager>();
        if (popups != null)
        {
            popups.OpenPopup(popupSecret);
            popups.SetPopupSubject("secret");
        }
        secret = 0;
    }

    public void PlayClickSound(float pitch) => AudioManager.instance?.Play("click", pitch);

    public void ResetSavedGiftCodes()
    {
        DataManager.listCodes.Clear();
        Log.Info("DataManager.listCodes is Clear");
    }

    public void EarnMoney(float amount)
    {
        DataManager.m += DataManager.MakeWhole(amount);
        Log.Info("Ganhou: " + amount.ToString(CultureInfo.InvariantCulture));
    }

    public void IncreaseLevel(int amount)
    {
        DataManager.levelCity += amount;
        RewardSession.setLevel?.Invoke(DataManager.levelCity);
        Log.Info("levelCity=" + DataManager.levelCity.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Hides every direct child of the scene's canvas, for clean screenshots.</summary>
    public void ClearScreen()
    {
        if (Find(SceneCanvas.Name) is not { } canvas) return;
        var t = canvas.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            Log.Info(child.Name);
            child.SetActive(false);
        }
    }
}
