using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Drivers;

/// <summary>
/// A closed route through waypoints in driving order, for the route trackers to follow: its length,
/// and the point (position and direction) at any distance along it, wrapped round the loop. The
/// scene gives it its <see cref="waypoints"/>; the curve is made when the component is created (or
/// when the waypoints are set again).
/// </summary>
public sealed class WaypointCircuit : Component
{
    /// <summary>The waypoints in driving order (at least two).</summary>
    public Vector3[] waypoints = [];
    CatmullRomLoop? loop;

    protected override void OnCreate()
    {
        if (waypoints.Length < 2) Log.Error($"route '{Name}' has {waypoints.Length} waypoints; it needs at least two");
        else loop = new CatmullRomLoop(waypoints);
    }

    public void SetWaypoints(Vector3[] points)
    {
        waypoints = points;
        loop = points.Length >= 2 ? new CatmullRomLoop(points) : null;
    }

    public CatmullRomLoop? Loop => loop;
    public float Length => loop?.Length ?? 0f;
    public int WaypointCount => waypoints.Length;

    public RoutePoint GetRoutePoint(float distance) => loop?.PointAt(distance) ?? new RoutePoint(Transform.Position, Transform.Forward);

    public Vector3 GetRoutePosition(float distance) => GetRoutePoint(distance).position;

    /// <summary>Waypoint <paramref name="index"/> turned along the route there, as the point-to-point style needs it.</summary>
    public (Vector3 position, Quaternion rotation) Waypoint(int index)
    {
        if (loop == null) return (Transform.Position, Transform.Rotation);
        var p = loop.PointAt(loop.DistanceAt(index));
        return (waypoints[index], Transform.LookRotation(p.direction, Vector3.UnitY));
    }

    public float ClosestDistance(Vector3 point) => loop?.ClosestDistance(point) ?? 0f;

    /// <summary>
    /// How far a car may stray left and right of the route at each waypoint and stay on the road (empty: no
    /// limit). Drivers keep their wander and their avoiding within it.
    /// </summary>
    public float[] roomLeft = [], roomRight = [];

    /// <summary>The room either side of the route <paramref name="distance"/> along it, between the waypoints' figures.</summary>
    public (float left, float right) Room(float distance)
    {
        if (loop == null || roomLeft.Length != waypoints.Length || roomRight.Length != waypoints.Length) return (float.MaxValue, float.MaxValue);
        int a = loop.SegmentAt(distance, out float t), b = (a + 1) % waypoints.Length;
        return (Maths.Lerp(roomLeft[a], roomLeft[b], t), Maths.Lerp(roomRight[a], roomRight[b], t));
    }

    /// <summary>The race cars on this route, so a driver can see who is ahead of it; the scene lists them.</summary>
    public readonly List<Transform> cars = new();
}
