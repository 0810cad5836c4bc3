using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Content;

/// <summary>The cheaper meshes a car's parts are drawn with from afar.</summary>
public class CarDetailTests
{
    static readonly float PixelsAtOneMetre = MeshDetail.PixelsAtOneMetre(720f, 60f);

    public static TheoryData<string> Styles()
    {
        var data = new TheoryData<string>();
        foreach (var style in CarBodies.Styles) data.Add(style);
        return data;
    }

    /// <summary>Every shared mesh a built car can wear, by a name for the failure message.</summary>
    static IEnumerable<(string name, Mesh mesh)> Parts()
    {
        for (int v = 0; v < CarLooks.Versions.Count; v++)
        {
            yield return ("body of version " + v, CarLooks.Bodies[v]);
            yield return ("parts of version " + v, CarLooks.VersionParts[v]);
            yield return ("steering wheel of version " + v, CarLooks.SteeringWheel(v));
        }
        foreach (var m in CarLooks.Rims) yield return (m.Name, m);
        foreach (var m in CarLooks.Tyres) yield return (m.Name, m);
        foreach (var m in CarLooks.RacingTyres) yield return (m.Name, m);
        yield return ("interior", CarLooks.Interior);
        yield return ("racing interior", CarLooks.RacingInterior);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_body_style_has_a_smaller_far_body_with_the_same_outline_and_slots(string style)
    {
        var near = CarLooks.Bodies[IndexOfStyle(style)];
        var far = near.Distant?.Mesh;
        Assert.NotNull(far);
        Assert.True(far.TriangleCount * 2 < near.TriangleCount, $"{style}: {far.TriangleCount} far triangles against {near.TriangleCount}");
        // paint and glass, both there
        Assert.Equal(near.SubMeshes.Count, far.SubMeshes.Count);
        Assert.All(far.SubMeshes, s => Assert.NotEmpty(s));
        AssertSameBox(near, far, 0.02f);
    }

    [Fact]
    public void Every_part_has_a_cheaper_stand_in_that_fits_inside_it_and_takes_over_only_far_away()
    {
        int nearTriangles = 0, farTriangles = 0;
        foreach (var (name, mesh) in Parts())
        {
            var distant = mesh.Distant;
            Assert.True(distant != null, $"{name} has no stand-in");
            // Seen from 24 m in a 720-line view every part is drawn whole (its shadow from half as far: the player's
            // car in its high view)...
            Assert.Same(mesh, MeshDetail.Choose(mesh, PixelsAt(mesh, 24f)));
            // ...and from 80 m by something cheaper, or nothing.
            var far = MeshDetail.Choose(mesh, PixelsAt(mesh, 80f));
            Assert.True(far == null || far.TriangleCount < mesh.TriangleCount, $"{name}: {far?.TriangleCount} triangles at 80 m against {mesh.TriangleCount}");
            if (distant.Mesh is { } standIn)
            {
                Assert.True(standIn.SubMeshes.Count <= mesh.SubMeshes.Count, $"{name}: its stand-in has material slots the part has not");
                AssertInside(mesh, standIn, 0.02f, name);
            }
            nearTriangles += mesh.TriangleCount;
            farTriangles += far?.TriangleCount ?? 0;
        }
        Assert.True(farTriangles * 5 < nearTriangles, $"{farTriangles} triangles far against {nearTriangles} near");
    }

    static float PixelsAt(Mesh mesh, float distance) =>
        MeshDetail.PixelsAcross(mesh.Bounds, mesh.Bounds.Center - new Vector3(0f, 0f, distance), PixelsAtOneMetre);

    static int IndexOfStyle(string style)
    {
        for (int v = 0; v < CarLooks.Versions.Count; v++) if (CarLooks.Versions[v].bodyStyle == style) return v;
        throw new InvalidOperationException($"no version wears the {style} body");
    }

    static void AssertSameBox(Mesh near, Mesh far, float tolerance)
    {
        Assert.True(Vector3.Distance(near.Bounds.Min, far.Bounds.Min) <= tolerance, $"{far.Name} starts at {far.Bounds.Min}, {near.Name} at {near.Bounds.Min}");
        Assert.True(Vector3.Distance(near.Bounds.Max, far.Bounds.Max) <= tolerance, $"{far.Name} ends at {far.Bounds.Max}, {near.Name} at {near.Bounds.Max}");
    }

    static void AssertInside(Mesh near, Mesh far, float tolerance, string name)
    {
        var slack = new Vector3(tolerance);
        Assert.True(Vector3.Min(far.Bounds.Min + slack, near.Bounds.Min) == near.Bounds.Min
            && Vector3.Max(far.Bounds.Max - slack, near.Bounds.Max) == near.Bounds.Max,
            $"{name}: its stand-in spans {far.Bounds.Min}..{far.Bounds.Max}, the part {near.Bounds.Min}..{near.Bounds.Max}");
    }
}
