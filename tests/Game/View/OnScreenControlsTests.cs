/*
 * Drives a simulated car with the driving screen built around it and checks what the player sees
 * and hears: the speed readout, the lit buttons, their fading, and the routing of car sounds
 * through the mixer. Rig adds a camera and the screen to the car's scene; tests then set options
 * or feed the engine's input, step the simulation, and look up interface objects by name. Options
 * and mixer groups are static, so both classes sit in the "static state" collection and do not run
 * beside each other.
 */
using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Game.View;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Vehicle;

namespace CityCircuit.Tests.View;

/// <summary>The driving screen's readouts and its on-screen buttons answering the keys, the pad and the mouse.</summary>
[Collection("static state")]
public sealed class OnScreenControlsTests
{
    static CarRig Rig(bool desktop = true)
    {
        var rig = new CarRig(extra: (scene, car) =>
        {
            var obj = scene.CreateObject("Main Camera");
            obj.AddComponent(new Camera());
            DriveHud.Build(scene, obj.AddComponent(new VehicleCamera2 { target = car.Transform }));
        });
        // Set before any test steps the rig, because the automatic showing of the buttons depends
        // on the kind of device.
        rig.Engine.IsDesktop = desktop;
        return rig;
    }

    static float Alpha(CarRig rig) => rig.Engine.Find("OnScreenControls")!.GetComponent<UiGroup>()!.Alpha;

    static Color ColorOf(CarRig rig, string button) => rig.Engine.Find(button)!.GetComponent<UiImage>()!.Color;

    /// <summary>
    /// 100 km/h is 62.1 mph and 161 km/h is 100.04 mph, so the speed on the car stays in km/h and
    /// just the display converts it.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, "100", "km/h")]
    [InlineData(1, 100f, "62", "mph")]
    [InlineData(1, 161f, "100", "mph")]
    public void The_speed_reads_in_the_chosen_unit(int unit, float speed, string shown, string label)
    {
        using var rig = Rig();
        PlayerOptions.Set(Option.SpeedUnit, unit, null);
        rig.Frozen().speed = speed;
        rig.Steps(2);
        Assert.Equal(shown, rig.Engine.Find("Speed")!.GetComponent<UiText>()!.Text);
        Assert.Equal(label, rig.Engine.Find("SpeedUnit")!.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// The rows mix keys, a trigger, a stick and a pad button, so each kind of input is seen to
    /// reach the button it stands for.
    /// </summary>
    public static TheoryData<string, Action<InputState>> Uses => new()
    {
        { "Gas", i => i.Press(Key.W) },
        { "Brake", i => i.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f) },
        { "Left", i => i.Press(Key.Left) },
        { "Right", i => i.SetGamepadAxis(GamepadAxis.LeftX, 0.8f) },
        { "HandBrake", i => i.SetButton(GamepadButton.East, true) },
        { "CameraSwitch", i => i.Press(Key.C) },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_button_lights_while_its_key_or_pad_control_is_used_and_only_that_one(string button, Action<InputState> use)
    {
        using var rig = Rig();
        rig.Steps(1);
        // Colours are read after one idle step, so the later difference comes from the input and
        // not from the screen's first update.
        var before = ColorOf(rig, button);
        // The bystander has to differ from the button in use, so a row for Reset would be compared
        // with PoliceLight.
        var other = button == "Reset" ? "PoliceLight" : "Reset";
        var otherBefore = ColorOf(rig, other);
        use(rig.Engine.Input);
        rig.Steps(1);
        Assert.NotEqual(before, ColorOf(rig, button));
        Assert.Equal(otherBefore, ColorOf(rig, other));
    }

    [Fact]
    public void On_auto_the_buttons_fade_after_key_driving_and_come_back_on_mouse_use()
    {
        using var rig = Rig();
        rig.Steps(5);
        // Alpha is compared exactly here and below, so a fade must finish within the second and
        // stop right at 0 or 1.
        Assert.Equal(1f, Alpha(rig));
        rig.Engine.Input.Press(Key.W);
        rig.Seconds(1f);
        Assert.Equal(0f, Alpha(rig));
        rig.Engine.Input.Release(Key.W);
        // Moving the pointer without pressing is enough to bring the buttons back. The key is
        // released first so that driving no longer hides them.
        rig.Engine.Input.SetPointer(new Vector2(300f, 300f), false);
        rig.Seconds(1f);
        Assert.Equal(1f, Alpha(rig));
    }

    /// <summary>
    /// The forced rows go against what auto would do: mode 1 keeps the buttons through key driving
    /// on a desktop, and mode 2 hides them on a touch device.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1f)]   // always shown
    [InlineData(2, false, 0f)]  // never
    [InlineData(0, false, 1f)]  // auto on a touch device: they are the controls
    public void The_option_forces_the_buttons_on_or_off(int mode, bool desktop, float alpha)
    {
        using var rig = Rig(desktop);
        PlayerOptions.Set(Option.OnScreenControls, mode, null);
        rig.Engine.Input.Press(Key.W);
        rig.Seconds(1f);
        Assert.Equal(alpha, Alpha(rig));
    }
}

[Collection("static state")]
public sealed class SoundRoutingTests
{
    [Fact]
    public void The_engine_volume_reaches_every_engine_sound_of_a_car_and_the_master_volume_all_of_them()
    {
        using var rig = new CarRig();
        var sounds = rig.Car.Owner.GetComponentsInChildren<CityCircuit.Platform.Audio.AudioSource>(includeInactive: true);
        Assert.NotEmpty(sounds);
        // Taken as plain decibels, -80 would leave a gain of 0.0001. The exact comparison with 0
        // requires the mixer to treat it as silence.
        GameMixer.Engine.VolumeDb = -80f;
        var engine = rig.Car.carSounds;
        Assert.All(new[] { engine.IdleEngine, engine.LowEngine, engine.HighEngine }, s => Assert.Equal(0f, s!.Output!.Gain));
        // Engine volume goes back to full first, so the zero gains checked next can come from the
        // master mute alone.
        GameMixer.Engine.VolumeDb = 0f;
        GameMixer.Master.Muted = true;
        // A source with no output counts as gain 1 and fails, so a sound that bypasses the mixer
        // is caught as well.
        Assert.All(sounds, s => Assert.Equal(0f, s.Output?.Gain ?? 1f));
    }
}
