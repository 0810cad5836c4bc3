using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.View;

/// <summary>
/// The driving screen: the rev counter with speed and gear in the lower middle, steering on the left,
/// gas, brake and hand brake on the right, the camera, rear-view, reset and police-light buttons along
/// the top, and the shift buttons of the all-manual scheme. Every control calls the camera's input
/// operations; held buttons stay held while the pointer is down.
/// </summary>
public static class DriveHud
{
    static readonly Color ControlColor = new(0.08f, 0.1f, 0.14f, 0.62f);
    static readonly Color GasColor = new(0.12f, 0.55f, 0.25f, 0.8f);
    static readonly Color BrakeColor = new(0.7f, 0.16f, 0.12f, 0.8f);
    static readonly string[] Numbers = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10"];

    public static Canvas Build(Scene scene, VehicleCamera2 camera)
    {
        var canvas = SceneCanvas.Of(scene);
        canvas.KeyboardNavigation = false; // the arrows drive the car, they do not move a focus
        var root = canvas.Owner;

        // Rev counter: a dark dial with a scale, the needle turning about the dial's centre.
        var dial = Box(root, "Tachometer", TopLeft, new Vector2(20f, -20f), new Vector2(210f, 210f), new Color(0.05f, 0.06f, 0.08f, 0.78f), 105f);
        for (int i = 0; i <= 10; i++)
        {
            // A tick every 10 % of the sweep, from 125° left of up to 125° right of it.
            float angle = 125f - 25f * i;
            var tick = Element(dial.Owner, "Tick", Center, Vector2.Zero, new Vector2(i % 2 == 0 ? 5f : 3f, 16f), new Vector2(0.5f, -4.8f));
            tick.Owner.AddComponent(new UiImage { Color = i >= 9 ? new Color(1f, 0.3f, 0.2f) : new Color(1f, 1f, 1f, 0.8f), RaycastTarget = false });
            tick.Transform.Rotation = Transform.FromEuler(0f, 0f, angle);
        }
        var needle = Element(dial.Owner, "Needle", Center, Vector2.Zero, new Vector2(6f, 84f), new Vector2(0.5f, 0.1f));
        var needleImage = needle.Owner.AddComponent(new UiImage { Color = new Color(1f, 0.35f, 0.15f), CornerRadius = 3f, RaycastTarget = false });
        Image(dial.Owner, "Hub", Center, Vector2.Zero, new Vector2(22f, 22f), new Color(0.85f, 0.85f, 0.88f), 11f).RaycastTarget = false;
        // The scale: thousands of revs at every other tick, up to the engine's limit at the right end.
        for (int i = 0; i <= 10; i += 2)
        {
            float a = (125f - 25f * i) * MathF.PI / 180f;
            var mark = Text(dial.Owner, "Rev" + i, Numbers[i], Center, new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 70f, new Vector2(34f, 26f), 19f,
                color: i >= 9 ? new Color(1f, 0.45f, 0.35f) : new Color(1f, 1f, 1f, 0.85f), style: FontStyle.Bold);
            mark.RaycastTarget = false;
            mark.AutoSize = true; // larger text sizes must not crowd the ticks
        }
        var revUnit = Text(dial.Owner, "RevUnit", "×1000 rpm", Center, new Vector2(0f, -26f), new Vector2(120f, 20f), 13f, color: new Color(1f, 1f, 1f, 0.6f));
        revUnit.RaycastTarget = false;
        var speed = Text(dial.Owner, "Speed", "0", Bottom, new Vector2(0f, 30f), new Vector2(150f, 46f), 42f, style: FontStyle.Bold);
        speed.Outline = true;
        var unit = Text(dial.Owner, "SpeedUnit", "km/h", Bottom, new Vector2(0f, 12f), new Vector2(100f, 22f), 17f, color: new Color(1f, 1f, 1f, 0.8f));
        unit.Owner.AddComponent<SpeedUnitLabel>();
        var gear = Text(dial.Owner, "Gear", "N", Center, new Vector2(0f, 42f), new Vector2(60f, 40f), 32f, style: FontStyle.Bold);
        gear.Outline = true;
        camera.CarUI = new VehicleCamera2.CarUIClass { tachometerNeedle = needleImage, speedText = speed, GearText = gear };

        // The on-screen controls, in one group that fades away while the player drives with keys or a pad.
        var controls = Area(root, "OnScreenControls", BottomLeft, TopRight).Owner;
        controls.AddComponent<UiGroup>();
        var lights = controls.AddComponent<OnScreenControls>();

        // Steering.
        var left = IconButton(controls, "Left", UiIcon.ArrowLeft, null, BottomLeft, new Vector2(30f, 30f), 130f, ControlColor);
        Held(left, () => camera.CarSteer(-1f), () => camera.CarSteer(0f));
        lights.Add(left, OnScreenControls.Source.SteerLeft);
        var right = IconButton(controls, "Right", UiIcon.ArrowRight, null, BottomLeft, new Vector2(180f, 30f), 130f, ControlColor);
        Held(right, () => camera.CarSteer(1f), () => camera.CarSteer(0f));
        lights.Add(right, OnScreenControls.Source.SteerRight);

        // Pedals: hidden under the assisted scheme, where the car works them itself.
        var pedals = Area(controls, "Pedals", BottomLeft, TopRight).Owner;
        var gas = IconButton(pedals, "Gas", UiIcon.ArrowUp, null, BottomRight, new Vector2(-30f, 30f), 140f, GasColor);
        Held(gas, () => camera.CarAccelForward(1f), () => camera.CarAccelForward(0f));
        lights.Add(gas, OnScreenControls.Source.Throttle);
        var brake = IconButton(pedals, "Brake", UiIcon.ArrowDown, null, BottomRight, new Vector2(-190f, 30f), 120f, BrakeColor);
        Held(brake, () => camera.CarAccelBack(-1f), () => camera.CarAccelBack(0f));
        lights.Add(brake, OnScreenControls.Source.Brake);
        var handBrake = IconButton(controls, "HandBrake", UiIcon.HandBrake, null, BottomRight, new Vector2(-60f, 190f), 90f, ControlColor);
        Held(handBrake, () => camera.CarHandBrake(true), () => camera.CarHandBrake(false));
        lights.Add(handBrake, DriveAction.HandBrake);

        // Shift buttons of the all-manual scheme.
        var shifter = Area(controls, "Shifter", BottomLeft, TopRight).Owner;
        lights.Add(Button(shifter, "ShiftUp", "+", camera.ShiftUp, BottomRight, new Vector2(-330f, 150f), new Vector2(80f, 70f), ControlColor, 40f), DriveAction.ShiftUp);
        lights.Add(Button(shifter, "ShiftDown", "\u2212", camera.ShiftDown, BottomRight, new Vector2(-330f, 60f), new Vector2(80f, 70f), ControlColor, 40f), DriveAction.ShiftDown);

        // Views and car functions along the top right.
        lights.Add(IconButton(controls, "CameraSwitch", UiIcon.Camera, camera.CameraSwitch, TopRight, new Vector2(-24f, -24f), 72f, ControlColor), DriveAction.Camera);
        var rear = RearViewButton(controls);
        Held(rear, camera.EnableReverse, camera.DisableReverse);
        lights.Add(rear, DriveAction.RearView);
        lights.Add(IconButton(controls, "Reset", UiIcon.Reset, camera.RestCar, TopRight, new Vector2(-200f, -24f), 72f, ControlColor), DriveAction.ResetCar);
        lights.Add(PoliceButton(controls, camera), DriveAction.PoliceLights);

        root.AddComponent(new DriveControlsLayout { pedals = pedals, shifter = shifter });
        camera.Owner.AddComponent(new DriveKeys { camera = camera });
        return canvas;
    }

    static void Held(UiButton button, Action pressed, Action released)
    {
        button.Pressed += pressed;
        button.Released += released;
    }

    static UiButton RearViewButton(SceneObject root)
    {
        var button = IconButton(root, "RearView", UiIcon.None, null, TopRight, new Vector2(-112f, -24f), 72f, ControlColor);
        // A mirror: a wide rounded glass with an arrow pointing back.
        Image(button.Owner, "Mirror", Center, new Vector2(0f, 6f), new Vector2(44f, 20f), new Color(0.75f, 0.85f, 0.95f), 8f).RaycastTarget = false;
        Icon(button.Owner, "Back", UiIcon.ArrowDown, Center, new Vector2(0f, -14f), new Vector2(22f, 22f));
        return button;
    }

    static UiButton PoliceButton(SceneObject root, VehicleCamera2 camera)
    {
        var button = IconButton(root, "PoliceLight", UiIcon.None, camera.PoliceLightSwitch, TopRight, new Vector2(-288f, -24f), 72f, ControlColor);
        Image(button.Owner, "Red", Center, new Vector2(-11f, 0f), new Vector2(20f, 16f), new Color(1f, 0.15f, 0.1f), 5f).RaycastTarget = false;
        Image(button.Owner, "Blue", Center, new Vector2(11f, 0f), new Vector2(20f, 16f), new Color(0.15f, 0.35f, 1f), 5f).RaycastTarget = false;
        return button;
    }
}

/// <summary>Shows the pedals unless the car drives itself, and the shift buttons only under the all-manual scheme.</summary>
public sealed class DriveControlsLayout : Component
{
    public SceneObject? pedals;
    public SceneObject? shifter;

    protected override void OnFrame()
    {
        pedals?.SetActive(Settings.controls != 1);
        shifter?.SetActive(Settings.controls == 2);
    }
}

/// <summary>
/// The held keys and buttons beside the on-screen controls (the axes already steer and drive, the camera
/// takes the camera, reset and light keys, the player's driving the shift keys): Space or the pad's right
/// button hold the hand brake, B or the top button the rear view, unless the player bound others.
/// </summary>
public sealed class DriveKeys : Component
{
    public VehicleCamera2? camera;
    bool handBrake, rearView;

    protected override void OnFrame()
    {
        if (camera == null) return;
        var input = Input;
        bool hb = DriveBindings.Held(input, DriveAction.HandBrake);
        if (hb != handBrake) camera.CarHandBrake(handBrake = hb);
        bool rear = DriveBindings.Held(input, DriveAction.RearView);
        if (rear != rearView)
        {
            rearView = rear;
            if (rear) camera.EnableReverse();
            else camera.DisableReverse();
        }
    }
}
