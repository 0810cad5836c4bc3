using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Drivers;

/// <summary>A point on a route and the direction of travel there (unit length).</summary>
public readonly record struct RoutePoint(Vector3 position, Vector3 direction);

/// <summary>
/// A closed Catmull-Rom curve through points given in driving order, walked by distance: the curve
/// passes through every point and is smooth at each. Each segment is sampled into a table of lengths
/// so a distance maps to a curve parameter by a binary search; a distance of any size wraps round the
/// loop. Built once, read without allocating.
/// </summary>
public sealed class CatmullRomLoop
{
    /// <summary>Samples per segment of the length table: a 100 m segment is then measured in 6 m chords.</summary>
    public const int Samples = 16;

    readonly Vector3[] points;
    readonly float[] cumulative; // length from the start to each sample, Samples per segment, last = Length

    public CatmullRomLoop(IReadOnlyList<Vector3> through)
    {
        if (through.Count < 2) throw new ArgumentException("a route needs at least two points", nameof(through));
        points = new Vector3[through.Count];
        for (int i = 0; i < points.Length; i++) points[i] = through[i];
        cumulative = new float[points.Length * Samples + 1];
        Vector3 last = points[0];
        float total = 0f;
        for (int k = 1; k < cumulative.Length; k++)
        {
            Vector3 p = Evaluate(k / Samples, (k % Samples) / (float)Samples, out _);
            if (k % Samples == 0) p = points[(k / Samples) % points.Length];
            total += Vector3.Distance(last, p);
            cumulative[k] = total;
            last = p;
        }
        Length = total;
        curvature = new float[Math.Max(8, (int)(Length / CurvatureStep))];
        var raw = new float[curvature.Length];
        float step = Length / raw.Length;
        for (int i = 0; i < raw.Length; i++)
        {
            Vector3 a = PointAt(i * step - step).direction, b = PointAt(i * step + step).direction;
            Vector2 fa = Vector2.Normalize(new Vector2(a.X, a.Z) + new Vector2(1e-9f, 0f)), fb = Vector2.Normalize(new Vector2(b.X, b.Z) + new Vector2(1e-9f, 0f));
            raw[i] = MathF.Acos(Math.Clamp(Vector2.Dot(fa, fb), -1f, 1f)) / (2f * step);
        }
        // Smoothed over a few metres, so the sampling's small kinks do not read as bends.
        for (int i = 0; i < raw.Length; i++)
        {
            float sum = 0f;
            for (int k = -2; k <= 2; k++) sum += raw[(i + k + raw.Length) % raw.Length];
            curvature[i] = sum / 5f;
        }
    }

    /// <summary>Metres between the entries of the bend table.</summary>
    public const float CurvatureStep = 2f;
    readonly float[] curvature;

    /// <summary>How sharply the loop bends <paramref name="distance"/> along it (1 / radius, in the horizontal), wrapped by the length.</summary>
    public float CurvatureAt(float distance)
    {
        float d = distance - MathF.Floor(distance / Length) * Length;
        int i = (int)(d / Length * curvature.Length);
        return curvature[Math.Clamp(i, 0, curvature.Length - 1)];
    }

    public float Length { get; }
    public int Count => points.Length;
    public Vector3 this[int index] => points[index];

    /// <summary>Distance along the loop from its start to waypoint <paramref name="index"/>.</summary>
    public float DistanceAt(int index) => cumulative[Math.Clamp(index, 0, points.Length) * Samples];

    /// <summary>The point <paramref name="distance"/> along the loop from its start, wrapped by the length (negative distances count back).</summary>
    public RoutePoint PointAt(float distance)
    {
        int segment = SegmentAt(distance, out float t);
        Vector3 position = Evaluate(segment, t, out Vector3 tangent);
        float length = tangent.Length();
        // Two waypoints on one spot leave no tangent: the chord to the next one stands in.
        Vector3 direction = length > 1e-6f ? tangent / length : Maths.NormalizeSafe(points[(segment + 1) % points.Length] - points[segment]);
        return new RoutePoint(position, direction);
    }

    /// <summary>The segment (from waypoint i to the next) that <paramref name="distance"/> falls in, wrapped, and how far along it (0..1).</summary>
    public int SegmentAt(float distance, out float t)
    {
        float d = distance - MathF.Floor(distance / Length) * Length;
        if (!(d >= 0f && d < Length)) d = 0f; // NaN, or a float that rounded up to the length
        int lo = 0, hi = cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= d) lo = mid; else hi = mid;
        }
        float span = cumulative[hi] - cumulative[lo];
        float f = span > 1e-6f ? (d - cumulative[lo]) / span : 0f;
        t = ((lo % Samples) + f) / Samples;
        return lo / Samples;
    }

    /// <summary>The distance along the loop of the curve point nearest <paramref name="point"/> (to the length table's resolution).</summary>
    public float ClosestDistance(Vector3 point)
    {
        float best = float.MaxValue, at = 0f;
        for (int k = 0; k < cumulative.Length - 1; k++)
        {
            Vector3 a = SampleAt(k), b = SampleAt(k + 1);
            Vector3 ab = b - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 1e-9f ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector3.DistanceSquared(point, a + ab * u);
            if (d2 < best)
            {
                best = d2;
                at = cumulative[k] + u * (cumulative[k + 1] - cumulative[k]);
            }
        }
        return at;
    }

    Vector3 SampleAt(int k) => k % Samples == 0 ? points[(k / Samples) % points.Length] : Evaluate(k / Samples, (k % Samples) / (float)Samples, out _);

    /// <summary>The uniform Catmull-Rom segment from point <paramref name="segment"/> to the next, at 0..1, and its derivative.</summary>
    Vector3 Evaluate(int segment, float t, out Vector3 tangent)
    {
        int n = points.Length;
        int i1 = ((segment % n) + n) % n;
        Vector3 p0 = points[(i1 - 1 + n) % n], p1 = points[i1], p2 = points[(i1 + 1) % n], p3 = points[(i1 + 2) % n];
        float t2 = t * t, t3 = t2 * t;
        tangent = 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * t2);
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
