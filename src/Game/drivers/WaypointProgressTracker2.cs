using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Drivers;

public enum ProgressStyle
{
    /// <summary>Progress follows the car along the curve; the target runs a speed-dependent distance ahead.</summary>
    SmoothAlongRoute = 0,
    /// <summary>The target jumps from waypoint to waypoint as the car reaches each.</summary>
    PointToPoint = 1,
}

/// <summary>
/// Keeps a target running ahead of its car along a <see cref="WaypointCircuit"/>: it measures how far
/// along the route the car has got (<see cref="progressPoint"/>) and puts <see cref="target"/> a
/// speed-dependent distance further on, turned along the route. The car's driver chases the target.
/// Progress only grows: it catches up with a car that is past it, and waits for one behind it.
/// </summary>
public sealed class WaypointProgressTracker2 : Component
{
    public WaypointCircuit? circuit;
    public float lookAheadForTargetOffset = 5f;
    public float lookAheadForTargetFactor = 0.1f;
    public float lookAheadForSpeedOffset = 10f;
    public float lookAheadForSpeedFactor = 0.2f;
    public ProgressStyle progressStyle = ProgressStyle.SmoothAlongRoute;
    public float pointToPointThreshold = 4f;
    /// <summary>Where <see cref="Reset"/> puts the progress: 0 is the route's start; a car placed along a loop starts where it stands.</summary>
    public float startDistance;

    /// <summary>The route point at the progress distance; set only here.</summary>
    public RoutePoint progressPoint { get; private set; }
    /// <summary>What the driver aims at; made when the scene gives none.</summary>
    public Transform? target;

    float progressDistance;
    int progressNum;
    Vector3 lastPosition;
    float speed;

    public float ProgressDistance => progressDistance;
    public int ProgressNum => progressNum;
    public float Speed => speed;
    /// <summary>The route distance the target was last put at.</summary>
    public float TargetDistance { get; private set; }

    protected override void OnStart()
    {
        if (target == null) target = Owner.Scene.CreateObject(Name + " Waypoint Target").Transform;
        Reset();
    }

    public void Reset()
    {
        progressDistance = startDistance;
        progressNum = 0;
        if (progressStyle == ProgressStyle.PointToPoint && circuit != null && target != null && circuit.WaypointCount > 0)
        {
            var (position, rotation) = circuit.Waypoint(0);
            target.SetPose(position, rotation);
        }
    }

    protected override void OnFrame() => Track(Time.DeltaTime);

    /// <summary>One update of the progress and the target; the frame runs it with the frame time.</summary>
    public void Track(float deltaTime)
    {
        if (circuit == null || target == null || circuit.Length <= 0f) return;
        Vector3 position = Transform.Position;
        if (progressStyle == ProgressStyle.SmoothAlongRoute)
        {
            if (deltaTime > 0f) speed = Maths.Lerp(speed, Vector3.Distance(lastPosition, position) / deltaTime, deltaTime);
            TargetDistance = progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed;
            target.Position = circuit.GetRoutePoint(TargetDistance).position;
            var heading = circuit.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed).direction;
            target.Rotation = Transform.LookRotation(heading, Vector3.UnitY);
            progressPoint = circuit.GetRoutePoint(progressDistance);
            Vector3 d = progressPoint.position - position;
            if (Vector3.Dot(d, progressPoint.direction) < 0f) progressDistance += d.Length() * 0.5f;
        }
        else
        {
            if (Vector3.Distance(position, target.Position) < pointToPointThreshold)
            {
                progressNum = (progressNum + 1) % circuit.WaypointCount;
            }
            var (wp, rotation) = circuit.Waypoint(progressNum);
            target.SetPose(wp, rotation);
            progressPoint = circuit.GetRoutePoint(progressDistance);
            Vector3 d = progressPoint.position - position;
            if (Vector3.Dot(d, progressPoint.direction) < 0f) progressDistance += d.Length();
        }
        lastPosition = position;
    }
}
