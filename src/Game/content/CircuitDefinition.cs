namespace CityCircuit.Game.Content;

/// <summary>
/// The race circuit as data (content/data/circuit.json): the centre line's control points in driving
/// order, from which the builder makes the road, kerbs, run-off, barriers and the drivers' route; the
/// checkpoints and the grid by distance along that line; the scenery; the computer drivers' tuning.
/// Distances are metres along the centre line from its first point; sides are "left" or "right" as the
/// driver sees them.
/// </summary>
public sealed record CircuitFile
{
    public required string name { get; init; }
    public required RoadDefinition road { get; init; }
    public required IReadOnlyList<CentrePoint> points { get; init; }
    public required IReadOnlyList<CheckpointDefinition> checkpoints { get; init; }
    public required GridDefinition grid { get; init; }
    public required IReadOnlyList<SideRange> gravel { get; init; }
    public required SceneryDefinition scenery { get; init; }
    public required RaceDriverTuning driver { get; init; }
}

public sealed record RoadDefinition
{
    /// <summary>Tarmac width where a point gives none.</summary>
    public required float width { get; init; }
    public required float kerbWidth { get; init; }
    /// <summary>Corners tighter than this radius get a kerb on the inside; much tighter ones on both sides.</summary>
    public required float kerbRadius { get; init; }
    /// <summary>Grass (or gravel) between the kerb line and the barrier, each side.</summary>
    public required float runoffWidth { get; init; }
    public required float barrierHeight { get; init; }
    public required float barrierThickness { get; init; }
    /// <summary>How the run-off holds and slows a car: gravel should hold less and slow more than grass.</summary>
    public required RunOffSurface grass { get; init; }
    public required RunOffSurface gravel { get; init; }
}

/// <summary>A run-off surface's grip (share of the tyres' grip on tarmac) and drag (m/s² with four wheels on it).</summary>
public sealed record RunOffSurface
{
    public required float grip { get; init; }
    public required float drag { get; init; }
}

public sealed record CentrePoint
{
    /// <summary>[x, y, z] in metres.</summary>
    public required IReadOnlyList<float> at { get; init; }
    /// <summary>Tarmac width here; the road's width when left out.</summary>
    public float? width { get; init; }
    /// <summary>Banking in degrees, positive raising the left edge (a right-hand bend banked into the turn).</summary>
    public float bank { get; init; }
}

public sealed record CheckpointDefinition
{
    public required string name { get; init; }
    public required float at { get; init; }
}

/// <summary>The starting slots behind checkpoint 0: the first <see cref="first"/> metres behind it, then every <see cref="spacing"/>, left and right in turn.</summary>
public sealed record GridDefinition
{
    public required int slots { get; init; }
    public required float first { get; init; }
    public required float spacing { get; init; }
    public required float stagger { get; init; }
}

public sealed record SideRange
{
    public required float from { get; init; }
    public required float to { get; init; }
    public required string side { get; init; }
}

public sealed record SideSpot
{
    public required float at { get; init; }
    public required string side { get; init; }
}

public sealed record SceneryDefinition
{
    public required IReadOnlyList<SideRange> grandstands { get; init; }
    /// <summary>The pit wall stands in place of the barrier here, the pit lane and garages behind it.</summary>
    public required SideRange pitWall { get; init; }
    public required IReadOnlyList<SideSpot> marshalPosts { get; init; }
    public required int trees { get; init; }
    public required int treeSeed { get; init; }
}

/// <summary>How the computer drivers drive this circuit (the race driver's and the route tracker's settings).</summary>
public sealed record RaceDriverTuning
{
    public required string brakeCondition { get; init; }
    public required float cautiousSpeedFactor { get; init; }
    public required float cautiousMaxAngle { get; init; }
    public required float cautiousMaxDistance { get; init; }
    public required float cautiousAngularVelocityFactor { get; init; }
    public required float steerSensitivity { get; init; }
    public required float steerFadeSpeed { get; init; }
    public required float accelSensitivity { get; init; }
    public required float brakeSensitivity { get; init; }
    public required float lateralWanderDistance { get; init; }
    public required float lateralWanderSpeed { get; init; }
    public required float accelWanderAmount { get; init; }
    public required float accelWanderSpeed { get; init; }
    public required float lookAheadForTargetOffset { get; init; }
    public required float lookAheadForTargetFactor { get; init; }
    public required float lookAheadForSpeedOffset { get; init; }
    public required float lookAheadForSpeedFactor { get; init; }
    /// <summary>Cornering grip and planned braking for the "CornerSpeed" rule, m/s².</summary>
    public required float cornerGrip { get; init; }
    public required float brakeDecel { get; init; }
    /// <summary>Each driver's form on the day: its cornering grip is drawn this share either side of <see cref="cornerGrip"/>, so equal cars still finish in different orders.</summary>
    public required float formSpread { get; init; }
    /// <summary>How fast (m/s) a driver moves its aim across the road, to pass or avoid.</summary>
    public required float lateralRate { get; init; }
}
