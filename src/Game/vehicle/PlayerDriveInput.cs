using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;

namespace CityCircuit.Game.Vehicle;

/// <summary>
/// The player as the car's driver (the car's one <see cref="IDriveCommandSource"/>): the axes (arrows, WASD, the pad's stick and triggers) first, and the
/// on-screen controls (<see cref="VehicleControl2.accelFwd"/>, <see cref="VehicleControl2.accelBack"/>,
/// <see cref="VehicleControl2.steerAmount"/>, the held hand brake) when the axes rest. Page Up and Page Down
/// ask for a gear under hand shifting, the on-screen and pad shift controls through <see cref="RequestShiftUp"/>
/// and <see cref="RequestShiftDown"/>; a request is kept until the car's next step takes it. Under the assisted
/// scheme the car's <see cref="IThrottleAssist"/> works the pedals and the player only steers.
/// </summary>
public sealed class PlayerDriveInput : Component, IDriveCommandSource
{
    bool shiftUpPressed, shiftDownPressed;
    /// <summary>A session drive (city, circuit) shifts only between its start and its finish, keys and pad as its on-screen buttons.</summary>
    public bool shiftsWaitForStart;
    VehicleControl2? car;

    protected override void OnCreate()
    {
        car = GetComponent<VehicleControl2>();
        car?.SetDriveSource(this);
    }

    protected override void OnFrame()
    {
        if (car == null || car.automaticGear || (shiftsWaitForStart && !RaceFlags.Running)) return;
        // Page Up / Page Down and the pad's shoulders unless the player bound others
        if (DriveBindings.Pressed(Input, DriveAction.ShiftUp)) shiftUpPressed = true;
        if (DriveBindings.Pressed(Input, DriveAction.ShiftDown)) shiftDownPressed = true;
    }

    /// <summary>
    /// The steer the keys or stick ask for, shaped by the player's sensitivity: full lock stays full lock,
    /// a sensitivity above 1 answers small inputs more strongly, below 1 more softly.
    /// </summary>
    public static float Steering(float input, float sensitivity)
    {
        if (input == 0f || sensitivity <= 0f || !float.IsFinite(sensitivity)) return input;
        float a = MathF.Min(1f, MathF.Abs(input));
        return MathF.Sign(input) * MathF.Pow(a, 1f / sensitivity);
    }

    /// <summary>The first enabled assisting driver on the car; the scheme enables and disables them as it changes.</summary>
    IThrottleAssist? FindAssist()
    {
        var components = Owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IThrottleAssist assist && components[i].Enabled && !components[i].IsDestroyed) return assist;
        return null;
    }

    public void RequestShiftUp() => shiftUpPressed = true;

    public void RequestShiftDown() => shiftDownPressed = true;

    public void WriteCommand(VehicleControl2 car, ref DriveCommand command)
    {
        // Under the on-screen scheme the axes are not read at all.
        bool axes = car.controlMode != ControlMode2.touch;
        float horizontal = axes ? Steering(Input.GetAxis("Horizontal"), PlayerOptions.Get(Option.SteerSensitivity) / 100f) : 0f;
        float vertical = axes ? Input.GetAxis("Vertical") : 0f;
        command.steer = horizontal != 0f ? horizontal : car.steerAmount;
        if (vertical != 0f)
        {
            command.throttle = MathF.Max(vertical, 0f);
            command.brake = MathF.Max(-vertical, 0f);
        }
        else
        {
            command.throttle = MathF.Max(car.accelFwd, 0f);
            command.brake = MathF.Max(-car.accelBack, 0f);
        }
        command.handBrake = car.handBrakeHeld;
        if (car.assistance)
        {
            // The pedals are never the player's under the assisted scheme, even before an assist is fitted.
            command.throttle = command.brake = 0f;
            FindAssist()?.WriteThrottle(car, ref command);
        }
        command.shiftUp = shiftUpPressed;
        command.shiftDown = shiftDownPressed;
        shiftUpPressed = shiftDownPressed = false;
    }
}
