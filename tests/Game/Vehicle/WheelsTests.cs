/*
 * Checks the car's wheel code: grip, steering angle, brake torque, lamps, surface effects,
 * contacts and how the physics wheels are set up. Many tests take the car from rig.Frozen(), write
 * its state fields directly and call one method such as UpdateWheels by hand, so the result
 * depends on the values in the row. Others step the whole rig, where the order of updates matters.
 * Two fields recur: slip, which divides the tyre stiffness, and slip2, which a hit raises and
 * which then wears off.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Vehicle;

[Collection("static state")]
public sealed class WheelsTests
{
    [Theory]
    //          speed steer  brake  hb     accel start → slip
    [InlineData(0f, 0f, false, false, 0f, 1.5f, 0.01f)]      // standing still: very high grip
    [InlineData(50f, 0.8f, false, false, 0f, 0.2f, 1.5f)]    // up to 100: 1.5
    [InlineData(150f, 0.5f, false, false, 0f, 3f, 1.5f)]     // above 100: |steer| + 1
    [InlineData(150f, 0f, false, false, 0f, 3f, 1f)]
    [InlineData(50f, 0f, true, false, -1f, 3f, 3f)]          // the service brake leaves it alone
    [InlineData(50f, 0f, false, true, 1f, 1.5f, 5f)]         // hand brake with gas: the rear lets go
    [InlineData(0.5f, 0f, false, true, -1f, 3f, 1f)]         // hand brake with brake, at a crawl
    public void The_grip_divisor_settles_at_its_target(float speed, float steer, bool brake, bool handBrake, float accel, float start, float expected)
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Frozen();
        (car.speed, car.steer, car.brake, car.handBrake, car.accel, car.slip, car.slip2) = (speed, steer, brake, handBrake, accel, start, 0f);
        // The divisor moves towards its target a little per call, so the loop is long enough for
        // even 1.5 to 0.01 to arrive. In the service brake row start and target are both 3, which
        // shows that nothing moves it.
        for (int i = 0; i < 800; i++) car.UpdateWheels();
        Assert.Equal(expected, car.slip, 0.02f);
        foreach (var w in car.wheels)
        {
            // A larger divisor means less grip: stiffness 2 with slip 1.5 gives 1.333. The minimum
            // keeps the stiffness bounded when slip falls towards 0.01.
            Assert.Equal(car.carSetting.stiffness / MathF.Max(car.slip, VehicleControl2.MinGripDivisor), w.collider.ForwardFriction.Stiffness, 0.001f);
            // Steering widens the slip at which side grip peaks, for example 0.8 + 0.2 = 1.
            Assert.Equal(MathF.Abs(steer) + 0.2f, w.collider.SidewaysFriction.ExtremumSlip, 0.0001f);
        }
    }

    [Theory]
    [InlineData(60f, 1f, 4f)]     // lost 60 in one step: the tyres loosen to 60 / 15
    [InlineData(9f, 1f, 1f)]      // a loss of 10 or less is ordinary braking
    [InlineData(60f, 12f, 12f)]   // already loose enough
    public void A_sudden_loss_of_speed_loosens_the_tyres(float lastSpeed, float slipBefore, float expected)
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Car;
        (car.lastSpeed, car.slip, car.slip2) = (lastSpeed, slipBefore, 1f);
        // The car stands still while lastSpeed says otherwise, so the first step sees the whole
        // difference as an impact. In the third row 60 / 15 = 4 is below the present 12, and the
        // larger value stays.
        rig.Steps(3); // at rest the brake is on, which leaves the divisor where the impact put it
        Assert.Equal(expected, car.slip, 0.0001f);
        // Three steps take 0.3 off slip2, so the effect of a hit fades instead of ending at once.
        Assert.Equal(0.7f, car.slip2, 0.0001f);
    }

    [Fact]
    public void Hand_brake_with_gas_brakes_the_rear_and_leaves_the_front_as_it_was()
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Frozen();
        // The two front wheels start with different torques, so the check fails if UpdateWheels
        // writes any common value to them, zero included.
        car.wheels[0].collider.BrakeTorque = 123f;
        car.wheels[1].collider.BrakeTorque = 0f;
        (car.speed, car.handBrake, car.accel) = (60f, true, 1f);
        car.UpdateWheels();
        Assert.Equal([123f, 0f, 8000f, 8000f], [.. car.wheels.Select(w => w.collider.BrakeTorque)]);
    }

    [Fact]
    public void A_car_not_driven_by_the_player_keeps_its_set_up_grip_and_shows_no_effects()
    {
        using var rig = new CarRig(otherCar: true);
        var other = rig.Other!;
        // A hit value is set on purpose: even then the stiffness must equal the set-up figure
        // exactly.
        other.slip2 = 4f;
        rig.Seconds(2f);
        foreach (var w in other.wheels) Assert.Equal(other.carSetting.stiffness, w.collider.SidewaysFriction.Stiffness);
        // A wheel without an effect object counts as showing no effect.
        Assert.All(other.Particle, p => Assert.True(p == null || !p.GetComponent<ParticleEmitter>()!.Emitting));
        Assert.Equal((1f, 0.5f, 0f), (other.carSounds.IdleEngine!.Volume, other.carSounds.LowEngine!.Volume, other.carSounds.HighEngine!.Volume));
    }

    [Fact]
    public void Setting_the_wheel_physics_again_restores_the_stiffness()
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Car;
        // Confirms that driving the rig has already changed the stiffness; without this the test
        // could pass with SetWheelPhysics doing nothing.
        Assert.NotEqual(car.carSetting.stiffness, car.wheels[0].collider.ForwardFriction.Stiffness);
        car.SetWheelPhysics();
        Assert.All(car.wheels, w => Assert.Equal((2f, 2f), (w.collider.ForwardFriction.Stiffness, w.collider.SidewaysFriction.Stiffness)));
    }

    [Theory]
    //          active brake  hb     rev  → brake lamps  reverse lamps
    [InlineData(true, true, false, false, true, false)]
    [InlineData(true, false, true, false, true, false)]
    [InlineData(true, false, false, true, false, true)]
    [InlineData(false, true, true, true, false, true)]   // only the player's car shows its brakes; everyone's reversing lights work
    public void Lamps_fade_with_brake_and_reverse(bool active, bool brake, bool handBrake, bool reverse, bool brakeLit, bool reverseLit)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.activeControl, car.brake, car.handBrake, car.reverse) = (active, brake, handBrake, reverse);
        // Lamps start dark and disabled so the fade is measured from zero.
        foreach (var l in car.carLights.brakeLights.Concat(car.carLights.reverseLights)) (l.Intensity, l.Enabled) = (0f, false);
        car.UpdateBrakeLights();
        car.UpdateReverseLights();
        Assert.All(car.carLights.brakeLights, l => Assert.Equal(brakeLit ? 0.5f : 0f, l.Intensity));
        // With the call above this makes 21, more than the 16 steps of 0.5 that lead to 8, so the
        // check below also covers the upper limit.
        for (int i = 0; i < 20; i++)
        {
            car.UpdateBrakeLights();
            car.UpdateReverseLights();
        }
        Assert.All(car.carLights.brakeLights, l => Assert.Equal((brakeLit ? 8f : 0f, brakeLit), (l.Intensity, l.Enabled)));
        Assert.All(car.carLights.reverseLights, l => Assert.Equal((reverseLit ? 8f : 0f, reverseLit), (l.Intensity, l.Enabled)));
    }

    [Fact]
    public void Airborne_wheels_hang_at_full_travel_and_pull_the_car_down()
    {
        using var rig = new CarRig();
        rig.Settled();
        rig.Body.Position = new Vector3(0f, 20f, 0f);
        rig.Body.Velocity = Vector3.Zero;
        rig.Steps(1); // the wheels find out in this step's solve that they left the ground
        // Read after the first airborne step, so the difference covers one step in which the
        // wheels already know they are off the ground.
        float before = rig.Body.Velocity.Y;
        rig.Steps(1);
        var car = rig.Car;
        Assert.All(car.wheels, w =>
        {
            Assert.False(w.collider.IsGrounded);
            // The model hangs below its starting height by the full suspension distance.
            Assert.Equal(w.startPos.Y - car.carWheels.setting.Distance, w.wheel.LocalPosition.Y, 0.0001f);
        });
        // Gravity alone would take 0.196 m/s a step; four wheels add 4 × 5000 N on 1200 kg.
        float expected = -(9.81f + 4f * VehicleControl2.AirborneDownforce / CarDefinitions.Stock.mass) * GameClock.FixedStep;
        // In numbers: 4 × 5000 / 1200 = 16.67, plus 9.81 is 26.48, times 0.02 s gives about -0.53
        // m/s.
        Assert.Equal(expected, rig.Body.Velocity.Y - before, 0.02f);
    }

    /// <summary>
    /// The rows without hand brake or hit fit 25 divided by speed / 25, with that divisor kept
    /// between 1 and 25. At 100 it is 25 / 4 = 6.25; at 700 the divisor would be 28, but the angle
    /// stops at 1 degree.
    /// </summary>
    [Theory]
    //          speed steer  hb    slip2 → front angle
    [InlineData(0f, 1f, false, 0f, 25f)]
    [InlineData(50f, 1f, false, 0f, 12.5f)]
    [InlineData(100f, -1f, false, 0f, -6.25f)]
    [InlineData(700f, 1f, false, 0f, 1f)]
    [InlineData(100f, 1f, true, 0f, 0.5f)]     // hand brake: eases 2 % towards full lock per step
    [InlineData(100f, 1f, false, 3f, 0.5f)]    // so does a car just hit
    public void Steering_gets_lighter_with_speed(float speed, float steer, bool handBrake, float slip2, float expected)
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Frozen();
        // Starting from zero shows exactly one easing step in the last two rows: 2 % of 25 is 0.5.
        foreach (var w in car.wheels) w.collider.SteerAngle = 0f;
        (car.speed, car.steer, car.handBrake, car.slip2, car.accel) = (speed, steer, handBrake, slip2, 0f);
        car.UpdateWheels();
        Assert.Equal(expected, car.wheels[0].collider.SteerAngle, 0.001f);
        Assert.Equal(expected, car.wheels[1].collider.SteerAngle, 0.001f);
        Assert.Equal((0f, 0f), (car.wheels[2].collider.SteerAngle, car.wheels[3].collider.SteerAngle));
    }

    [Theory]
    //          grass  speed  hb     → emitting volume clip
    [InlineData(true, 20f, false, true, 0.5f, "roll grass")]    // loose ground: dust whenever rolling
    [InlineData(true, 3f, false, false, 0f, "roll grass")]
    [InlineData(false, 20f, false, false, 0f, "roll street")]   // tarmac: only when skidding
    [InlineData(false, 20f, true, true, 1f, "skid street")]
    public void Surface_effects_follow_the_ground_under_each_wheel(bool onGrass, float speed, bool handBrake, bool emitting, float volume, string clip)
    {
        using var rig = new CarRig();
        // Moves the car over the grass before it settles, so the wheels come to rest on that
        // surface.
        if (onGrass) rig.Body.Position = new Vector3(-150f, 0.55f, 0f);
        rig.Settled();
        var car = rig.Frozen();
        (car.speed, car.handBrake, car.accel) = (speed, handBrake, 0f);
        // Repeated calls give the volume time to reach its level before it is compared.
        for (int i = 0; i < 30; i++) car.UpdateWheels();
        // Index 2 is the back right wheel, an axle the hand brake acts on.
        var rear = car.Particle[2]!;
        Assert.Equal(("WheelParticle", car.Transform), (rear.Name, rear.Transform.Parent));
        Assert.Equal(emitting, rear.GetComponent<ParticleEmitter>()!.Emitting);
        var sound = rear.GetComponent<CityCircuit.Platform.Audio.AudioSource>()!;
        Assert.Equal(clip, sound.Clip!.Name);
        Assert.Equal(volume, sound.Volume, 0.01f);
        var surface = TestTrackDrive_Surfaces()[onGrass ? 1 : 0];
        Assert.Equal(surface.brakeColor, rear.GetComponent<ParticleEmitter>()!.StartColor);
    }

    static VehicleControl2.HitGround[] TestTrackDrive_Surfaces() => Game.Scenes.TestTrackDrive.Surfaces();

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(25f, 10f)]
    public void A_hit_loosens_the_other_car_and_damps_this_one(float crashSpeed, float expectedSlip2)
    {
        using var rig = new CarRig(otherCar: true);
        var car = rig.Frozen();
        var other = rig.Other!;
        // Each axis has its own value, so each factor can be read from the result: spin is
        // multiplied by -0.5, 0.5 and -0.5, while of the velocity only Y is halved.
        rig.Body.AngularVelocity = new Vector3(1f, 2f, 3f);
        rig.Body.Velocity = new Vector3(4f, 5f, 6f);
        var otherCollider = other.Owner.GetComponentInChildren<BoxCollider>()!;
        var contact = new Contact(otherCollider, otherCollider.Owner, other.GetComponent<RigidBody>(), new Vector3(0f, 0f, crashSpeed), Vector3.Zero, Vector3.UnitZ);
        car.OnContactBegin(contact);
        // The other car takes the crash speed as its slip2, up to 10: 3 stays 3 and 25 becomes 10.
        Assert.Equal(expectedSlip2, other.slip2);
        Assert.Equal(new Vector3(-0.5f, 1f, -1.5f), rig.Body.AngularVelocity);
        Assert.Equal(new Vector3(4f, 2.5f, 6f), rig.Body.Velocity);
        // Lasting contact sets 5 whatever the first touch left, raising the 3 and lowering the 10.
        car.OnContactStay(contact);
        Assert.Equal(5f, other.slip2);
    }

    [Fact]
    public void Touching_anything_but_a_car_changes_nothing()
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        rig.Body.AngularVelocity = new Vector3(1f, 2f, 3f);
        var floor = rig.Engine.Find("Street")!;
        // The contact has a speed of 9 but no rigid body, so the result turns on what was touched
        // and not on how hard.
        var contact = new Contact(floor.GetComponent<BoxCollider>()!, floor, null, new Vector3(0f, 9f, 0f), Vector3.Zero, Vector3.UnitY);
        car.OnContactBegin(contact);
        car.OnContactStay(contact);
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Body.AngularVelocity);
        Assert.Equal(0f, car.slip2);
    }

    [Fact]
    public void Two_cars_that_crash_loosen_each_other()
    {
        using var rig = new CarRig(otherCar: true);
        rig.Settled();
        rig.Car.accelFwd = 1f;
        float most = 0f;
        for (int i = 0; i < 50 * 6; i++)
        {
            rig.Steps(1);
            // The peak is kept because slip2 wears off again and may be low by the end of the six
            // seconds.
            most = MathF.Max(most, rig.Other!.slip2);
        }
        Assert.True(most >= 2f, $"the parked car's slip2 reached {most}");
    }

    /// <summary>
    /// The last row is 0.6 of the others: 90 becomes 54 and 50 becomes 30. Null stands for a rig
    /// given no racing choice and keeps the full figures.
    /// </summary>
    [Theory]
    [InlineData(null, 90f, 50f)]
    [InlineData(true, 90f, 50f)]
    [InlineData(false, 54f, 30f)]
    public void A_city_driver_that_does_not_race_shifts_earlier(bool? racing, float up, float down)
    {
        using var rig = new CarRig(racingDriver: racing);
        Assert.Equal(up, rig.Car.shiftUpRpmPercent, 0.001f);
        Assert.Equal(down, rig.Car.shiftDownRpmPercent, 0.001f);
        // Comparing with true turns null into false, so the null row expects racingMode off
        // although its shift points match the racing row.
        Assert.Equal(racing == true, rig.Car.racingMode);
    }

    [Fact]
    public void Each_wheel_model_gets_a_physics_wheel_beside_it()
    {
        // Turning the car makes its axes differ from the world's, so wheels placed or turned in
        // world axes fail the checks below.
        using var rig = new CarRig(extra: (_, car) => car.Transform.Rotation = Transform.FromEuler(0f, 30f, 0f));
        var car = rig.Car;
        var models = car.carWheels.wheels;
        // Right comes before left and front before back. Other tests index wheels by this order,
        // with 0 and 1 in front and 2 and 3 at the rear.
        Transform[] order = [models.frontRight, models.frontLeft, models.backRight, models.backLeft];
        for (int i = 0; i < 4; i++)
        {
            var w = car.wheels[i];
            var obj = w.collider.Transform;
            Assert.Same(order[i], w.wheel);
            Assert.Same(car.Transform, obj.Parent);
            Assert.StartsWith(order[i].Owner.Name, obj.Owner.Name);
            Assert.True(Maths.Angle(obj.Rotation, car.Transform.Rotation) < 0.01f);
            Assert.Equal(CarModel.WheelMount(i).X, obj.LocalPosition.X, 0.001f);
            Assert.Equal(CarModel.WheelMount(i).Z, obj.LocalPosition.Z, 0.001f);
            Assert.Equal((i < 2 ? 25f : 0f, true), (w.maxSteer, w.drive));
        }
    }

    [Fact]
    public void A_car_without_gear_speeds_stays_put_and_says_why()
    {
        // Declared before the rig because using variables are disposed in reverse: the rig goes
        // first, and the sink and this expectation still cover what it logs until then.
        using var expect = LogExpect.Errors("needs a top speed");
        var lines = new List<string>();
        using var sink = new LogSink(lines);
        using var rig = new CarRig();
        rig.Car.gearSpeed = [];
        rig.Car.accelFwd = 1f;
        rig.Seconds(1f);
        Assert.Equal(0f, rig.Car.motorTorque);
        // One second is 50 steps, so a single line shows that the message is not repeated each
        // step.
        Assert.Single(lines, l => l.Contains("gear speeds"));
    }

    sealed class LogSink : IDisposable
    {
        readonly Action remove;
        /// <summary>
        /// AddSink returns the action that takes the sink off again, and Dispose runs it so that
        /// later tests do not write into this list. The lock keeps lines logged from different
        /// threads from corrupting the list.
        /// </summary>
        public LogSink(List<string> lines) => remove = Log.AddSink((_, line) => { lock (lines) lines.Add(line); });
        public void Dispose() => remove();
    }
}
