using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;

namespace CityCircuit.Game.Vehicle;

// The drivetrain: controls, gearbox, engine speed, brake and torque, and the order of a physics step.
public sealed partial class VehicleControl2
{
    /// <summary>Torque divisor by gear; reverse and neutral use entry 0.</summary>
    internal static readonly float[] GearDivisor = [1f, 1f, 1.5f, 2f, 2f, 2f];

    /// <summary>Steering moves towards the command by this much a step: quicker on the axes than on the on-screen buttons.</summary>
    const float AxisSteerRate = 0.2f, ButtonSteerRate = 0.07f;

    protected override void OnStep()
    {
        if (!IsConfigured()) return;
        speed = myRigidbody.Velocity.Length() * SpeedFactor;
        forwardSpeed = Vector3.Dot(myRigidbody.Velocity, Transform.Forward) * SpeedFactor;
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;
        if (slip2 != 0f) slip2 = Maths.MoveTowards(slip2, 0f, 0.1f);
        myRigidbody.CenterOfMass = carSetting.centerOfMass;
        ReadDriveCommand();
        UpdateControls();
        UpdateGears();
        UpdateWarmingUp();
        UpdateBrake();
        UpdateRpmPercent();
        UpdateBrakeLights();
        UpdateReverseLights();
        UpdateWheels();
        UpdateSounds();
    }

    /// <summary>Asks the car's driver for this step's command: the player's car and computer cars have one; a parked car gets none.</summary>
    internal void ReadDriveCommand()
    {
        command = default;
        if ((activeControl || cpuCar) && driveSource != null) driveSource.WriteCommand(this, ref command);
        if (activeControl && Engine.FrameTap is IDriveCommandTap tap) tap.OnPlayerCommand(this, ref command);
        if (command.shiftUp) ShiftUp();
        if (command.shiftDown) ShiftDown();
    }

    /// <summary>Turns the drive command into <see cref="accel"/> and <see cref="steer"/>; a computer car's driver chooses its steer directly.</summary>
    public void UpdateControls()
    {
        if (cpuCar)
        {
            accel = stop ? 0f : command.Accel;
            steer = Maths.Clamp(command.steer, -1f, 1f);
            return;
        }
        if (stop)
        {
            accel = 0f;
            return;
        }
        if (activeControl)
        {
            var connect = carWheels.wheels;
            if (connect.frontWheelDrive || connect.backWheelDrive)
            {
                // Under the assisted scheme the player's driving took throttle and brake from the assist.
                accel = command.Accel;
                float rate = controlMode == ControlMode2.touch ? ButtonSteerRate : AxisSteerRate;
                steer = Maths.MoveTowards(steer, Maths.Clamp(command.steer, -1f, 1f), rate);
            }
        }
        else
        {
            handBrake = false;
            steer = 0f;
            accel = 0f;
        }
        if (!carWheels.wheels.frontWheelDrive && !carWheels.wheels.backWheelDrive) accel = 0f;
        if (carSetting.carSteer != null)
            carSetting.carSteer.LocalEulerAngles = new(steerCurAngle.X, steerCurAngle.Y, steerCurAngle.Z - 120f * steer);
    }

    /// <summary>The automatic gearbox: out of neutral on throttle, up and down by engine speed, into reverse on brake at a standstill.</summary>
    public void UpdateGears()
    {
        if (!automaticGear) return;
        int g = currentGear;
        if (g == 0 && accel > 0f && !warmingUp) ShiftUp();
        else if (g == 1 && accel < 0f)
        {
            if (speed < 5f) ShiftDown();
        }
        else if (rpmPercent > shiftUpRpmPercent && g >= 0 && accel > 0f && !handBrake) ShiftUp();
        else if (g >= 2 && rpmPercent < shiftDownRpmPercent) ShiftDown();

        if (accel < 0f && currentGear == 0)
        {
            currentGear = -1;
            reverse = true;
        }
        if (accel >= 0f && reverse && speed < 5f)
        {
            currentGear = 0;
            reverse = false;
        }
    }

    /// <summary>One gear up, unless inside the shift delay or already in the top gear. From reverse it goes to neutral.</summary>
    public void ShiftUp()
    {
        float t = Time.TimeSinceSceneLoad;
        if (t < shiftDelay || currentGear >= gearSpeed.Length) return;
        PlayShiftSound();
        reverse = false;
        shiftTime = 1.5f;
        shiftDelay = t + 1f;
        currentGear++;
        rpmDown = true;
    }

    /// <summary>One gear down, unless inside the shift delay; from neutral only into reverse, and only with hand shifting.</summary>
    public void ShiftDown()
    {
        float t = Time.TimeSinceSceneLoad;
        bool canReverse = CanShiftReverse();
        if (t < shiftDelay || (currentGear <= 0 && !canReverse)) return;
        PlayShiftSound();
        if (canReverse) reverse = true;
        shiftTime = 2f;
        currentGear--;
        shiftDelay = t + 0.1f;
    }

    /// <summary>A shift down from neutral engages reverse only under the all-manual scheme.</summary>
    public bool CanShiftReverse() => Settings.controls == 2 && currentGear == 0;

    void PlayShiftSound()
    {
        var sound = turbo ? carSounds.turbo : carSounds.switchGear;
        sound?.Play();
    }

    /// <summary>On the circuit the engines warm up until the race starts.</summary>
    public void UpdateWarmingUp() =>
        warmingUp = DataManager.scene == "circuit" && !RaceFlags.started && !RaceFlags.finished;

    /// <summary>The service brake and the hand brake from the demand, the gear and the speed.</summary>
    public void UpdateBrake()
    {
        if (stop)
        {
            brake = true;
            return;
        }
        if (automaticGear)
        {
            brake = (accel < 0f && !reverse) || (accel >= 0f && reverse) || (accel == 0f && speed < 5f);
            if (!warmingUp) handBrake = command.handBrake;
        }
        else
        {
            if (accel > 0f) brake = false;
            if (accel < 0f || (accel == 0f && reverse)) brake = true;
            handBrake = (accel == 0f && speed < 5f) || command.handBrake;
        }
    }

    /// <summary>Engine speed: revving freely in neutral, following the road speed in gear.</summary>
    public void UpdateRpmPercent()
    {
        float dt = Time.FixedDeltaTime;
        if (currentGear == 0)
        {
            rpmPercent += dt * (accel > 0f ? carSetting.carPower / 25f : -70f);
            if (rpmPercent > 99f && accel != 0f) rpmPercent -= 6f;
        }
        else UpdateRpmPercentGeared();
        rpmPercent = Maths.Clamp(rpmPercent, 7f, 100f);
    }

    public void UpdateRpmPercentGeared()
    {
        float limit = GearLimit(currentGear);
        float geared = speed / limit * 100f;
        if (rpmDown)
        {
            if (geared >= rpmPercent) rpmDown = false;
            rpmPercent -= 75f * Time.FixedDeltaTime;
        }
        else if (currentGear == gearSpeed.Length) rpmPercent = speed / (limit * 1.1f) * 100f;
        else rpmPercent = geared;
    }

    /// <summary>The speed limit of a gear; neutral and reverse use the first gear's (the array may have shrunk under a gear, so it is clamped).</summary>
    float GearLimit(int gear) => gearSpeed[Math.Clamp(gear - 1, 0, gearSpeed.Length - 1)];

    /// <summary>The torque for the driven wheels: falls with speed, divided by gear, engine braking when coasting, limits per gear.</summary>
    public void SetMotorTorque()
    {
        float d = GearDivisor[Math.Clamp(currentGear, 0, GearDivisor.Length - 1)];
        speedPercent = speed / topSpeed * 100f;
        float power = carSetting.carPower / d;
        if (currentGear >= 2 && rpmPercent <= shiftDownRpmPercent) power = power * rpmPercent / 25f;
        motorTorque = (110f - speedPercent) * power / 100f;
        if (currentGear == -1) motorTorque = -motorTorque;
        if (currentGear == 0 || accel == 0f || brake || handBrake) motorTorque = 0f;
        // Engine braking and the limiters act against the way the car rolls: a car falling, thrown up
        // or rolling back must not be driven further along by them.
        if (accel == 0f && forwardSpeed > 5f && !reverse)
        {
            int g = currentGear > 1 ? currentGear : 1;
            motorTorque = -2000 / g;
        }
        LimitTopSpeedsTorque();
    }

    /// <summary>Above the gear's limit the engine holds the car back; reversing too fast it pushes forward.</summary>
    public void LimitTopSpeedsTorque()
    {
        float limit = GearLimit(currentGear);
        if (forwardSpeed > limit && !reverse) motorTorque = -15000f;
        if (reverse && -forwardSpeed >= reverseTopSpeed) motorTorque = 15000f;
    }
}
