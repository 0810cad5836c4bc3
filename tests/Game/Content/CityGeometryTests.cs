/*
 * Builds the city scene once and flattens its static meshes into world-space triangles, which the
 * tests then search for gaps in the ground, box faces pressed together and wrong detail marks. The
 * lazy City value holds the map and that list; whichever test asks first pays for the build, and
 * since the others share it, a test must not change it. The ground test groups triangles by map
 * cell and probes points on them, the touching test groups them by plane and compares rectangles,
 * and the detail test filters by material name. The first two gather their failures and report the
 * count with up to five samples.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Content;

/// <summary>The city's static geometry: the ground it covers, no faces hidden between touching boxes, detail marked for the far view.</summary>
public class CityGeometryTests
{
    sealed record Triangle(Vector3 A, Vector3 B, Vector3 C, string Material, bool Detail)
    {
        /// <summary>
        /// The direction comes from the corner order, so swapping two corners turns the face round.
        /// A triangle without area gives NaN here.
        /// </summary>
        public Vector3 Normal => Vector3.Normalize(Vector3.Cross(B - A, C - A));
    }

    static readonly Lazy<(CityMap map, List<Triangle> triangles)> City = new(() =>
    {
        var engine = new Engine();
        engine.Scenes.Register("city", s => CityBuilder.Build(s, CityMaps.City, dusk: false));
        engine.Scenes.LoadNow("city");
        var renderers = new List<MeshRenderer>();
        engine.FindAll(renderers);
        var triangles = new List<Triangle>();
        foreach (var r in renderers)
        {
            // Moving objects and renderers without a mesh are no part of the fixed city.
            if (!r.IsStatic || r.Mesh is not { } mesh) continue;
            var world = r.Transform.WorldMatrix;
            for (int s = 0; s < mesh.SubMeshes.Count; s++)
            {
                var indices = mesh.SubMeshes[s];
                // A submesh beyond the material list takes the last material: with two materials,
                // submesh 2 uses material 1. The list must hold at least one.
                string material = r.Materials[Math.Min(s, r.Materials.Count - 1)].Name;
                for (int t = 0; t + 2 < indices.Count; t += 3)
                    triangles.Add(new Triangle(Vector3.Transform(mesh.Positions[indices[t]], world), Vector3.Transform(mesh.Positions[indices[t + 1]], world),
                        Vector3.Transform(mesh.Positions[indices[t + 2]], world), material, r.IsDetail));
            }
        }
        return (CityMaps.City, triangles);
    });

    /// <summary>
    /// Column and row steps to the four neighbours of a cell.
    /// </summary>
    static readonly (int dc, int dr)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Whether some upward face of <paramref name="material"/> covers (x, z) at <paramref name="height"/>.</summary>
    static bool Covered(List<Triangle> faces, string material, Vector3 at, float height)
    {
        foreach (var t in faces)
        {
            // The cheap tests go first. One corner's height is enough, because a face that passes
            // the normal test is almost level.
            if (t.Material != material || MathF.Abs(t.A.Y - height) > 0.002f || t.Normal.Y < 0.99f) continue;
            if (Inside(new Vector2(at.X, at.Z), new(t.A.X, t.A.Z), new(t.B.X, t.B.Z), new(t.C.X, t.C.Z))) return true;
        }
        return false;
    }

    /// <summary>
    /// The point is inside when it lies on the same side of the three edges, whichever way the
    /// triangle winds. For (0,0), (4,0), (0,4) the point (1,1) gives 4, 8, 4: inside; (5,1) gives 4
    /// and -8: outside. A zero counts for neither sign, so a point on an edge is inside and the
    /// seam between two ground triangles leaves no gap.
    /// </summary>
    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    public static TheoryData<string> Surfaces => new() { "asphalt", "sidewalk", "kerb", "block ground" };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Every_cell_keeps_its_ground_surface_along_its_whole_length(string surface)
    {
        var (map, all) = City.Value;
        float s = map.cellSize;
        // the triangles near each point only, so the search stays quick
        var byCell = new Dictionary<(int, int), List<Triangle>>();
        foreach (var t in all)
        {
            // A triangle goes into the list of each cell its bounding box reaches, so a long
            // ground strip is found from any cell along it. Rows grow towards -Z, so the low
            // corner gives the higher row number; the loops take Min and Max and do not rely on
            // that.
            var (lo, hi) = (Vector3.Min(t.A, Vector3.Min(t.B, t.C)), Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
            var (c0, r1) = map.CellAt(lo);
            var (c1, r0) = map.CellAt(hi);
            for (int r = Math.Min(r0, r1); r <= Math.Max(r0, r1); r++)
                for (int c = Math.Min(c0, c1); c <= Math.Max(c0, c1); c++)
                {
                    if (!byCell.TryGetValue((c, r), out var list)) byCell[(c, r)] = list = new();
                    list.Add(t);
                }
        }
        var missing = new List<string>();
        void Expect(int c, int r, string material, Vector3 at, float height)
        {
            // The lookup uses the cell the point falls in; c and r only label the message. A cell
            // without triangles counts as uncovered.
            if (!byCell.TryGetValue(map.CellAt(at), out var near) || !Covered(near, material, at, height)) missing.Add($"{material} at cell ({c}, {r}) {at}");
        }
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                char kind = map.At(c, r);
                Vector3 centre = map.CellCentre(c, r);
                // Block ground is drawn in the sidewalk material. The probes at -0.49, 0 and 0.49
                // of a cell stand just inside both ends and in the middle, so a strip that stops
                // short of the border shows up.
                if (surface == "block ground" && kind == CityMap.Block)
                    foreach (float x in new[] { -0.49f, 0f, 0.49f }) Expect(c, r, "sidewalk", centre + new Vector3(x * s, 0f, 0.3f * s), CityBuilder.SidewalkHeight);
                if (kind != CityMap.Street) continue;
                if (surface == "asphalt")
                    foreach (float x in new[] { -0.49f, 0f, 0.49f }) Expect(c, r, "asphalt", centre + new Vector3(x * s, 0f, -0.2f * s), 0.01f);
                foreach (var (dc, dr) in Sides)
                {
                    char beyond = map.At(c + dc, r + dr);
                    // A sidewalk and kerb are expected only where the street ends against
                    // something else, not towards another drivable cell or water.
                    if (map.DrivableAt(c + dc, r + dr) || beyond == CityMap.Water) continue;
                    // The row step is negated because rows grow towards -Z. The along vector runs
                    // parallel to that side: for (1, 0) outward is +X and along is +Z.
                    Vector3 outward = new(dc, 0f, -dr), along = new(MathF.Abs(outward.Z), 0f, MathF.Abs(outward.X));
                    foreach (float k in new[] { -0.49f, 0f, 0.49f })
                    {
                        // This point is 0.4 of the sidewalk's width in from the cell's edge, so it
                        // lies on the strip; the kerb is probed a full width in, 0.02 higher.
                        if (surface == "sidewalk")
                            Expect(c, r, "sidewalk", centre + outward * (s * 0.5f - CityBuilder.SidewalkWidth * 0.4f) + along * (k * s), CityBuilder.SidewalkHeight);
                        if (surface == "kerb")
                            Expect(c, r, "kerb", centre + outward * (s * 0.5f - CityBuilder.SidewalkWidth) + along * (k * s), CityBuilder.SidewalkHeight + 0.02f);
                    }
                }
            }
        Assert.True(missing.Count == 0, $"{missing.Count} points uncovered, e.g. {string.Join("; ", missing.Take(5))}");
    }

    [Fact]
    public void No_two_faces_of_the_city_touch_face_to_face()
    {
        // faces of touching boxes lie in one plane, facing each other: both hidden, both paid for
        var (_, all) = City.Value;
        // Only faces in one plane can touch, so pairs are compared within a plane and not across
        // the whole city. The sign tells which way along the axis a face looks.
        var planes = new Dictionary<(int axis, long offset), List<(int sign, Vector2 min, Vector2 max, Triangle t)>>();
        foreach (var t in all)
        {
            var n = t.Normal;
            int axis = MathF.Abs(n.X) > 0.999f ? 0 : MathF.Abs(n.Y) > 0.999f ? 1 : MathF.Abs(n.Z) > 0.999f ? 2 : -1;
            // Slanted faces and triangles without area match no axis and are left out.
            if (axis < 0) continue;
            static Vector2 Flat(Vector3 p, int axis) => axis == 0 ? new(p.Y, p.Z) : axis == 1 ? new(p.X, p.Z) : new(p.X, p.Y);
            // The offset is rounded to thousandths so that float noise does not split a plane:
            // 2.0004 and 1.9996 both give 2000.
            var key = (axis, (long)MathF.Round((axis == 0 ? t.A.X : axis == 1 ? t.A.Y : t.A.Z) * 1000f));
            if (!planes.TryGetValue(key, out var list)) planes[key] = list = new();
            Vector2 a = Flat(t.A, axis), b = Flat(t.B, axis), c = Flat(t.C, axis);
            list.Add((MathF.Sign(axis == 0 ? n.X : axis == 1 ? n.Y : n.Z), Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), t));
        }
        var touching = new List<string>();
        foreach (var list in planes.Values)
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var (p, q) = (list[i], list[j]);
                    // Faces looking the same way do not face each other, such as the two triangles
                    // of one box side.
                    if (p.sign == q.sign) continue;
                    // The overlap of the two bounding rectangles; apart, they give a negative size
                    // and fail the 0.01 minimum. With p from (0,0) to (4,2) and q from (1,0) to
                    // (2,1), the overlap equals q, so q is hidden. A partial overlap that covers
                    // neither is let through.
                    var lo = Vector2.Max(p.min, q.min);
                    var hi = Vector2.Min(p.max, q.max);
                    // one of them wholly behind the other: that one cannot be seen
                    bool hidden = hi.X - lo.X > 0.01f && hi.Y - lo.Y > 0.01f && (Covers(lo, hi, p.min, p.max) || Covers(lo, hi, q.min, q.max));
                    if (hidden) touching.Add($"{p.t.Material} / {q.t.Material} at {p.t.A}");
                }
        Assert.True(touching.Count == 0, $"{touching.Count} face pairs touch, e.g. {string.Join("; ", touching.Take(5))}");
    }

    /// <summary>
    /// True when the overlap is the whole rectangle min to max, within 0.01 at both corners.
    /// </summary>
    static bool Covers(Vector2 lo, Vector2 hi, Vector2 min, Vector2 max) => Vector2.Distance(lo, min) < 0.01f && Vector2.Distance(hi, max) < 0.01f;

    [Theory]
    [InlineData("kerb", true)]
    [InlineData("lamp bulb", true)]
    [InlineData("asphalt", false)]
    [InlineData("sidewalk", false)]
    [InlineData("windows grid", false)]
    [InlineData("leaves", false)]
    public void Thin_and_small_parts_are_marked_as_detail_and_the_city_s_bulk_is_not(string material, bool detail)
    {
        var (_, all) = City.Value;
        var marks = all.Where(t => t.Material == material).Select(t => t.Detail).Distinct().ToList();
        // The distinct marks must be exactly the one expected value, so a material with mixed
        // marks fails, and so does a name that no triangle carries.
        Assert.Equal(new[] { detail }, marks);
    }
}
