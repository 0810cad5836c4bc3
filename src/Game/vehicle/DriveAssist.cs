namespace CityCircuit.Game.Vehicle;

/// <summary>
/// An assisting driver that works a car's throttle and brake while the player steers (the assisted
/// control scheme). The player's <see cref="PlayerDriveInput"/> stays the car's one driver and asks
/// the assist for the pedals while the car's <see cref="VehicleControl2.assistance"/> is set.
/// </summary>
public interface IThrottleAssist
{
    void WriteThrottle(VehicleControl2 car, ref DriveCommand command);
}

/// <summary>What the drive aids of a car report to the car's driver: a speed zone, being stuck and the throttle they recommend.</summary>
public interface IDriveAidsReport
{
    bool OverlappingGizmo { get; }
    bool Stuck { get; }
    float Accel { get; }
}
