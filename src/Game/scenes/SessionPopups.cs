using System.Numerics;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.View;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The popups and texts of a drive in the city or on the circuit: the configuration before the start,
/// the pause, the level won, the coin detector's offer, and the big start text.
/// </summary>
public static class SessionPopups
{
    static readonly Color SchemeColor = new(0.14f, 0.17f, 0.23f, 0.95f);

    /// <summary>The configuration popup: a control scheme each with a picture of its buttons, then laps and opponents on the circuit.</summary>
    public static readonly Template PopupConfig = new("popupConfig", root =>
    {
        var popup = SceneKit.PopupRoot(root);
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(980f, 620f)).Owner;
        SceneKit.Words(box, "Title", "config", Top, new Vector2(0f, -24f), new Vector2(700f, 56f), 40f, color: UiTheme.Accent, style: FontStyle.Bold);
        var config = root.AddComponent(new Ui.PopupConfig { host = DriveConfigHost.Instance });

        var schemes = new ToggleGroup();
        root.AddComponent(schemes);
        string[][] labels = [["automatic", "transmission"], ["automatic", "gasBrakeTransmission"], ["allManual"]];
        var controls = new UiToggle[3];
        for (int k = 0; k < 3; k++)
        {
            int scheme = k;
            float x = -310f + 310f * k;
            var toggle = Toggle(box, "tControls" + k, "", false, schemes, Top, new Vector2(x, -120f), new Vector2(290f, 60f));
            var label = toggle.Owner.Transform.Find("Label")!.Owner;
            label.AddComponent(new SchemeLabel { keys = labels[k] });
            toggle.ValueChanged += on => { if (on) config.SetControls(scheme); };
            controls[k] = toggle;
            SchemePicture(box, k, new Vector2(x, -250f));
        }
        config.tControls = controls;

        var laps = Area(box, "lapsGroup", BottomLeft, TopRight).Owner;
        SceneKit.Words(laps, "Laps", "laps", Bottom, new Vector2(-300f, 178f), new Vector2(200f, 40f), 26f);
        config.tLaps = ChoiceRow(laps, "tLaps", Ui.PopupConfig.LapChoices, new Vector2(-300f, 124f), config.SetLaps);
        var opponents = Area(box, "opponentsGroup", BottomLeft, TopRight).Owner;
        SceneKit.Words(opponents, "Opponents", "opponents", Bottom, new Vector2(240f, 178f), new Vector2(260f, 40f), 26f);
        config.tOpponents = ChoiceRow(opponents, "tOpponents", Ui.PopupConfig.OpponentChoices, new Vector2(240f, 124f), config.SetOpponents);
        config.lapsGroup = laps;
        config.opponentsGroup = opponents;

        var confirm = SceneKit.WordsButton(box, "btContinue", "continue", () =>
        {
            config.SetGameConfig();
            popup.ClosePopup();
        }, Bottom, new Vector2(0f, 28f), new Vector2(280f, 70f), SceneKit.Green);
        // Enter or the pad's A starts the drive at once; the arrows still reach the choices above
        root.AddComponent(new FocusOnOpen { target = confirm });
    });

    static UiToggle[] ChoiceRow(SceneObject parent, string name, int[] values, Vector2 centre, Action<int> set)
    {
        var group = parent.AddComponent(new ToggleGroup());
        var toggles = new UiToggle[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            int value = values[i];
            var toggle = Toggle(parent, name + i, value.ToString(System.Globalization.CultureInfo.InvariantCulture), false, group,
                Bottom, centre + new Vector2((i - 1) * 110f, 0f), new Vector2(100f, 50f), 26f);
            toggle.ValueChanged += on => { if (on) set(value); };
            toggles[i] = toggle;
        }
        return toggles;
    }

    /// <summary>A small picture of the driving screen under a scheme: which buttons the player works.</summary>
    static void SchemePicture(SceneObject parent, int scheme, Vector2 at)
    {
        var frame = Box(parent, "Scheme" + scheme, Top, at, new Vector2(270f, 150f), SchemeColor, 10f).Owner;
        Icon(frame, "Left", UiIcon.ArrowLeft, BottomLeft, new Vector2(12f, 12f), new Vector2(44f, 44f));
        Icon(frame, "Right", UiIcon.ArrowRight, BottomLeft, new Vector2(64f, 12f), new Vector2(44f, 44f));
        // under the assisted scheme the pedals are the car's: shown faded, not as a mark that could read as "chosen"
        float pedals = scheme == 1 ? 0.22f : 1f;
        Image(frame, "Gas", BottomRight, new Vector2(-12f, 12f), new Vector2(48f, 60f), new Color(0.12f, 0.55f, 0.25f, pedals), 8f);
        Image(frame, "Brake", BottomRight, new Vector2(-68f, 12f), new Vector2(44f, 44f), new Color(0.7f, 0.16f, 0.12f, pedals), 8f);
        if (scheme == 2)
        {
            Text(frame, "Up", "+", BottomRight, new Vector2(-126f, 62f), new Vector2(44f, 40f), 30f, style: FontStyle.Bold);
            Text(frame, "Down", "-", BottomRight, new Vector2(-126f, 14f), new Vector2(44f, 40f), 30f, style: FontStyle.Bold);
        }
    }

    /// <summary>The pause popup: resume, restart and the garage.</summary>
    public static readonly Template PopupPause = new("popupPause", root =>
    {
        var popup = SceneKit.PopupRoot(root);
        var pause = root.AddComponent<PopupPause>();
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(560f, 440f)).Owner;
        SceneKit.Words(box, "Title", "paused", Top, new Vector2(0f, -26f), new Vector2(480f, 60f), 44f, color: UiTheme.Accent, style: FontStyle.Bold);
        PopupCancel.On(SceneKit.WordsButton(box, "btResume", "resume", popup.ClosePopup, Top, new Vector2(0f, -120f), new Vector2(320f, 70f), SceneKit.Green));
        SceneKit.WordsButton(box, "btRestart", "restart", pause.RestartScene, Top, new Vector2(0f, -210f), new Vector2(320f, 70f));
        SceneKit.WordsButton(box, "btGarage", "garage", pause.GoToGarage, Top, new Vector2(0f, -300f), new Vector2(320f, 70f));
        // the settings open over the pause popup; closing them leaves the game paused
        IconButton(box, "btSettings", UiIcon.Gear, () => pause.FindFirst<PopupManager>()?.OpenPopup(SettingsScreen.Popup), TopRight, new Vector2(-20f, -20f), 60f);
    });

    /// <summary>The level won: the level and its bonus, the new-area notice, the next level and the garage.</summary>
    public static readonly Template PopupLevelCompleted = new("popupLevelCompleted", root =>
    {
        SceneKit.PopupRoot(root);
        var completed = root.AddComponent<PopupLevelCompleted>();
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(700f, 460f)).Owner;
        SceneKit.Words(box, "Title", "levelCompleted", Top, new Vector2(0f, -30f), new Vector2(640f, 64f), 42f, color: UiTheme.Accent, style: FontStyle.Bold);
        SceneKit.Words(box, "Bonus", "levelBonus", Top, new Vector2(0f, -110f), new Vector2(600f, 50f), 34f);
        var notice = SceneKit.Words(box, "newAreaUnlocked", "newAreaUnlocked", Top, new Vector2(0f, -180f), new Vector2(600f, 50f), 32f,
            color: new Color(0.5f, 1f, 0.55f), style: FontStyle.Bold).Owner;
        notice.AddComponent(new TxtAnimate { fadeIn = true, animSpeed = 16f });
        completed.newAreaUnlocked = notice;
        completed.btNextLevel = SceneKit.WordsButton(box, "btNextLevel", "nextLevel", completed.GoToNextLevel, Bottom, new Vector2(150f, 40f),
            new Vector2(280f, 74f), SceneKit.Green).Owner;
        SceneKit.WordsButton(box, "btGarage", "garage", completed.GoToTuning, Bottom, new Vector2(-150f, 40f), new Vector2(280f, 74f));
    });

    /// <summary>The start text: large, shrinking into place.</summary>
    public static readonly Template TxtStart = new("txtStart", root =>
    {
        root.AddComponent<RectTransform>().Place(Center, new Vector2(0f, 120f), new Vector2(900f, 110f));
        root.AddComponent(new UiText { Text = "", FontSize = 64f, Color = UiTheme.Accent, Outline = true, FontStyle = FontStyle.Bold, AutoSize = true, MinFontSize = 20f });
        root.AddComponent(new TxtAnimate { fadeIn = true, animSpeed = 16f });
    });
}

/// <summary>Puts the keyboard and pad focus on <see cref="target"/> when its popup opens.</summary>
public sealed class FocusOnOpen : Component
{
    public UiSelectable? target;

    protected override void OnStart()
    {
        if (target != null) UiSystem.For(Engine).SetFocus(target);
    }
}

/// <summary>A scheme's label from one or two text keys ("Automatic" + "transmission").</summary>
public sealed class SchemeLabel : Component
{
    public string[] keys = [];

    protected override void OnStart()
    {
        if (!Translate.set) return;
        var text = GetComponent<UiText>();
        if (text == null) return;
        string words = "";
        foreach (var key in keys) words = words.Length == 0 ? Translate.GetTranslation(key) : words + " " + Translate.GetTranslation(key);
        text.Text = words;
    }
}
