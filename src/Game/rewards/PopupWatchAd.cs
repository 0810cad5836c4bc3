using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Rewards;

/// <summary>The offer of a rewarded advert before a free-mode test drive; the popup's subject is the scene the drive opens.</summary>
public sealed class PopupWatchAd : Component
{
    PopupObject? popup;

    string Subject => popup?.subject ?? "";

    protected override void OnStart() => popup = GetComponent<PopupObject>();

    /// <summary>The watch button: shows the rewarded advert, which opens the subject scene when it pays.</summary>
    public void WatchAd()
    {
        if (AdmobManager.instance is not { } ads)
        {
            Log.Warn("no advert manager in this run");
            return;
        }
        ads.ShowRewardedAd(Subject.Length > 0 ? Subject : null);
    }
}
