using System.Numerics;
using CityCircuit.Game.Rewards;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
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
        PopupCancel.On(SceneKit.WordsButton(box, "btCancel", "cancel", popup.ClosePopup, Bottom, new Vector2(-130f, 30f), new Vector2(220f, 64f)));
    });

    /// <summary>
    /// The code popup: the field, a row of digit keys (so a pad or a mouse can type too), the message line
    /// "txtMsg", confirm, close, and the video channel where codes are given out. Its subject is "gift" or "secret".
    /// </summary>
    public static readonly Template PopupSecret = new("popupSecret", root =>
    {
        var popup = SceneKit.PopupRoot(root);
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(700f, 480f)).Owner;
        SceneKit.Words(box, "codeTitle", "codeTitle", Top, new Vector2(0f, -22f), new Vector2(640f, 54f), 36f, color: UiTheme.Accent, style: FontStyle.Bold);
        var field = InputField(box, "inputCode", "", 16, Top, new Vector2(0f, -92f), new Vector2(420f, 62f), 34f);
        var code = root.AddComponent(new PopupSecret { inputCode = field });
        field.Submitted += _ => code.CheckCode();
        for (int d = 0; d <= 10; d++)
        {
            string key = d < 10 ? ((d + 1) % 10).ToString(System.Globalization.CultureInfo.InvariantCulture) : "<";
            var button = Button(box, d < 10 ? "btDigit" + key : "btErase", key, null, Top, new Vector2((d - 5f) * 58f, -184f), new Vector2(52f, 52f), new Color(0.22f, 0.25f, 0.32f), 26f);
            if (d < 10) button.Clicked += () => field.Insert(key);
            else button.Clicked += () => { if (field.Text.Length > 0) field.Text = field.Text[..^1]; };
        }
        var message = Text(box, "txtMsg", "", Top, new Vector2(0f, -248f), new Vector2(640f, 50f), 30f, color: UiTheme.Accent, style: FontStyle.Bold);
        message.AutoSize = true;
        message.MinFontSize = 14f;
        SceneKit.WordsButton(box, "btCheckCode", "codeCheck", code.CheckCode, Bottom, new Vector2(170f, 28f), new Vector2(230f, 64f), SceneKit.Green);
        PopupCancel.On(SceneKit.WordsButton(box, "btClose", "back", popup.ClosePopup, Bottom, new Vector2(-170f, 28f), new Vector2(230f, 64f)));
        SceneKit.WordsButton(box, "btYoutube", "codeVideo", code.OpenYoutubeLink, Bottom, new Vector2(0f, 100f), new Vector2(420f, 44f), SceneKit.Danger, 20f);
    });

    /// <summary>The links popup; the opener sets its subject to the page it is about.</summary>
    public static readonly Template PopupLinkTemplate = new("popupLink", root =>
    {
        var popup = SceneKit.PopupRoot(root);
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(720f, 340f)).Owner;
        var text = Text(box, "txt", "", Top, new Vector2(0f, -30f), new Vector2(660f, 170f), 30f);
        text.AutoSize = true;
        text.MinFontSize = 14f;
        var visit = SceneKit.WordsButton(box, "btVisit", "open", () => { }, Bottom, new Vector2(140f, 30f), new Vector2(240f, 66f), SceneKit.Green);
        PopupCancel.On(SceneKit.WordsButton(box, "btClose", "back", popup.ClosePopup, Bottom, new Vector2(-140f, 30f), new Vector2(240f, 66f)));
        var build = BuildSettings.Current;
        root.AddComponent(new PopupLink
        {
            txt = text,
            btVisit = visit,
            links = new OutsideLinks(build.LinkWebsiteEn, build.LinkWebsitePt, build.LinkFacebookEn, build.LinkFacebookPt, build.LinkYoutube, build.LinkGoogleplay),
            language = static () => Settings.Language,
        });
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
        PopupCancel.On(SceneKit.WordsButton(box, "btCancel", "cancel", popup.ClosePopup, Bottom, new Vector2(-130f, 30f), new Vector2(220f, 64f)));
    });
}
