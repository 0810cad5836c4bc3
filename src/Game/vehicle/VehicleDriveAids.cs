using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Game.Vehicle;

/// <summary>
/// Recommends the throttle that holds a target speed: <see cref="defaultSpeed"/>, or the speed of the
/// speed zone (<see cref="DriveAids"/>) the car's sensor is in. It also notices a car that has stood
/// still for a few seconds and makes it back up for a while. It never drives the car itself: the
/// player's input takes its throttle under the assisted scheme (<see cref="IThrottleAssist"/>), and a
/// computer car's driver reads its report (<see cref="IDriveAidsReport"/>), so the car keeps one driver.
/// </summary>
public sealed class VehicleDriveAids : Component, IThrottleAssist, IDriveAidsReport
{
    VehicleControl2? vcClass;
    public float defaultSpeed = 80f;
    public float speedRecomended;
    /// <summary>Recommended throttle, −0.85..1.</summary>
    public float accel;
    public string speedAidTag = "speedGizmo";
    /// <summary>Centre of the speed-zone test box; the car's own origin when unset.</summary>
    public Transform? sensorPosition;
    Vector3 startPos;
    float minSpeed = 3f;
    public bool stuck;
    public bool reverse;
    public bool overlappingGizmo;
    public int timeStopped;
    public int maxTimeStopped = 2;
    public int timeReverse;
    public int maxTimeReverse = 2;
    public int timeStuckDisabled;
    public int maxTimeStuckDisabled = 3;
    float fTimeStopped;
    float fTimeReverse;
    float fTimeStuckDisabled;
    bool disableCheckStuck;

    // room for what a car touches at a crossing, so the list never grows during a drive
    readonly List<Collider> overlaps = new(32);

    public bool OverlappingGizmo => overlappingGizmo;
    public bool Stuck => stuck;
    public float Accel => accel;

    protected override void OnStart() => vcClass = GetComponent<VehicleControl2>();

    protected override void OnFrame() => CheckIsStuck(Time.DeltaTime);

    protected override void OnStep() => SetSpeedRecomended();

    /// <summary>The stuck test, once a frame: stopped for longer than the limit, back up for a while, then rest before testing again.</summary>
    public void CheckIsStuck(float dt)
    {
        // A computer car still racing after the player's finish is freed as well: it drives on to its own last lap.
        if (!RaceFlags.Running && !(RaceFlags.started && vcClass is { cpuCar: true, stop: false }))
        {
            stuck = false;
            reverse = false;
            return;
        }
        float speed = vcClass?.speed ?? 0f;
        timeStopped = Functions.GetTimeSeconds(fTimeStopped);
        timeReverse = Functions.GetTimeSeconds(fTimeReverse);
        timeStuckDisabled = Functions.GetTimeSeconds(fTimeStuckDisabled);
        if (timeStuckDisabled == 0)
        {
            if (speed < minSpeed && timeStopped <= maxTimeStopped) fTimeStopped += dt;
            if (speed >= minSpeed && !reverse)
            {
                stuck = false;
                fTimeStopped = 0f;
            }
            if (timeStopped > maxTimeStopped)
            {
                stuck = true;
                reverse = true;
                fTimeReverse += dt;
            }
            if (timeReverse > maxTimeReverse)
            {
                stuck = false;
                reverse = false;
                fTimeStopped = 0f;
                fTimeReverse = 0f;
                disableCheckStuck = true;
            }
        }
        if (disableCheckStuck)
        {
            if (timeStuckDisabled < maxTimeStuckDisabled) fTimeStuckDisabled += dt;
            else
            {
                fTimeStuckDisabled = 0f;
                disableCheckStuck = false;
            }
        }
    }

    /// <summary>The target speed from the zone, then the throttle that moves the car towards it.</summary>
    public void SetSpeedRecomended()
    {
        speedRecomended = defaultSpeed;
        OverlapSpeedGizmo();
        if (!RaceFlags.started) return;
        if (stuck) accel = -0.2f;
        else
        {
            float lower = DataManager.scene == "circuit" ? -0.85f : -0.2f;
            accel = Maths.Clamp((speedRecomended - (vcClass?.speed ?? 0f)) * 0.01f, lower, 1f);
        }
        if (vcClass != null && vcClass.cpuCar && accel > 0f) accel *= 0.7f;
    }

    /// <summary>The first speed zone touching the sensor box sets the target speed.</summary>
    public void OverlapSpeedGizmo()
    {
        startPos = (sensorPosition ?? Transform).Position;
        Vector3 half = Transform.Root.LocalScale * 0.5f;
        PhysicsWorld.Of(Owner.Scene).OverlapBox(startPos, half, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var c = overlaps[i];
            if (c.Owner.CompareTag(speedAidTag))
            {
                overlappingGizmo = true;
                var zone = c.Owner.GetComponent<DriveAids>();
                if (zone != null) speedRecomended = zone.speed;
                break;
            }
            overlappingGizmo = false;
        }
    }

    /// <summary>The pedals of the assisted scheme: the recommended throttle, or the brake (and reverse) when it is negative.</summary>
    public void WriteThrottle(VehicleControl2 car, ref DriveCommand command)
    {
        command.throttle = MathF.Max(accel, 0f);
        command.brake = MathF.Max(-accel, 0f);
    }
}
