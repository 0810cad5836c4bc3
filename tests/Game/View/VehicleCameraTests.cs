/*
 * Tests the player's camera on a simulated car: its viewpoints, its field of view, the dashboard
 * it updates, and the car controls it passes on from buttons. Rig builds the car, the camera and
 * the driving screen together and returns the first two; each test disposes the rig when it ends.
 * Readout tests write a value on the car returned by Frozen, step once and read the result, while
 * others let time pass to get beyond the opening fly-in or a delay. The chosen viewpoint lives in
 * static Settings, so the class stays in the "static state" collection.
 */
using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Game.View;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Tests.Vehicle;

namespace CityCircuit.Tests.View;

[Collection("static state")]
public sealed class VehicleCameraTests
{
    static (CarRig rig, VehicleCamera2 camera) Rig()
    {
        // Filled by the callback while CarRig is being constructed, which is why it can be
        // returned as non-null.
        VehicleCamera2? camera = null;
        var rig = new CarRig(extra: (scene, car) =>
        {
            var obj = scene.CreateObject("Main Camera");
            obj.AddComponent(new Camera());
            camera = obj.AddComponent(new VehicleCamera2 { target = car.Transform });
            DriveHud.Build(scene, camera);
        });
        return (rig, camera!);
    }

    /// <summary>
    /// The angle is 60 degrees plus a tenth of the speed, capped at 90: 150 gives 75, and 420 would
    /// give 102 but stays at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(150f, 75f)]
    [InlineData(300f, 90f)]
    [InlineData(420f, 90f)]
    public void The_view_widens_with_speed(float speed, float fieldOfView)
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        rig.Frozen().speed = speed;
        rig.Steps(1);
        Assert.Equal(fieldOfView, camera.GetComponent<Camera>()!.FieldOfView, 0.001f);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 99.9 reads 99, so 100 does not show before it is
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(99.9f, "99")]
    [InlineData(100f, "100")]
    [InlineData(1234.5f, "1234")]
    public void The_speed_text_shows_whole_units(float speed, string text)
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        rig.Frozen().speed = speed;
        rig.Steps(1);
        Assert.Equal(text, camera.CarUI.speedText!.Text);
    }

    [Theory]
    [InlineData(0, "N", 1f, 1f, 1f)]
    [InlineData(3, "3", 0.2f, 0.95f, 0.3f)]
    [InlineData(-1, "R", 1f, 0.2f, 0.15f)]
    public void The_gear_text_shows_neutral_white_gears_green_and_reverse_red(int gear, string text, float r, float g, float b)
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        rig.Frozen().currentGear = gear;
        rig.Steps(1);
        Assert.Equal(text, camera.CarUI.GearText!.Text);
        Assert.Equal(new Color(r, g, b), camera.CarUI.GearText.Color);
    }

    /// <summary>
    /// The angle is 125 minus 2.5 for each percent: 7 gives 125 - 17.5 = 107.5, 50 points straight
    /// up at 0, and 100 ends at -125.
    /// </summary>
    [Theory]
    [InlineData(7f, 107.5f)]
    [InlineData(50f, 0f)]
    [InlineData(100f, -125f)]
    public void The_needle_sweeps_with_the_engine_speed(float rpm, float degrees)
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        rig.Frozen().rpmPercent = rpm;
        rig.Steps(1);
        var expected = Transform.FromEuler(0f, 0f, degrees);
        Assert.True(Maths.Angle(expected, camera.CarUI.tachometerNeedle!.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Switching_cameras_cycles_through_the_viewpoints_and_keeps_the_choice()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        var prefs = rig.Engine.Services.Preferences;
        // Both the live setting and the stored preference are recorded after each switch. The
        // default of -1 would expose a choice that was not saved.
        var seen = new List<(int cam, int stored)>();
        for (int i = 0; i < 4; i++)
        {
            camera.CameraSwitch();
            seen.Add((Settings.cam, prefs.GetInt("cam", -1)));
        }
        // The count wraps after 2, as there are three viewpoints: 0 is the chase view and the
        // others are fixed places on the car.
        Assert.Equal([(1, 1), (2, 2), (0, 0), (1, 1)], seen);
    }

    [Fact]
    public void A_fixed_viewpoint_places_the_camera_on_it_and_a_stored_one_beyond_the_car_falls_back_to_the_chase()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        rig.Seconds(3.5f); // past the fly-in
        Settings.cam = 1;
        rig.Steps(1);
        // Viewpoint 0 is the chase, so fixed viewpoint n sits at index n - 1 of the car's list.
        Assert.True(Vector3.Distance(rig.Car.carSetting.cameraSwitchView[0].Position, camera.Transform.Position) < 0.01f);
        // A stored choice can outlive the car it was made for, so an index past this car's list
        // must not be used to look up a viewpoint.
        Settings.cam = 7;
        rig.Steps(1);
        // The chase view orbits a point raised above the car by the camera's height. Being one
        // camera distance from that point proves the fallback.
        Vector3 pivot = rig.Car.Transform.Position + new Vector3(0f, camera.height, 0f);
        Assert.Equal(camera.distance, Vector3.Distance(pivot, camera.Transform.Position), 0.05f);
    }

    [Fact]
    public void The_car_can_be_reset_at_most_every_two_seconds()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        rig.Settled();
        var lifts = new List<bool>();
        // The tries come about 0, 1 and 2.1 seconds after the first. The last succeeds only if the
        // refused one in the middle did not restart the two-second wait.
        foreach (float wait in new[] { 0f, 1f, 1.1f })
        {
            rig.Seconds(wait);
            float before = rig.Body.Velocity.Y;
            camera.RestCar();
            rig.Steps(1);
            // A reset throws the car upwards, so a jump in vertical speed within one step tells an
            // accepted try from a refused one.
            lifts.Add(rig.Body.Velocity.Y - before > 3f);
        }
        Assert.Equal([true, false, true], lifts);
    }

    [Fact]
    public void A_car_reset_at_rest_lands_and_stays_put()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        rig.Settled();
        camera.RestCar();
        rig.Seconds(4f);
        // The absolute value covers rolling either way, four seconds being time for the car to
        // drop back and settle.
        Assert.True(MathF.Abs(rig.ForwardSpeed) < 2f, $"rolls at {rig.ForwardSpeed} after the reset");
    }

    [Fact]
    public void The_police_lights_switch_on_a_car_that_has_them()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        var bar = rig.Car.Owner.GetComponentInChildren<CityCircuit.Game.Vehicle.PoliceLightBar>()!;
        camera.PoliceLightSwitch();
        Assert.True(bar.on);
        // The same call switches both ways, so a second press has to turn the lights off again.
        camera.PoliceLightSwitch();
        Assert.False(bar.on);
    }

    [Fact]
    public void The_rear_view_snaps_in_and_back_and_smoothing_resumes_after_a_moment()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        // Waiting out the fly-in keeps its own camera movement from mixing with the switch to the
        // rear view.
        rig.Seconds(3.5f);
        camera.EnableReverse();
        rig.Steps(1);
        // One step is enough to arrive, so the view must jump there without smoothing.
        Assert.True(Vector3.Distance(rig.Car.carSetting.reverseCamera!.Position, camera.Transform.Position) < 0.01f);
        camera.DisableReverse();
        rig.Seconds(0.1f);
        // Smoothing is still off 0.1 seconds after leaving the rear view and back on by 0.26, so
        // the camera can snap to the chase position before it starts to glide.
        Assert.False(camera.smoothCamera);
        rig.Seconds(0.16f);
        Assert.True(camera.smoothCamera);
    }

    [Theory]
    [InlineData(3.5f, 12f, true)]    // reversing fast: the rear viewpoint
    [InlineData(3.5f, 4f, false)]    // slower than 5: the forward view stays
    [InlineData(0.5f, 12f, false)]   // not in the first second after start
    public void Reversing_fast_turns_to_the_rear_view(float after, float speed, bool rear)
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        var car = rig.Frozen();
        // The car is frozen before the wait and gets its reverse flag and speed afterwards, so the
        // elapsed time and the speed are tested independently.
        rig.Seconds(after);
        (car.reverse, car.speed) = (true, speed);
        rig.Steps(1);
        bool atRear = Vector3.Distance(car.carSetting.reverseCamera!.Position, camera.Transform.Position) < 0.01f;
        Assert.Equal(rear, atRear);
    }

    [Fact]
    public void Held_buttons_write_the_car_controls_until_released()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        var car = rig.Car;
        // Each control is set once and then left for five steps, so the values must hold without
        // repeated calls.
        camera.CarAccelForward(1f);
        camera.CarAccelBack(-1f);
        camera.CarSteer(-1f);
        camera.CarHandBrake(true);
        rig.Steps(5);
        Assert.Equal((1f, -1f, -1f, true), (car.accelFwd, car.accelBack, car.steerAmount, car.handBrake));
        camera.CarHandBrake(false);
        rig.Steps(1);
        Assert.False(car.handBrake);
    }

    [Theory]
    [InlineData("Gas")]
    [InlineData("Brake")]
    [InlineData("Left")]
    [InlineData("HandBrake")]
    public void On_screen_buttons_hold_while_the_pointer_is_down(string button)
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        var car = rig.Car;
        var rect = rig.Engine.Find(button)!.GetComponent<CityCircuit.Platform.Ui.RectTransform>()!.GetWorldRect();
        (float, float, float, bool) Controls() => (car.accelFwd, car.accelBack, car.steerAmount, car.handBrakeHeld);
        // The resting values are kept so that the release can be checked against them, whatever
        // they are.
        var rest = Controls();
        rig.Engine.Input.SetPointer(rect.Center, left: true);
        // Holding for many steps shows that the button acts for as long as it is down, not just on
        // the first press.
        rig.Steps(30);
        var held = Controls();
        rig.Engine.Input.SetPointer(rect.Center, left: false);
        rig.Steps(2);
        Assert.NotEqual(rest, held);
        Assert.Equal(rest, Controls());
        // In this and the next three checks the controls of the other buttons must stay at zero or
        // false, so a button that moved more than its own control would fail.
        Assert.Equal(button switch { "Gas" => 1f, _ => 0f }, held.Item1);
        Assert.Equal(button switch { "Brake" => -1f, _ => 0f }, held.Item2);
        Assert.Equal(button switch { "Left" => -1f, _ => 0f }, held.Item3);
        Assert.Equal(button == "HandBrake", held.Item4);
    }
}
