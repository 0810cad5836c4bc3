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
/// The driving keys and pad buttons, one line per action with two keys and a pad button. A cell asks for
/// the next key (or, in the pad column, the next pad button); one that another action holds is refused
/// with that action's name and the question stays open; Escape or Start give up.
/// </summary>
public static class BindingsScreen
{
    const float LineHeight = 38f;
    static readonly string[] ActionKeys =
        ["steerLeft", "steerRight", "throttle", "brake", "handBrake", "rearView", "cameraView", "resetCar", "policeLights", "shiftUp", "shiftDown", "coinDetector"];

    public static string LabelKey(DriveAction action) => ActionKeys[(int)action];

    public static readonly Template Popup = new("popupBindings", root =>
    {
        SceneKit.PopupRoot(root, new Color(0.02f, 0.03f, 0.06f, 0.6f));
        root.AddComponent<ClosePanel>();
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(1000f, 660f)).Owner;
        SceneKit.Words(box, "txtBindings", "bindings", Top, new Vector2(0f, -16f), new Vector2(600f, 50f), 34f, color: UiTheme.Accent, style: FontStyle.Bold);
        // column heads over the two key columns and the pad column
        SceneKit.Words(box, "txtKeysColumn", "keysColumn", TopRight, new Vector2(-30f - 196f, -70f), new Vector2(380f, 30f), 20f, color: UiTheme.Accent);
        SceneKit.Words(box, "txtPadColumn", "padColumn", TopRight, new Vector2(-30f, -70f), new Vector2(184f, 30f), 20f, color: UiTheme.Accent);
        for (int a = 0; a < (int)DriveAction.Count; a++)
        {
            var action = (DriveAction)a;
            var line = Element(box, "bind" + action, Top, new Vector2(0f, -122f - a * LineHeight), new Vector2(940f, LineHeight - 4f), new Vector2(0.5f, 0.5f)).Owner;
            SceneKit.Words(line, "Label", LabelKey(action), Left, new Vector2(10f, 0f), new Vector2(330f, LineHeight - 6f), 22f, TextAlign.MiddleLeft);
            for (int slot = 0; slot <= DriveBindings.KeySlots; slot++)
            {
                var cell = Button(line, "slot" + slot, " ", null, Right, new Vector2(-10f - (DriveBindings.KeySlots - slot) * 196f, 0f),
                    new Vector2(184f, LineHeight - 6f), slot == DriveBindings.KeySlots ? new Color(0.3f, 0.2f, 0.5f) : UiTheme.Button, 20f);
                var view = cell.Owner.AddComponent(new BindingCell { action = action, slot = slot });
                cell.Clicked += view.Ask;
            }
        }
        SceneKit.WordsButton(box, "btResetBindings", "resetDefaults", () => DriveBindings.ResetToDefaults(ShellContext.Engine?.Services.Preferences),
            Bottom, new Vector2(-160f, 22f), new Vector2(290f, 58f), SceneKit.Danger, 22f);
        SceneKit.WordsButton(box, "btBack", "back", () => root.GetComponent<ClosePanel>()!.Close(), Bottom, new Vector2(160f, 22f), new Vector2(240f, 58f), SceneKit.Green);
    });

    /// <summary>"Press a key or pad button for ..." over the bindings, with the refusal under it.</summary>
    public static readonly Template Prompt = new("popupBindingPrompt", root =>
    {
        SceneKit.PopupRoot(root, new Color(0.02f, 0.03f, 0.06f, 0.55f));
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(760f, 260f), new Color(0.12f, 0.14f, 0.2f, 0.97f)).Owner;
        var ask = Text(box, "txtAsk", "", Top, new Vector2(0f, -24f), new Vector2(700f, 110f), 28f, style: FontStyle.Bold);
        ask.AutoSize = true;
        var refused = Text(box, "txtRefused", "", Bottom, new Vector2(0f, 30f), new Vector2(700f, 70f), 24f, color: new Color(1f, 0.45f, 0.35f));
        refused.AutoSize = true;
        root.AddComponent(new BindingCapture { ask = ask, refused = refused });
    });

    /// <summary>How a key is written on its cell.</summary>
    public static string Name(Key key) => key switch
    {
        Key.None => "—",
        Key.Left => "Left", Key.Right => "Right", Key.Up => "Up", Key.Down => "Down",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.LeftShift => "L Shift", Key.RightShift => "R Shift", Key.LeftControl => "L Ctrl", Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt", Key.RightAlt => "R Alt",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    public static string Name(int padButton) => padButton < 0 ? "—" : (GamepadButton)padButton switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.DpadUp => "D-pad up", GamepadButton.DpadDown => "D-pad down", GamepadButton.DpadLeft => "D-pad left", GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB", GamepadButton.LeftStick => "L3", GamepadButton.RightStick => "R3",
        var b => b.ToString(),
    };
}

/// <summary>A panel that Escape, B or its back button close without touching a paused game beneath.</summary>
public sealed class ClosePanel : Component, IClosable
{
    public void Close() => Destroy(Owner);
}

/// <summary>One cell of the bindings: shows its key or button, and asks for a new one when chosen.</summary>
public sealed class BindingCell : Component
{
    public DriveAction action;
    /// <summary>0 and 1 the keys, <see cref="DriveBindings.KeySlots"/> the pad button.</summary>
    public int slot;
    string shown = "";

    public void Ask()
    {
        var popups = FindFirst<PopupManager>();
        popups?.OpenPopup(BindingsScreen.Prompt);
        if (popups?.instance?.GetComponent<BindingCapture>() is { } capture) capture.Begin(action, slot);
    }

    protected override void OnFrame()
    {
        string now = slot < DriveBindings.KeySlots ? BindingsScreen.Name(DriveBindings.KeyOf(action, slot)) : BindingsScreen.Name(DriveBindings.PadOf(action));
        if (ReferenceEquals(now, shown) || now == shown) return;
        shown = now;
        if (Owner.Transform.Find("Text")?.Owner.GetComponent<UiText>() is { } text) text.Text = now;
    }
}

/// <summary>Waits for the key or pad button of one binding; refuses one that is taken, and Escape or Start give up.</summary>
public sealed class BindingCapture : Component
{
    public UiText? ask;
    public UiText? refused;
    public DriveAction action;
    public int slot;
    long startFrame = long.MaxValue;

    public void Begin(DriveAction forAction, int forSlot)
    {
        action = forAction;
        slot = forSlot;
        startFrame = Time.FrameCount;
        if (ask != null) ask.Text = Translate.GetTranslation("pressKey").Replace("{action}", Translate.GetTranslation(BindingsScreen.LabelKey(action)));
        if (refused != null) refused.Text = "";
    }

    protected override void OnFrame()
    {
        // the press that opened the question is not its answer
        if (Time.FrameCount <= startFrame) return;
        var input = Input;
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.Start)) { Destroy(Owner); return; }
        if (slot < DriveBindings.KeySlots)
        {
            for (var k = Key.A; k < Key.Count; k++)
                if (input.GetKeyDown(k) && !DriveBindings.IsReserved(k)) { Answer(k); return; }
        }
        else
        {
            for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
                if (input.GetButtonDown(b) && !DriveBindings.IsReserved(b)) { Answer(b); return; }
        }
    }

    /// <summary>The key pressed: bound and the question closed, or refused with the holder's name.</summary>
    public void Answer(Key key) => Result(DriveBindings.TryBind(action, slot, key, Engine.Services.Preferences, out var holder), holder);

    public void Answer(GamepadButton button) => Result(DriveBindings.TryBind(action, button, Engine.Services.Preferences, out var holder), holder);

    void Result(bool bound, DriveAction? holder)
    {
        if (bound) { Destroy(Owner); return; }
        if (refused != null && holder is { } taken)
            refused.Text = Translate.GetTranslation("bindingTaken").Replace("{action}", Translate.GetTranslation(BindingsScreen.LabelKey(taken)));
    }
}
