using System.Numerics;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Game.Drivers;

public enum BrakeCondition
{
    NeverBrake = 0,
    /// <summary>Slow down by how far the target's direction turns away from the car's heading (a corner ahead), or by a spin.</summary>
    TargetDirectionDifference = 1,
    /// <summary>Slow down as the target comes close, or by a spin.</summary>
    TargetDistance = 2,
    /// <summary>
    /// Read the bends of the route ahead (through the car's route tracker): the speed each allows with the
    /// car's cornering grip, reached by braking from here; a spin slows the car as in the other rules.
    /// </summary>
    CornerSpeed = 3,
}

/// <summary>
/// Drives a car after a target (normally its route tracker's): a wanted speed by a caution rule, a
/// throttle towards it, a steer towards the aim point, a little sideways and throttle wander so cars do
/// not drive alike, and a second of avoidance after meeting another car. A computer car has it as its
/// one driver; under the assisted scheme it works only the player's pedals. In racing mode other cars are
/// avoided on contact and the drive aids take the throttle over in a speed zone or when stuck. Otherwise
/// (city traffic) three short rays ahead look for cars, the aids take over in the same cases, and touching
/// anything but the road stops the car for good (the aids may still back it out).
/// </summary>
public sealed class CarAIControl2 : Component, IDriveCommandSource, IThrottleAssist, IRaceDriver, IContactListener
{
    public float m_CautiousSpeedFactor = 0.05f;
    public float m_CautiousMaxAngle = 50f;
    public float m_CautiousMaxDistance = 100f;
    public float m_CautiousAngularVelocityFactor = 30f;
    public float m_SteerSensitivity = 0.05f;
    /// <summary>Above this speed (the car's unit) the steering per degree falls with the speed, so a fast car does not weave; 0 keeps it constant.</summary>
    public float m_SteerFadeSpeed;
    public float m_AccelSensitivity = 0.04f;
    public float m_BrakeSensitivity = 1f;
    public float m_LateralWanderDistance = 3f;
    public float m_LateralWanderSpeed = 0.1f;
    public float m_AccelWanderAmount = 0.1f;
    public float m_AccelWanderSpeed = 0.1f;
    public BrakeCondition m_BrakeCondition = BrakeCondition.TargetDistance;
    public bool m_Driving;
    public Transform? m_Target;
    public bool m_StopWhenTargetReached;
    public float m_ReachTargetThreshold = 2f;
    /// <summary>Sideways acceleration the car corners with under <see cref="BrakeCondition.CornerSpeed"/>, m/s².</summary>
    public float m_CornerGrip = 8f;
    /// <summary>Deceleration the car plans its braking with under <see cref="BrakeCondition.CornerSpeed"/>, m/s².</summary>
    public float m_BrakeDecel = 6f;
    /// <summary>The share either side of <see cref="m_CornerGrip"/> this driver's form is drawn from at creation (0: every driver alike).</summary>
    public float m_FormSpread;
    /// <summary>This driver's form: its cornering grip is <see cref="m_CornerGrip"/> times this.</summary>
    public float Form { get; set; } = 1f;
    /// <summary>How far ahead (m) a racing car looks for a slower car in its lane, and how far beside that car's line it aims to pass.</summary>
    public float m_PassingLook = 30f, m_PassingGap = 3.2f;
    /// <summary>How fast (m/s) the aim point may move sideways; 0 moves it at once.</summary>
    public float m_LateralRate;
    /// <summary>Seconds a racing car may stay within a few metres of one spot before it is put back on the road.</summary>
    public float m_RecoverAfter = 15f;
    public float sensorLength = 30f;
    public float sensorAngle = 5f;
    public Transform? sensorPosition;
    public bool racingMode;

    /// <summary>The slow-down of a city car that sees a car ahead, and of a racing car that touches one.</summary>
    public const float SensorSlowdown = 0.01f, ContactSlowdown = 0.5f;
    /// <summary>The rigid body's speed (m/s) above which its velocity, not its nose, is the heading.</summary>
    const float HeadingBySpeed = 5.5f;

    float m_RandomPerlin;
    VehicleControl2 carController = null!;
    RigidBody m_Rigidbody = null!;
    IDriveAidsReport? aids;
    WaypointProgressTracker2? tracker;
    float m_AvoidOtherCarTime;
    float m_AvoidOtherCarSlowdown;
    float m_AvoidPathOffset;
    bool rpmUp;
    float lateral;
    Vector3 wedgedAt;
    float wedgedFor;

    public bool RacingMode => racingMode;
    public bool Driving => m_Driving;
    public bool Avoiding => GameTime < m_AvoidOtherCarTime;
    public float AvoidSlowdown => m_AvoidOtherCarSlowdown;
    public float AvoidPathOffset => m_AvoidPathOffset;
    /// <summary>The noise offset drawn at creation; a test may set it to compare runs.</summary>
    public float RandomPerlin { get => m_RandomPerlin; set => m_RandomPerlin = value; }

    /// <summary>The speed the caution rule wanted in the last step, in the car's unit.</summary>
    public float WantedSpeed { get; private set; }

    float GameTime => (float)Time.GameTime;

    protected override void OnCreate()
    {
        m_RandomPerlin = Random.Range(0f, 100f);
        Form = 1f + m_FormSpread * (2f * Random.Range(0f, 1f) - 1f);
        carController = GetComponent<VehicleControl2>()!;
        m_Rigidbody = GetComponent<RigidBody>()!;
        if (carController == null || m_Rigidbody == null) Log.Error($"driver on '{Name}' needs the car's simulation and rigid body");
    }

    protected override void OnStart()
    {
        aids = GetComponent<IDriveAidsReport>();
        tracker = GetComponent<WaypointProgressTracker2>();
        // A computer car is driven by this; the player's car keeps the player as its driver and asks this for its pedals.
        if (carController != null && carController.cpuCar) carController.SetDriveSource(this);
    }

    protected override void OnDestroyed() => carController?.ReleaseDriveSource(this);

    public void SetTarget(Transform target)
    {
        m_Target = target;
        m_Driving = true;
    }

    public void WriteCommand(VehicleControl2 car, ref DriveCommand command)
    {
        if (!IsActiveAndEnabled) return;
        Drive(out float accel, out float steer);
        SetPedals(ref command, accel);
        command.steer = steer;
    }

    public void WriteThrottle(VehicleControl2 car, ref DriveCommand command)
    {
        if (!IsActiveAndEnabled) return;
        Drive(out float accel, out _);
        SetPedals(ref command, accel);
    }

    static void SetPedals(ref DriveCommand command, float accel)
    {
        command.throttle = MathF.Max(accel, 0f);
        command.brake = MathF.Max(-accel, 0f);
    }

    /// <summary>One physics step of driving: the sensor, then the throttle and steer the car should take.</summary>
    void Drive(out float accel, out float steer)
    {
        FrontSensor();
        steer = carController.steer;
        bool aidsStuck = aids != null && aids.Stuck;
        if (m_Target == null || !m_Driving)
        {
            accel = aidsStuck ? aids!.Accel : 0f;
            if (carController.stop) accel = 0f;
            return;
        }
        if (racingMode && carController.cpuCar && !carController.warmingUp && !carController.stop) WatchForWedged();
        Vector3 forward = Transform.Forward;
        Vector3 velocity = m_Rigidbody.Velocity;
        Vector3 heading = velocity.Length() > HeadingBySpeed ? velocity : forward;
        float wanted = WantedSpeedFor(heading);

        if (racingMode) LookForCarsAhead(velocity, wanted / VehicleControl2.SpeedFactor);
        float offset;
        if (GameTime < m_AvoidOtherCarTime)
        {
            wanted *= m_AvoidOtherCarSlowdown;
            offset = m_AvoidPathOffset;
        }
        else offset = (Perlin.Noise(GameTime * m_LateralWanderSpeed, m_RandomPerlin) * 2f - 1f) * m_LateralWanderDistance;
        // Wander and avoiding both stay on the road.
        var (roomLeft, roomRight) = RoomAtTarget();
        offset = Maths.Clamp(offset, -roomLeft, roomRight);
        // The aim slides sideways at a steady rate, so a change of side is a smooth lane change, not a swerve.
        lateral = m_LateralRate > 0f ? Maths.MoveTowards(lateral, offset, m_LateralRate * Time.FixedDeltaTime) : offset;
        WantedSpeed = wanted;
        Vector3 aim = m_Target.Position + m_Target.Right * lateral;

        float speed = carController.speed;
        float pedal = wanted < speed ? m_BrakeSensitivity : m_AccelSensitivity;
        float throttle = Maths.Clamp((wanted - speed) * pedal, -1f, 1f);
        throttle *= (1f - m_AccelWanderAmount) + Perlin.Noise(GameTime * m_AccelWanderSpeed, m_RandomPerlin) * m_AccelWanderAmount;

        Vector3 local = Transform.InverseTransformPoint(aim);
        float angle = MathF.Atan2(local.X, local.Z) * Maths.Rad2Deg;
        // Rolling backwards (the aids backing a stuck car out) the steering works the other way round.
        float sensitivity = m_SteerFadeSpeed > 0f && speed > m_SteerFadeSpeed ? m_SteerSensitivity * m_SteerFadeSpeed / speed : m_SteerSensitivity;
        float wantedSteer = Maths.Clamp(angle * sensitivity, -1f, 1f) * (carController.forwardSpeed < 0f ? -1f : 1f);

        SetAutoInputs(throttle, wantedSteer, out accel, out steer);
        if (m_StopWhenTargetReached && local.Length() < m_ReachTargetThreshold) m_Driving = false;
    }

    /// <summary>The speed the caution rule allows with the car heading along <paramref name="heading"/>.</summary>
    public float WantedSpeedFor(Vector3 heading)
    {
        float top = carController.topSpeed;
        if (m_BrakeCondition == BrakeCondition.NeverBrake || m_Target == null) return top;
        float spin = m_Rigidbody.AngularVelocity.Length() * m_CautiousAngularVelocityFactor;
        float caution;
        if (m_BrakeCondition == BrakeCondition.CornerSpeed)
        {
            float corners = CornerSpeedAhead(top);
            return Maths.Lerp(corners, corners * m_CautiousSpeedFactor, Maths.InverseLerp(0f, m_CautiousMaxAngle, spin));
        }
        if (m_BrakeCondition == BrakeCondition.TargetDirectionDifference)
        {
            float corner = Maths.Angle(m_Target.Forward, heading);
            caution = Maths.InverseLerp(0f, m_CautiousMaxAngle, MathF.Max(spin, corner));
        }
        else
        {
            float byDistance = Maths.InverseLerp(m_CautiousMaxDistance, 0f, Vector3.Distance(m_Target.Position, Transform.Position));
            float bySpin = Maths.InverseLerp(0f, m_CautiousMaxAngle, spin);
            caution = MathF.Max(byDistance, bySpin);
        }
        return Maths.Lerp(top, top * m_CautiousSpeedFactor, caution);
    }

    /// <summary>
    /// The highest speed (the car's unit) from which every bend within braking reach can still be taken:
    /// a bend of curvature k allows √(grip / k); from s metres before it the car may go √(that² + 2 · decel · s).
    /// </summary>
    public float CornerSpeedAhead(float top)
    {
        var route = tracker?.circuit?.Loop;
        if (route == null) return top;
        float v = m_Rigidbody.Velocity.Length();
        float reach = MathF.Min(v * v / (2f * m_BrakeDecel) + 30f, 600f);
        float from = tracker!.ProgressDistance + Vector3.Distance(tracker.progressPoint.position, Transform.Position) * 0.5f;
        float allowed = top / VehicleControl2.SpeedFactor;
        for (float s = 0f; s <= reach; s += CatmullRomLoop.CurvatureStep)
        {
            float k = route.CurvatureAt(from + s);
            if (k < 1e-4f) continue;
            float corner = MathF.Sqrt(m_CornerGrip * Form / k);
            allowed = MathF.Min(allowed, MathF.Sqrt(corner * corner + 2f * m_BrakeDecel * s));
        }
        return MathF.Min(top, allowed * VehicleControl2.SpeedFactor);
    }

    /// <summary>The warm-up rev cycle before a race, the drive aids' throttle when they take over, and the stop.</summary>
    public void SetAutoInputs(float throttle, float wantedSteer, out float accel, out float steer)
    {
        steer = carController.steer;
        if (carController.warmingUp)
        {
            if (carController.rpmPercent < 40f && !rpmUp) rpmUp = true;
            if (carController.rpmPercent > 80f)
            {
                rpmUp = false;
                throttle = 0f;
            }
            else throttle = rpmUp ? 1f : 0f;
        }
        else
        {
            if (carController.cpuCar) steer = wantedSteer;
            // City traffic hands the throttle to its aids in the same cases: they are not a second writer of the car.
            if (carController.cpuCar || carController.assistance) throttle = AidsThrottle(throttle);
        }
        accel = carController.stop ? 0f : throttle;
    }

    /// <summary>The drive aids' throttle while they report a speed marker or a stuck car, else <paramref name="throttle"/>.</summary>
    float AidsThrottle(float throttle)
    {
        return aids != null && (aids.OverlappingGizmo || aids.Stuck) ? aids.Accel : throttle;
    }

    /// <summary>Three rays ahead; a city car that sees another car in one of them avoids it.</summary>
    void FrontSensor()
    {
        if (racingMode || sensorPosition == null) return;
        var world = PhysicsWorld.Of(Owner.Scene);
        Vector3 origin = sensorPosition.Position;
        Vector3 forward = Transform.Forward, up = Transform.Up;
        for (int i = -1; i <= 1; i++)
        {
            Vector3 direction = i == 0 ? forward : Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, i * sensorAngle * Maths.Deg2Rad));
            if (!world.Raycast(origin, direction, sensorLength, out RaycastHit hit, ignore: m_Rigidbody)) continue;
            var other = hit.Body?.Owner;
            if (other != null && other.GetComponent<VehicleControl2>() != null) AvoidOtherCar(other.Transform, SensorSlowdown);
        }
    }

    public void OnContactBegin(in Contact contact) => OnContact(contact);

    public void OnContactStay(in Contact contact) => OnContact(contact);

    void OnContact(in Contact contact)
    {
        if (!racingMode)
        {
            // The road under the car is not an obstacle, even when the body scrapes it over a bump.
            if (m_Driving && !IsGround(contact)) m_Driving = false;
            return;
        }
        var other = contact.OtherBody?.Owner;
        if (other != null && other.GetComponent<CarAIControl2>() != null) AvoidOtherCar(other.Transform, ContactSlowdown);
    }

    bool IsGround(in Contact contact) =>
        contact.OtherBody == null && MathF.Abs(Vector3.Dot(contact.Normal, Transform.Up)) > 0.7f;

    /// <summary>
    /// A racing car that has not got a few metres further in <see cref="m_RecoverAfter"/> seconds, whatever its
    /// aids tried, is wedged (nose in a barrier in a gravel trap): it is put back on the road.
    /// </summary>
    void WatchForWedged()
    {
        Vector3 at = Transform.Position;
        if (Vector3.DistanceSquared(at, wedgedAt) > 9f)
        {
            wedgedAt = at;
            wedgedFor = 0f;
            return;
        }
        wedgedFor += Time.FixedDeltaTime;
        if (wedgedFor < m_RecoverAfter) return;
        wedgedFor = 0f;
        GetComponent<CarRecovery>()?.Recover("it was wedged off the road");
    }

    /// <summary>The room beside the route at the target, from the tracker's route (no limit without one).</summary>
    (float left, float right) RoomAtTarget() =>
        tracker?.circuit is { } route ? route.Room(tracker.TargetDistance) : (float.MaxValue, float.MaxValue);

    /// <summary>
    /// A racing car catching one ahead of it in its lane goes by on the side with more road: it aims
    /// <see cref="m_PassingGap"/> beside the other car's line for as long as it closes on it, at full speed;
    /// with no room on either side it holds back to the other car's pace instead of running into it.
    /// </summary>
    void LookForCarsAhead(Vector3 velocity, float wantedMetres)
    {
        var route = tracker?.circuit;
        if (route == null || m_Target == null) return;
        Vector3 forward = Transform.Forward;
        float mySpeed = Vector3.Dot(velocity, forward);
        var cars = route.cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (other == Transform || !other.Owner.ActiveInHierarchy) continue;
            Vector3 local = Transform.InverseTransformPoint(other.Position);
            if (local.Z < 1f || local.Z > m_PassingLook || MathF.Abs(local.X) > m_PassingGap) continue;
            var body = other.Owner.GetComponent<RigidBody>();
            float closing = mySpeed - (body != null ? Vector3.Dot(body.Velocity, forward) : 0f);
            // Closing on it within a few seconds, or right behind it and held up (wanting to go faster than it does).
            bool catching = closing > 0.2f && local.Z / closing < 4f;
            bool heldUp = local.Z < 12f && wantedMetres > mySpeed - closing + 0.5f;
            if (!catching && !heldUp) continue;
            // Braking into a bend is no place to pull out: keep the line and the distance until the road opens.
            if (wantedMetres < mySpeed - 1f) HoldBack(mySpeed, mySpeed - closing, lateral);
            else Pass(other, mySpeed, mySpeed - closing);
            return;
        }
    }

    void Pass(Transform other, float mySpeed, float otherSpeed)
    {
        var (roomLeft, roomRight) = RoomAtTarget();
        float otherLine = Vector3.Dot(other.Position - m_Target!.Position, m_Target.Right);
        // Stay on the side already taken while it has room, so the car does not weave behind the other.
        int side = GameTime < m_AvoidOtherCarTime && m_AvoidOtherCarSlowdown >= 1f ? (m_AvoidPathOffset > otherLine ? 1 : -1) : 0;
        if (PassingLine(otherLine, roomLeft, roomRight, m_PassingGap, side, out float offset))
        {
            m_AvoidOtherCarTime = GameTime + 0.5f;
            m_AvoidOtherCarSlowdown = 1f;
            m_AvoidPathOffset = offset;
        }
        else HoldBack(mySpeed, otherSpeed, otherLine);
    }

    /// <summary>For half a second: a little slower than the car ahead, aiming at <paramref name="offset"/>.</summary>
    void HoldBack(float mySpeed, float otherSpeed, float offset)
    {
        m_AvoidOtherCarTime = GameTime + 0.5f;
        m_AvoidOtherCarSlowdown = mySpeed > 1f ? Maths.Clamp(otherSpeed / mySpeed, 0.5f, 1f) * 0.98f : 1f;
        m_AvoidPathOffset = offset;
    }

    /// <summary>
    /// Where to pass a car <paramref name="otherLine"/> beside the route (positive: right) with the given room
    /// either side: <paramref name="gap"/> beside it on the side with more road, or on <paramref name="side"/>
    /// (1 right, -1 left, 0 none yet) while that side still has room. False when neither side leaves room for two cars.
    /// </summary>
    public static bool PassingLine(float otherLine, float roomLeft, float roomRight, float gap, int side, out float offset)
    {
        float toLeft = MathF.Max(otherLine - gap, -roomLeft), toRight = MathF.Min(otherLine + gap, roomRight);
        float gapLeft = otherLine - toLeft, gapRight = toRight - otherLine;
        bool right = side != 0 && (side > 0 ? gapRight : gapLeft) >= MinPassingRoom ? side > 0 : gapRight > gapLeft;
        offset = right ? toRight : toLeft;
        return (right ? gapRight : gapLeft) >= MinPassingRoom;
    }

    /// <summary>Centre to centre, sideways, that lets two cars run side by side.</summary>
    public const float MinPassingRoom = 2.4f;

    /// <summary>For a second: slow to <paramref name="slowdownRate"/> if the other car is ahead, and aim to the side away from it.</summary>
    public void AvoidOtherCar(Transform other, float slowdownRate)
    {
        m_AvoidOtherCarTime = GameTime + 1f;
        Vector3 local = Transform.InverseTransformPoint(other.Position);
        m_AvoidOtherCarSlowdown = Maths.Angle(Transform.Forward, other.Position - Transform.Position) < 90f ? slowdownRate : 1f;
        float angle = MathF.Atan2(local.X, local.Z);
        m_AvoidPathOffset = -m_LateralWanderDistance * (angle < 0f ? -1f : 1f);
    }
}
