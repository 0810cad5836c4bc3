/*
 * Drives the rig's car through held keys, camera shift calls and a scripted source, and checks the
 * speed, position, steering or gear that results. Each test builds a CarRig, lets it settle, feeds
 * the input and then runs simulated time before it asserts. The last test covers ownership of the
 * controls: SetDriveSource returns false while another source holds the car, so the current one
 * must be released first.
 */
using CityCircuit.Game.Vehicle;
using CityCircuit.Game.View;
using CityCircuit.Platform.Input;

namespace CityCircuit.Tests.Vehicle;

/// <summary>A driver that gives the same command every step, as a race driver or a test script would.</summary>
sealed class ScriptedDriver(DriveCommand script) : IDriveCommandSource
{
    /// <summary>
    /// In the initialiser the name means the constructor parameter, in WriteCommand it means this
    /// field. Assigning a new command here therefore reaches the car at its next WriteCommand,
    /// without registering the driver again.
    /// </summary>
    public DriveCommand script = script;
    public void WriteCommand(VehicleControl2 car, ref DriveCommand command) => command = script;
}

[Collection("static state")]
public sealed class DriveCommandTests
{
    // The keys go through the engine's input exactly as the desktop host feeds them, so the car runs the
    // player's own code path: a throttle or steering mapped the wrong way round fails here.
    [Theory]
    [InlineData(Key.Up, 1f)]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.Down, -1f)]
    public void Keys_drive_the_car_the_way_they_point(Key key, float direction)
    {
        using var rig = new CarRig();
        rig.Settled();
        rig.Engine.Input.Press(key);
        rig.Seconds(4f);
        // Multiplying by the direction lets one limit serve both ways: for Down, -12 × -1 = 12
        // passes, while a car going forward gives a negative number and fails.
        Assert.True(rig.ForwardSpeed * direction > 10f, $"{key}: forward speed {rig.ForwardSpeed}");
        Assert.True(rig.Car.Transform.Position.Z * direction > 2f, $"{key}: z {rig.Car.Transform.Position.Z}");
    }

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.Left, -1f)]
    public void Arrow_keys_steer_their_way(Key key, float side)
    {
        using var rig = new CarRig();
        rig.Settled();
        rig.Engine.Input.Press(Key.Up);
        rig.Seconds(2f);
        // Up stays held, so the car keeps moving and the steering shows as a sideways shift in X
        // as well as in steer.
        rig.Engine.Input.Press(key);
        rig.Seconds(1.5f);
        Assert.True(rig.Car.steer * side > 0.9f, $"steer {rig.Car.steer}");
        Assert.True(rig.Car.Transform.Position.X * side > 0.5f, $"x {rig.Car.Transform.Position.X}");
    }

    [Fact]
    public void Page_up_and_the_shift_button_each_shift_once_under_hand_shifting()
    {
        VehicleCamera2 camera = null!;
        using var rig = new CarRig(extra: (scene, car) => camera = scene.CreateObject("Camera").AddComponent(new VehicleCamera2 { target = car.Transform }));
        rig.Settled();
        rig.Car.automaticGear = false;
        rig.Engine.Input.Press(Key.PageUp);
        rig.Seconds(1.5f); // held: a key press asks for one gear, not one a step
        Assert.Equal(1, rig.Car.currentGear);
        // The 1.5 s before this call also outlasts the one second in which a second shift up is
        // refused.
        camera.ShiftUp();
        rig.Seconds(1.5f);
        Assert.Equal(2, rig.Car.currentGear);
        camera.ShiftDown();
        rig.Steps(1);
        Assert.Equal(1, rig.Car.currentGear);
    }

    [Fact]
    public void Page_up_does_not_shift_the_automatic_gearbox()
    {
        using var rig = new CarRig();
        rig.Settled();
        rig.Engine.Input.Press(Key.PageUp);
        rig.Seconds(0.5f);
        Assert.Equal(0, rig.Car.currentGear);
    }

    [Fact]
    public void The_car_has_one_driver_and_refuses_a_second()
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Car;
        Assert.IsType<PlayerDriveInput>(car.DriveSource);
        var script = new ScriptedDriver(new DriveCommand { throttle = 1f });
        using (LogExpect.Errors("ScriptedDriver is refused")) Assert.False(car.SetDriveSource(script));
        rig.Seconds(2f);
        Assert.True(car.speed < 1f, "the refused driver must not drive");

        car.ReleaseDriveSource(car.DriveSource!);
        Assert.True(car.SetDriveSource(script));
        rig.Seconds(3f);
        Assert.True(rig.ForwardSpeed > 10f, $"scripted throttle: forward speed {rig.ForwardSpeed}");
        script.script = new DriveCommand { brake = 1f };
        rig.Seconds(3f);
        Assert.True(rig.ForwardSpeed < 3f, $"scripted brake: forward speed {rig.ForwardSpeed}");
    }
}
