/*
 * Checks the geometry MeshBuilder produces: winding, normals, bounds, corner rounding and cap
 * area. The theories pass a shape name to Build, which makes one mesh with fixed dimensions; the
 * expected bounds depend on those dimensions, so the two must change together. Triangles are read
 * from the first submesh as consecutive index triples into the shared position and normal lists.
 */
using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Platform.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The points run counter-clockwise. The corners at (0.9, 0.8) and (-1.6, 0.85) bend inwards,
    /// so a triangulation that assumes a convex outline can cover area outside it.
    /// </summary>
    static readonly Vector2[] CarSide =
    {   // a concave outline: bonnet, windscreen, roof, rear window, boot
        new(-2.1f, 0.2f), new(2.1f, 0.2f), new(2.1f, 0.7f), new(0.9f, 0.8f), new(0.3f, 1.3f),
        new(-1.0f, 1.3f), new(-1.6f, 0.85f), new(-2.1f, 0.8f),
    };

    public static TheoryData<string> Shapes => new() { "box", "rounded", "cylinder", "torus", "lathe", "extrude", "extrude-cw", "grid" };

    /// <summary>
    /// The grid is left out because it is flat: its normals are perpendicular to every offset from
    /// its middle, so the outward sum would be zero.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "rounded", "cylinder", "torus", "lathe", "extrude", "extrude-cw" };

    static Mesh Build(string shape)
    {
        var b = new MeshBuilder(shape);
        var c = Color.White;
        switch (shape)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), c); break;
            case "rounded": b.RoundedBox(Vector3.Zero, new Vector3(2, 1, 4), 0.3f, 3, c); break;
            case "cylinder": b.Cylinder(new Vector3(0, 1, 0), Vector3.UnitX, 0.35f, 0.25f, 16, c); break;
            case "torus": b.Torus(Vector3.Zero, Vector3.UnitZ, 1f, 0.25f, 24, 12, c); break;
            case "lathe": b.Lathe(Vector3.Zero, Vector3.UnitY, new[] { new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0.3f, 1), new Vector2(0, 1.2f) }, 20, c); break;
            case "extrude": b.Extrude(CarSide, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 1.8f, c); break;
            // The reversed outline runs clockwise and must still give outward faces, so callers
            // may list points in either direction.
            case "extrude-cw": b.Extrude(CarSide.Reverse().ToArray(), Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 1.8f, c); break;
            case "grid": b.PlaneGrid(Vector3.Zero, new Vector2(10, 6), 5, 3, c); break;
        }
        return b.Build();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_out_along_its_normals(string shape)
    {
        var mesh = Build(shape);
        // Without this check an empty mesh would pass, since the loop below would never run.
        Assert.True(mesh.TriangleCount > 0);
        var tris = mesh.SubMeshes[0];
        for (int t = 0; t < tris.Count; t += 3)
        {
            Vector3 a = mesh.Positions[tris[t]], b = mesh.Positions[tris[t + 1]], c = mesh.Positions[tris[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue;   // a collapsed triangle at a pole draws nothing
            // Only the sign of the dot product matters, so the three vertex normals are summed
            // without being averaged or normalised.
            Vector3 normals = mesh.Normals[tris[t]] + mesh.Normals[tris[t + 1]] + mesh.Normals[tris[t + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{shape}: triangle {t / 3} is wound inwards");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_have_outward_normals_away_from_their_middle(string shape)
    {
        var mesh = Build(shape);
        Vector3 middle = mesh.Bounds.Center;
        float outward = 0;
        // The sum is tested, not each vertex, because some correct normals point towards the
        // middle, as on the inner rim of the torus. This also catches winding and normals flipped
        // together, which the triangle test would accept.
        for (int i = 0; i < mesh.VertexCount; i++) outward += Vector3.Dot(mesh.Normals[i], mesh.Positions[i] - middle);
        Assert.True(outward > 0, $"{shape}: normals point inwards on the whole");
    }

    /// <summary>
    /// The box centred on (1, 2, 3) with size (2, 1, 4) spans 0 to 2, 1.5 to 2.5 and 1 to 5. The
    /// extrusion puts outline x on Z and outline y on Y, with its 1.8 depth centred on X.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 1.5f, 1f, 2f, 2.5f, 5f)]
    [InlineData("rounded", -1f, -0.5f, -2f, 1f, 0.5f, 2f)]
    [InlineData("cylinder", -0.125f, 0.65f, -0.35f, 0.125f, 1.35f, 0.35f)]
    [InlineData("torus", -1.25f, -1.25f, -0.25f, 1.25f, 1.25f, 0.25f)]
    [InlineData("extrude", -0.9f, 0.2f, -2.1f, 0.9f, 1.3f, 2.1f)]
    [InlineData("grid", -5f, 0f, -3f, 5f, 0f, 3f)]
    public void Bounds_match_the_requested_size(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var bounds = Build(shape).Bounds;
        AssertNear(new Vector3(x0, y0, z0), bounds.Min, 0.02f);
        AssertNear(new Vector3(x1, y1, z1), bounds.Max, 0.02f);
    }

    [Fact]
    public void Rounded_box_corners_lie_on_the_rounding_sphere()
    {
        var mesh = new MeshBuilder().RoundedBox(Vector3.Zero, new Vector3(2, 2, 2), 0.5f, 4, Color.White).Build();
        // Half the size less the radius, 1 - 0.5, gives 0.5 on each axis. Only vertices beyond
        // that on all three axes belong to this corner's sphere; those on flat faces and edges are
        // skipped.
        Vector3 corner = new(0.5f, 0.5f, 0.5f);   // middle of the rounding sphere at the +++ corner
        foreach (var p in mesh.Positions)
            if (p.X > 0.5f && p.Y > 0.5f && p.Z > 0.5f)
                Assert.Equal(0.5f, Vector3.Distance(p, corner), 3);
    }

    [Fact]
    public void Extrusion_caps_cover_the_outline_area()
    {
        // Caps of a concave outline must triangulate to exactly its area: no overlaps, no holes.
        var mesh = new MeshBuilder().Extrude(CarSide, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 1f, Color.White).Build();
        float capArea = 0;
        var tris = mesh.SubMeshes[0];
        for (int t = 0; t < tris.Count; t += 3)
        {
            Vector3 a = mesh.Positions[tris[t]], b = mesh.Positions[tris[t + 1]], c = mesh.Positions[tris[t + 2]];
            // A depth of 1 puts the caps at x = ±0.5. Requiring all three vertices at +0.5 selects
            // one cap and excludes the side walls, which span both ends.
            if (MathF.Abs(a.X - 0.5f) < 1e-4f && MathF.Abs(b.X - 0.5f) < 1e-4f && MathF.Abs(c.X - 0.5f) < 1e-4f)
                capArea += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        float shoelace = 0;
        for (int i = 0; i < CarSide.Length; i++)
        {
            Vector2 p = CarSide[i], q = CarSide[(i + 1) % CarSide.Length];
            shoelace += p.X * q.Y - q.X * p.Y;
        }
        // The shoelace sum is twice the signed area, here 6.875, so the cap should measure 3.4375.
        // Triangle areas are added unsigned, so an overlap makes the total too large.
        Assert.Equal(MathF.Abs(shoelace) * 0.5f, capArea, 3);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
