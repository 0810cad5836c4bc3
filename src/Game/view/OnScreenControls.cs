using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.View;

/// <summary>
/// The on-screen driving controls as a group: each button lights while the matching key, pad button or
/// axis is used, so the player sees what the keys do. On the desktop, with the option on auto, the group
/// fades out once the player drives with keys or a pad and comes back at the first mouse or touch use;
/// the option can keep it always shown or always hidden.
/// </summary>
public sealed class OnScreenControls : Component
{
    /// <summary>What lights a button: a driving axis' direction, or an action's keys and button.</summary>
    public enum Source { SteerLeft, SteerRight, Throttle, Brake, Action }

    const float FadeSpeed = 3f;
    const float AxisLit = 0.1f;
    static readonly Color LitMix = new(1f, 0.92f, 0.6f, 1f);

    readonly List<UiImage> images = new();
    readonly List<Color> normal = new();
    readonly List<Source> sources = new();
    readonly List<DriveAction> actions = new();
    readonly List<float> flash = new();
    UiGroup? group;
    bool drivingByKeys;

    /// <summary>True while the group is hidden or fading out because the player drives with keys or a pad.</summary>
    public bool DrivingByKeys => drivingByKeys;

    public void Add(UiButton button, Source source) => Add(button, source, DriveAction.Count);

    public void Add(UiButton button, DriveAction action) => Add(button, Source.Action, action);

    void Add(UiButton button, Source source, DriveAction action)
    {
        var image = button.Owner.GetComponent<UiImage>();
        if (image == null) return;
        images.Add(image);
        normal.Add(image.Color);
        sources.Add(source);
        actions.Add(action);
        flash.Add(0f);
    }

    protected override void OnCreate() => group = GetComponent<UiGroup>();

    protected override void OnFrame()
    {
        var input = Input;
        float dt = Time.UnscaledDeltaTime;
        bool anyLit = false;
        for (int i = 0; i < images.Count; i++)
        {
            bool lit = IsUsed(input, sources[i], actions[i]);
            // a press too short to see (a camera switch) still lights the button for a moment
            flash[i] = lit ? 0.25f : MathF.Max(0f, flash[i] - dt);
            anyLit |= lit;
            var c = normal[i];
            images[i].Color = flash[i] > 0f ? new Color(Mix(c.R, LitMix.R), Mix(c.G, LitMix.G), Mix(c.B, LitMix.B), MathF.Max(c.A, 0.9f)) : c;
        }
        if (anyLit) drivingByKeys = true;
        if (input.PointerDelta != System.Numerics.Vector2.Zero || input.GetMouseButton(0) || input.TouchCount > 0) drivingByKeys = false;
        if (group == null) return;
        int mode = PlayerOptions.Get(Option.OnScreenControls);
        float target = mode switch { 1 => 1f, 2 => 0f, _ => Engine.IsDesktop && drivingByKeys ? 0f : 1f };
        group.Alpha = Maths.MoveTowards(group.Alpha, target, FadeSpeed * dt);
    }

    static float Mix(float a, float b) => a + (b - a) * 0.55f;

    static bool IsUsed(Platform.Input.InputState input, Source source, DriveAction action) => source switch
    {
        Source.SteerLeft => input.GetAxisRaw("Horizontal") < -AxisLit,
        Source.SteerRight => input.GetAxisRaw("Horizontal") > AxisLit,
        Source.Throttle => input.GetAxisRaw("Vertical") > AxisLit,
        Source.Brake => input.GetAxisRaw("Vertical") < -AxisLit,
        _ => DriveBindings.Held(input, action),
    };
}

/// <summary>The speed readout's unit, as the player chose to read it.</summary>
public sealed class SpeedUnitLabel : Component
{
    int shown = -1;

    protected override void OnFrame()
    {
        int unit = PlayerOptions.Get(Option.SpeedUnit);
        if (unit == shown || GetComponent<UiText>() is not { } text) return;
        shown = unit;
        text.Text = unit == 1 ? "mph" : "km/h";
    }
}
