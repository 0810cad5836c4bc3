using System.Numerics;
using CityCircuit.Game.Drivers;

namespace CityCircuit.Game.Content;

/// <summary>
/// The circuit's centre line worked out from its data: a closed curve through the control points,
/// sampled every <see cref="Spacing"/> metres into frames (position, direction, banked right axis,
/// width, signed bend radius) and the offsets of the barriers on each side. The builder, the lint and
/// the drivers' route all read this one shape.
/// </summary>
public sealed class CircuitTrack
{
    public const float Spacing = 4f;
    /// <summary>A bend straighter than this counts as straight.</summary>
    public const float StraightRadius = 100000f;

    public readonly struct Frame
    {
        public Vector3 Position { get; init; }
        public Vector3 Forward { get; init; }
        /// <summary>Across the road, left to right as the driver sees it, tilted by the banking.</summary>
        public Vector3 Right { get; init; }
        public float Width { get; init; }
        /// <summary>Bend radius, positive for a right-hand bend, negative for a left-hand one.</summary>
        public float Radius { get; init; }
        public float Distance { get; init; }
        public Vector3 Up => Vector3.Cross(Forward, Right);
        public Vector3 Across(float offset, float height = 0f) => Position + Right * offset + Up * height;
    }

    public CircuitTrack(CircuitFile file)
    {
        File = file;
        var points = new Vector3[file.points.Count];
        for (int i = 0; i < points.Length; i++) points[i] = Point(file.points[i].at);
        Loop = new CatmullRomLoop(points);
        int count = Math.Max(8, (int)MathF.Round(Loop.Length / Spacing));
        float step = Loop.Length / count;
        Frames = new Frame[count];
        var raw = new RoutePoint[count];
        for (int i = 0; i < count; i++) raw[i] = Loop.PointAt(i * step);
        for (int i = 0; i < count; i++)
        {
            var p = raw[i];
            Vector3 flat = Vector3.Normalize(new Vector3(p.direction.X, 0f, p.direction.Z) + new Vector3(0f, 0f, 1e-9f));
            Vector3 right = new(flat.Z, 0f, -flat.X);
            float bank = Interpolate(i * step, static c => c.bank);
            right = Vector3.Transform(right, Quaternion.CreateFromAxisAngle(p.direction, -bank * MathF.PI / 180f));
            Frames[i] = new Frame
            {
                Position = p.position,
                Forward = p.direction,
                Right = right,
                Width = Interpolate(i * step, c => c.width ?? file.road.width),
                Radius = BendRadius(raw, i, step),
                Distance = i * step,
            };
        }
        Line = RacingLine(Frames);
    }

    /// <summary>
    /// The racing line: at each frame its offset from the centre (positive to the right), out wide before a
    /// bend, in at the apex and out again after it, never nearer the tarmac's edge than <see cref="LineMargin"/>.
    /// </summary>
    public float[] Line { get; }
    /// <summary>Half a car and a little room: how near the racing line comes to the tarmac's edge.</summary>
    public const float LineMargin = 3f;
    /// <summary>Half the square of a driver's look-ahead through a slow bend (about 10 m), m².</summary>
    const float ChaseCut = 50f;

    /// <summary>The racing line's point at frame <paramref name="i"/>.</summary>
    public Vector3 LinePoint(int i) => Frames[i].Position + FlatRight(Frames[i]) * Line[i];

    /// <summary>How far a car's centre may stray from the racing line at frame <paramref name="i"/> and stay on the tarmac, left and right.</summary>
    public (float left, float right) LineRoom(int i)
    {
        float half = Frames[i].Width / 2f - 2.2f;
        return (half + Line[i], half - Line[i]);
    }

    static Vector3 FlatRight(in Frame f) => Vector3.Normalize(new Vector3(f.Right.X, 0f, f.Right.Z) + new Vector3(1e-9f, 0f, 0f));

    /// <summary>
    /// Pulls a band laid along the centre line tight, within the tarmac: each point moves towards the middle of
    /// its neighbours some way either side, first far (the shape of whole bends), then near (smoothness).
    /// </summary>
    static float[] RacingLine(Frame[] f)
    {
        int n = f.Length;
        var offset = new float[n];
        var right = new Vector3[n];
        var lo = new float[n];
        var hi = new float[n];
        for (int i = 0; i < n; i++)
        {
            right[i] = FlatRight(f[i]);
            // A driver chasing a point ahead cuts a bend by about L² / 2R (L its look-ahead): the line leaves that much more room on the inside.
            float cut = MathF.Min(ChaseCut / MathF.Abs(f[i].Radius), f[i].Width / 2f);
            float edge = f[i].Width / 2f - LineMargin;
            lo[i] = -MathF.Max(0f, edge - (f[i].Radius < 0f ? cut : 0f));
            hi[i] = MathF.Max(0f, edge - (f[i].Radius > 0f ? cut : 0f));
        }
        ReadOnlySpan<int> reaches = [12, 8, 5, 3, 2, 1];
        foreach (int reach in reaches)
            for (int pass = 0; pass < 80; pass++)
                for (int i = 0; i < n; i++)
                {
                    int a = (i - reach + n) % n, b = (i + reach) % n;
                    Vector3 mid = (f[a].Position + right[a] * offset[a] + f[b].Position + right[b] * offset[b]) * 0.5f;
                    float want = Vector3.Dot(mid - f[i].Position, right[i]);
                    offset[i] = Math.Clamp(offset[i] + (want - offset[i]) * 0.6f, lo[i], hi[i]);
                }
        return offset;
    }

    public CircuitFile File { get; }
    public CatmullRomLoop Loop { get; }
    public Frame[] Frames { get; }
    public float Length => Loop.Length;
    public RoadDefinition Road => File.road;

    /// <summary>-1 for "left", 1 for "right", 0 for anything else.</summary>
    public static int Side(string side) => side switch { "left" => -1, "right" => 1, _ => 0 };

    /// <summary>The frame nearest <paramref name="distance"/> (wrapped).</summary>
    public Frame At(float distance)
    {
        float d = distance - MathF.Floor(distance / Length) * Length;
        return Frames[(int)MathF.Round(d / Length * Frames.Length) % Frames.Length];
    }

    /// <summary>The edge of the tarmac on <paramref name="side"/> plus the kerb where the frame has one.</summary>
    public float KerbEdge(in Frame f, int side) => f.Width / 2f + (HasKerb(f, side) ? Road.kerbWidth : 0f);

    /// <summary>Kerbs on the inside of a bend tighter than the kerb radius, and on both sides of one under a third of it.</summary>
    public bool HasKerb(in Frame f, int side)
    {
        float r = MathF.Abs(f.Radius);
        if (r >= Road.kerbRadius) return false;
        bool inside = MathF.Sign(f.Radius) == side;
        return inside || r < Road.kerbRadius / 3f;
    }

    /// <summary>
    /// How far the barrier stands from the centre on <paramref name="side"/>: the kerb edge plus the run-off,
    /// but inside a tight bend no further than most of its radius, so the barrier never folds over itself.
    /// </summary>
    public float BarrierOffset(in Frame f, int side)
    {
        float offset = KerbEdge(f, side) + Road.runoffWidth;
        if (MathF.Sign(f.Radius) == side) offset = MathF.Min(offset, MathF.Max(KerbEdge(f, side) + 1f, MathF.Abs(f.Radius) * 0.8f));
        return offset;
    }

    float Interpolate(float distance, Func<CentrePoint, float> value)
    {
        var pts = File.points;
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            float a = Loop.DistanceAt(i), b = i + 1 < n ? Loop.DistanceAt(i + 1) : Loop.Length;
            if (distance >= a && distance <= b)
            {
                float t = b > a ? (distance - a) / (b - a) : 0f;
                return value(pts[i]) + (value(pts[(i + 1) % n]) - value(pts[i])) * t;
            }
        }
        return value(pts[0]);
    }

    static float BendRadius(RoutePoint[] raw, int i, float step)
    {
        // Over two samples either side, so one kink in the sampling does not read as a hairpin.
        int n = raw.Length;
        Vector3 a = raw[(i - 2 + n) % n].direction, b = raw[(i + 2) % n].direction;
        float turn = MathF.Atan2(a.X * b.Z - a.Z * b.X, a.X * b.X + a.Z * b.Z); // positive: turning left (towards -X when heading +Z)
        if (MathF.Abs(turn) < 1e-5f) return StraightRadius;
        float r = 4f * step / MathF.Abs(turn);
        return MathF.Min(r, StraightRadius) * (turn > 0f ? -1f : 1f);
    }

    internal static Vector3 Point(IReadOnlyList<float> v) => v.Count == 3 ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
}
