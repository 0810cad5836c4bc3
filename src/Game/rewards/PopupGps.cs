using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Rewards;

/// <summary>
/// The coin detector's offer in the city: it pauses the game while open, shows the rewarded advert on
/// request, and when the advert pays it closes (the game goes on) and switches the detector on for
/// <see cref="gpsDuration"/> seconds. The detector belongs to the session, so the scene hands in how to switch it on.
/// </summary>
public sealed class PopupGps : Component
{
    public const float gpsDuration = 90f;

    /// <summary>Sets the coin detector's duration in seconds and switches it on.</summary>
    public Action<float>? enableGps;

    protected override void OnStart() => FindFirst<PopupManager>()?.pauseGame?.Invoke();

    public void WatchAd()
    {
        if (AdmobManager.instance is not { } ads)
        {
            Log.Warn("no advert manager in this run");
            return;
        }
        ads.ShowRewardedAd(null);
    }

    /// <summary>The reward: close, resume, and the detector on for 90 seconds.</summary>
    public void ActiveGps()
    {
        GetComponent<PopupObject>()?.ClosePopup();
        if (enableGps == null) Log.Warn("coin detector popup: no detector handed in");
        else enableGps(gpsDuration);
    }
}
