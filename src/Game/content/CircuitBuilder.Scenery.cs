/*
 * Adds what stands on and beside the finished track, and hands back what the race start needs: the
 * red and green lamp objects and the grid slots. Scenery runs last in Build and calls the other
 * builders in turn, each of which looks up a frame by lap distance and works outward from its
 * barrier offset. Grandstands, garages and marshal posts draw into one shared "furniture" mesh, so
 * that mesh may be built just once, after all of them. Looks and collisions are separate: boxes go
 * into merged meshes, while solid pieces get their own objects with a BoxCollider.
 */
using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

// The circuit's furniture: start gantry and lights, grid, grandstands, pit lane, marshal posts and trees.
public static partial class CircuitBuilder
{
    static readonly Color Steel = new(0.32f, 0.34f, 0.37f);
    static readonly Color LampOff = new(0.07f, 0.07f, 0.08f);
    static readonly Color SeatRed = new(0.72f, 0.16f, 0.14f);
    static readonly Color SeatBlue = new(0.16f, 0.3f, 0.66f);
    static readonly Color Roof = new(0.86f, 0.87f, 0.88f);
    static readonly Color MarshalOrange = new(0.95f, 0.45f, 0.08f);
    static readonly Color FlagYellow = new(0.98f, 0.86f, 0.1f);
    static readonly Color Trunk = new(0.36f, 0.25f, 0.16f);
    static readonly Color[] Leaves = [new(0.16f, 0.36f, 0.14f), new(0.2f, 0.42f, 0.16f), new(0.24f, 0.4f, 0.12f)];
    /// <summary>
    /// Shared by each Static call that passes no material. The colours come from the mesh vertices,
    /// so a differently coloured piece needs no material of its own.
    /// </summary>
    static readonly Material SceneryMaterial = new("scenery") { Smoothness = 0.25f };

    /// <summary>
    /// Runs the builders and packs their results into CircuitWorld. Checkpoint 0 is both the
    /// gantry's place and the zero point for the grid, so the data must hold at least one
    /// checkpoint.
    /// </summary>
    static CircuitWorld Scenery(Scene scene, Transform parent, CircuitTrack track)
    {
        var start = track.At(track.File.checkpoints[0].at);
        var (red, green) = Gantry(scene, parent, track, start);
        var grid = Grid(scene, parent, track);
        var furniture = new MeshBuilder("circuit furniture");
        foreach (var g in track.File.scenery.grandstands) Grandstand(scene, parent, furniture, track, g);
        PitLane(scene, parent, furniture, track, track.File.scenery.pitWall);
        foreach (var post in track.File.scenery.marshalPosts) MarshalPost(furniture, track, post);
        // Must follow the three builders above, since whatever they add to the builder after this
        // point would not be in the mesh.
        Static(scene, parent, "Furniture", furniture.Build());
        Trees(scene, parent, track);
        return new CircuitWorld(red, green, grid);
    }

    /// <summary>
    /// Draws a mesh as static scenery under the given parent. Unlike Surface it sets no tag and
    /// adds no collider, so anything a car should hit needs its own. The object is returned so that
    /// a caller can still change its renderer, as Grid does for shadows.
    /// </summary>
    static SceneObject Static(Scene scene, Transform parent, string name, Mesh mesh, Material? material = null)
    {
        var obj = scene.CreateObject(name, parent);
        MeshRenderer.On(obj, mesh, material ?? SceneryMaterial).IsStatic = true;
        return obj;
    }

    /// <summary>The start and finish gantry over checkpoint 0, with a row of red and a row of green lamps facing the grid.</summary>
    static (SceneObject red, SceneObject green) Gantry(Scene scene, Transform parent, CircuitTrack track, CircuitTrack.Frame at)
    {
        // Flattening the heading keeps the gantry upright on a slope. Right is the heading turned
        // a quarter in the ground plane: heading (0, 0, 1) gives right (1, 0, 0).
        Vector3 dir = Flat(at.Forward), right = new(dir.Z, 0f, -dir.X);
        // Both offsets are positive distances from the centre line, one per side, and may differ.
        // The extra 1.5 m stands the pillars beyond the barriers.
        float left = track.BarrierOffset(at, -1) + 1.5f, rightOffset = track.BarrierOffset(at, 1) + 1.5f;
        const float height = 7.5f;
        var steel = new MeshBuilder("gantry");
        Vector3 baseL = at.Position - right * left, baseR = at.Position + right * rightOffset;
        foreach (var foot in new[] { baseL, baseR })
        {
            OrientedBox(steel, foot + Vector3.UnitY * (height / 2f), right, Vector3.UnitY, dir, new Vector3(0.4f, height / 2f + 0.3f, 0.4f), Steel);
            var pillar = scene.CreateObject("Gantry pillar", parent);
            pillar.Transform.SetPose(foot + Vector3.UnitY * (height / 2f), Transform.LookRotation(dir, Vector3.UnitY));
            pillar.AddComponent(new BoxCollider { Size = new Vector3(0.8f, height, 0.8f) });
        }
        // Midway between the feet, which is off the centre line when the two sides differ. With 10
        // m left and 14 m right the beam is centred 2 m to the right and reaches 12 m each way.
        Vector3 beamCentre = (baseL + baseR) / 2f + Vector3.UnitY * height;
        OrientedBox(steel, beamCentre, right, Vector3.UnitY, dir, new Vector3((left + rightOffset) / 2f, 0.45f, 0.5f), Steel);
        // The lamp board, facing back down the grid.
        OrientedBox(steel, at.Position + Vector3.UnitY * (height - 1.1f) - dir * 0.3f, right, Vector3.UnitY, dir, new Vector3(3.2f, 0.7f, 0.15f), LampOff);
        // The finish line: a chequered band across the tarmac.
        for (int col = 0; col < 12; col++)
            for (int row = 0; row < 2; row++)
            {
                // Dark squares are simply left out, so the tarmac shows through. Only the painted
                // ones are drawn, raised slightly so that they don't lie in the road's own plane.
                if ((col + row) % 2 == 1) continue;
                // Centre of the column, measured from the left edge. On a 12 m road the columns
                // are 1 m wide and their centres run from -5.5 to 5.5.
                float x = -at.Width / 2f + (col + 0.5f) * at.Width / 12f;
                OrientedBox(steel, at.Across(x, 0.02f) + dir * (row - 0.5f) * 1f, right, Vector3.UnitY, dir, new Vector3(at.Width / 24f, 0.01f, 0.5f), Paint);
            }
        Static(scene, parent, "Start gantry", steel.Build());

        // Builds one colour's five lenses and its point light on a single object outside the
        // static gantry mesh, so SetActive switches glass and glow together. Red and green share
        // the same pose, which is why one of them has to be off at a time.
        SceneObject Lamps(string name, Color colour)
        {
            var obj = scene.CreateObject(name, parent);
            // Half a metre back puts the lenses just proud of the board, whose near face is 0.45 m
            // back. Looking along -dir turns them to the cars waiting behind the line.
            obj.Transform.SetPose(at.Position + Vector3.UnitY * (height - 1.1f) - dir * 0.5f, Transform.LookRotation(-dir, Vector3.UnitY));
            var lens = new MeshBuilder(name);
            for (int i = 0; i < 5; i++)
                lens.Cylinder(new Vector3((i - 2) * 1.2f, 0f, 0f), Vector3.UnitZ, 0.38f, 0.12f, 16, Color.White);
            MeshRenderer.On(obj, lens.Build(), new Material(name, colour) { Emission = colour * 1.6f, Smoothness = 0.9f }).CastShadows = false;
            obj.AddComponent(new Light { Kind = LightKind.Point, Color = colour, Intensity = 2.5f, Range = 16f, Shadows = false });
            return obj;
        }
        var red = Lamps("StartRedLights", new Color(1f, 0.08f, 0.05f));
        var green = Lamps("StartGreenLights", new Color(0.1f, 1f, 0.25f));
        // The world starts with red showing; whoever holds the returned pair does the switching.
        green.SetActive(false);
        return (red, green);
    }

    /// <summary>The slots behind checkpoint 0, each marked with a painted bracket.</summary>
    static List<(Vector3, Quaternion, float)> Grid(Scene scene, Transform parent, CircuitTrack track)
    {
        var g = track.File.grid;
        float start = track.File.checkpoints[0].at;
        var slots = new List<(Vector3, Quaternion, float)>();
        var paint = new MeshBuilder("grid");
        for (int i = 0; i < g.slots; i++)
        {
            // Slots are counted back from the line, so this can go below zero when checkpoint 0
            // lies near the start of the lap.
            float distance = start - CircuitDefinitions.GridBehind(g, i);
            // Wraps into one lap, also for negative values. On a 1000 m lap, -8 has a floor of -1
            // and becomes 992, where a plain remainder would stay at -8.
            distance -= MathF.Floor(distance / track.Length) * track.Length;
            var fr = track.At(distance);
            Vector3 dir = Flat(fr.Forward), right = new(dir.Z, 0f, -dir.X);
            Vector3 p = fr.Across(CircuitDefinitions.GridSide(g, i));
            // The tuple's order is position, heading, lap distance, as CircuitWorld.Grid names
            // them. The distance kept is the wrapped one.
            slots.Add((p, Transform.LookRotation(dir, Vector3.UnitY), distance));
            // The slot's position is the middle of the car's place; the bracket's bar lies 2.6 m
            // ahead of it, and the two arms run back from there.
            Vector3 front = p + dir * 2.6f;
            OrientedBox(paint, front + Vector3.UnitY * 0.02f, right, Vector3.UnitY, dir, new Vector3(1.3f, 0.01f, 0.12f), Paint);
            OrientedBox(paint, front - right * 1.25f - dir * 0.6f + Vector3.UnitY * 0.02f, right, Vector3.UnitY, dir, new Vector3(0.1f, 0.01f, 0.6f), Paint);
            OrientedBox(paint, front + right * 1.25f - dir * 0.6f + Vector3.UnitY * 0.02f, right, Vector3.UnitY, dir, new Vector3(0.1f, 0.01f, 0.6f), Paint);
        }
        Static(scene, parent, "Grid", paint.Build()).GetComponent<MeshRenderer>()!.CastShadows = false;
        return slots;
    }

    /// <summary>Stepped seating beyond the barrier, in bays of about 16 m, with a roof on posts.</summary>
    static void Grandstand(Scene scene, Transform parent, MeshBuilder m, CircuitTrack track, SideRange range)
    {
        // The side is -1 for left and 1 for right. Multiplying the right vector by it makes
        // "across" point away from the road, so the same sums serve both sides.
        int side = CircuitTrack.Side(range.side);
        const float bay = 16f, rows = 7, rowDepth = 1.1f, rowRise = 0.55f;
        // Only whole bays are built, with 0.1 m of tolerance for rounding. A range from 100 to 150
        // gives bays at 100, 116 and 132 and leaves the last 2 m empty.
        for (float d = range.from; d + bay <= range.to + 0.1f; d += bay)
        {
            var fr = track.At(d + bay / 2f);
            Vector3 dir = Flat(fr.Forward), across = new Vector3(dir.Z, 0f, -dir.X) * side;
            // Takes its height from the ground, not the road, so a stand beside a raised stretch
            // still rests on the ground.
            Vector3 foot = new Vector3(fr.Position.X, GroundY, fr.Position.Z) + across * (track.BarrierOffset(fr, side) + 5f);
            for (int r = 0; r < rows; r++)
            {
                // Each row a block from the ground up to its seat, a step higher and further back than the one before.
                float seat = 0.3f + (r + 1) * rowRise;
                Vector3 c = foot + across * (r * rowDepth + rowDepth / 2f) + Vector3.UnitY * (seat / 2f);
                OrientedBox(m, c, across, Vector3.UnitY, dir, new Vector3(rowDepth / 2f, seat / 2f, bay / 2f - 0.1f),
                    r % 2 == 0 ? (side < 0 ? SeatRed : SeatBlue) : Concrete);
            }
            // With seven rows the stand is 7.7 m deep and its roof is at 7.85 m, 3.7 m above the
            // top seat at 4.15 m.
            float depth = rows * rowDepth, top = rows * rowRise + 4f;
            OrientedBox(m, foot + across * (depth + 0.2f) + Vector3.UnitY * (top / 2f), across, Vector3.UnitY, dir, new Vector3(0.2f, top / 2f, bay / 2f), Concrete);
            OrientedBox(m, foot + across * (depth / 2f) + Vector3.UnitY * top, across, Vector3.UnitY, dir, new Vector3(depth / 2f + 1f, 0.15f, bay / 2f), Roof);
            OrientedBox(m, foot + across * 0.2f + Vector3.UnitY * (top / 2f), across, Vector3.UnitY, dir, new Vector3(0.15f, top / 2f, 0.15f), Steel);
            var solid = scene.CreateObject("Grandstand", parent);
            solid.Transform.SetPose(foot + across * (depth / 2f) + Vector3.UnitY * (top / 2f), Transform.LookRotation(dir, Vector3.UnitY));
            // One solid block per bay, from the ground to the roof, stands in for the steps and
            // the open space above them. The box is symmetric, so its pose needs no side sign.
            solid.AddComponent(new BoxCollider { Size = new Vector3(depth, top, bay) });
        }
    }

    /// <summary>Behind the pit wall: the pit lane's tarmac and a row of garages.</summary>
    static void PitLane(Scene scene, Transform parent, MeshBuilder m, CircuitTrack track, SideRange range)
    {
        int side = CircuitTrack.Side(range.side);
        const float lane = 10f, garageDepth = 9f, garageWidth = 12f;
        var tarmac = new MeshBuilder("pit lane");
        // Each strip begins before the range's end but has full length, so the tarmac can run past
        // the end by less than one spacing.
        for (float d = range.from; d < range.to; d += CircuitTrack.Spacing)
        {
            var a = track.At(d);
            var b = track.At(d + CircuitTrack.Spacing);
            // Starts at the wall's outer face, where the run-off strip ends, so the two surfaces
            // meet without a gap.
            float oa = track.BarrierOffset(a, side) + track.Road.barrierThickness, ob = track.BarrierOffset(b, side) + track.Road.barrierThickness;
            StripSide(tarmac, a, b, side, oa, oa + lane, ob, ob + lane, 0.01f, Asphalt);
        }
        // The street tag and the collider make the wheels treat the lane as road.
        Surface(scene, parent, "Pit lane", Tags.Street, tarmac.Build(), TrackMaterial);
        // Steps by garage centres and keeps those that fit whole. A range from 0 to 50 has centres
        // at 6, 18, 30 and 42.
        for (float d = range.from + garageWidth / 2f; d + garageWidth / 2f <= range.to; d += garageWidth)
        {
            var fr = track.At(d);
            Vector3 dir = Flat(fr.Forward), across = new Vector3(dir.Z, 0f, -dir.X) * side;
            // The fronts come out 10.8 m beyond the barrier offset. The 0.8 m has to cover the
            // wall's thickness, since the lane begins behind it; a thicker barrier or wider lane
            // needs this changed too.
            Vector3 c = new Vector3(fr.Position.X, GroundY, fr.Position.Z) + across * (track.BarrierOffset(fr, side) + lane + garageDepth / 2f + 0.8f);
            OrientedBox(m, c + Vector3.UnitY * 2.5f, across, Vector3.UnitY, dir, new Vector3(garageDepth / 2f, 2.5f, garageWidth / 2f - 0.15f), Roof);
            OrientedBox(m, c - across * (garageDepth / 2f + 0.02f) + Vector3.UnitY * 1.7f, across, Vector3.UnitY, dir, new Vector3(0.03f, 1.6f, garageWidth / 2f - 1.2f), Steel);
            OrientedBox(m, c + Vector3.UnitY * 5.1f, across, Vector3.UnitY, dir, new Vector3(garageDepth / 2f + 0.4f, 0.12f, garageWidth / 2f), SeatBlue);
            var solid = scene.CreateObject("Garage", parent);
            solid.Transform.SetPose(c + Vector3.UnitY * 2.5f, Transform.LookRotation(dir, Vector3.UnitY));
            solid.AddComponent(new BoxCollider { Size = new Vector3(garageDepth, 5f, garageWidth) });
        }
    }

    /// <summary>A marshal's booth behind the barrier, with a yellow flag on a pole.</summary>
    static void MarshalPost(MeshBuilder m, CircuitTrack track, SideSpot post)
    {
        int side = CircuitTrack.Side(post.side);
        var fr = track.At(post.at);
        Vector3 dir = Flat(fr.Forward), across = new Vector3(dir.Z, 0f, -dir.X) * side;
        Vector3 foot = fr.Position + across * (track.BarrierOffset(fr, side) + 3f);
        // Follows the road's height but stays at or above the ground plane, so a dip in the road
        // can't bury the booth.
        foot.Y = MathF.Max(foot.Y, GroundY);
        OrientedBox(m, foot + Vector3.UnitY * 1.2f, across, Vector3.UnitY, dir, new Vector3(1.1f, 1.2f, 1.1f), Paint);
        OrientedBox(m, foot + Vector3.UnitY * 2.5f, across, Vector3.UnitY, dir, new Vector3(1.3f, 0.12f, 1.3f), MarshalOrange);
        OrientedBox(m, foot + Vector3.UnitY * 1.4f - across * 1.12f, across, Vector3.UnitY, dir, new Vector3(0.02f, 0.3f, 0.8f), LampOff);
        OrientedBox(m, foot - across * 1.6f + dir * 1f + Vector3.UnitY * 2.2f, across, Vector3.UnitY, dir, new Vector3(0.05f, 2.2f, 0.05f), Steel);
        OrientedBox(m, foot - across * 1.6f + dir * 1.55f + Vector3.UnitY * 4f, across, Vector3.UnitY, dir, new Vector3(0.02f, 0.35f, 0.5f), FlagYellow);
    }

    /// <summary>Trees scattered by the data's seed, none nearer the centre line than its barriers plus a margin.</summary>
    static void Trees(Scene scene, Transform parent, CircuitTrack track)
    {
        var s = track.File.scenery;
        var frames = track.Frames;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var fr in frames) { min = Vector3.Min(min, fr.Position); max = Vector3.Max(max, fr.Position); }
        var random = new GameRandom(s.treeSeed); // its own seed: the trees stand where they stand in every run
        var trees = new MeshBuilder("trees");
        float keepOut = track.Road.width / 2f + track.Road.kerbWidth + track.Road.runoffWidth + 9f;
        int placed = 0;
        // The attempt limit ends the loop when free ground is scarce: 200 trees allow 4000 tries,
        // after which fewer stand than asked for.
        for (int attempt = 0; placed < s.trees && attempt < s.trees * 20; attempt++)
        {
            // Draws from the track's bounding box widened by 160 m all round. The order of draws
            // matters: an extra one, or a swap with size or leaves, moves the trees that follow.
            var p = new Vector3(min.X - 160f + random.Value * (max.X - min.X + 320f), GroundY,
                min.Z - 160f + random.Value * (max.Z - min.Z + 320f));
            if (NearTrack(frames, p, keepOut)) continue;
            float size = 0.8f + random.Value * 0.7f;
            var leaves = Leaves[random.Range(0, Leaves.Length)];
            trees.Cylinder(p + Vector3.UnitY * 1.6f * size, Vector3.UnitY, 0.28f * size, 3.2f * size, 6, Trunk);
            // The profile pairs radius with height and starts and ends at radius 0, which closes
            // the crown. It begins at 2.2 m, below the trunk's 3.2 m top, so no gap shows at any
            // size.
            trees.Lathe(p + Vector3.UnitY * 2.2f * size, Vector3.UnitY,
                [new(0f, 0f), new(2.6f * size, 0.4f * size), new(2.1f * size, 3f * size), new(1.1f * size, 5f * size), new(0f, 6.2f * size)], 7, leaves);
            placed++;
        }
        Static(scene, parent, "Trees", trees.Build());
    }

    /// <summary>
    /// Measures in the ground plane, so the road's height plays no part, and compares squares to
    /// spare a root per frame. It tests frame points rather than the line between them, which the
    /// close frame spacing makes near enough.
    /// </summary>
    static bool NearTrack(CircuitTrack.Frame[] frames, Vector3 p, float keepOut)
    {
        float k2 = keepOut * keepOut;
        for (int i = 0; i < frames.Length; i++)
        {
            float dx = frames[i].Position.X - p.X, dz = frames[i].Position.Z - p.Z;
            if (dx * dx + dz * dz < k2) return true;
        }
        return false;
    }
}
