using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Platform.Rendering;

/// <summary>Which mesh a moving part is drawn with, by how large it is on screen.</summary>
public class MeshDetailTests
{
    const float PixelsAtOneMetre = 600f;

    // A part about 2 m across (a car's cabin): a stand-in below 40 px, which is itself left out below 10 px.
    static Mesh Part(bool standIn)
    {
        var near = new MeshBuilder("near").Box(Vector3.Zero, new Vector3(1.2f, 1f, 1.2f), Color.White).Build();
        if (!standIn) return near;
        var far = new MeshBuilder("far").Box(Vector3.Zero, new Vector3(1.2f, 1f, 1.2f), Color.White).Build();
        far.Distant = new DistantMesh(null, 10f);
        near.Distant = new DistantMesh(far, 40f);
        return near;
    }

    [Theory]
    [InlineData(true, 3f, "near")]       // up close: the part itself
    [InlineData(true, 25f, "near")]      // ~48 px
    [InlineData(true, 40f, "far")]       // ~30 px: its stand-in
    [InlineData(true, 100f, "far")]      // ~12 px
    [InlineData(true, 160f, "none")]     // ~7.5 px: the stand-in's own stand-in is nothing
    [InlineData(false, 160f, "near")]    // a part without a stand-in stays whole...
    [InlineData(false, 600f, "none")]    // ...until it is under 2.5 px
    [InlineData(true, 600f, "none")]
    public void A_part_is_drawn_whole_near_by_its_stand_in_far_and_not_at_all_as_a_speck(bool standIn, float distance, string expected)
    {
        var part = Part(standIn);
        var eye = new Vector3(0f, 0f, -distance);
        var shown = MeshDetail.Choose(part, MeshDetail.PixelsAcross(part.Bounds, eye, PixelsAtOneMetre));
        Assert.Equal(expected, shown?.Name ?? "none");
    }
}
