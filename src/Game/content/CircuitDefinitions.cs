/*
 * Loads the circuit description once, rejects it unless it passes a long list of checks, and
 * derives the track shape from it. The first read of Circuit runs Load, which parses the file,
 * passes it to Check and either returns it or logs the problems and throws; Track then builds its
 * geometry from that result. Lint puts supplied text through the same checks but leaves the cached
 * values alone. Check goes from plain number ranges to the control points, and only once those can
 * form a curve does it build a temporary track for the checks on layout, grid and scenery.
 */
using System.Numerics;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Session;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Content;

/// <summary>The circuit of circuit.json, read once, and the checks that file must pass.</summary>
public static class CircuitDefinitions
{
    public const string FileName = "circuit.json";
    /// <summary>
    /// CheckCheckpoints reports a circuit with fewer than this; exactly 16 passes.
    /// </summary>
    public const int MinCheckpoints = 16;
    /// <summary>The race has up to two opponents beside the player.</summary>
    public const int RaceCars = 3;
    /// <summary>Half a car's width with a little room, for the grid's slots.</summary>
    const float HalfCar = 1.2f;
    /// <summary>The sharpest turn between two legs of the control polygon; a hairpin takes several points.</summary>
    const float MaxTurn = 100f;

    /// <summary>
    /// Both caches start null and fill on first use. When Load throws, nothing is stored, so the
    /// next read of Circuit loads and checks the file again.
    /// </summary>
    static CircuitFile? loaded;
    static CircuitTrack? track;

    /// <summary>
    /// Clears both together because the track is built from the loaded file; clearing only one
    /// would let a track outlive the data it came from.
    /// </summary>
    internal static void ResetStatics()
    {
        loaded = null;
        track = null;
    }

    /// <summary>
    /// Throws InvalidDataException when the file has problems, and so does Track, which reads this
    /// property.
    /// </summary>
    public static CircuitFile Circuit => loaded ??= Load();

    /// <summary>The circuit's shape, worked out once per run.</summary>
    public static CircuitTrack Track => track ??= new CircuitTrack(Circuit);

    /// <summary>
    /// Collects the problems before failing, so one run logs the whole list instead of stopping at
    /// the first.
    /// </summary>
    static CircuitFile Load()
    {
        var problems = new List<string>();
        var file = ContentData.Parse<CircuitFile>(FileName, ContentData.Read(FileName), problems);
        if (file != null) Check(file, problems);
        // The null-forgiving return relies on Parse adding at least one problem whenever it gives
        // back null.
        if (problems.Count == 0) return file!;
        foreach (var p in problems) Log.Error(p);
        throw new InvalidDataException($"{FileName} has {problems.Count} problem(s); see the log");
    }

    /// <summary>
    /// Runs the same checks as loading but leaves the findings in the caller's list, without
    /// logging them or throwing because of them.
    /// </summary>
    public static void Lint(string json, List<string> problems)
    {
        var file = ContentData.Parse<CircuitFile>(FileName, json, problems);
        if (file != null) Check(file, problems);
    }

    /// <summary>
    /// Adds to problems and returns nothing; an unchanged list means the file passed. The order
    /// matters: the later checks need a curve, which needs usable control points.
    /// </summary>
    public static void Check(CircuitFile file, List<string> problems)
    {
        var lint = new LintScope(FileName, problems);
        if (string.IsNullOrWhiteSpace(file.name)) lint.Problem("name", "is empty");
        var road = lint.In("road");
        road.Range("width", file.road.width, 6f, 30f);
        road.Range("kerbWidth", file.road.kerbWidth, 0.3f, 3f);
        road.Range("kerbRadius", file.road.kerbRadius, 0f, 1000f);
        road.Range("runoffWidth", file.road.runoffWidth, 2f, 60f);
        road.Range("barrierHeight", file.road.barrierHeight, 0.8f, 4f);
        road.Range("barrierThickness", file.road.barrierThickness, 0.2f, 3f);
        CheckRunOff(road, file.road);
        if (!CheckPoints(lint, file)) return; // the rest needs the curve
        // Built from the file in hand, not taken from the Track property: during Load the cache is
        // still empty, so Track would start Load again and recurse without end.
        var t = new CircuitTrack(file);
        CheckLayout(lint, t);
        CheckCheckpoints(lint, t);
        CheckGrid(lint.In("grid"), t);
        CheckRacingLine(lint, t);
        CheckAboveGround(lint, t);
        for (int i = 0; i < file.gravel.Count; i++) CheckRange(lint.In($"gravel[{i}]"), file.gravel[i], t.Length);
        var scenery = lint.In("scenery");
        for (int i = 0; i < file.scenery.grandstands.Count; i++) CheckRange(scenery.In($"grandstands[{i}]"), file.scenery.grandstands[i], t.Length);
        CheckRange(scenery.In("pitWall"), file.scenery.pitWall, t.Length);
        for (int i = 0; i < file.scenery.marshalPosts.Count; i++)
        {
            var post = file.scenery.marshalPosts[i];
            var at = scenery.In($"marshalPosts[{i}]");
            at.Range("at", post.at, 0f, t.Length);
            if (CircuitTrack.Side(post.side) == 0) at.Problem("side", $"is '{post.side}'; it must be \"left\" or \"right\"");
        }
        // The whole number is compared as a float; no trees at all is allowed.
        scenery.Range("trees", file.scenery.trees, 0f, 5000f);
        CheckDriver(lint.In("driver"), file.driver);
    }

    /// <summary>Grip a share of the tarmac's, drag a deceleration a car can still crawl out of; gravel the harder of the two.</summary>
    static void CheckRunOff(LintScope road, RoadDefinition r)
    {
        road.In("grass").Range("grip", r.grass.grip, 0.2f, 1f);
        road.In("grass").Range("drag", r.grass.drag, 0f, 8f);
        road.In("gravel").Range("grip", r.gravel.grip, 0.2f, 1f);
        road.In("gravel").Range("drag", r.gravel.drag, 0f, 8f);
        // Equal grip passes but equal drag does not. With grass at grip 0.6 and drag 2, gravel at
        // 0.6 and 3 is accepted, while 0.6 and 2 is reported.
        if (r.gravel.grip > r.grass.grip || r.gravel.drag <= r.grass.drag)
            road.Problem("gravel", "must hold no better than grass and slow a car more");
    }

    /// <summary>The road's lower edge (banking tilts one side down) stays above the ground, or the grass shows through the tarmac.</summary>
    static void CheckAboveGround(LintScope lint, CircuitTrack t)
    {
        foreach (var f in t.Frames)
        {
            // Both edges are measured because banking of either sign can lower either side; the
            // lower one must clear the ground by at least 0.05 m.
            float low = MathF.Min(f.Across(-f.Width / 2f).Y, f.Across(f.Width / 2f).Y);
            if (low < CircuitBuilder.GroundY + 0.05f)
            {
                lint.Problem("points", $"the road's edge near {f.Distance:0} m lies at {low:0.00} m, into the ground at {CircuitBuilder.GroundY:0.00}: raise the points there or bank less");
                // One report is enough: a sunken stretch would otherwise repeat the message for
                // each frame along it.
                return;
            }
        }
    }

    /// <summary>Every point of the racing line lies on the tarmac with room for half a car, measured from the nearest stretch of road.</summary>
    static void CheckRacingLine(LintScope lint, CircuitTrack t)
    {
        var f = t.Frames;
        for (int i = 0; i < f.Length; i++)
        {
            Vector2 p = Flat(t.LinePoint(i));
            // Searches the whole lap, since the frame nearest to line point i need not be frame i.
            // Distances stay squared until the comparison below, which saves a square root per
            // pair.
            int nearest = 0;
            float best = float.MaxValue;
            for (int j = 0; j < f.Length; j++)
            {
                float d = Vector2.DistanceSquared(p, Flat(f[j].Position));
                if (d < best) (best, nearest) = (d, j);
            }
            // A 10 m road gives 5 - 1.2 = 3.8 m of room; with the 0.25 m tolerance below, a line
            // point up to 4.05 m from the nearest frame's centre passes. The message quotes the
            // room without the tolerance.
            float room = f[nearest].Width / 2f - HalfCar;
            if (MathF.Sqrt(best) > room + 0.25f)
            {
                lint.Problem("points", $"the racing line leaves the tarmac near {f[i].Distance:0} m ({MathF.Sqrt(best):0.0} m from the centre, room {room:0.0} m)");
                return;
            }
        }
    }

    /// <summary>The control points: enough of them, sane numbers, and legs that close the loop without a jump.</summary>
    static bool CheckPoints(LintScope lint, CircuitFile file)
    {
        // Returns false only when no curve can be built: fewer than four points, or one without
        // exactly three coordinates. Other faults are reported but still return true, so the later
        // checks run as well.
        var pts = file.points;
        if (pts.Count < 4)
        {
            lint.Problem("points", $"has {pts.Count} points; a closed circuit needs at least 4");
            return false;
        }
        bool ok = true;
        for (int i = 0; i < pts.Count; i++)
        {
            var at = lint.In($"points[{i}]");
            at.Vector("at", pts[i].at, -20000f, 20000f);
            // Skips the rest of this point but goes on to the others, so several malformed points
            // show up in one pass.
            if (pts[i].at.Count != 3) { ok = false; continue; }
            if (pts[i].width is { } w) at.Range("width", w, 6f, 30f);
            at.Range("bank", pts[i].bank, -10f, 10f);
        }
        // Must come before the next loop, which turns each coordinate list into a vector and reads
        // neighbouring points too.
        if (!ok) return false;
        for (int i = 0; i < pts.Count; i++)
        {
            // The remainder wraps the index, so the last leg runs back to point 0 and the closing
            // gap is held to the same limits as the others.
            Vector3 a = CircuitTrack.Point(pts[i].at), b = CircuitTrack.Point(pts[(i + 1) % pts.Count].at);
            float leg = Vector3.Distance(a, b);
            string which = i + 1 < pts.Count ? $"points[{i}] to points[{i + 1}]" : $"points[{i}] back to points[0]";
            if (leg < 5f) lint.Problem("points", $"{which} are {leg:0.#} m apart; closer than 5 m the curve kinks");
            else if (leg > 300f) lint.Problem("points", $"{which} are {leg:0} m apart; a leg over 300 m leaves the loop open to wild curves");
            // A loop whose list does not come back round to its start shows as a leg doubling back.
            Vector3 c = CircuitTrack.Point(pts[(i + 2) % pts.Count].at);
            // The turn is measured in plan, from x and z only, so a steep climb does not count as
            // a bend.
            Vector2 inLeg = new(b.X - a.X, b.Z - a.Z), outLeg = new(c.X - b.X, c.Z - b.Z);
            // Legs of 1 m or less in plan are left out: their direction means little, and
            // normalising a zero vector gives NaN.
            if (inLeg.LengthSquared() > 1f && outLeg.LengthSquared() > 1f)
            {
                // The clamp keeps rounding from pushing the dot product past 1, where Acos returns
                // NaN. Legs (10, 0) then (0, 10) give 0, a 90° turn that passes; (10, 0) then
                // (-10, 0) give -1, or 180°, which is reported.
                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(inLeg), Vector2.Normalize(outLeg)), -1f, 1f)) * 180f / MathF.PI;
                if (turn > MaxTurn)
                    lint.Problem("points", $"the line turns {turn:0}° at points[{(i + 1) % pts.Count}]; more than {MaxTurn:0}° doubles back (is the loop closed?)");
            }
        }
        return true;
    }

    /// <summary>No part of the track crosses or crowds another: the barriers of two stretches never meet.</summary>
    static void CheckLayout(LintScope lint, CircuitTrack t)
    {
        var f = t.Frames;
        int n = f.Length;
        if (t.Length < 500f) lint.Problem("points", $"make a circuit of {t.Length:0} m; a race needs at least 500");
        // Looked for first, and ends the check: stretches that cross are also too close, so the
        // spacing test would only report the same spot again.
        if (Crossing(f, out float at, out float with))
        {
            lint.Problem("points", $"the centre line crosses itself near {at:0} m and {with:0} m");
            return;
        }
        for (int i = 0; i < n; i++)
        {
            // Takes the wider side of each stretch, because which sides face each other is not
            // worked out. The test is therefore strict where the narrower sides meet.
            float reachI = MathF.Max(t.BarrierOffset(f[i], -1), t.BarrierOffset(f[i], 1));
            for (int j = i + 1; j < n; j++)
            {
                float apart = MathF.Abs(f[j].Distance - f[i].Distance);
                // Measures separation the shorter way round the lap. On a 2000 m circuit, frames
                // at 50 m and 1950 m are 1900 m apart by subtraction but only 100 m across the
                // start, so they are skipped.
                if (MathF.Min(apart, t.Length - apart) < 150f) continue; // the same bend
                float reach = reachI + MathF.Max(t.BarrierOffset(f[j], -1), t.BarrierOffset(f[j], 1));
                // Height is ignored here and in Crossing, so one stretch passing over another on a
                // bridge is reported as well.
                float gap = Vector2.Distance(Flat(f[i].Position), Flat(f[j].Position));
                if (gap < reach)
                {
                    lint.Problem("points", $"the track at {f[i].Distance:0} m and at {f[j].Distance:0} m is {gap:0} m apart; their barriers need {reach:0}");
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Tests each pair of centre line segments once and stops at the first crossing, giving the
    /// distances at which the two segments begin.
    /// </summary>
    static bool Crossing(CircuitTrack.Frame[] f, out float at, out float with)
    {
        int n = f.Length;
        for (int i = 0; i < n; i++)
        {
            Vector2 a0 = Flat(f[i].Position), a1 = Flat(f[(i + 1) % n].Position);
            // Starts two ahead because segment i + 1 shares an end point with segment i.
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours across the loop's seam
                if (Intersects(a0, a1, Flat(f[j].Position), Flat(f[(j + 1) % n].Position)))
                {
                    (at, with) = (f[i].Distance, f[j].Distance);
                    return true;
                }
            }
        }
        (at, with) = (0f, 0f);
        return false;
    }

    /// <summary>
    /// The list must run forward in both distance and name, each strictly, with names unique
    /// regardless of case.
    /// </summary>
    static void CheckCheckpoints(LintScope lint, CircuitTrack t)
    {
        var cps = t.File.checkpoints;
        if (cps.Count < MinCheckpoints) lint.Problem("checkpoints", $"has {cps.Count}; a lap needs at least {MinCheckpoints}");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < cps.Count; i++)
        {
            var cp = cps[i];
            var at = lint.In($"checkpoints[{i}]");
            if (string.IsNullOrWhiteSpace(cp.name)) at.Problem("name", "is empty");
            else if (!names.Add(cp.name)) at.Problem("name", $"'{cp.name}' is used by an earlier checkpoint");
            at.Range("at", cp.at, 0f, t.Length);
            if (i > 0)
            {
                // Written as a negated comparison so that NaN fails too, along with equal
                // distances. Name order is compared only when the distances are right, so one
                // misplaced entry does not give two messages.
                if (!(cp.at > cps[i - 1].at)) at.Problem("at", $"is {cp.at}, not beyond the checkpoint before it ({cps[i - 1].at}): list them in driving order");
                else if (CircuitCheckpoints.CompareNames(cps[i - 1].name, cp.name) >= 0)
                    at.Problem("name", $"'{cp.name}' sorts before '{cps[i - 1].name}'; names must sort in driving order (pad the numbers with zeros)");
            }
        }
    }

    /// <summary>
    /// Slots are placed with GridBehind, and the slot numbers in the messages count from 1.
    /// </summary>
    static void CheckGrid(LintScope at, CircuitTrack t)
    {
        var g = t.File.grid;
        if (g.slots < RaceCars) at.Problem("slots", $"is {g.slots}; the race starts {RaceCars} cars");
        at.Range("first", g.first, 2f, 100f);
        at.Range("spacing", g.spacing, 5f, 30f);
        // Slots are measured back from checkpoint 0, so without one there is nothing to place;
        // CheckCheckpoints has already reported the empty list.
        if (t.File.checkpoints.Count == 0) return;
        float start = t.File.checkpoints[0].at;
        for (int i = 0; i < g.slots; i++)
        {
            // The distance can be negative: with checkpoint 0 at 10 m, first 8 and spacing 8, the
            // second slot lies at 10 - 16 = -6 m, so At has to accept places before the first
            // point.
            var frame = t.At(start - GridBehind(g, i));
            // On a 10 m road the limit is 5 m: a stagger of 3.5 reaches 4.7 and passes, while 4
            // reaches 5.2 and is reported.
            if (g.stagger + HalfCar > frame.Width / 2f) at.Problem("stagger", $"puts slot {i + 1} off the tarmac");
            // The radius is signed, so its size is compared; anything from 300 m up counts as
            // straight enough.
            if (MathF.Abs(frame.Radius) < 300f) at.Problem("first", $"slot {i + 1} stands in a bend (radius {MathF.Abs(frame.Radius):0} m); the grid belongs on a straight");
        }
    }

    /// <summary>Metres behind checkpoint 0 of grid slot <paramref name="slot"/> (0 is the front).</summary>
    public static float GridBehind(GridDefinition g, int slot) => g.first + slot * g.spacing;

    /// <summary>Sideways offset of grid slot <paramref name="slot"/>: left, right, left …</summary>
    public static float GridSide(GridDefinition g, int slot) => slot % 2 == 0 ? -g.stagger : g.stagger;

    /// <summary>
    /// Because to must lie beyond from, a range cannot run over the start of the lap: 1900 to 100
    /// is reported, and such a stretch has to be listed as two ranges.
    /// </summary>
    static void CheckRange(LintScope at, SideRange r, float length)
    {
        at.Range("from", r.from, 0f, length);
        at.Range("to", r.to, 0f, length);
        if (!(r.to > r.from)) at.Problem("to", $"is {r.to}, not beyond from ({r.from})");
        if (CircuitTrack.Side(r.side) == 0) at.Problem("side", $"is '{r.side}'; it must be \"left\" or \"right\"");
    }

    static void CheckDriver(LintScope at, RaceDriverTuning d)
    {
        // The name must match the enum's spelling and case; the message lists the accepted names.
        if (!Enum.TryParse<BrakeCondition>(d.brakeCondition, out _)) at.Problem("brakeCondition", $"is '{d.brakeCondition}'; it must be one of {string.Join(", ", Enum.GetNames<BrakeCondition>())}");
        at.Range("cautiousSpeedFactor", d.cautiousSpeedFactor, 0f, 1f);
        at.Range("cautiousMaxAngle", d.cautiousMaxAngle, 1f, 180f);
        at.Range("cautiousMaxDistance", d.cautiousMaxDistance, 1f, 1000f);
        at.Range("cautiousAngularVelocityFactor", d.cautiousAngularVelocityFactor, 0f, 200f);
        at.Range("steerSensitivity", d.steerSensitivity, 0.001f, 1f);
        at.Range("steerFadeSpeed", d.steerFadeSpeed, 0f, 1000f);
        at.Range("accelSensitivity", d.accelSensitivity, 0.001f, 10f);
        at.Range("brakeSensitivity", d.brakeSensitivity, 0.001f, 10f);
        at.Range("lateralWanderDistance", d.lateralWanderDistance, 0f, 10f);
        at.Range("lateralWanderSpeed", d.lateralWanderSpeed, 0f, 10f);
        at.Range("accelWanderAmount", d.accelWanderAmount, 0f, 1f);
        at.Range("accelWanderSpeed", d.accelWanderSpeed, 0f, 10f);
        at.Range("lookAheadForTargetOffset", d.lookAheadForTargetOffset, 0f, 200f);
        at.Range("lookAheadForTargetFactor", d.lookAheadForTargetFactor, 0f, 10f);
        at.Range("lookAheadForSpeedOffset", d.lookAheadForSpeedOffset, 0f, 300f);
        at.Range("lookAheadForSpeedFactor", d.lookAheadForSpeedFactor, 0f, 10f);
        at.Range("cornerGrip", d.cornerGrip, 1f, 30f);
        at.Range("brakeDecel", d.brakeDecel, 1f, 30f);
        // A share, not a percentage: at the limit of 0.1, a cornerGrip of 10 spreads drivers
        // between 9 and 11.
        at.Range("formSpread", d.formSpread, 0f, 0.1f);
        at.Range("lateralRate", d.lateralRate, 0.5f, 20f);
    }

    /// <summary>
    /// Drops the height and keeps x and z, giving the view from above that the distance and
    /// crossing tests work in.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Solves p1 + u·r = q1 + v·s, where u and v are the shares along each segment. For (0, 0)–(10,
    /// 0) and (4, -5)–(4, 5), denom is 100, u is 0.4 and v is 0.5, so they cross.
    /// </summary>
    static bool Intersects(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        Vector2 r = p2 - p1, s = q2 - q1;
        float denom = Cross(r, s);
        // Parallel or zero-length segments have no single meeting point; they count as not
        // crossing, and the division below is avoided.
        if (MathF.Abs(denom) < 1e-9f) return false;
        float u = Cross(q1 - p1, s) / denom, v = Cross(q1 - p1, r) / denom;
        // The bounds are strict, so segments that only touch at an end do not count as crossing.
        return u > 0f && u < 1f && v > 0f && v < 1f;
    }
}
