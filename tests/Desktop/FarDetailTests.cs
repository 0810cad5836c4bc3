using System.Numerics;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Desktop;

public class FarDetailTests
{
    /// <summary>A flat square of <paramref name="side"/> metres at <paramref name="centre"/>, facing up or down.</summary>
    static void Square(MeshBuilder b, Vector3 centre, float side, bool down = false)
    {
        Vector3 n = down ? -Vector3.UnitY : Vector3.UnitY, x = new(side / 2, 0, 0), z = new(0, 0, side / 2);
        int a = b.AddVertex(centre - x - z, n, Vector2.Zero, Color.White), c = b.AddVertex(centre - x + z, n, Vector2.Zero, Color.White);
        int d = b.AddVertex(centre + x + z, n, Vector2.Zero, Color.White), e = b.AddVertex(centre + x - z, n, Vector2.Zero, Color.White);
        b.FacingTriangle(a, c, d, n);
        b.FacingTriangle(a, d, e, n);
    }

    [Fact]
    public void Far_away_a_batch_loses_its_small_parts_and_ground_undersides_but_keeps_walls_and_a_bridge_deck_underside()
    {
        var b = new MeshBuilder("cell");
        Square(b, new Vector3(0, 10, 0), 6f);                          // a roof: kept
        Square(b, new Vector3(20, 6, 0), 4f, down: true);             // a bridge's underside: kept
        Square(b, new Vector3(40, 0.1f, 0), 6f, down: true);          // a block's underside on the ground: dropped
        for (int i = 0; i < 20; i++) Square(b, new Vector3(i, 1, 30), 0.4f);   // lamp heads, bollards: dropped
        var near = b.Build();

        var far = FarDetail.Simplify(near);

        Assert.NotNull(far);
        Assert.Equal(4 * 3, far!.SubMeshes[0].Count);
        Assert.Equal(8, far.VertexCount);
        Assert.Equal(far.VertexCount, far.Normals.Count);
        Assert.Contains(far.Positions, p => p.Y == 10f);
        Assert.Contains(far.Positions, p => p.Y == 6f);
        Assert.DoesNotContain(far.Positions, p => p.Y < 1.5f);
        foreach (int i in far.SubMeshes[0]) Assert.InRange(i, 0, far.VertexCount - 1);
    }

    [Theory]
    [InlineData(20, 1, false)]   // nearly all large: no second mesh
    [InlineData(0, 12, true)]    // nothing but details: an empty far mesh, the batch is skipped far away
    public void A_far_mesh_is_made_only_when_it_saves_enough(int large, int small, bool expectFar)
    {
        var b = new MeshBuilder("cell");
        for (int i = 0; i < large; i++) Square(b, new Vector3(i * 10, 5, 0), 5f);
        for (int i = 0; i < small; i++) Square(b, new Vector3(i, 1, 20), 0.3f);
        var far = FarDetail.Simplify(b.Build());
        Assert.Equal(expectFar, far != null);
        if (far != null) Assert.Equal(large * 4, far.VertexCount);
    }

    [Theory]
    [InlineData(false, 6f, true)]    // one more roof among the roofs: the batch is drawn whole far away
    [InlineData(true, 6f, false)]    // a kerb's top or a zebra stripe, large but marked: dropped even then
    [InlineData(true, 0.3f, false)]  // a bulb
    public void Detail_never_goes_far_whatever_its_size(bool detail, float side, bool kept)
    {
        var b = new MeshBuilder("cell");
        for (int i = 0; i < 20; i++) Square(b, new Vector3(i * 10, 5, 0), 5f);
        Square(b, new Vector3(0, 0.2f, 40), side);
        var near = b.Build();
        var marks = new bool[near.SubMeshes[0].Count / 3];
        marks[^1] = marks[^2] = detail;

        var far = FarDetail.Simplify(near, marks) ?? near;

        Assert.Equal(kept, far.Positions.Any(p => p.Z == 40 + side / 2));
        Assert.Equal(20 * 4 + (kept ? 4 : 0), far.VertexCount);
    }
}
