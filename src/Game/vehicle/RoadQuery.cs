using System.Numerics;

namespace CityCircuit.Game.Vehicle;

/// <summary>Where a scene's nearest road is: a point on it and the direction one drives along it there.</summary>
public interface IRoadQuery
{
    /// <summary>False when the scene has no road to offer.</summary>
    bool NearestRoad(Vector3 position, out Vector3 point, out Vector3 forward);
}

/// <summary>
/// Roads as centre lines: each a list of points in driving order, open or closed. The nearest point is
/// searched on every segment, so a scene hands in the lines it already has (a straight, a traffic loop,
/// a race route) and nothing more.
/// </summary>
public sealed class CentreLineRoads : IRoadQuery
{
    readonly (Vector3[] Points, bool Closed)[] lines;

    public CentreLineRoads(params (Vector3[] Points, bool Closed)[] lines)
    {
        foreach (var (points, _) in lines)
            if (points.Length < 2) throw new ArgumentException("a centre line needs at least two points", nameof(lines));
        this.lines = lines;
    }

    public bool NearestRoad(Vector3 position, out Vector3 point, out Vector3 forward)
    {
        point = default;
        forward = Vector3.UnitZ;
        float best = float.PositiveInfinity;
        foreach (var (points, closed) in lines)
        {
            int segments = closed ? points.Length : points.Length - 1;
            for (int i = 0; i < segments; i++)
            {
                Vector3 a = points[i], b = points[(i + 1) % points.Length];
                Vector3 ab = b - a;
                float lengthSquared = ab.LengthSquared();
                if (lengthSquared < 1e-6f) continue;
                float t = Math.Clamp(Vector3.Dot(position - a, ab) / lengthSquared, 0f, 1f);
                Vector3 p = a + ab * t;
                float d = Vector3.DistanceSquared(position with { Y = p.Y }, p); // across the map: a car far below still finds the road above it
                if (d >= best) continue;
                best = d;
                point = p;
                forward = Vector3.Normalize(ab);
            }
        }
        return !float.IsPositiveInfinity(best);
    }
}
