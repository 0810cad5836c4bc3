using CityCircuit.Game.Vehicle;

namespace CityCircuit.Game.Content;

/// <summary>
/// Everything that makes one car drive and look as it does, read from content/data/cars.json.
/// Vectors are [x, y, z] and colours [r, g, b] in 0..1.
/// </summary>
public sealed record CarDefinition
{
    public required string id { get; init; }
    public required float mass { get; init; }
    public required IReadOnlyList<float> inertia { get; init; }
    public required float angularDrag { get; init; }
    /// <summary>Car-local, written to the rigid body every step.</summary>
    public required IReadOnlyList<float> centerOfMass { get; init; }
    public required WheelDefinition wheels { get; init; }
    public required float springs { get; init; }
    public required float dampers { get; init; }
    public required FrictionCurve forwardFriction { get; init; }
    public required FrictionCurve sidewaysFriction { get; init; }
    /// <summary>Scale of the motor torque.</summary>
    public required float power { get; init; }
    /// <summary>Brake torque per braked wheel.</summary>
    public required float brake { get; init; }
    /// <summary>Tyre friction stiffness before the grip divisor.</summary>
    public required float handling { get; init; }
    /// <summary>The top speed as a version states it; the car's own limit is 1.1 times this.</summary>
    public required float topSpeed { get; init; }
    /// <summary>Speed limit of each forward gear, rising, the last one the top speed.</summary>
    public required IReadOnlyList<float> gearSpeeds { get; init; }
    public required float reverseTopSpeed { get; init; }
    public required bool turbo { get; init; }
    public required float shiftUpRpmPercent { get; init; }
    public required float shiftDownRpmPercent { get; init; }
    public required float minPitch { get; init; }
    public required float maxPitch { get; init; }
    public required CarLookDefinition look { get; init; }
}

public sealed record WheelDefinition
{
    public required float radius { get; init; }
    public required float weight { get; init; }
    /// <summary>Suspension travel in metres.</summary>
    public required float travel { get; init; }
    public required float maxSteerAngle { get; init; }
    public required bool frontWheelDrive { get; init; }
    public required bool backWheelDrive { get; init; }
}

public sealed record CarLookDefinition
{
    public required IReadOnlyList<float> paint { get; init; }
    public required IReadOnlyList<float> rim { get; init; }
    /// <summary>Alpha of the windows: 0.35 clear .. 0.85 dark tint.</summary>
    public required float tint { get; init; }
}

/// <summary>One buyable version of the car: the figures the garage shows and applies.</summary>
public sealed record VersionDefinition
{
    public required string name { get; init; }
    public required string bodyStyle { get; init; }
    public required float topSpeed { get; init; }
    public required float power { get; init; }
    public required float brake { get; init; }
    public required float handling { get; init; }
    /// <summary>Shown figures only.</summary>
    public required int hp { get; init; }
    public required int torque { get; init; }
    public required int weight { get; init; }
    public required int cost { get; init; }
    public required bool turbo { get; init; }
    /// <summary>Racing interior, and the wide racing wheels.</summary>
    public required bool racing { get; init; }
    /// <summary>The version's own parts (spoilers, bars, scoops) by name; see <see cref="CarParts"/>.</summary>
    public required IReadOnlyList<string> parts { get; init; }
    public required string steeringWheel { get; init; }
}

/// <summary>The whole of cars.json.</summary>
public sealed record CarsFile
{
    public required CarDefinition stock { get; init; }
    /// <summary>The bare body on four wheels the physics wheel is measured with (no drivetrain: its torques are scripted).</summary>
    public required CarDefinition testCar { get; init; }
    public required IReadOnlyList<VersionDefinition> versions { get; init; }
}
