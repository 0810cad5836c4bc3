using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Vehicle;

/// <summary>What the driver asks of the car in one physics step. The drivetrain reads nothing else from its driver.</summary>
public struct DriveCommand
{
    /// <summary>0..1.</summary>
    public float throttle;
    /// <summary>0..1: the brake, and reverse once the car stands.</summary>
    public float brake;
    /// <summary>−1 (left) .. 1 (right): the steering the wheel turns towards.</summary>
    public float steer;
    public bool handBrake;
    /// <summary>One gear up / down this step (hand shifting).</summary>
    public bool shiftUp;
    public bool shiftDown;

    /// <summary>The car's demand −1..1 from the pedals: throttle wins over the brake.</summary>
    public readonly float Accel => throttle > 0f ? Maths.Clamp(throttle, 0f, 1f) : -Maths.Clamp(brake, 0f, 1f);
}

/// <summary>
/// The one driver of a car: the player's input mapping, a race driver or the drive aids. The car asks
/// it once at the start of each of its physics steps.
/// </summary>
public interface IDriveCommandSource
{
    void WriteCommand(VehicleControl2 car, ref DriveCommand command);
}
