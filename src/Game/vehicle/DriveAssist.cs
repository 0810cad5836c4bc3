namespace CityCircuit.Game.Vehicle;

/// <summary>
/// Works throttle and brake for the player under the assisted scheme: the player's driving keeps the
/// steer and asks the car's assist for the pedals, so the player's input stays the car's one driver.
/// </summary>
public interface IThrottleAssist
{
    void WriteThrottle(VehicleControl2 car, ref DriveCommand command);
}

/// <summary>What a car's drive aids tell its driver: inside a speed marker, stuck, and the throttle they recommend.</summary>
public interface IDriveAidsReport
{
    bool OverlappingGizmo { get; }
    bool Stuck { get; }
    float Accel { get; }
}
