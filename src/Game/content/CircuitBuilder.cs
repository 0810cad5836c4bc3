using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// Builds the circuit's static world from its <see cref="CircuitTrack"/>: the tarmac with its edge lines
/// and kerbs, grass and gravel run-off (each its own surface for the wheels), barriers with straight walls
/// that stop a car without ramping it, embankments where the road runs high, the ground, and the
/// checkpoints as invisible triggers across road and run-off. Everything is static and batched.
/// </summary>
public static partial class CircuitBuilder
{
    public const string GrassTag = "grass";
    public const string GravelTag = "gravel";
    /// <summary>Frames per mesh chunk: about 100 m of track.</summary>
    const int Chunk = 25;
    public const float GroundY = -0.15f;

    static readonly Color Asphalt = new(0.23f, 0.235f, 0.25f);
    static readonly Color AsphaltDark = new(0.2f, 0.205f, 0.22f);
    static readonly Color Paint = new(0.93f, 0.93f, 0.9f);
    static readonly Color KerbRed = new(0.78f, 0.1f, 0.08f);
    static readonly Color GrassGreen = new(0.3f, 0.5f, 0.22f);
    static readonly Color GrassLight = new(0.34f, 0.55f, 0.25f);
    static readonly Color GravelTan = new(0.7f, 0.64f, 0.52f);
    static readonly Color BarrierBlue = new(0.12f, 0.25f, 0.62f);
    static readonly Color Concrete = new(0.7f, 0.69f, 0.66f);

    /// <summary>What the scene needs of the built circuit: the start lights and the grid's slots (position, heading).</summary>
    public sealed record CircuitWorld(SceneObject RedLights, SceneObject GreenLights, IReadOnlyList<(Vector3 position, Quaternion rotation, float distance)> Grid);

    /// <summary>The circuit's static world and its checkpoints.</summary>
    public static CircuitWorld Build(Scene scene, CircuitTrack track)
    {
        var root = scene.CreateObject("Circuit");
        Ground(scene, root.Transform, track);
        var f = track.Frames;
        for (int start = 0, c = 0; start < f.Length; start += Chunk, c++)
        {
            int end = Math.Min(start + Chunk, f.Length);
            Road(scene, root.Transform, track, start, end, c);
            RunOff(scene, root.Transform, track, start, end, c);
            Barriers(scene, root.Transform, track, start, end, c);
        }
        Checkpoints(scene, track);
        return Scenery(scene, root.Transform, track);
    }

    static SceneObject Surface(Scene scene, Transform parent, string name, string tag, Mesh mesh, Material material, bool collider = true)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Tag = tag;
        var renderer = MeshRenderer.On(obj, mesh, material);
        renderer.IsStatic = true;
        if (collider) obj.AddComponent(new MeshCollider { Mesh = mesh });
        return obj;
    }

    static readonly Material TrackMaterial = new("track") { Smoothness = 0.2f };
    static readonly Material LineMaterial = new("track paint") { Smoothness = 0.3f };
    static readonly Material GrassMaterial = new("run-off grass") { Smoothness = 0.05f };
    static readonly Material GravelMaterial = new("gravel") { Smoothness = 0.05f };
    static readonly Material BarrierMaterial = new("barrier") { Smoothness = 0.35f };

    static void Ground(Scene scene, Transform parent, CircuitTrack track)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var fr in track.Frames) { min = Vector3.Min(min, fr.Position); max = Vector3.Max(max, fr.Position); }
        const float margin = 400f;
        Vector3 centre = new((min.X + max.X) / 2f, GroundY, (min.Z + max.Z) / 2f);
        Vector2 size = new(max.X - min.X + 2f * margin, max.Z - min.Z + 2f * margin);
        var ground = scene.CreateObject("Ground", parent);
        ground.Tag = GrassTag;
        ground.Transform.Position = centre;
        var mesh = new MeshBuilder("ground").PlaneGrid(Vector3.Zero, size, 24, 24, GrassGreen, 8f).Build();
        MeshRenderer.On(ground, mesh, GrassMaterial).IsStatic = true;
        ground.AddComponent(new BoxCollider { Size = new Vector3(size.X, 1f, size.Y), Center = new Vector3(0f, -0.5f, 0f) });
    }

    /// <summary>The tarmac and the kerbs (one surface for the wheels), and the painted lines on top.</summary>
    static void Road(Scene scene, Transform parent, CircuitTrack track, int start, int end, int chunk)
    {
        var f = track.Frames;
        var road = new MeshBuilder("road " + chunk);
        var lines = new MeshBuilder("road lines " + chunk);
        for (int i = start; i < end; i++)
        {
            ref readonly var a = ref f[i];
            ref readonly var b = ref f[(i + 1) % f.Length];
            Color tone = (i / 3) % 2 == 0 ? Asphalt : AsphaltDark;
            Strip(road, a, b, -a.Width / 2f, a.Width / 2f, -b.Width / 2f, b.Width / 2f, 0f, tone, a.Distance / 12f, (a.Distance + CircuitTrack.Spacing) / 12f);
            for (int side = -1; side <= 1; side += 2)
            {
                float ea = a.Width / 2f, eb = b.Width / 2f;
                if (track.HasKerb(a, side))
                {
                    float k = track.Road.kerbWidth;
                    // Two stripes per frame: red and white, about two metres each.
                    Vector3 mid0 = a.Across(side * ea, 0.03f), mid1 = a.Across(side * (ea + k), 0.03f);
                    Vector3 end0 = b.Across(side * eb, 0.03f), end1 = b.Across(side * (eb + k), 0.03f);
                    Vector3 half0 = (mid0 + end0) / 2f, half1 = (mid1 + end1) / 2f;
                    Quad(road, mid0, mid1, half1, half0, a.Up, KerbRed);
                    Quad(road, half0, half1, end1, end0, a.Up, Paint);
                }
                // The white edge line, just inside the tarmac's edge.
                float la = side * (ea - 0.45f), lb = side * (eb - 0.45f);
                Quad(lines, a.Across(la - 0.12f, 0.02f), a.Across(la + 0.12f, 0.02f), b.Across(lb + 0.12f, 0.02f), b.Across(lb - 0.12f, 0.02f), a.Up, Paint);
            }
        }
        Surface(scene, parent, "Road " + chunk, Tags.Street, road.Build(), TrackMaterial);
        var painted = Surface(scene, parent, "Road lines " + chunk, "Untagged", lines.Build(), LineMaterial, collider: false);
        painted.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>Grass or gravel from the kerb line to the barrier, and the embankment down to the ground where the road runs high.</summary>
    static void RunOff(Scene scene, Transform parent, CircuitTrack track, int start, int end, int chunk)
    {
        var f = track.Frames;
        var grass = new MeshBuilder("grass " + chunk);
        var gravel = new MeshBuilder("gravel " + chunk);
        for (int i = start; i < end; i++)
        {
            ref readonly var a = ref f[i];
            ref readonly var b = ref f[(i + 1) % f.Length];
            for (int side = -1; side <= 1; side += 2)
            {
                float inA = track.KerbEdge(a, side), inB = track.KerbEdge(b, side);
                float outA = track.BarrierOffset(a, side), outB = track.BarrierOffset(b, side);
                var into = IsGravel(track, a.Distance, side) ? gravel : grass;
                Color tone = into == gravel ? GravelTan : ((i / 2) % 2 == 0 ? GrassGreen : GrassLight);
                StripSide(into, a, b, side, inA, outA + track.Road.barrierThickness, inB, outB + track.Road.barrierThickness, -0.01f, tone);
                // Down from the barrier's foot to the ground, three metres out for every metre of height.
                float hA = a.Position.Y - GroundY, hB = b.Position.Y - GroundY;
                if (MathF.Max(hA, hB) > 0.4f)
                {
                    float wA = outA + track.Road.barrierThickness, wB = outB + track.Road.barrierThickness;
                    Vector3 topA = a.Across(side * wA, -0.01f), topB = b.Across(side * wB, -0.01f);
                    Vector3 outDirA = Flat(a.Right) * side, outDirB = Flat(b.Right) * side;
                    Vector3 footA = new Vector3(topA.X, GroundY + 0.02f, topA.Z) + outDirA * MathF.Max(2f, 3f * hA);
                    Vector3 footB = new Vector3(topB.X, GroundY + 0.02f, topB.Z) + outDirB * MathF.Max(2f, 3f * hB);
                    Quad(grass, topA, footA, footB, topB, Vector3.UnitY, GrassGreen);
                }
            }
        }
        Surface(scene, parent, "Grass " + chunk, GrassTag, grass.Build(), GrassMaterial);
        var gravelMesh = gravel.Build();
        if (gravelMesh.VertexCount > 0) Surface(scene, parent, "Gravel " + chunk, GravelTag, gravelMesh, GravelMaterial);
    }

    static bool IsGravel(CircuitTrack track, float distance, int side)
    {
        foreach (var g in track.File.gravel)
            if (distance >= g.from && distance < g.to && CircuitTrack.Side(g.side) == side) return true;
        return false;
    }

    static bool InRange(SideRange r, float distance, int side) =>
        distance >= r.from && distance < r.to && CircuitTrack.Side(r.side) == side;

    /// <summary>
    /// Barriers on both sides: a straight wall box per two frames, standing on the run-off with vertical faces,
    /// tall enough that a car's body meets it square. The pit wall replaces it in its stretch.
    /// </summary>
    static void Barriers(Scene scene, Transform parent, CircuitTrack track, int start, int end, int chunk)
    {
        var f = track.Frames;
        var look = new MeshBuilder("barrier " + chunk);
        var holder = scene.CreateObject("Barriers " + chunk, parent);
        float h = track.Road.barrierHeight, thick = track.Road.barrierThickness;
        for (int i = start - start % 2; i < end; i += 2)
        {
            ref readonly var a = ref f[i % f.Length];
            ref readonly var b = ref f[(i + 2) % f.Length];
            for (int side = -1; side <= 1; side += 2)
            {
                bool pit = InRange(track.File.scenery.pitWall, a.Distance, side);
                Vector3 p0 = a.Across(side * (track.BarrierOffset(a, side) + thick / 2f));
                Vector3 p1 = b.Across(side * (track.BarrierOffset(b, side) + thick / 2f));
                Vector3 along = p1 - p0;
                float length = new Vector2(along.X, along.Z).Length() + thick; // overlap the next one so no gap opens on the outside of a bend
                Vector3 dir = Vector3.Normalize(new Vector3(along.X, 0f, along.Z));
                Vector3 right = new(dir.Z, 0f, -dir.X);
                float height = pit ? h + 0.2f : h;
                // Sunk a little into the run-off so it also meets the ground where the run-off slopes.
                Vector3 centre = (p0 + p1) / 2f + new Vector3(0f, height / 2f - 0.3f, 0f);
                Color colour = pit ? Concrete : ((i / 2) % 2 == 0 ? BarrierBlue : Paint);
                OrientedBox(look, centre, right, Vector3.UnitY, dir, new Vector3(thick, height + 0.6f, length) / 2f, colour);
                var wall = scene.CreateObject(pit ? "Pit wall" : "Barrier", holder.Transform);
                wall.Transform.SetPose(centre, Transform.LookRotation(dir, Vector3.UnitY));
                wall.AddComponent(new BoxCollider { Size = new Vector3(thick, height + 0.6f, length) });
            }
        }
        var renderer = MeshRenderer.On(holder, look.Build(), BarrierMaterial);
        renderer.IsStatic = true;
    }

    /// <summary>One invisible trigger per checkpoint, across road and run-off, named as the data names it.</summary>
    static void Checkpoints(Scene scene, CircuitTrack track)
    {
        var holder = scene.CreateObject("Checkpoints");
        foreach (var cp in track.File.checkpoints)
        {
            var fr = track.At(cp.at);
            float left = track.BarrierOffset(fr, -1), right = track.BarrierOffset(fr, 1);
            var obj = scene.CreateObject(cp.name, holder.Transform);
            obj.Tag = Tags.CheckpointGizmo;
            Vector3 dir = Flat(fr.Forward);
            obj.Transform.SetPose(fr.Across((right - left) / 2f) + new Vector3(0f, 2.5f, 0f), Transform.LookRotation(dir, Vector3.UnitY));
            obj.AddComponent(new BoxCollider { Size = new Vector3(left + right, 7f, 2f), IsTrigger = true });
        }
    }

    // --- mesh pieces ----------------------------------------------------------------------------

    static Vector3 Flat(Vector3 v) => Maths.NormalizeSafe(new Vector3(v.X, 0f, v.Z));

    /// <summary>A band across the road between two frames, from offset l to r at each end (negative is left).</summary>
    static void Strip(MeshBuilder m, in CircuitTrack.Frame a, in CircuitTrack.Frame b, float la, float ra, float lb, float rb, float height, Color colour,
        float v0, float v1)
    {
        int p = m.AddVertex(a.Across(la, height), a.Up, new Vector2(0f, v0), colour);
        int q = m.AddVertex(a.Across(ra, height), a.Up, new Vector2(1f, v0), colour);
        int r = m.AddVertex(b.Across(rb, height), b.Up, new Vector2(1f, v1), colour);
        int s = m.AddVertex(b.Across(lb, height), b.Up, new Vector2(0f, v1), colour);
        m.FacingQuad(p, q, r, s, a.Up);
    }

    static void StripSide(MeshBuilder m, in CircuitTrack.Frame a, in CircuitTrack.Frame b, int side, float inA, float outA, float inB, float outB, float height, Color colour)
    {
        if (side < 0) Strip(m, a, b, -outA, -inA, -outB, -inB, height, colour, 0f, 1f);
        else Strip(m, a, b, inA, outA, inB, outB, height, colour, 0f, 1f);
    }

    static void Quad(MeshBuilder m, Vector3 p, Vector3 q, Vector3 r, Vector3 s, Vector3 up, Color colour)
    {
        Vector3 n = Vector3.Cross(r - p, s - q);
        if (Vector3.Dot(n, up) < 0f) n = -n;
        n = Maths.NormalizeSafe(n);
        int a = m.AddVertex(p, n, Vector2.Zero, colour), b = m.AddVertex(q, n, Vector2.UnitX, colour);
        int c = m.AddVertex(r, n, Vector2.One, colour), d = m.AddVertex(s, n, Vector2.UnitY, colour);
        m.FacingQuad(a, b, c, d, up);
    }

    /// <summary>A box with its own axes (unit, at right angles) and half sizes along them.</summary>
    internal static void OrientedBox(MeshBuilder m, Vector3 centre, Vector3 x, Vector3 y, Vector3 z, Vector3 half, Color colour)
    {
        m.Quad(centre - z * half.Z, -z, x, y, half.X, half.Y, colour);
        m.Quad(centre + z * half.Z, z, -x, y, half.X, half.Y, colour);
        m.Quad(centre + x * half.X, x, z, y, half.Z, half.Y, colour);
        m.Quad(centre - x * half.X, -x, -z, y, half.Z, half.Y, colour);
        m.Quad(centre + y * half.Y, y, x, z, half.X, half.Z, colour);
        m.Quad(centre - y * half.Y, -y, x, -z, half.X, half.Z, colour);
    }
}
