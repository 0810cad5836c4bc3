using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Content;

/// <summary>The cheaper meshes a car's parts are drawn with further off.</summary>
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
        yield return ("trim", CarLooks.Trim);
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
    public void Every_part_gives_way_to_cheaper_builds_that_fit_inside_it_only_as_it_gets_smaller()
    {
        int nearTriangles = 0, farTriangles = 0, roundNear = 0, roundChase = 0;
        foreach (var (name, mesh) in Parts())
        {
            Assert.True(mesh.Distant != null, $"{name} has no stand-in");
            // Close up, as in the garage, every part is drawn whole...
            Assert.Same(mesh, MeshDetail.Choose(mesh, PixelsAt(mesh, 3f)));
            // ...from 24 m (the player's car in its high view; its shadow from half as far) whole or by a build with
            // the same outline and material slots...
            var behind = MeshDetail.Choose(mesh, PixelsAt(mesh, 24f));
            Assert.True(behind != null, $"{name} is gone at 24 m");
            if (!ReferenceEquals(behind, mesh))
            {
                Assert.Same(mesh.Distant!.Mesh, behind);
                Assert.Equal(mesh.SubMeshes.Count, behind.SubMeshes.Count);
                AssertSameBox(mesh, behind, 0.01f);
            }
            // ...and from 80 m by something cheaper, or nothing.
            var far = MeshDetail.Choose(mesh, PixelsAt(mesh, 80f));
            Assert.True(far == null || far.TriangleCount < mesh.TriangleCount, $"{name}: {far?.TriangleCount} triangles at 80 m against {mesh.TriangleCount}");
            // Every build down the line fits inside the part, with no material slot the part has not, and costs less.
            var larger = mesh;
            for (var distant = mesh.Distant; distant?.Mesh is { } standIn; distant = standIn.Distant)
            {
                Assert.True(standIn.SubMeshes.Count <= mesh.SubMeshes.Count, $"{standIn.Name}: a material slot {name} has not");
                Assert.True(standIn.TriangleCount < larger.TriangleCount, $"{standIn.Name}: {standIn.TriangleCount} triangles against {larger.TriangleCount}");
                AssertInside(mesh, standIn, 0.02f, standIn.Name);
                larger = standIn;
            }
            nearTriangles += mesh.TriangleCount;
            farTriangles += far?.TriangleCount ?? 0;
            var chase = MeshDetail.Choose(mesh, PixelsAt(mesh, 6f));
            if (ReferenceEquals(chase, mesh)) continue;
            roundNear += mesh.TriangleCount;
            roundChase += chase?.TriangleCount ?? 0;
        }
        // The chase camera's view of the player's car, about 6 m behind it, is what every frame of a drive draws: the
        // wheels, seats, trim and steering wheel are drawn there with far fewer triangles.
        Assert.True(roundNear > 0 && roundChase * 3 < roundNear * 2, $"{roundChase} triangles from 6 m against {roundNear} near");
        Assert.True(farTriangles * 5 < nearTriangles, $"{farTriangles} triangles far against {nearTriangles} near");
    }

    [Fact]
    public void The_body_casts_its_own_shadow_and_every_other_part_a_cheaper_build_inside_it()
    {
        int whole = 0, cast = 0;
        foreach (var (name, mesh) in Parts())
        {
            if (name.StartsWith("body") || name.StartsWith("parts"))
            {
                // the car's outline on the road
                Assert.True(mesh.ShadowStandIn == null, $"{name} does not cast its own shadow");
                continue;
            }
            var standIn = mesh.ShadowStandIn;
            Assert.True(standIn != null, $"{name} casts its whole self");
            whole += mesh.TriangleCount;
            cast += standIn.TriangleCount;
            if (standIn.TriangleCount == 0) continue;   // casts none
            Assert.True(standIn.TriangleCount < mesh.TriangleCount, $"{name}: its shadow has {standIn.TriangleCount} triangles against {mesh.TriangleCount}");
            Assert.True(standIn.SubMeshes.Count <= mesh.SubMeshes.Count, $"{name}: its shadow has a material slot the part has not");
            AssertInside(mesh, standIn, 0.02f, name);
        }
        Assert.True(cast * 4 < whole, $"{cast} triangles cast against {whole} drawn whole");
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
