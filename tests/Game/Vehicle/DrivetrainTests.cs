using CityCircuit.Game;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;

namespace CityCircuit.Tests.Vehicle;

[Collection("static state")]
public sealed class DrivetrainTests
{
    // Stock car of the rig: top speed 150 (car top speed 165), gears 60, 85, 115, 145, 150, power 3000.

    [Theory]
    //          gear accel speed  rpm  warm   hb     rev  → gear rev
    [InlineData(0, 1f, 0f, 7f, false, false, false, 1, false)]      // throttle leaves neutral
    [InlineData(0, 1f, 0f, 50f, true, false, false, 0, false)]      // warming up: not by the first rule...
    [InlineData(0, 1f, 0f, 95f, true, false, false, 1, false)]      // ...only above the shift-up rpm
    [InlineData(1, -1f, 20f, 30f, false, false, false, 1, false)]   // braking at speed stays in gear
    [InlineData(1, -1f, 3f, 7f, false, false, false, -1, true)]     // below 5: neutral, then reverse at once
    [InlineData(2, 1f, 80f, 95f, false, false, false, 3, false)]    // shift up above 90 %
    [InlineData(2, 1f, 80f, 95f, false, true, false, 2, false)]     // not with the hand brake on
    [InlineData(2, 0f, 80f, 95f, false, false, false, 2, false)]    // not without throttle
    [InlineData(3, 1f, 40f, 40f, false, false, false, 2, false)]    // shift down below 50 %
    [InlineData(1, 1f, 10f, 20f, false, false, false, 1, false)]    // first gear never shifts down by rpm
    [InlineData(0, -1f, 0f, 7f, false, false, false, -1, true)]     // brake in neutral engages reverse
    [InlineData(-1, 1f, 10f, 20f, false, false, true, -1, true)]    // gas in reverse brakes first...
    [InlineData(-1, 1f, 3f, 7f, false, false, true, 0, false)]      // ...then neutral below 5
    [InlineData(-1, 0f, 3f, 7f, false, false, true, 0, false)]
    public void Automatic_gearbox_follows_its_state_table(int gear, float accel, float speed, float rpm, bool warming, bool handBrake,
        bool reverse, int expectedGear, bool expectedReverse)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.currentGear, car.accel, car.speed, car.rpmPercent, car.warmingUp, car.handBrake, car.reverse) =
            (gear, accel, speed, rpm, warming, handBrake, reverse);
        car.UpdateGears();
        Assert.Equal((expectedGear, expectedReverse), (car.currentGear, car.reverse));
    }

    [Fact]
    public void Hand_shifted_gearbox_never_shifts_by_itself()
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.automaticGear, car.currentGear, car.accel, car.rpmPercent) = (false, 2, 1f, 99f);
        car.UpdateGears();
        (car.accel, car.speed, car.rpmPercent) = (-1f, 0f, 7f);
        car.UpdateGears();
        Assert.Equal((2, false), (car.currentGear, car.reverse));
    }

    [Theory]
    //          auto   accel  speed rev    brakeBefore warm  held → brake handBrake
    [InlineData(true, 0f, 2f, false, false, false, false, true, false)]    // at rest without throttle: brake on
    [InlineData(true, 0f, 30f, false, false, false, false, false, false)]  // coasting: off
    [InlineData(true, -1f, 30f, false, false, false, false, true, false)]  // brake demand
    [InlineData(true, 1f, 30f, true, false, false, false, true, false)]    // gas while reversing brakes
    [InlineData(true, -1f, 3f, true, false, false, false, false, false)]   // reversing: brake off
    [InlineData(true, 1f, 0f, false, false, true, false, false, true)]     // warming up keeps the hand brake
    [InlineData(true, 0f, 30f, false, false, false, true, false, true)]    // a held hand-brake control stays on
    [InlineData(false, 0f, 50f, false, true, false, false, true, false)]   // manual: releasing keeps the brake...
    [InlineData(false, 0f, 50f, false, false, false, false, false, false)] // ...either way
    [InlineData(false, 0f, 2f, false, false, false, false, false, true)]   // manual at rest: hand brake holds
    [InlineData(false, 1f, 2f, false, true, false, false, false, false)]
    [InlineData(false, -1f, 50f, false, false, false, false, true, false)]
    [InlineData(false, 0f, 50f, true, false, false, false, true, false)]
    public void Brake_and_hand_brake_follow_the_demand(bool automatic, float accel, float speed, bool reverse, bool brakeBefore,
        bool warming, bool held, bool expectedBrake, bool expectedHandBrake)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.automaticGear, car.accel, car.speed, car.reverse, car.brake, car.warmingUp, car.handBrakeHeld) =
            (automatic, accel, speed, reverse, brakeBefore, warming, held);
        car.handBrake = true;
        car.ReadDriveCommand();
        car.UpdateBrake();
        Assert.Equal((expectedBrake, expectedHandBrake), (car.brake, car.handBrake));
    }

    [Fact]
    public void Stop_forces_the_brake_and_no_throttle()
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.stop, car.accelFwd, car.accel) = (true, 1f, 1f);
        car.ReadDriveCommand();
        car.UpdateControls();
        car.UpdateBrake();
        Assert.Equal((0f, true), (car.accel, car.brake));
    }

    [Theory]
    [InlineData("circuit", false, false, true)]
    [InlineData("circuit", true, false, false)]
    [InlineData("circuit", false, true, false)]
    [InlineData("city", false, false, false)]
    public void Engines_warm_up_only_before_a_race(string scene, bool raceStart, bool raceFinish, bool expected)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (DataManager.scene, Game.Game.raceStart, Game.Game.raceFinish) = (scene, raceStart, raceFinish);
        car.UpdateWarmingUp();
        Assert.Equal(expected, car.warmingUp);
    }

    [Theory]
    //          first    wait   second   start → gear
    [InlineData("up", 0.5f, "up", 2, 3)]       // a second shift up inside 1 s is refused
    [InlineData("up", 1.04f, "up", 2, 4)]
    [InlineData("down", 0.06f, "up", 2, 1)]    // any shift inside 0.1 s of a shift down is refused
    [InlineData("down", 0.12f, "up", 2, 2)]
    [InlineData("down", 0.12f, "down", 2, 0)]
    [InlineData("up", 0f, "none", 5, 5)]       // the top gear is the end of the range
    [InlineData("down", 0f, "none", 0, 0)]     // neutral: no reverse by shifting, outside the manual scheme
    public void Shifts_respect_their_delays_and_the_gear_range(string first, float wait, string second, int start, int expected)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        car.currentGear = start;
        int sounds = car.carSounds.switchGear!.PlayCount;
        int accepted = 0;
        void Shift(string which)
        {
            int before = car.currentGear;
            if (which == "up") car.ShiftUp();
            else if (which == "down") car.ShiftDown();
            if (car.currentGear != before) accepted++;
        }
        Shift(first);
        rig.Seconds(wait);
        Shift(second);
        Assert.Equal(expected, car.currentGear);
        Assert.Equal(accepted, car.carSounds.switchGear.PlayCount - sounds); // a refused shift is silent
    }

    [Theory]
    [InlineData(2, -1, true)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, false)]
    public void Shifting_down_from_neutral_reverses_only_under_the_manual_scheme(int controls, int expectedGear, bool expectedReverse)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        Settings.controls = controls;
        car.ShiftDown();
        Assert.Equal((expectedGear, expectedReverse), (car.currentGear, car.reverse));
    }

    [Fact]
    public void A_turbo_car_plays_the_turbo_on_a_shift()
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        car.turbo = true;
        car.ShiftUp();
        Assert.Equal((1, 0), (car.carSounds.turbo!.PlayCount, car.carSounds.switchGear!.PlayCount));
    }

    [Theory]
    //          gear accel  speed  rpm  brake  rev  → torque
    [InlineData(1, 1f, 0f, 7f, false, false, 3300f)]          // (110 − 0) × 3000 / 100
    [InlineData(1, 0.05f, 0f, 7f, false, false, 3300f)]       // any demand gives the full torque
    [InlineData(2, 1f, 0f, 60f, false, false, 2200f)]         // divided by 1.5 in second
    [InlineData(3, 1f, 70f, 40f, false, false, 1621.818f)]    // low rpm: power × rpm / 25
    [InlineData(0, 1f, 0f, 50f, false, false, 0f)]            // neutral
    [InlineData(2, -1f, 30f, 40f, true, false, 0f)]           // braking
    [InlineData(3, 0f, 50f, 40f, false, false, -666f)]        // engine braking, whole-number division
    [InlineData(1, 0f, 50f, 80f, false, false, -2000f)]
    [InlineData(5, 0f, 100f, 70f, false, false, -400f)]
    [InlineData(1, 0f, 3f, 7f, false, false, 0f)]             // no engine braking below 5
    [InlineData(2, 1f, 90f, 99f, false, false, -15000f)]      // above second gear's 85
    [InlineData(-1, -1f, 30f, 50f, false, true, -2754.545f)]  // reversing: negated
    [InlineData(-1, -1f, 60f, 100f, false, true, 15000f)]     // at the reverse top speed
    public void Motor_torque_follows_the_rules(int gear, float accel, float speed, float rpm, bool brake, bool reverse, float expected)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.currentGear, car.accel, car.speed, car.rpmPercent, car.brake, car.reverse, car.handBrake) =
            (gear, accel, speed, rpm, brake, reverse, false);
        car.forwardSpeed = reverse ? -speed : speed;
        car.SetMotorTorque();
        Assert.Equal(expected, car.motorTorque, 0.01f);
    }

    [Theory]
    //          gear accel speed forward rev → torque
    [InlineData(1, 0f, 50f, -50f, false, 0f)]             // rolling back in first: no engine braking
    [InlineData(0, 0f, 30f, 0f, false, 0f)]               // thrown straight up
    [InlineData(0, 0f, 120f, -120f, false, 0f)]           // rolling back past first gear's limit
    [InlineData(-1, -1f, 60f, 60f, true, -2209.091f)]     // reverse chosen while still rolling forward
    public void Engine_braking_and_limiters_never_push_along_the_motion(int gear, float accel, float speed, float forward, bool reverse, float expected)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.currentGear, car.accel, car.speed, car.forwardSpeed, car.rpmPercent, car.brake, car.reverse, car.handBrake) =
            (gear, accel, speed, forward, 50f, false, reverse, false);
        car.SetMotorTorque();
        Assert.Equal(expected, car.motorTorque, 0.01f);
    }

    [Theory]
    //          gear accel power start steps → rpm
    [InlineData(0, 1f, 120f, 50f, 50, 54.8f)]      // 4.8 per second at power 120
    [InlineData(0, 0f, 120f, 80f, 25, 45f)]        // −70 per second without throttle
    [InlineData(0, 0f, 120f, 20f, 50, 7f)]         // never below 7
    [InlineData(0, 1f, 120f, 99.5f, 1, 93.596f)]   // bouncing off the limiter
    [InlineData(5, 1f, 3000f, 10f, 1, 90.909f)]    // top gear at its limit: about 91 %
    [InlineData(2, 1f, 3000f, 10f, 1, 47.059f)]    // in gear it follows the road speed (40 of 85)
    public void Engine_speed_moves_at_its_rates(int gear, float accel, float power, float start, int steps, float expected)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.currentGear, car.accel, car.carSetting.carPower, car.rpmPercent, car.rpmDown) = (gear, accel, power, start, false);
        car.speed = gear == 5 ? 150f : 40f;
        for (int i = 0; i < steps; i++) car.UpdateRpmPercent();
        Assert.Equal(expected, car.rpmPercent, 0.01f);
    }

    [Fact]
    public void After_a_shift_up_the_rpm_falls_to_the_new_gear()
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.currentGear, car.speed, car.rpmPercent, car.rpmDown) = (2, 40f, 90f, true);
        car.UpdateRpmPercent();
        Assert.Equal((88.5f, true), (car.rpmPercent, car.rpmDown));
        for (int i = 0; i < 200 && car.rpmDown; i++) car.UpdateRpmPercent();
        car.UpdateRpmPercent();
        Assert.False(car.rpmDown);
        Assert.Equal(40f / 85f * 100f, car.rpmPercent, 0.01f);
    }

    [Theory]
    //          fwd  back  assist → accel steer
    [InlineData(1f, -1f, false, 1f, 0.07f)]    // gas and brake held: gas wins
    [InlineData(0f, -1f, false, -1f, 0.07f)]
    [InlineData(1f, -1f, true, 0f, 0.07f)]     // assisted: the pedals are not the player's (no assist fitted), steering is
    public void Touch_controls_write_the_demand(float fwd, float back, bool assistance, float expectedAccel, float expectedSteer)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.controlMode, car.assistance, car.accelFwd, car.accelBack, car.accel, car.steerAmount) =
            (ControlMode2.touch, assistance, fwd, back, 0.4f, 1f);
        car.ReadDriveCommand();
        car.UpdateControls();
        Assert.Equal(expectedAccel, car.accel);
        Assert.Equal(expectedSteer, car.steer, 0.0001f);
    }

    [Fact]
    public void A_car_without_driven_wheels_gets_no_throttle()
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.controlMode, car.accelFwd) = (ControlMode2.touch, 1f);
        car.carWheels.wheels.frontWheelDrive = car.carWheels.wheels.backWheelDrive = false;
        car.ReadDriveCommand();
        car.UpdateControls();
        Assert.Equal(0f, car.accel);
    }

    [Fact]
    public void Brake_at_speed_stops_the_car_then_reverses_and_gas_brings_it_back_to_first()
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Car;
        car.accelFwd = 1f;
        rig.Host.RunUntil(() => car.speed > 40f, 1000);
        car.accelFwd = 0f;
        car.accelBack = -1f;
        var gears = new List<int>();
        bool brakedWithoutTorque = true;
        for (int i = 0; i < 50 * 12 && !(car.reverse && rig.ForwardSpeed < -10f); i++)
        {
            rig.Steps(1);
            if (gears.Count == 0 || gears[^1] != car.currentGear) gears.Add(car.currentGear);
            if (!car.reverse && car.speed > 5f && (car.motorTorque > 0f || !car.brake)) brakedWithoutTorque = false;
        }
        Assert.True(brakedWithoutTorque);
        Assert.Equal(-1, gears[^1]);
        Assert.Contains(1, gears);
        Assert.True(rig.ForwardSpeed < -10f, "drives backwards");
        Assert.False(car.brake);

        car.accelBack = 0f;
        car.accelFwd = 1f;
        gears.Clear();
        for (int i = 0; i < 50 * 8 && !(car.currentGear == 1 && rig.ForwardSpeed > 5f); i++)
        {
            rig.Steps(1);
            if (gears.Count == 0 || gears[^1] != car.currentGear) gears.Add(car.currentGear);
            if (car.reverse && car.speed >= 5f) Assert.True(car.brake);
        }
        Assert.Equal([-1, 0, 1], gears);
        Assert.True(rig.ForwardSpeed > 5f);
    }

    [Fact]
    public void Hand_shifted_car_at_rest_is_held_by_the_hand_brake()
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Car;
        car.automaticGear = false;
        rig.Seconds(0.5f);
        Assert.True(car.handBrake);
        Assert.True(car.speed < 0.1f);
    }

    [Theory]
    //          rpm   accel shift → pitch  idle   low   high (after 60 steps)
    [InlineData(50f, 1f, 0f, 0.975f, 0.825f, 0f, 1f)]      // pulling: the high layer
    [InlineData(50f, 0f, 0f, 0.975f, 0.825f, 0.5f, 0f)]    // steady revs, no throttle: the low layer
    [InlineData(100f, 1f, 0f, 1.3f, 0.5f, 0f, 1f)]
    [InlineData(7f, 0f, 0f, 0.6955f, 1f, 0.5f, 0f)]        // idle layer at most 1 (1.8 − pitch = 1.1)
    public void The_engine_layers_follow_the_engine_speed(float rpm, float accel, float shift, float pitch, float idle, float low, float high)
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.rpmPercent, car.accel, car.shiftTime, car.PitchDelay) = (rpm, accel, shift, 0f);
        for (int i = 0; i < 60; i++)
        {
            car.UpdateSounds();
            if (accel == 0f) car.PitchDelay = car.Pitch + 1f; // not rising: the engine is not pulling
        }
        var sounds = car.carSounds;
        Assert.Equal(pitch, car.Pitch, 0.0001f);
        Assert.Equal((idle, low, high), (sounds.IdleEngine!.Volume, sounds.LowEngine!.Volume, sounds.HighEngine!.Volume), new VolumeComparer());
        Assert.Equal((pitch, pitch, 1f), (sounds.HighEngine.Pitch, sounds.LowEngine.Pitch, sounds.IdleEngine.Pitch), new VolumeComparer());
    }

    [Fact]
    public void A_shift_holds_the_low_mix_while_it_lasts()
    {
        using var rig = new CarRig();
        var car = rig.Frozen();
        (car.rpmPercent, car.accel) = (80f, 1f);
        for (int i = 0; i < 60; i++) car.UpdateSounds();
        car.ShiftUp();
        for (int i = 0; i < 10; i++) car.UpdateSounds();
        Assert.True(car.carSounds.LowEngine!.Volume > 0.3f && car.carSounds.HighEngine!.Volume < 0.3f);
        for (int i = 0; i < 60; i++) car.UpdateSounds();
        Assert.True(car.carSounds.HighEngine!.Volume > 0.95f);
    }

    sealed class VolumeComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f;
        public int GetHashCode((float, float, float) v) => 0;
    }
}
