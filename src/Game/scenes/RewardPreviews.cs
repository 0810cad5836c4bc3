using CityCircuit.Game.Rewards;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// Launchers that open a scene with an advert or a reward popup showing, in a language, for looking at
/// them without playing up to them: "ads-interstitial-en", "ads-rewarded-pt", "ads-watch-en" (the offer
/// before a free test drive), "ads-gps-pt" (the coin detector's offer), "city-map-en" (the drive with its map
/// corner), "debug-panel-en" (the garage's debug panel opened; run with debug on). The garage banner shows on "tuning-en".
/// </summary>
public static class RewardPreviews
{
    public static void Register(SceneManager scenes)
    {
        foreach (var (code, lang) in new[] { ("en", 0), ("pt", 1) })
        {
            Add(scenes, "ads-interstitial-" + code, lang, TuningScene.Name, interstitial: true, after: null);
            Add(scenes, "ads-rewarded-" + code, lang, TuningScene.Name, interstitial: false,
                after: e => e.FindFirst<PopupManager>()?.CreatePopupWatchAdToScene(CityScene.Name), watch: true);
            Add(scenes, "ads-watch-" + code, lang, TuningScene.Name, interstitial: false,
                after: e => e.FindFirst<PopupManager>()?.CreatePopupWatchAdToScene(CityScene.Name));
            Add(scenes, "ads-gps-" + code, lang, CityScene.Name, interstitial: false,
                after: e => e.FindFirst<PopupManager>()?.OpenPopup(RewardPopups.PopupGps(null)));
            Add(scenes, "debug-panel-" + code, lang, TuningScene.Name, interstitial: false,
                after: e => e.Find("btDebugPanel")?.GetComponent<Platform.Ui.UiButton>()?.Click());
            Add(scenes, "city-map-" + code, lang, CityScene.Name, interstitial: false,
                after: e => e.Scenes.Active.CreateObject("Closer").AddComponent(new CloseWhenOpen { popup = "popupConfig" }));
        }
    }

    static void Add(SceneManager scenes, string name, int lang, string target, bool interstitial, Action<Engine>? after, bool watch = false) =>
        scenes.Register(name, scene =>
        {
            scene.CreateObject("Settings").AddComponent(new Settings { lang = lang, debug = BuildSettings.Current.Debug });
            scene.CreateObject("Launcher").AddComponent(new RewardPreviewLauncher
            {
                target = target, interstitial = interstitial, after = after, watch = watch,
            });
        });
}

/// <summary>Closes the named popup as soon as it is open, as a player who confirms at once would.</summary>
public sealed class CloseWhenOpen : Component
{
    public string popup = "";
    bool done;

    protected override void OnFrame()
    {
        if (done || Find(popup)?.GetComponent<PopupObject>() is not { } open) return;
        done = true;
        open.ClosePopup();
    }
}

/// <summary>Builds the text table, readies the adverts, loads the scene and then opens what the preview shows.</summary>
public sealed class RewardPreviewLauncher : Component
{
    public string target = TuningScene.Name;
    public bool interstitial;
    public bool watch;
    public Action<Engine>? after;
    int stage;

    protected override void OnStart()
    {
        Translate.ResetDic();
        Translate.SetDic();
        Owner.KeepAlive();
        AdmobManager.CreateSelfInstance();
        AdmobManager.instance?.RequestAndLoadInterstitialAd();
    }

    protected override void OnFrame()
    {
        var ads = AdmobManager.instance;
        if (ads == null) return;
        switch (stage)
        {
            case 0 when ads.interstitialLoaded || !interstitial:
                if (interstitial) ads.adTimeElapsed = ads.adTime;
                Scenes.Load(target);
                stage = 1;
                break;
            case 1 when Scenes.ActiveName == target && !Scenes.IsLoading:
                after?.Invoke(Engine);
                stage = watch ? 2 : 3;
                break;
            case 2 when AdmobManager.rewardedLoaded && FindFirst<PopupWatchAd>() is { } offer:
                offer.WatchAd();
                stage = 3;
                break;
        }
    }
}

/// <summary>
/// Launchers of the code and links popups on the start screen: "codes-{state}-{en|pt}" with the state
/// "empty", "gift", "used", "invalid", "debug", "money" or "web" (the message that code gives), and
/// "links-{subject}-{en|pt}" for the four pages.
/// </summary>
public static class CodePreviews
{
    static readonly (string State, string Subject)[] States =
        [("empty", "secret"), ("gift", "gift"), ("used", "gift"), ("invalid", "secret"), ("debug", "secret"), ("money", "secret"), ("web", "secret")];

    public static void Register(SceneManager scenes)
    {
        foreach (var (code, lang) in new[] { ("en", 0), ("pt", 1) })
        {
            foreach (var (state, subject) in States)
                scenes.Register($"codes-{state}-{code}", scene => Launch(scene, lang, e => OpenCode(e, state, subject)));
            foreach (string page in new[] { "website", "youtube", "facebook", "googleplay" })
                scenes.Register($"links-{page}-{code}", scene => Launch(scene, lang, e =>
                {
                    var popups = e.FindFirst<PopupManager>();
                    popups?.OpenPopup(RewardPopups.PopupLinkTemplate);
                    popups?.SetPopupSubject(page);
                }));
        }
    }

    static void Launch(Scene scene, int lang, Action<Engine> after)
    {
        scene.CreateObject("Settings").AddComponent(new Settings { lang = lang, debug = BuildSettings.Current.Debug });
        scene.CreateObject("Launcher").AddComponent(new RewardPreviewLauncher { target = IntroScene.Name, after = after });
    }

    static void OpenCode(Engine engine, string state, string subject)
    {
        var popups = engine.FindFirst<PopupManager>();
        if (popups == null) return;
        popups.OpenPopup(RewardPopups.PopupSecret);
        popups.SetPopupSubject(subject);
        var popup = popups.instance;
        if (popup == null || state == "empty") return;
        var build = BuildSettings.Current;
        string typed = state switch
        {
            "gift" or "used" => build.CodeGift,
            "debug" => build.CodeDebug,
            "money" => build.Code50k,
            "web" => "PREVIEW1",
            _ => "000000",
        };
        popup.AddComponent(new CodePreviewTyping { code = typed, times = state == "used" ? 2 : 1 });
    }
}

/// <summary>Types a code into the popup it sits on once the popup has started, as the player would.</summary>
public sealed class CodePreviewTyping : Component
{
    public string code = "";
    public int times = 1;

    protected override void OnFrame()
    {
        if (times <= 0 || GetComponent<PopupSecret>() is not { inputCode: { } field } popup) return;
        var secret = FindFirst<Secret>();
        if (secret == null) return;
        if (code == "PREVIEW1") secret.SetWebData("PREVIEW1.500"); // what the service would answer
        field.Text = code;
        for (; times > 0; times--) popup.CheckCode();
    }
}
