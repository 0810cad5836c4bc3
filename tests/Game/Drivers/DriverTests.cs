using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Physics;
using CityCircuit.Tests.Vehicle;

namespace CityCircuit.Tests.Drivers;

/// <summary>
/// A computer car with a race driver on a flat street, chasing a target object the test places, and
/// optionally a second car (with or without a driver of its own) and a wall. One frame is one physics step.
/// </summary>
sealed class DriverRig : IDisposable
{
    public DriverRig(bool racing, Vector3? other = null, bool otherDriven = false, bool wall = false, Action<CarAIControl2>? tune = null,
        string scene = "drive", Action<Scene, VehicleControl2>? extra = null)
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(scenes => scenes.Register("drive", scene =>
        {
            var floor = scene.CreateObject("Street");
            floor.Tag = Tags.Street;
            floor.Transform.Position = new Vector3(0f, -0.5f, 200f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 600f) });
            if (wall)
            {
                var w = scene.CreateObject("Wall");
                w.Transform.Position = new Vector3(0f, 1f, 25f);
                w.AddComponent(new BoxCollider { Size = new Vector3(20f, 2f, 1f) });
            }
            Target = scene.CreateObject("Target").Transform;
            Target.Position = new Vector3(0f, 0f, 100f);
            Car = CarBuilder.Build(scene, new CarLook { name = "Computer car" }, new Vector3(0f, 0.55f, 0f), 0f, TestTrackDrive.Surfaces());
            Car.cpuCar = true;
            var sensor = scene.CreateObject("Sensor", Car.Transform);
            sensor.Transform.LocalPosition = new Vector3(0f, 0.4f, 2.4f);
            Driver = Car.Owner.AddComponent(new CarAIControl2 { racingMode = racing, sensorPosition = sensor.Transform, m_Target = Target, m_Driving = true });
            tune?.Invoke(Driver);
            extra?.Invoke(scene, Car);
            if (other is { } at)
            {
                Other = CarBuilder.Build(scene, new CarLook { name = "Other car" }, at, 0f, TestTrackDrive.Surfaces());
                if (otherDriven) { Other.cpuCar = true; Other.Owner.AddComponent(new CarAIControl2 { racingMode = true }); }
            }
        }));
        Statics.ResetAll(Host.Engine);
        DataManager.scene = scene; // on the circuit the cars warm up until the start
        Host.FrameTime = GameClock.FixedStep;
        Host.Start("drive");
        Host.Run(1);
    }

    public HeadlessHost Host { get; }
    public VehicleControl2 Car { get; private set; } = null!;
    public VehicleControl2? Other { get; private set; }
    public CarAIControl2 Driver { get; private set; } = null!;
    public Transform Target { get; private set; } = null!;
    public RigidBody Body => Car.GetComponent<RigidBody>()!;

    public void Seconds(float s) => Host.Run((int)MathF.Round(s / GameClock.FixedStep));

    public void Dispose() => Statics.ResetAll(null);
}

[Collection("static state")]
public sealed class CarAIControlTests
{
    // Each row: the caution rule, where the target stands (x, z from the car at the origin) and which way it
    // faces (degrees of yaw), the car's spin rate, and the wanted speed as a share of the top speed.
    [Theory]
    [InlineData(BrakeCondition.TargetDistance, 0f, 100f, 0f, 0f, 1f)]            // far target: full speed
    [InlineData(BrakeCondition.TargetDistance, 0f, 150f, 0f, 0f, 1f)]
    [InlineData(BrakeCondition.TargetDistance, 0f, 0f, 0f, 0f, 0.05f)]           // on the target: 5 %
    [InlineData(BrakeCondition.TargetDistance, 0f, 50f, 0f, 0f, 0.525f)]         // half way: half caution
    [InlineData(BrakeCondition.TargetDistance, 0f, 150f, 0f, 50f / 30f, 0.05f)]  // spinning at the limit rules over distance
    [InlineData(BrakeCondition.TargetDirectionDifference, 0f, 30f, 25f, 0f, 1f - 0.5f * 0.95f)] // a 25° bend ahead: half caution
    [InlineData(BrakeCondition.TargetDirectionDifference, 0f, 30f, -90f, 0f, 0.05f)]           // a right angle: full caution
    [InlineData(BrakeCondition.TargetDirectionDifference, 0f, 30f, 0f, 0f, 1f)]
    [InlineData(BrakeCondition.NeverBrake, 0f, 0f, 90f, 3f, 1f)]
    public void The_caution_rule_sets_the_wanted_speed(BrakeCondition rule, float x, float z, float yaw, float spin, float share)
    {
        using var rig = new DriverRig(racing: true, tune: d => d.m_BrakeCondition = rule);
        rig.Car.Enabled = false;
        rig.Target.SetPose(new Vector3(x, rig.Car.Transform.Position.Y, z), Transform.FromEuler(0f, yaw, 0f));
        rig.Body.AngularVelocity = new Vector3(0f, spin, 0f);
        float wanted = rig.Driver.WantedSpeedFor(rig.Car.Transform.Forward);
        Assert.Equal(share * rig.Car.topSpeed, wanted, 0.02f * rig.Car.topSpeed);
    }

    // The throttle before its wander, the steer towards the target, and the stop: one step of the driver
    // with the wander switched off (the car stands, so the heading is its nose).
    [Theory]
    //          speed wanted  target x, z  → throttle  steer
    [InlineData(0f,   30f,    0f, 50f,      1f,        0f)]     // 30 too slow: saturates (0.04 × 25 = 1)
    [InlineData(0f,   12.5f,  0f, 50f,      0.5f,      0f)]
    [InlineData(20f,  19f,    0f, 50f,      -1f,       0f)]     // 1 too fast: full brake
    [InlineData(20f,  19.5f,  0f, 50f,      -0.5f,     0f)]
    [InlineData(0f,   30f,    8.816f, 50f,  1f,        0.5f)]   // 10° right: half lock
    [InlineData(0f,   30f,    -18.2f, 50f,  1f,        -1f)]    // 20° left: full lock
    [InlineData(0f,   30f,    50f, 10f,     1f,        1f)]
    public void Throttle_and_steer_follow_the_wanted_speed_and_the_aim(float speed, float wanted, float x, float z, float throttle, float steer)
    {
        using var rig = new DriverRig(racing: true, tune: d =>
        {
            d.m_BrakeCondition = BrakeCondition.NeverBrake;
            d.m_AccelWanderAmount = 0f;
            d.m_LateralWanderDistance = 0f;
        });
        rig.Seconds(0.5f);
        rig.Car.topSpeed = wanted;
        rig.Car.speed = speed;
        rig.Target.Position = rig.Car.Transform.TransformPoint(new Vector3(x, 0f, z));
        var command = new DriveCommand();
        rig.Driver.WriteCommand(rig.Car, ref command);
        Assert.Equal(throttle, command.Accel, 0.02f);
        Assert.Equal(steer, command.steer, 0.02f);
    }

    [Fact]
    public void A_stopped_car_gets_no_throttle_whatever_the_driver_wants()
    {
        using var rig = new DriverRig(racing: true, tune: d => d.m_BrakeCondition = BrakeCondition.NeverBrake);
        rig.Car.stop = true;
        rig.Seconds(2f);
        Assert.Equal(0f, rig.Car.accel);
        Assert.True(rig.Car.speed < 0.5f, $"speed {rig.Car.speed}");
    }

    [Fact]
    public void During_the_warm_up_the_engine_revs_between_forty_and_eighty_percent()
    {
        using var rig = new DriverRig(racing: true);
        rig.Car.Enabled = false;
        rig.Car.warmingUp = true;
        float Throttle(float rpm)
        {
            rig.Car.rpmPercent = rpm;
            rig.Driver.SetAutoInputs(0.3f, 1f, out float accel, out float steer);
            Assert.Equal(rig.Car.steer, steer); // the steering is left alone
            return accel;
        }
        float[] rpms = [30f, 60f, 79f, 81f, 60f, 41f, 39f, 60f];
        float[] expected = [1f, 1f, 1f, 0f, 0f, 0f, 1f, 1f];
        for (int i = 0; i < rpms.Length; i++) Assert.True(expected[i] == Throttle(rpms[i]), $"at {rpms[i]} % (step {i})");
    }

    [Fact]
    public void The_revving_keeps_a_computer_car_on_the_line_until_the_warm_up_ends()
    {
        using var rig = new DriverRig(racing: true, scene: "circuit");
        float low = 100f, high = 0f;
        for (int i = 0; i < 300; i++)
        {
            rig.Host.Run(1);
            if (i > 100) { low = MathF.Min(low, rig.Car.rpmPercent); high = MathF.Max(high, rig.Car.rpmPercent); }
        }
        Assert.Equal(0, rig.Car.currentGear);
        Assert.True(rig.Body.Velocity.Length() < 0.3f, $"crept at {rig.Body.Velocity.Length()}");
        Assert.True(low < 45f && high > 75f, $"revs between {low} and {high}");

        Game.Game.raceStart = true;
        rig.Seconds(3f);
        Assert.True(rig.Car.currentGear >= 1 && rig.Car.speed > 10f, $"gear {rig.Car.currentGear}, speed {rig.Car.speed}");
    }

    [Theory]
    [InlineData(false, false)] // city traffic stops for good at a wall
    [InlineData(true, true)]   // a racing car drives on
    public void Touching_a_wall_ends_the_drive_only_outside_racing(bool racing, bool stillDriving)
    {
        using var rig = new DriverRig(racing, wall: true, tune: d => d.m_BrakeCondition = BrakeCondition.NeverBrake);
        rig.Seconds(6f);
        Assert.True(rig.Car.Transform.Position.Z > 15f, $"never reached the wall: z {rig.Car.Transform.Position.Z}");
        Assert.Equal(stillDriving, rig.Driver.Driving);
        if (!stillDriving) Assert.Equal(0f, rig.Car.accel);
    }

    [Fact]
    public void A_city_car_that_sees_a_car_ahead_slows_right_down_and_steers_away()
    {
        using var rig = new DriverRig(racing: false, other: new Vector3(1f, 0.55f, 20f));
        rig.Seconds(0.2f);
        Assert.True(rig.Driver.Avoiding);
        Assert.Equal(CarAIControl2.SensorSlowdown, rig.Driver.AvoidSlowdown);
        Assert.True(rig.Driver.AvoidPathOffset < 0f, "the other car is to the right: aim left");
        Assert.True(rig.Driver.WantedSpeed < 0.02f * rig.Car.topSpeed, $"wanted {rig.Driver.WantedSpeed}");
    }

    [Fact]
    public void A_racing_car_ignores_the_sensor_and_avoids_a_driven_car_it_touches()
    {
        using var rig = new DriverRig(racing: true, other: new Vector3(-1f, 0.55f, 14f), otherDriven: true,
            tune: d => d.m_BrakeCondition = BrakeCondition.NeverBrake);
        rig.Seconds(0.3f);
        Assert.False(rig.Driver.Avoiding); // 14 m ahead in the sensor's path, yet nothing happens in racing mode
        bool touched = rig.Host.RunUntil(() => rig.Driver.Avoiding, 400);
        Assert.True(touched, "never touched the car ahead");
        Assert.Equal(CarAIControl2.ContactSlowdown, rig.Driver.AvoidSlowdown);
        Assert.True(rig.Driver.AvoidPathOffset > 0f, "the other car is to the left: aim right");
    }

    [Fact]
    public void Avoidance_slows_only_for_a_car_ahead_and_moves_away_from_its_side()
    {
        using var rig = new DriverRig(racing: true, other: new Vector3(-3f, 0.55f, -10f));
        rig.Car.Enabled = false;
        rig.Driver.AvoidOtherCar(rig.Other!.Transform, 0.5f);
        Assert.Equal((1f, 3f), (rig.Driver.AvoidSlowdown, rig.Driver.AvoidPathOffset)); // behind and left: no slowdown, aim right
        rig.Other.Transform.Position = new Vector3(4f, 0.55f, 10f);
        rig.Driver.AvoidOtherCar(rig.Other.Transform, 0.5f);
        Assert.Equal((0.5f, -3f), (rig.Driver.AvoidSlowdown, rig.Driver.AvoidPathOffset));
    }
}

[Collection("static state")]
public sealed class AssistedSchemeTests
{
    [Fact]
    public void Under_the_assisted_scheme_the_driver_works_the_pedals_and_the_player_steers()
    {
        CarAIControl2 driver = null!;
        using var rig = new CarRig(extra: (scene, car) =>
        {
            var target = scene.CreateObject("Target").Transform;
            target.Position = new Vector3(0f, 0f, 300f);
            car.assistance = true;
            driver = car.Owner.AddComponent(new CarAIControl2 { racingMode = true, m_Target = target, m_Driving = true, m_BrakeCondition = BrakeCondition.NeverBrake });
        });
        Assert.IsType<PlayerDriveInput>(rig.Car.DriveSource); // the player stays the car's one driver
        rig.Engine.Input.Press(Key.Down);       // the player's brake is not the car's under this scheme
        rig.Seconds(3f);
        Assert.True(rig.ForwardSpeed > 20f, $"speed {rig.ForwardSpeed}");
        Assert.True(MathF.Abs(rig.Car.steer) < 0.01f, $"steer {rig.Car.steer}: the driver must not steer the player's car");
        rig.Engine.Input.Release(Key.Down);
        rig.Engine.Input.Press(Key.Left);
        rig.Seconds(0.5f);
        Assert.True(rig.Car.steer < -0.9f, $"steer {rig.Car.steer}");
    }
}

[Collection("static state")]
public sealed class CornerSpeedTests
{
    /// <summary>A stadium: two 300 m straights along ±Z joined by half circles of radius 50, driven clockwise from the origin.</summary>
    static Vector3[] Stadium()
    {
        var points = new List<Vector3>();
        for (int i = 0; i <= 6; i++) points.Add(new Vector3(0f, 0f, i * 50f));
        for (int i = 1; i < 8; i++) { float a = MathF.PI * i / 8f; points.Add(new Vector3(50f - 50f * MathF.Cos(a), 0f, 300f + 50f * MathF.Sin(a))); }
        for (int i = 6; i >= 0; i--) points.Add(new Vector3(100f, 0f, i * 50f));
        for (int i = 1; i < 8; i++) { float a = MathF.PI * i / 8f; points.Add(new Vector3(50f + 50f * MathF.Cos(a), 0f, -50f * MathF.Sin(a))); }
        return [.. points];
    }

    // (The straight runs from z = 0 to 300, but its first metres still curve out of the bend before it.)
    // Where the car stands along the first straight and how fast it goes (m/s), and the speed the bends ahead
    // allow (m/s): √(grip × radius) in the bend, and that plus what braking at 6 m/s² takes off before it.
    [Theory]
    [InlineData(150f, 0f, 0f)]        // at rest the bend 150 m on is out of braking reach: no limit
    [InlineData(50f, 70f, 58.3f)]     // √(8 × 50 + 2 × 6 × 250)
    [InlineData(200f, 70f, 40f)]      // √(8 × 50 + 2 × 6 × 100)
    [InlineData(300f, 70f, 20f)]      // at the bend: √(8 × 50)
    public void The_bends_ahead_set_the_speed(float at, float speed, float allowed)
    {
        WaypointProgressTracker2 tracker = null!;
        using var rig = new DriverRig(racing: true, tune: d => { d.m_BrakeCondition = BrakeCondition.CornerSpeed; d.m_CornerGrip = 8f; d.m_BrakeDecel = 6f; },
            extra: (scene, car) =>
            {
                var route = scene.CreateObject("Route").AddComponent(new WaypointCircuit { waypoints = Stadium() });
                tracker = car.Owner.AddComponent(new WaypointProgressTracker2 { circuit = route });
            });
        rig.Car.Enabled = false;
        tracker.Enabled = false;
        rig.Car.topSpeed = 400f;
        rig.Body.Position = new Vector3(0f, 0.55f, at);
        rig.Body.Velocity = new Vector3(0f, 0f, speed);
        tracker.startDistance = at;
        tracker.Reset();
        tracker.Track(0f);
        float wanted = rig.Driver.CornerSpeedAhead(rig.Car.topSpeed) / VehicleControl2.SpeedFactor;
        float expected = allowed > 0f ? allowed : 400f / VehicleControl2.SpeedFactor;
        Assert.Equal(expected, wanted, expected * 0.08f);
    }
}

/// <summary>Drive aids as a test sets them: inside a speed marker or not, stuck or not, and their throttle.</summary>
public sealed class StubAids : Component, IDriveAidsReport
{
    public bool overlapping, stuck;
    public float accel;
    public bool OverlappingGizmo => overlapping;
    public bool Stuck => stuck;
    public float Accel => accel;
}

[Collection("static state")]
public sealed class DriverAndAidsTests
{
    // One step of a driver that wants full throttle (far target, no wander), with the aids reporting this.
    [Theory]
    //          racing overlapping stuck aids → throttle
    [InlineData(true,  false, false, 0.3f,  1f)]     // racing: the aids only speak in a zone or when stuck
    [InlineData(true,  true,  false, 0.3f,  0.3f)]
    [InlineData(true,  false, true,  -0.2f, -0.2f)]
    [InlineData(false, false, false, 0.3f,  1f)]     // city: the same cases
    [InlineData(false, true,  false, 0.3f,  0.3f)]
    [InlineData(false, false, true,  -0.2f, -0.2f)]
    public void The_aids_take_the_throttle_as_the_mode_says(bool racing, bool overlapping, bool stuck, float aidsAccel, float expected)
    {
        using var rig = new DriverRig(racing, tune: d =>
        {
            d.m_BrakeCondition = BrakeCondition.NeverBrake;
            d.m_AccelWanderAmount = 0f;
        }, extra: (scene, car) => car.Owner.AddComponent(new StubAids { overlapping = overlapping, stuck = stuck, accel = aidsAccel }));
        rig.Car.speed = 0f;
        var command = new DriveCommand();
        rig.Driver.WriteCommand(rig.Car, ref command);
        Assert.Equal(expected, command.Accel, 3);
    }
}

public sealed class PassingTests
{
    // The other car's place beside the route, the room left and right of the route, the side already taken;
    // whether there is room to pass and where the passing car aims.
    [Theory]
    [InlineData(0f, 4f, 4f, 0, true, -3.2f)]      // in the middle of a wide road: either side, the left first
    [InlineData(2f, 4.4f, 2.4f, 0, true, -1.2f)]  // on the right: go by on the left
    [InlineData(-3f, 1f, 5f, 0, true, 0.2f)]      // near the left edge: by on the right
    [InlineData(0f, 1f, 1f, 0, false, -1f)]       // a narrow road: no room either side, hold back
    [InlineData(0.6f, 4f, 3f, 1, true, 3f)]       // already going by on the right, and room for it still: stay right
    [InlineData(0.6f, 4f, 1.5f, 1, true, -2.6f)]  // the right closes up: cross to the left
    public void A_faster_car_passes_on_the_side_with_room(float otherLine, float left, float right, int side, bool room, float offset)
    {
        bool passes = CarAIControl2.PassingLine(otherLine, left, right, 3.2f, side, out float aim);
        Assert.Equal((room, offset), (passes, MathF.Round(aim, 3)));
    }
}
