using CityCircuit.Game.Drivers;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Session;

/// <summary>
/// One car of the city's traffic, beside its driver and drive aids. A knock stops the driver for good;
/// this lets the aids back the car out once it has stood still, then sets the driver on its route
/// again. Inside a speed zone the car holds the zone's speed. It also keeps the figures of the car's
/// stops: how many, and the longest time to be on the move again.
/// </summary>
public sealed class TrafficCar : Component
{
    public CarAIControl2? driver;
    public WaypointProgressTracker2? tracker;
    /// <summary>A stopped car that has not needed to back up drives on after this many seconds.</summary>
    public float restartAfter = 4f;
    /// <summary>Back above this speed, a stop has ended.</summary>
    public float movingSpeed = 10f;
    /// <summary>A car still held after this long (pinned against something) is set back on its lane a little ahead.</summary>
    public float giveUpAfter = 10f;

    VehicleDriveAids? aids;
    VehicleControl2? car;
    float cruise = -1f;
    bool backedUp;
    double stoppedAt = -1;

    double lastPlaced = double.NegativeInfinity;

    public int StuckEvents { get; private set; }
    /// <summary>How often the car had to be set back on its lane.</summary>
    public int Placed { get; private set; }
    public float LongestStop { get; private set; }
    public bool Stopped => stoppedAt >= 0;
    /// <summary>How long the present stop has lasted; 0 while the car is on the move.</summary>
    public float StoppedFor => stoppedAt < 0 ? 0f : (float)(Time.GameTime - stoppedAt);

    /// <summary>Back on the route's lane a car's length ahead, still, facing along it, and driving again.</summary>
    void PlaceAhead(double now)
    {
        var body = GetComponent<Platform.Physics.RigidBody>();
        if (body == null || tracker?.circuit == null || tracker.target == null || driver == null) return;
        var point = tracker.circuit.GetRoutePoint(tracker.ProgressDistance + 8f);
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        body.Position = point.position + new System.Numerics.Vector3(0f, 0.6f, 0f);
        body.Rotation = Transform.FromEuler(0f, MathF.Atan2(point.direction.X, point.direction.Z) * Maths.Rad2Deg, 0f);
        driver.SetTarget(tracker.target);
        backedUp = false;
        lastPlaced = now;
        Placed++;
    }

    protected override void OnStart()
    {
        aids = GetComponent<VehicleDriveAids>();
        car = GetComponent<VehicleControl2>();
    }

    protected override void OnStep()
    {
        if (car == null || aids == null || driver == null || !Game.raceStart || Game.raceFinish) return;
        // the aids' default speed is the traffic's cruising speed
        if (cruise < 0f) cruise = MathF.Min(car.topSpeed, aids.defaultSpeed);
        car.topSpeed = aids.overlappingGizmo ? MathF.Min(cruise, aids.speedRecomended) : cruise;

        double now = Time.GameTime;
        bool held = !driver.Driving || aids.stuck;
        if (held && stoppedAt < 0)
        {
            stoppedAt = now;
            StuckEvents++;
        }
        if (aids.reverse) backedUp = true;
        if (stoppedAt >= 0 && now - stoppedAt > giveUpAfter && now - lastPlaced > giveUpAfter) PlaceAhead(now);
        if (!driver.Driving && !aids.reverse && (backedUp || now - stoppedAt > restartAfter) && tracker?.target != null)
        {
            driver.SetTarget(tracker.target);
            backedUp = false;
        }
        if (stoppedAt >= 0 && driver.Driving && !aids.stuck && car.speed > movingSpeed)
        {
            LongestStop = MathF.Max(LongestStop, (float)(now - stoppedAt));
            stoppedAt = -1;
        }
    }
}
