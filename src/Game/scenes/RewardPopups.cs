using System.Numerics;
using CityCircuit.Game.Rewards;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>The popups of the rewards: the advert offers before a test drive and for the coin detector.</summary>
public static class RewardPopups
{
    /// <summary>A rewarded advert pays for a free-mode test drive; the subject is the drive's scene.</summary>
    public static readonly Template PopupWatchAdToScene = new("popupWatchAdToScene", root =>
    {
        var popup = SceneKit.PopupRoot(root);
        var offer = root.AddComponent<PopupWatchAd>();
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(680f, 320f)).Owner;
        SceneKit.Words(box, "txtRewarded2", "txtRewarded2", Top, new Vector2(0f, -30f), new Vector2(620f, 150f), 28f);
        SceneKit.WordsButton(box, "btWatch", "watch", offer.WatchAd, Bottom, new Vector2(130f, 30f), new Vector2(220f, 64f), SceneKit.Green);
        SceneKit.WordsButton(box, "btCancel", "cancel", popup.ClosePopup, Bottom, new Vector2(-130f, 30f), new Vector2(220f, 64f));
    });

    /// <summary>The coin detector's offer in the city; the scene hands the detector in through <see cref="PopupGps.enableGps"/>.</summary>
    public static Template PopupGps(Action<float>? enableGps) => new("popupGps", root =>
    {
        var popup = SceneKit.PopupRoot(root);
        var offer = root.AddComponent(new PopupGps { enableGps = enableGps });
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(680f, 320f)).Owner;
        Icon(box, "Detector", UiIcon.ArrowUp, Top, new Vector2(0f, -20f), new Vector2(56f, 56f), UiTheme.Accent);
        SceneKit.Words(box, "txtRewarded", "txtRewarded", Top, new Vector2(0f, -84f), new Vector2(620f, 120f), 28f);
        SceneKit.WordsButton(box, "btWatch", "watch", offer.WatchAd, Bottom, new Vector2(130f, 30f), new Vector2(220f, 64f), SceneKit.Green);
        SceneKit.WordsButton(box, "btCancel", "cancel", popup.ClosePopup, Bottom, new Vector2(-130f, 30f), new Vector2(220f, 64f));
    });
}
