/*
 * Tests the tyre model in three layers. The friction curve is checked alone as a function of slip;
 * then WheelSet.TyreForce is called on wheels that belong to no scene, to check its cap, its
 * scaling with load and the way forward and sideways slip share the grip; finally whole cars from
 * PhysicsRig.Car are braked, dropped, cornered and driven at random. The car tests set their
 * inputs before each step, mostly in the rig's callback, and judge wheels and body afterwards.
 * Several of them sweep stiffness from a fraction of 1 up to 300, so that slack and very stiff
 * tyres have to meet the same limits.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Tests.Platform.Physics;

/// <summary>Bad curve settings write a warning to the shared log, hence the collection.</summary>
[Collection("static state")]
public class FrictionCurveTests
{
    // The test car's forward curve (ES 2, EV 20000, AS 20, AV 5000) and its sideways one at zero steer.
    [Theory]
    [InlineData(2f, 20000f, 20f, 5000f)]
    [InlineData(0.2f, 20000f, 2f, 7500f)]
    [InlineData(1f, 20000f, 2f, 10000f)]
    [InlineData(1f, 5000f, 3f, 9000f)] // a curve that rises again after the extremum
    public void Curve_hits_its_points_joins_without_steps_and_is_monotone_on_each_piece(float es, float ev, float asl, float av)
    {
        var curve = new WheelFrictionCurve { ExtremumSlip = es, ExtremumValue = ev, AsymptoteSlip = asl, AsymptoteValue = av };
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(ev, curve.Evaluate(es), 2);
        Assert.Equal(av, curve.Evaluate(asl), 2);
        Assert.Equal(av, curve.Evaluate(10f * asl), 2);
        // Slip in either direction gives the same value; the curve supplies a magnitude, and the
        // direction is left to the force calculation.
        Assert.Equal(curve.Evaluate(es * 0.5f), curve.Evaluate(-es * 0.5f));
        const float h = 1e-3f;
        // Samples a hair to each side of the joint. A jump between the pieces would show up as a
        // difference larger than a thousandth of the peak value.
        Assert.Equal(curve.Evaluate(es - h), curve.Evaluate(es + h), ev * 1e-3f);
        Assert.Equal(curve.Evaluate(asl - h), curve.Evaluate(asl + h), ev * 1e-3f);
        // Is −1 for a curve that falls after the extremum and +1 for one that rises, such as 5000
        // to 9000. Multiplying by it lets one assertion check both directions.
        float sign = MathF.Sign(av - ev);
        for (int i = 0; i < 50; i++)
        {
            Assert.True(curve.Evaluate(es * (i + 1) / 50f) >= curve.Evaluate(es * i / 50f));
            float a = es + (asl - es) * i / 50f, b = es + (asl - es) * (i + 1) / 50f;
            // The small negative allowance takes up float rounding between neighbouring samples,
            // where the curve is nearly flat.
            Assert.True(sign * (curve.Evaluate(b) - curve.Evaluate(a)) >= -1e-2f);
        }
    }

    /// <summary>
    /// The rows cover an extremum at zero slip, an asymptote that comes before the extremum,
    /// negative values, and settings that are not finite numbers. The slips tried below include NaN
    /// and infinity too, so neither kind of bad input may leak into a force.
    /// </summary>
    [Theory]
    [InlineData(0f, 20000f, 2f, 10000f)]
    [InlineData(1f, 20000f, 0.5f, 10000f)]
    [InlineData(1f, -5f, 2f, -10f)]
    [InlineData(float.NaN, float.PositiveInfinity, float.NaN, 1f)]
    public void Invalid_settings_still_give_finite_non_negative_values(float es, float ev, float asl, float av)
    {
        var curve = new WheelFrictionCurve { ExtremumSlip = es, ExtremumValue = ev, AsymptoteSlip = asl, AsymptoteValue = av };
        foreach (float s in new[] { 0f, 0.005f, 0.5f, 1f, 3f, 100f, float.NaN, float.PositiveInfinity })
        {
            float value = curve.Evaluate(s);
            Assert.True(float.IsFinite(value) && value >= 0f, $"slip {s}: {value}");
        }
    }
}

public class TyreForceTests
{
    static PhysicsWheel Wheel(float stiffness, float sidewaysExtremum = 0.2f)
    {
        var w = new PhysicsWheel();
        // The extremum values are not set, so both curves keep the ones a new PhysicsWheel comes
        // with.
        w.ForwardFriction.ExtremumSlip = 2f; w.ForwardFriction.AsymptoteSlip = 20f; w.ForwardFriction.AsymptoteValue = 5000f;
        w.SidewaysFriction.ExtremumSlip = sidewaysExtremum; w.SidewaysFriction.AsymptoteSlip = 2f; w.SidewaysFriction.AsymptoteValue = 7500f;
        w.ForwardFriction.Stiffness = w.SidewaysFriction.Stiffness = stiffness;
        return w;
    }

    [Theory]
    [InlineData(300f, 0.5f, 0.1f)]
    [InlineData(300f, 30f, 2f)]
    [InlineData(300f, -3f, -0.05f)]
    [InlineData(2f, 1f, 1f)]
    public void The_combined_force_never_exceeds_the_load_cap(float stiffness, float sx, float sy)
    {
        const float load = 2943f;
        Vector2 f = WheelSet.TyreForce(Wheel(stiffness), sx, sy, load);
        // The cap applies to the length of the combined vector. Capping forward and sideways force
        // separately would let the total exceed it by up to √2.
        Assert.True(f.Length() <= WheelSet.GripCap * load * (1f + 1e-4f), $"{f.Length()} > cap");
        // A product of zero passes, so a force may vanish, but it may not push along the slip and
        // speed it up.
        Assert.True(f.X * sx <= 0f && f.Y * sy <= 0f, "the force must oppose the slip");
    }

    [Fact]
    public void Grip_is_a_coefficient_of_the_load_and_doubles_with_it_below_the_cap()
    {
        var w = Wheel(1f);
        // Sideways 1.74 m/s at stiffness 1: curve value ≈ 8200, so 0.82 of the load.
        Assert.Equal(0.82f, -WheelSet.TyreForce(w, 0f, 1.74f, 1000f).Y / 1000f, 2);
        var w2 = Wheel(0.1f);
        // Same slip, twice the load: both components have to double, so the force grows without
        // changing direction.
        Vector2 one = WheelSet.TyreForce(w2, 0.3f, 0.05f, 2000f), two = WheelSet.TyreForce(w2, 0.3f, 0.05f, 4000f);
        Assert.Equal(2f * one.X, two.X, 2);
        Assert.Equal(2f * one.Y, two.Y, 2);
    }

    [Theory]
    [InlineData(0.5f, 0.30f)] // the formulas give 21 %
    [InlineData(2f, 0.75f)]   // and 69 %
    public void A_locked_wheel_keeps_only_a_share_of_its_sideways_grip(float sideways, float maxShare)
    {
        var w = Wheel(2f);
        float rolling = MathF.Abs(WheelSet.TyreForce(w, 0f, sideways, 3000f).Y);
        // A forward slip of 30 is past the forward asymptote of 20, as for a wheel that stands
        // still at speed, while the sideways slip is the same as above. The ratio is thus the
        // share of sideways grip that survives, and its lower bound of 0.05 demands that some
        // does.
        float locked = MathF.Abs(WheelSet.TyreForce(w, 30f, sideways, 3000f).Y);
        Assert.InRange(locked / rolling, 0.05f, maxShare);
    }

    /// <summary>
    /// The slips lie below the sideways extremum of 0.2, on it, between it and the asymptote of 2,
    /// and beyond that, so each piece of the curve is used.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(0.8f)]
    [InlineData(1.5f)]
    [InlineData(5f)]
    public void Pure_sideways_slip_follows_the_single_curve(float sy)
    {
        var w = Wheel(0.05f); // low stiffness keeps the cap out of the way
        // The curve value over the reference force is a friction coefficient, scaled by stiffness
        // and then by the load of 1000. With no forward slip nothing else should take part.
        float expected = 0.05f * w.SidewaysFriction.Evaluate(sy) / WheelSet.ReferenceForce * 1000f;
        Assert.Equal(expected, -WheelSet.TyreForce(w, 0f, sy, 1000f).Y, 2);
    }
}

public class WheelVehicleTests
{
    /// <summary>
    /// For example "braking" moves at 60 / 2.7 ≈ 22.2 m/s while the wheel surface runs at 0.8 of
    /// that, 17.8 m/s, which leaves about 4.4 m/s of forward slip.
    /// </summary>
    public static TheoryData<string, float, float, float, float> SlipStates => new()
    {
        // state, speed (m/s × 2.7), wheel spin as a share of rolling, sideways velocity m/s, brake
        { "rolling", 60f, 1f, 0f, 0f },
        { "braking", 60f, 0.8f, 0f, 0f },
        { "spinning", 30f, 2f, 0f, 0f },
        { "sliding sideways", 40f, 1f, 3f, 0f },
        { "locked", 60f, 0f, 0.5f, 20000f },
        { "nearly still (stick)", 0.5f, 0f, 0.1f, 0f },
    };

    [Theory]
    [MemberData(nameof(SlipStates))]
    public void Friction_never_adds_energy(string state, float speed, float spinShare, float sideways, float brake)
    {
        foreach (float k in new[] { 0.1f, 2f, 30f, 300f })
        {
            var (rig, car) = PhysicsRig.Car(stiffness: k);
            rig.Seconds(0.5f); // settle on the springs
            // Set after settling, so the single recorded step starts from exactly this slip while
            // the wheels already carry their load.
            car.Body.Velocity = new Vector3(sideways, 0f, speed / 2.7f);
            foreach (var w in car.Wheels)
            {
                w.AngularVelocity = speed / 2.7f / TestCar.WheelRadius * spinShare;
                w.BrakeTorque = brake;
            }
            var set = car.Body.WheelSet!;
            set.RecordEnergy = true;
            rig.Steps(1);
            // The relative part allows for rounding at speed; the fixed 1e-3 matters in the nearly
            // still case, where the energy itself is small.
            Assert.True(set.EnergyAfterTyres <= set.EnergyBeforeTyres * (1 + 1e-5) + 1e-3,
                $"{state}, k={k}: {set.EnergyBeforeTyres} -> {set.EnergyAfterTyres}");
        }
    }

    [Theory]
    [InlineData(20000f, true)]  // far more than the tyre can turn back: locks
    [InlineData(300f, false)]   // a drag the tyre easily overcomes: keeps rolling
    public void A_brake_locks_the_wheel_only_when_stronger_than_the_tyre_and_never_reverses_it(float brake, bool locks)
    {
        var (rig, car) = PhysicsRig.Car(speed: 100f);
        var front = car.Wheels[0];
        bool everNegative = false;
        rig.Steps(100, () =>
        {
            car.Drive(0f, brake, 0f);
            // Sees the spin left by the step before. Any negative value is remembered, so a brief
            // reversal that recovers later still fails the test.
            everNegative |= front.AngularVelocity < 0f;
        });
        Assert.False(everNegative);
        if (locks)
        {
            // Exactly zero: a locked wheel has to be held still and not tremble around zero as
            // brake and tyre take turns.
            Assert.Equal(0f, front.AngularVelocity);
            Assert.True(front.GetGroundHit(out var hit));
            float groundSpeed = Vector3.Dot(car.Body.GetPointVelocity(hit.Point), hit.ForwardDir);
            // The car must still be moving, or the slip comparison below would hold trivially at 0
            // = 0.
            Assert.True(groundSpeed > 0.5f);
            // A wheel that does not turn has no surface speed of its own, so its slip equals the
            // speed of the ground passing under the contact point.
            Assert.Equal(groundSpeed, hit.ForwardSlip, 1);
        }
        else Assert.True(front.AngularVelocity > 10f);
    }

    [Fact]
    public void A_braked_car_at_rest_does_not_move()
    {
        var (rig, car) = PhysicsRig.Car();
        Vector3 start = car.Body.Position;
        rig.Seconds(3f, () => car.Drive(0f, 8000f, 0f));
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.AngularVelocity));
        Assert.True(Vector3.Distance(start, car.Body.Position) < 0.02f);
    }

    [Theory]
    [InlineData(20000f, 1500f)]
    [InlineData(80000f, 8000f)]
    public void A_dropped_car_settles_at_weight_over_spring_without_drift_and_sleeps(float spring, float damper)
    {
        var (rig, car) = PhysicsRig.Car(spring: spring, damper: damper, lift: 0.1f);
        Vector3 start = car.Body.Position;
        bool slept = false;
        rig.Seconds(4f, () => slept |= car.Body.IsSleeping);
        // Each of the four springs carries a quarter of the weight, so compression is m · g / 4 /
        // k. The stiffer case, at four times the spring rate, must settle at a quarter of the
        // depth.
        float expected = TestCar.Mass * 9.81f / 4f / spring;
        Assert.All(car.Wheels, w => Assert.InRange(w.Compression, expected * 0.99f, expected * 1.01f));
        Vector3 drift = car.Body.Position - start;
        // Height is left out because the car is dropped and sinks onto its springs; sideways and
        // lengthwise it should not wander.
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 1e-3f);
        Assert.True(slept || car.Body.IsSleeping);
        Vector3 asleepAt = car.Body.Position;
        rig.Seconds(2f);
        Assert.True(car.Body.IsSleeping);
        // Exact equality over two more seconds: a sleeping body may not be moved at all, not even
        // by rounding.
        Assert.Equal(asleepAt, car.Body.Position);
    }

    [Fact]
    public void A_parked_car_falls_when_its_ground_goes_away()
    {
        var (rig, car) = PhysicsRig.Car();
        rig.Seconds(4f);
        Assert.True(car.Body.IsSleeping);
        float parkedY = car.Body.Position.Y;
        // Nothing touches or pushes the car itself, so the loss of its support has to be what
        // wakes it.
        rig.Scene.Objects.First(o => o.Name == "Ground").SetActive(false);
        rig.Seconds(1f);
        Assert.False(car.Body.IsSleeping);
        // Free fall for one second covers about 4.9 m; asking for 2 m leaves room for the moment
        // it takes to wake.
        Assert.True(car.Body.Position.Y < parkedY - 2f);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
    }

    [Fact]
    public void Stiffer_tyres_stay_quiet_in_a_steady_corner_and_slip_less()
    {
        float previousSlip = float.MaxValue;
        foreach (float k in new[] { 0.3f, 2f, 30f, 300f })
        {
            var (rig, car) = PhysicsRig.Car(speed: 60f, stiffness: k);
            // Holds speed 60 with a torque in proportion to the error plus 300: at 60 it gives
            // 300, and at 55 it would give 4300, which is clamped to 3000. A steady speed keeps
            // the slips of the four runs comparable.
            void Hold() => car.Drive(Math.Clamp((60f - car.Speed) * 800f + 300f, -3000f, 3000f), 0f, 3f);
            // Two seconds to settle into the corner, not measured, so the swing from turning in
            // does not count as unrest.
            rig.Seconds(2f, Hold);
            float worstRate = 0f, slip = 0f;
            rig.Seconds(1f, () =>
            {
                Hold();
                Vector3 w = car.Body.AngularVelocity;
                Vector3 up = Vector3.Transform(Vector3.UnitY, car.Body.Rotation);
                // Takes away the rotation about the car's own up axis. That part is the turn
                // itself and is expected; what remains is pitch and roll, which should be close to
                // zero in a steady corner.
                Vector3 pitchRoll = w - up * Vector3.Dot(w, up);
                worstRate = MathF.Max(worstRate, pitchRoll.Length());
                Assert.True(PhysicsRig.Finite(car.Body.Velocity) && PhysicsRig.Finite(w));
                car.Wheels[2].GetGroundHit(out var hit);
                // Overwritten in each step, so the value compared below is the one from the last
                // callback.
                slip = MathF.Abs(hit.SidewaysSlip);
            });
            Assert.True(worstRate < 0.05f, $"k={k}: pitch/roll rate {worstRate}");
            // Each stiffness has to slip less than the one before; the first passes against
            // float.MaxValue.
            Assert.True(slip < previousSlip, $"k={k}: rear sideways slip {slip} not below {previousSlip}");
            previousSlip = slip;
        }
    }

    [Fact]
    public void A_hand_brake_pull_at_speed_rotates_the_car()
    {
        var (rig, car) = PhysicsRig.Car(speed: 100f);
        Quaternion start = car.Body.Rotation;
        rig.Seconds(0.6f, () => car.Drive(0f, 0f, 15f, rearBrake: 9600f));
        // The angle between two rotations is 2 · acos(|q1 · q2|). The absolute value is needed as
        // q and −q are the same rotation, and the clamp keeps a rounded 1.0000001 from turning
        // acos into NaN. A turn of 10° gives a dot product of cos 5° ≈ 0.996.
        float yaw = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start, car.Body.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Vector3 v = car.Body.Velocity;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, car.Body.Rotation);
        // The angle between where the car is going and where it points. Yaw alone could come from
        // an ordinary turn; this shows that the tail has stepped out.
        float bodySlip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(yaw > 10f, $"yaw {yaw}°");
        Assert.True(bodySlip > 10f, $"body slip {bodySlip}°");
    }

    [Fact]
    public void A_hard_landing_never_puts_the_chassis_on_the_road()
    {
        var (rig, car) = PhysicsRig.Car(lift: 3f);
        var chassis = car.Root.Transform.Find("Chassis")!.Owner.GetComponent<BoxCollider>()!;
        bool landed = false, lostGroundAfterLanding = false;
        rig.Seconds(4f, () =>
        {
            // Each wheel off the ground adds 5000 N downwards, up to 20000 N in the air, which
            // makes the landing harder than the drop alone.
            foreach (var w in car.Wheels)
                if (!w.IsGrounded) car.Body.AddForce(Vector3.UnitY * -5000f);
            // The ground's top is at y = 0. The check runs in every callback because the chassis
            // is lowest for just a moment during the landing.
            Assert.True(chassis.Bounds.Min.Y > 0f, $"chassis bottom at {chassis.Bounds.Min.Y}");
            bool all = true;
            foreach (var w in car.Wheels) all &= w.IsGrounded;
            // After the first step with all wheels down, a single wheel lifting counts as a
            // bounce.
            if (landed && !all) lostGroundAfterLanding = true;
            landed |= all;
        });
        Assert.True(landed);
        Assert.False(lostGroundAfterLanding);
    }
}

public class WheelStressTests
{
    [Theory]
    [InlineData(20000f, 1500f, 0.1f)]
    [InlineData(80000f, 8000f, 0.3f)]
    [InlineData(40000f, 4000f, 0.2f)]
    public void Random_driving_with_grip_jumping_between_ice_and_glue_stays_finite_and_calm(float spring, float damper, float travel)
    {
        // The run lasts 5000 · 0.02 = 100 s, so the ground has to be large enough that the car
        // does not drive off its edge.
        var (rig, car) = PhysicsRig.Car(spring: spring, damper: damper, lift: 2f, groundSize: 12000f);
        foreach (var w in car.Wheels) w.SuspensionDistance = travel;
        // A fixed seed repeats the same drive in each run, so a failure at a given step can be
        // reproduced.
        var random = new Random(7);
        float motor = 0f, brake = 0f, steer = 0f, stiffness = 2f;
        float worstRate = 0f;
        for (int step = 0; step < 5000; step++)
        {
            if (step % 25 == 0)
            {
                motor = (float)(random.NextDouble() * 30000.0 - 15000.0);
                brake = random.NextDouble() < 0.3 ? (float)(random.NextDouble() * 9600.0) : 0f;
                steer = (float)(random.NextDouble() * 50.0 - 25.0);
            }
            // Starts at 2, drops to 0.1 in step 0, jumps to 300 in step 7 and so on. As 7 and 25
            // share no factor, the grip changes fall at varying points within the half second that
            // each set of inputs lasts.
            if (step % 7 == 0) stiffness = stiffness < 1f ? 300f : 0.1f;
            // Past speed 150 the torque turns into the limiter's, as the drivetrain does.
            car.Drive(car.Speed > 150f ? -15000f : motor, brake, steer);
            foreach (var w in car.Wheels) w.ForwardFriction.Stiffness = w.SidewaysFriction.Stiffness = stiffness;
            rig.Steps(1);
            Vector3 v = car.Body.Velocity, av = car.Body.AngularVelocity;
            Assert.True(PhysicsRig.Finite(v) && PhysicsRig.Finite(av) && PhysicsRig.Finite(car.Body.Position), $"step {step}");
            // Leaves out the first three seconds, in which the car falls from 2 m and settles. The
            // check for finite values above applies from the first step.
            if (step > 150)
            {
                Vector3 up = Vector3.Transform(Vector3.UnitY, car.Body.Rotation);
                worstRate = MathF.Max(worstRate, (av - up * Vector3.Dot(av, up)).Length());
            }
            // Compression has to stay within the spring's travel even on the hardest landing; a
            // value outside it would mean a stretched or overrun spring.
            foreach (var w in car.Wheels) Assert.InRange(w.Compression, 0f, travel);
        }
        Assert.True(worstRate < 0.5f, $"pitch/roll rate reached {worstRate} rad/s at {car.Body.Position} speed {car.Speed}");
        Vector3 finalUp = Vector3.Transform(Vector3.UnitY, car.Body.Rotation);
        // Allows a tilt of about 26°, as cos 26° ≈ 0.9, and is checked once at the end: the rate
        // limit above bounds quick motion but not a slow roll.
        Assert.True(finalUp.Y > 0.9f, "the car rolled over");
    }
}
