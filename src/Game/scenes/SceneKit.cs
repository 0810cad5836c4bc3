using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Rewards;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// What every scene's data holds: the kept-alive settings, sound and debug objects (so any scene can be
/// the first of a run), the scene's controller with the restart key, the scene's canvas and the popup
/// manager with its templates. Scene builders call <see cref="AddCommon"/> first and lay their screen out on the canvas.
/// </summary>
public static class SceneKit
{
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color Green = new(0.13f, 0.6f, 0.32f);
    public static readonly Color Danger = new(0.55f, 0.1f, 0.12f);

    /// <summary>The objects a scene builder lays its screen out with.</summary>
    public sealed record Common(SceneObject Canvas, SceneControl Control, PopupManager Popups);

    /// <summary>The common objects of every scene.</summary>
    public static Common AddCommon(Scene scene)
    {
        if (CarDefinitions.All.versions.Count > 0) DataManager.versionCount = CarDefinitions.All.versions.Count;
        Translate.session = new GameFigures();
        Translate.car = new CarFigures();
        var settings = scene.CreateObject("Settings");
        settings.AddComponent(new Settings { debug = BuildSettings.Current.Debug });

        var audio = scene.CreateObject("AudioManager");
        audio.AddComponent(new AudioManager
        {
            mixerGroup = GameMixer.Effects,
            sounds =
            [
                new AudioManager.Sound { name = "click", clip = Sounds.ClickClip, volume = 0.8f },
                new AudioManager.Sound { name = "coin", clip = Sounds.CoinClip, volume = 0.9f },
                new AudioManager.Sound { name = "money", clip = Sounds.MoneyClip },
                new AudioManager.Sound { name = "start", clip = Sounds.StartClip, volume = 0.9f },
                new AudioManager.Sound { name = "whoosh", clip = Sounds.WhooshClip, volume = 0.8f },
            ],
        });

        var debug = scene.CreateObject("DebugManager");
        debug.AddComponent(new DebugManager { txtFpsPrefab = FpsText, txtDebugPrefab = DebugText });

        RewardSession.gameMode = static () => Game.gameMode;
        RewardSession.setLevel = static level => Game.level = level;
        Garage.TuningUI.giftCodeUsed = static () => Secret.HasUsedCode(Secret.codeGift);
        Garage.PopupTestDrive.recentlyRewarded = static () => AdmobManager.instance?.RecentRewardedCoversTestDrive() ?? false;
        Garage.PopupTestDrive.offerAdvert = static (popups, scene) => popups.CreatePopupWatchAdToScene(scene);
        var control = scene.CreateObject("SceneControl");
        var sceneControl = control.AddComponent(new SceneControl { adverts = SceneAdverts.Steps });
        control.AddComponent<RestartKey>();

        var canvas = SceneCanvas.Of(scene).Owner;
        RewardButtons.DebugPanel(canvas);

        var popups = scene.CreateObject("PopupManager");
        var manager = popups.AddComponent(new PopupManager
        {
            popupLoading = PopupLoading,
            popupHacked = PopupHacked,
            popupWatchAdToScene = RewardPopups.PopupWatchAdToScene,
            popupConfig = SessionPopups.PopupConfig,
            popupDataInUse = PopupDataInUse,
            popupDataUnusable = PopupDataUnusable,
            pauseGame = Game.Pause,
            resumeGame = Game.ResumeIfPaused,
        });
        return new Common(canvas, sceneControl, manager);
    }

    /// <summary>A text whose words come from the text table under <paramref name="key"/>.</summary>
    public static UiText Words(SceneObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24f, TextAlign align = TextAlign.MiddleCenter, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var text = Text(parent, name, "", anchor, position, size, fontSize, align, color, style);
        text.AutoSize = true;
        text.MinFontSize = MathF.Min(12f, fontSize);
        text.Owner.AddComponent(new Translate { id = key });
        return text;
    }

    /// <summary>A button whose label comes from the text table under <paramref name="key"/>.</summary>
    public static UiButton WordsButton(SceneObject parent, string name, string key, Action onClick, Vector2 anchor, Vector2 position,
        Vector2 size, Color? color = null, float fontSize = 24f)
    {
        var button = Button(parent, name, " ", onClick, anchor, position, size, color, fontSize);
        button.Owner.Transform.Find("Text")!.Owner.AddComponent(new Translate { id = key });
        button.Clicked += () => AudioManager.instance?.Play("click", 1f);
        return button;
    }

    /// <summary>The root of a popup: it covers the canvas and dims what lies behind it.</summary>
    public static PopupObject PopupRoot(SceneObject root, Color? dim = null, string subject = "")
    {
        root.AddComponent<RectTransform>().Stretch(BottomLeft, TopRight);
        root.AddComponent(new UiImage { Color = dim ?? Dim });
        return root.AddComponent(new PopupObject { subject = subject });
    }

    // --- the popup manager's templates -------------------------------------------------------------

    /// <summary>A progress look while the next scene loads: a filling bar and turning dots, no words.</summary>
    public static readonly Template PopupLoading = new("popupLoading", root =>
    {
        PopupRoot(root, new Color(0.02f, 0.03f, 0.06f, 0.8f));
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(420f, 150f)).Owner;
        var spinner = Element(box, "Spinner", Top, new Vector2(0f, -22f), new Vector2(60f, 60f)).Owner;
        for (int i = 0; i < LoadingLook.Dots; i++)
            Image(spinner, "Dot" + i, Center, Vector2.Zero, new Vector2(12f, 12f), UiTheme.Accent, 6f);
        Image(box, "Track", Bottom, new Vector2(0f, 30f), new Vector2(340f, 14f), UiTheme.Track, 7f);
        var bar = Image(box, "Bar", Bottom, new Vector2(0f, 30f), new Vector2(340f, 14f), UiTheme.Accent, 7f);
        bar.FillAmount = 0f;
        root.AddComponent(new LoadingLook { bar = bar, spinner = spinner });
    });

    /// <summary>Saving was refused: the player is asked to restart the game. It has no way out.</summary>
    public static readonly Template PopupHacked = new("popupHacked", root =>
    {
        PopupRoot(root, new Color(0.05f, 0f, 0f, 0.72f));
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(700f, 280f), Danger).Owner;
        Icon(box, "Warning", UiIcon.Lock, Top, new Vector2(0f, -24f), new Vector2(64f, 64f), UiTheme.Accent);
        Words(box, "txtWasHacked", "txtWasHacked", Bottom, new Vector2(0f, 34f), new Vector2(640f, 150f), 34f, style: FontStyle.Bold);
    });

    public static readonly Template PopupDataInUse = new("popupDataInUse", root => StoragePopup(root, "txtDataInUse"));
    public static readonly Template PopupDataUnusable = new("popupDataUnusable", root => StoragePopup(root, "txtDataUnusable"));

    /// <summary>Progress will not be kept in this run, and why; the player may play on.</summary>
    static void StoragePopup(SceneObject root, string key)
    {
        var popup = PopupRoot(root, new Color(0.05f, 0.02f, 0f, 0.72f));
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(760f, 330f), Danger).Owner;
        Icon(box, "Warning", UiIcon.Lock, Top, new Vector2(0f, -22f), new Vector2(60f, 60f), UiTheme.Accent);
        Words(box, key, key, Center, new Vector2(0f, 10f), new Vector2(700f, 130f), 30f, style: FontStyle.Bold);
        WordsButton(box, "btPlayOn", "playWithoutSaving", popup.ClosePopup, Bottom, new Vector2(0f, 28f), new Vector2(360f, 64f), Green);
    }

    static readonly Template FpsText = new("txtFps", root =>
    {
        root.AddComponent<RectTransform>().Place(TopLeft, new Vector2(12f, -8f), new Vector2(220f, 30f));
        root.AddComponent(new UiText { Text = "FPS: ", FontSize = 22f, Alignment = TextAlign.MiddleLeft, Color = UiTheme.Accent, Outline = true });
    });

    static readonly Template DebugText = new("txtDebug", root =>
    {
        root.AddComponent<RectTransform>().Place(BottomLeft, new Vector2(12f, 8f), new Vector2(900f, 30f));
        root.AddComponent(new UiText { Text = "", FontSize = 18f, Alignment = TextAlign.MiddleLeft, Color = UiTheme.Text, Outline = true });
    });
}

/// <summary>The loading popup's motion: the bar fills towards nine tenths and the dots turn, on real time.</summary>
public sealed class LoadingLook : Component
{
    public const int Dots = 8;
    public UiImage? bar;
    public SceneObject? spinner;
    float elapsed;

    protected override void OnStart() => Place();

    protected override void OnFrame()
    {
        elapsed += Time.UnscaledDeltaTime;
        Place();
    }

    void Place()
    {
        if (bar != null) bar.FillAmount = 0.9f * (1f - MathF.Exp(-elapsed * 3f)) + 0.08f;
        if (spinner == null) return;
        var t = spinner.Transform;
        for (int i = 0; i < t.ChildCount && i < Dots; i++)
        {
            float angle = elapsed * 5f + i * MathF.Tau / Dots;
            var rt = t.GetChild(i).Owner.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 22f;
            var image = rt.Owner.GetComponent<UiImage>();
            if (image != null) image.Color = UiTheme.Accent with { A = 0.25f + 0.75f * (i + 1) / Dots };
        }
    }
}
