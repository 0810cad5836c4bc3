using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The settings screen, a popup over whatever screen opened it (the start screen, the pause popup): four
/// groups chosen on the left (sound, display, controls, interface), their lines on the right. A line is a
/// toggle or a bar of values with the value's name beside it; the arrows, the d-pad or the stick move
/// between lines and left/right change a value; Escape or the pad's B close the screen.
/// </summary>
public static class SettingsScreen
{
    // a line, left to right: the label, the bar (or the toggle at its start), the value's name
    const float RowHeight = 62f, RowWidth = 840f, LabelWidth = 360f, BarWidth = 250f, ValueWidth = 200f;

    public static readonly Template Popup = new("popupSettings", root =>
    {
        SceneKit.PopupRoot(root, new Color(0.02f, 0.03f, 0.06f, 0.8f));
        var menu = root.AddComponent<SettingsMenu>();
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(1160f, 660f)).Owner;
        SceneKit.Words(box, "txtSettings", "settings", Top, new Vector2(0f, -22f), new Vector2(600f, 60f), 42f, color: UiTheme.Accent, style: FontStyle.Bold);

        var pages = new SceneObject[SettingsRows.Groups.Length];
        var tabs = new UiImage[pages.Length];
        for (int g = 0; g < pages.Length; g++)
        {
            string group = SettingsRows.Groups[g];
            int index = g;
            var tab = SceneKit.WordsButton(box, "tab" + group, group, () => menu.Show(index), TopLeft,
                new Vector2(30f, -110f - g * 76f), new Vector2(220f, 62f), UiTheme.Button, 24f);
            tabs[g] = tab.Owner.GetComponent<UiImage>()!;
            var page = Element(box, "page" + group, TopLeft, new Vector2(280f + RowWidth * 0.5f, -100f), new Vector2(RowWidth, 480f), new Vector2(0.5f, 1f)).Owner;
            var rows = SettingsRows.For(group);
            for (int r = 0; r < rows.Length; r++) Row(page, rows[r], -RowHeight * 0.5f - r * RowHeight);
            if (group == SettingsRows.Controls) ControlsExtras(page, rows.Length);
            pages[g] = page;
        }
        menu.pages = pages;
        menu.tabs = tabs;
        SceneKit.WordsButton(box, "btBack", "back", menu.Close, Bottom, new Vector2(0f, 24f), new Vector2(240f, 62f), SceneKit.Green);
    });

    /// <summary>A line: the label on the left, then a toggle, or a bar of values with the value named beside it.</summary>
    static void Row(SceneObject page, SettingRow row, float y)
    {
        var line = Element(page, "row" + row.LabelKey, Top, new Vector2(0f, y), new Vector2(RowWidth, RowHeight - 8f), new Vector2(0.5f, 0.5f)).Owner;
        line.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0.04f), CornerRadius = 10f, RaycastTarget = false });
        SceneKit.Words(line, "Label", row.LabelKey, Left, new Vector2(18f, 0f), new Vector2(LabelWidth, RowHeight - 12f), 24f, TextAlign.MiddleLeft);
        var value = Text(line, "Value", "", Right, new Vector2(-14f, 0f), new Vector2(ValueWidth, RowHeight - 12f), 22f, TextAlign.MiddleCenter, style: FontStyle.Bold);
        value.AutoSize = true;
        value.MinFontSize = 12f;
        float barRight = -(14f + ValueWidth + 16f);
        var view = line.AddComponent(new SettingRowView { row = row, value = value });
        if (row.Toggle)
        {
            var toggle = Toggle(line, "Toggle", "", row.Get() == 1, null, Right, new Vector2(barRight - BarWidth + 56f, 0f), new Vector2(56f, 48f));
            toggle.ValueChanged += on => view.Choose(on ? 1 : 0);
            view.toggle = toggle;
        }
        else
        {
            var bar = Slider(line, "Bar", 0f, row.Count - 1, row.Get(), Right, new Vector2(barRight, 0f), new Vector2(BarWidth, 14f));
            bar.WholeNumbers = true;
            bar.ValueChanged += v => view.Choose((int)v);
            view.bar = bar;
        }
    }

    /// <summary>Under the control lines: the live view of the stick with its dead zone, and the reset.</summary>
    static void ControlsExtras(SceneObject page, int rows)
    {
        float top = -rows * RowHeight - 20f;
        var area = Element(page, "StickView", Top, new Vector2(-250f, top), new Vector2(200f, 200f)).Owner;
        var pad = Image(area, "Travel", Center, Vector2.Zero, new Vector2(180f, 180f), new Color(1f, 1f, 1f, 0.08f), 90f);
        pad.OutlineColor = new Color(1f, 1f, 1f, 0.4f);
        pad.OutlineWidth = 2f;
        pad.RaycastTarget = false;
        var zone = Image(area, "DeadZone", Center, Vector2.Zero, new Vector2(40f, 40f), new Color(0.9f, 0.3f, 0.2f, 0.25f), 20f);
        zone.OutlineColor = new Color(0.95f, 0.4f, 0.3f, 0.9f);
        zone.OutlineWidth = 2f;
        zone.RaycastTarget = false;
        var dot = Image(area, "Stick", Center, Vector2.Zero, new Vector2(22f, 22f), UiTheme.Text, 11f);
        dot.RaycastTarget = false;
        var readout = Text(page, "StickAxes", "", Top, new Vector2(140f, top - 20f), new Vector2(420f, 80f), 22f, TextAlign.MiddleLeft);
        area.AddComponent(new StickView { zone = zone.RectTransform, dot = dot, readout = readout, radius = 90f });
        SceneKit.WordsButton(page, "btBindings", "bindings", () => ShellContext.Engine?.FindFirst<PopupManager>()?.OpenPopup(BindingsScreen.Popup),
            Top, new Vector2(140f, top - 100f), new Vector2(300f, 56f), UiTheme.Button, 22f);
        SceneKit.WordsButton(page, "btResetControls", "resetDefaults", SettingsMenu.ResetControls, Top, new Vector2(140f, top - 170f), new Vector2(300f, 56f), SceneKit.Danger, 22f);
    }
}

/// <summary>The settings popup: which group is shown, and closing without touching a paused game beneath.</summary>
public sealed class SettingsMenu : Component, IClosable
{
    public SceneObject[] pages = [];
    public UiImage[] tabs = [];
    public int shown;

    protected override void OnStart() => Show(shown);

    /// <summary>The pad's shoulders (or Page Up and Page Down) step through the groups.</summary>
    protected override void OnFrame()
    {
        if (pages.Length == 0 || UiSystem.For(Engine).TopPanel() != (object)this) return;
        var input = Input;
        if (input.GetButtonDown(GamepadButton.RightShoulder) || input.GetKeyDown(Key.PageDown)) Show((shown + 1) % pages.Length);
        else if (input.GetButtonDown(GamepadButton.LeftShoulder) || input.GetKeyDown(Key.PageUp)) Show((shown + pages.Length - 1) % pages.Length);
    }

    public void Show(int group)
    {
        shown = Math.Clamp(group, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == shown);
        for (int i = 0; i < tabs.Length; i++) tabs[i].Color = i == shown ? UiTheme.Accent * 0.8f : UiTheme.Button;
    }

    /// <summary>Closes the screen only: a pause popup below stays, and the game stays paused.</summary>
    public void Close() => Destroy(Owner);

    /// <summary>The control lines and every key and button back to how the game ships.</summary>
    public static void ResetControls()
    {
        var prefs = ShellContext.Engine?.Services.Preferences;
        PlayerOptions.Set(Option.SteerSensitivity, PlayerOptions.RuleOf(Option.SteerSensitivity).Default, prefs);
        PlayerOptions.Set(Option.DeadZone, PlayerOptions.RuleOf(Option.DeadZone).Default, prefs);
        Settings.controls = 0;
        DataManager.SavePrefs();
        DriveBindings.ResetToDefaults(prefs);
    }
}

/// <summary>Keeps a line's control and value name in step with its setting, which may also change elsewhere (F11).</summary>
public sealed class SettingRowView : Component
{
    public SettingRow? row;
    public UiText? value;
    public UiSlider? bar;
    public UiToggle? toggle;
    int shownIndex = -1;
    string shownLanguage = "";

    public void Choose(int index)
    {
        if (row == null) return;
        row.Set(Math.Clamp(index, 0, row.Count - 1));
        AudioManager.instance?.Play("click", 1f);
        Refresh();
    }

    protected override void OnStart()
    {
        if (row?.Locked?.Invoke() == true)
        {
            if (bar != null) bar.Interactable = false;
            if (toggle != null) toggle.Interactable = false;
        }
        Refresh();
    }

    protected override void OnFrame()
    {
        if (row != null && (row.Get() != shownIndex || !ReferenceEquals(shownLanguage, Translate.dic.GetValueOrDefault("language")))) Refresh();
    }

    void Refresh()
    {
        if (row == null) return;
        shownIndex = Math.Clamp(row.Get(), 0, row.Count - 1);
        shownLanguage = Translate.dic.GetValueOrDefault("language") ?? "";
        bar?.SetValueWithoutNotify(shownIndex);
        toggle?.SetIsOnWithoutNotify(shownIndex == 1);
        if (value != null) value.Text = row.Text(shownIndex);
    }
}

/// <summary>The pad's left stick as it is now, the dead zone drawn round the centre, and the axes the game reads.</summary>
public sealed class StickView : Component
{
    public RectTransform? zone;
    public UiImage? dot;
    public UiText? readout;
    public float radius = 90f;
    float shownX = float.NaN, shownY = float.NaN;
    bool shownPad;

    protected override void OnFrame()
    {
        var input = Input;
        float dead = input.DeadZone;
        if (zone != null) zone.SizeDelta = new Vector2(radius * 2f * dead, radius * 2f * dead);
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (dot != null)
        {
            dot.RectTransform.AnchoredPosition = new Vector2(x, y) * radius;
            bool outside = MathF.Abs(x) >= dead || MathF.Abs(y) >= dead;
            dot.Color = outside ? new Color(0.3f, 0.9f, 0.45f) : UiTheme.Text;
        }
        float sx = input.Stick(x), sy = input.Stick(y);
        if (readout == null || (sx == shownX && sy == shownY && input.GamepadConnected == shownPad)) return;
        shownPad = input.GamepadConnected;
        shownX = sx;
        shownY = sy;
        string pad = input.GamepadConnected ? input.GamepadName : Translate.dic.GetValueOrDefault("noGamepad") ?? "";
        readout.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{pad}\nX {sx,5:0.00}   Y {sy,5:0.00}");
    }
}
