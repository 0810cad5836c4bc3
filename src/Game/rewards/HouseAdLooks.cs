using System.Globalization;
using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Rewards;

/// <summary>How the house adverts look: the banner strip, the interstitial card and the rewarded card.</summary>
public static class HouseAdLooks
{
    static readonly Color Night = new(0.04f, 0.05f, 0.1f, 0.96f);
    static readonly Color Card = new(0.1f, 0.13f, 0.22f);
    static readonly Color Tag = new(1f, 0.8f, 0.2f);
    public const int Tips = 4;

    public static readonly Template BannerStrip = new("houseBanner", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.Place(Bottom, new Vector2(0f, 6f), new Vector2(640f, 84f));
        root.AddComponent(new UiImage { Color = new Color(0.07f, 0.09f, 0.15f, 0.95f), CornerRadius = 10f, OutlineColor = Tag with { A = 0.7f }, OutlineWidth = 2f });
        var button = root.AddComponent<UiButton>();
        AdTag(root, Left, new Vector2(10f, 0f));
        var tip = Text(root, "txtTip", "", Center, new Vector2(30f, 0f), new Vector2(540f, 74f), 22f);
        tip.AutoSize = true;
        tip.MinFontSize = 12f;
        var look = root.AddComponent(new HouseBannerLook { tip = tip });
        button.Clicked += () => look.clicked?.Invoke();
    });

    public static readonly Template InterstitialCard = new("houseInterstitial", root =>
    {
        var box = Screen(root);
        Words(box, "txtAdTitle", "adPromoTitle", Top, new Vector2(0f, -90f), new Vector2(760f, 80f), 56f, Tag, FontStyle.Bold);
        Poster(box, -10f, 1.35f);
        Words(box, "txtAdText", "adPromoText", Bottom, new Vector2(0f, 70f), new Vector2(800f, 90f), 28f, UiTheme.Text);
        Brand(box);
        var close = Button(box, "btCloseAd", "", null, TopRight, new Vector2(-16f, -16f), new Vector2(190f, 56f), new Color(0.25f, 0.27f, 0.33f), 22f);
        var label = Label(close.Owner, "Text", "", 22f, style: FontStyle.Bold, inset: 6f);
        var look = root.AddComponent(new HouseCardLook { closeButton = close, closeLabel = label });
        close.Clicked += look.CloseClicked;
    });

    public static readonly Template RewardedCard = new("houseRewarded", root =>
    {
        var box = Screen(root);
        Words(box, "txtAdTitle", "adRewardTitle", Top, new Vector2(0f, -90f), new Vector2(760f, 80f), 52f, Tag, FontStyle.Bold);
        Words(box, "txtAdText", "adRewardText", Top, new Vector2(0f, -160f), new Vector2(760f, 60f), 26f, UiTheme.Text);
        Poster(box, 10f, 1.1f);
        Image(box, "Track", Bottom, new Vector2(0f, 130f), new Vector2(640f, 22f), UiTheme.Track, 11f);
        var bar = Image(box, "Bar", Bottom, new Vector2(0f, 130f), new Vector2(640f, 22f), Tag, 11f);
        bar.FillAmount = 0f;
        var count = Text(box, "txtCountDown", "", Bottom, new Vector2(0f, 74f), new Vector2(640f, 44f), 28f, color: UiTheme.Text, style: FontStyle.Bold);
        Brand(box);
        var close = Button(box, "btCloseAd", "", null, TopRight, new Vector2(-16f, -16f), new Vector2(300f, 56f), new Color(0.25f, 0.27f, 0.33f), 20f);
        var label = Label(close.Owner, "Text", "", 20f, style: FontStyle.Bold, inset: 6f);
        var look = root.AddComponent(new HouseCardLook { closeButton = close, closeLabel = label, bar = bar, countText = count });
        close.Clicked += look.CloseClicked;
    });

    /// <summary>The dark cover and the card on it; returns the card.</summary>
    static SceneObject Screen(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch(BottomLeft, TopRight);
        root.AddComponent(new UiImage { Color = Night });
        var box = Box(root, "Card", Center, Vector2.Zero, new Vector2(1000f, 600f), Card).Owner;
        AdTag(box, TopLeft, new Vector2(16f, -40f));
        return box;
    }

    /// <summary>A night road with a car's tail lights under the skyline, drawn from plain shapes, <paramref name="k"/> times its base size.</summary>
    static void Poster(SceneObject box, float y, float k)
    {
        var art = Element(box, "Poster", Center, new Vector2(0f, y), new Vector2(560f * k, 120f * k)).Owner;
        float[] heights = [60f, 90f, 45f, 100f, 70f, 55f, 85f, 40f];
        for (int i = 0; i < heights.Length; i++)
            Image(art, "Tower" + i, BottomLeft, new Vector2((20f + i * 66f) * k, 20f * k), new Vector2(52f * k, heights[i] * k), new Color(0.2f, 0.25f, 0.4f), 3f * k);
        Image(art, "Road", Bottom, Vector2.Zero, new Vector2(560f * k, 22f * k), new Color(0.16f, 0.16f, 0.2f), 4f * k);
        for (int i = 0; i < 6; i++)
            Image(art, "Lane" + i, BottomLeft, new Vector2((30f + i * 92f) * k, 9f * k), new Vector2(46f * k, 4f * k), Tag with { A = 0.9f });
        var car = Image(art, "Car", Bottom, new Vector2(0f, 14f * k), new Vector2(120f * k, 34f * k), new Color(0.85f, 0.15f, 0.12f), 10f * k).Owner;
        Image(car, "Cabin", Top, new Vector2(0f, 14f * k), new Vector2(64f * k, 22f * k), new Color(0.6f, 0.1f, 0.1f), 8f * k);
        Image(car, "LampL", Left, new Vector2(6f * k, 2f * k), new Vector2(14f * k, 8f * k), new Color(1f, 0.3f, 0.2f), 3f * k);
        Image(car, "LampR", Right, new Vector2(-6f * k, 2f * k), new Vector2(14f * k, 8f * k), new Color(1f, 0.3f, 0.2f), 3f * k);
    }

    static void AdTag(SceneObject parent, Vector2 anchor, Vector2 position)
    {
        var tag = Image(parent, "AdTag", anchor, position + new Vector2(anchor.X < 0.5f ? 36f : 0f, 0f), new Vector2(72f, 34f), Tag, 6f).Owner;
        var words = Words(tag, "txtAdTag", "adTag", Center, Vector2.Zero, new Vector2(68f, 30f), 20f, UiTheme.DarkText, FontStyle.Bold);
        words.RaycastTarget = false;
    }

    /// <summary>The maker's word mark of the language: the Portuguese or the English brand.</summary>
    static void Brand(SceneObject box) =>
        Words(box, "txtAdBrand", "adBrand", Bottom, new Vector2(0f, 16f), new Vector2(600f, 40f), 24f, UiTheme.Accent, FontStyle.Bold);

    static UiText Words(SceneObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, FontStyle style = FontStyle.Normal)
    {
        var text = Text(parent, name, Translate.set ? Translate.GetTranslation(key) : "", anchor, position, size, fontSize, color: color, style: style);
        text.AutoSize = true;
        text.MinFontSize = 12f;
        return text;
    }

    internal static string Seconds(float seconds) => ((int)MathF.Ceiling(MathF.Max(0f, seconds))).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The banner's motion: a new tip every few seconds of real time.</summary>
public sealed class HouseBannerLook : Component
{
    public const float TipSeconds = 6f;
    public UiText? tip;
    public Action? clicked;
    public bool atTop;
    int shown = -1;
    float elapsed;

    protected override void OnStart()
    {
        if (atTop && GetComponent<RectTransform>() is { } rt) rt.Place(UiBuild.Top, new Vector2(0f, -6f), rt.SizeDelta);
        Show();
    }

    protected override void OnFrame()
    {
        elapsed += Time.UnscaledDeltaTime;
        Show();
    }

    void Show()
    {
        int index = (int)(elapsed / TipSeconds) % HouseAdLooks.Tips;
        if (index == shown || tip == null || !Translate.set) return;
        shown = index;
        tip.Text = Translate.GetTranslation("adTip" + index);
    }
}

/// <summary>
/// A full-screen house advert card, on real time. The interstitial's close button wakes after
/// <see cref="closableAfter"/> seconds; the rewarded card counts <see cref="countDown"/> seconds down and then
/// reports <see cref="finished"/>, while its button closes it at once without the reward.
/// </summary>
public sealed class HouseCardLook : Component, IModal, IClosable
{
    public UiButton? closeButton;
    public UiText? closeLabel;
    public UiImage? bar;
    public UiText? countText;
    public float closableAfter;
    /// <summary>Seconds to count down to the reward; 0 for a card without one.</summary>
    public float countDown;
    public Action? closed;
    public Action? finished;
    float elapsed;
    bool over;
    int labelShown = int.MinValue;
    string[]? labels;

    public float Elapsed => elapsed;

    protected override void OnStart() => Refresh();

    protected override void OnFrame()
    {
        if (over) return;
        elapsed += Time.UnscaledDeltaTime;
        if (countDown > 0f && elapsed >= countDown)
        {
            over = true;
            finished?.Invoke();
            return;
        }
        Refresh();
    }

    /// <summary>Escape or the pad's B, like the button.</summary>
    public void Close() => CloseClicked();

    public void CloseClicked()
    {
        if (over || elapsed < closableAfter) return;
        over = true;
        closed?.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (over) return;
        over = true;
        closed?.Invoke(); // gone with its scene: the advert still closes
    }

    void Refresh()
    {
        if (bar != null && countDown > 0f) bar.FillAmount = MathF.Min(1f, elapsed / countDown);
        bool waiting = elapsed < closableAfter;
        if (closeButton != null) closeButton.Interactable = !waiting;
        // the labels change once a second at most and are made when the card opens, so a frame builds no text
        int second = countDown > 0f ? (int)MathF.Ceiling(countDown - elapsed) : waiting ? (int)MathF.Ceiling(closableAfter - elapsed) : 0;
        if (second == labelShown || !Translate.set) return;
        labelShown = second;
        labels ??= MakeLabels();
        int i = Math.Clamp(second, 0, labels.Length - 1);
        if (countDown > 0f)
        {
            if (countText != null) countText.Text = labels[i];
            if (closeLabel != null) closeLabel.Text = Translate.GetTranslation("adCloseNoReward");
        }
        else if (closeLabel != null) closeLabel.Text = labels[i];
    }

    /// <summary>The label of each whole second left: "Reward in 3 s" on the rewarded card, "Close in 2" then "CLOSE" on the interstitial.</summary>
    string[] MakeLabels()
    {
        bool reward = countDown > 0f;
        var texts = new string[(int)MathF.Ceiling(reward ? countDown : closableAfter) + 1];
        for (int s = 0; s < texts.Length; s++)
            texts[s] = reward ? Translate.GetTranslation("adRewardIn") + " " + HouseAdLooks.Seconds(s) + " s"
                : s == 0 ? Translate.GetTranslation("adClose") : Translate.GetTranslation("adCloseIn") + " " + HouseAdLooks.Seconds(s);
        return texts;
    }
}
