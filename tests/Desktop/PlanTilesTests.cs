using System.Numerics;
using CityCircuit.Desktop.Rendering;

namespace CityCircuit.Tests.Desktop;

public class PlanTilesTests
{
    static readonly PlanLook Day = new(Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)), new Vector3(1f, 0.95f, 0.9f),
        new Vector3(0.4f, 0.45f, 0.5f), new Vector3(0.2f, 0.2f, 0.2f), new Vector3(0.16f, 0.2f, 0.16f));

    /// <summary>Tiles of 100 m over scenery from (0, 0) to (400, 400): 16 tiles, (0..3, 0..3).</summary>
    static PlanTiles City(int capacity = 64)
    {
        var tiles = new PlanTiles(100f, capacity);
        tiles.SetScenery(new GroundRect(0f, 0f, 400f, 400f));
        return tiles;
    }

    static GroundRect Around(float x, float z, float half = 20f) => new(x - half, z - half, x + half, z + half);

    /// <summary>Bakes what the view asks for, frame after frame, as the renderer does; returns the tiles in order, with whether each was urgent.</summary>
    static List<(int x, int z, bool urgent)> BakeAll(PlanTiles tiles, GroundRect view, float ahead, PlanLook look, long scenery = 0, int most = 100)
    {
        var baked = new List<(int, int, bool)>();
        while (baked.Count < most && tiles.Next(view, ahead, look, out int slot, out int x, out int z, out bool urgent))
        {
            tiles.Baked(slot, x, z, scenery, look);
            baked.Add((x, z, urgent));
        }
        return baked;
    }

    [Fact]
    public void The_ground_a_camera_sees_is_where_its_corner_rays_meet_it()
    {
        // straight down from 100 m, a 38° view, square: 34.4 m each way
        float tanHalf = MathF.Tan(19f * MathF.PI / 180f);
        var down = GroundRect.Footprint(new Vector3(10f, 100f, 20f), -Vector3.UnitY, Vector3.UnitZ, tanHalf, 1f, 0f, 400f);
        Assert.Equal(10f - 34.43f, down.MinX, 0.05f);
        Assert.Equal(10f + 34.43f, down.MaxX, 0.05f);
        Assert.Equal(20f - 34.43f, down.MinZ, 0.05f);
        Assert.Equal(20f + 34.43f, down.MaxZ, 0.05f);

        // the map's camera looks at the car from 6 m south of it: the seen ground reaches further north than south
        var eye = new Vector3(0f, 100f, -6f);
        var forward = Vector3.Normalize(-eye);
        var up = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitX));
        var tilted = GroundRect.Footprint(eye, forward, up, tanHalf, 1f, 0f, 400f);
        Assert.True(tilted.MaxZ > 34.43f && tilted.MinZ > -34.43f, $"{tilted}");
        Assert.InRange(tilted.Centre.Y, -1f, 1f);   // centred on the car, give or take the perspective

        // a ray that never meets the ground stops at the far plane
        var level = GroundRect.Footprint(new Vector3(0f, 10f, 0f), Vector3.UnitZ, Vector3.UnitY, tanHalf, 1f, 0f, 400f);
        Assert.InRange(level.MaxZ, 350f, 400.01f);
    }

    [Fact]
    public void A_view_gets_the_tiles_it_shows_at_once_then_the_near_ones_nearest_first_and_nothing_off_the_scenery()
    {
        var tiles = City();
        // near the corner where tiles (0..1, 0..1) meet, looking 30 m ahead
        var baked = BakeAll(tiles, Around(105f, 110f), ahead: 30f, Day);
        var shown = baked.TakeWhile(b => b.urgent).Select(b => (b.x, b.z)).ToList();
        Assert.Equal(new[] { (1, 1), (0, 1), (1, 0), (0, 0) }, shown);
        // within the look-ahead: (2, *) starts at x = 200 > 125 + 30, so only the scenery's own tiles around
        Assert.All(baked, b => Assert.InRange(b.x, 0, 1));
        Assert.All(baked, b => Assert.InRange(b.z, 0, 1));
        Assert.Equal(4, baked.Count);

        // a view past the scenery's edge asks only for the tiles over it
        var edge = BakeAll(City(), Around(395f, 200f), ahead: 50f, Day);
        Assert.All(edge, b => Assert.Equal(3, b.x));
        Assert.Empty(BakeAll(City(), Around(900f, 900f), ahead: 50f, Day));

        // with the view moving on, a tile coming near is baked one a frame, ahead of being shown
        var more = BakeAll(tiles, Around(170f, 110f), ahead: 40f, Day, most: 1);
        Assert.Equal(new[] { (2, 1, false) }, more);
    }

    [Fact]
    public void A_tile_is_baked_again_when_its_scenery_or_the_light_changed_and_is_kept_meanwhile()
    {
        var tiles = City();
        var view = Around(150f, 150f, half: 10f);
        BakeAll(tiles, view, ahead: 0f, Day);
        Assert.Empty(BakeAll(tiles, view, 0f, Day));

        // new scenery under one tile: that one only
        int slot = Enumerable.Range(0, tiles.Capacity).First(s => tiles[s].Kept && tiles[s].X == 1 && tiles[s].Z == 1);
        tiles.SetTileScenery(slot, 42);
        Assert.Equal(1, tiles.KeptCount);
        Assert.Equal(new[] { (1, 1, false) }, BakeAll(tiles, view, 0f, Day, scenery: 42));
        tiles.SetTileScenery(slot, 42);   // the same signature again: nothing changed
        Assert.Empty(BakeAll(tiles, view, 0f, Day, scenery: 42));

        var cases = new (string what, PlanLook look, bool again)[]
        {
            ("sun turned a degree", Day with { Sun = Turned(Day.Sun, 1f) }, false),
            ("sun turned five degrees", Day with { Sun = Turned(Day.Sun, 5f) }, true),
            ("sun a step dimmer", Day with { SunColor = Day.SunColor - new Vector3(0.003f) }, false),
            ("dusk light", Day with { SunColor = new Vector3(0.6f, 0.35f, 0.2f) }, true),
            ("other background", Day with { Background = new Vector3(0.1f) }, true),
        };
        foreach (var (what, look, again) in cases)
        {
            var t = City();
            BakeAll(t, view, 0f, Day);
            var rebaked = BakeAll(t, view, 0f, look);
            Assert.True(again == (rebaked.Count == 1), what);
            // the old bake stays drawn until the new one replaces it
            Assert.Equal(1, t.KeptCount);
        }
    }

    static Vector3 Turned(Vector3 v, float degrees) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    [Fact]
    public void At_most_the_capacity_is_kept_dropping_the_farthest_and_never_a_near_tile()
    {
        var tiles = new PlanTiles(100f, capacity: 3);
        tiles.SetScenery(new GroundRect(0f, 0f, 800f, 100f));   // one row of 8 tiles
        for (float x = 50f; x < 800f; x += 100f)
        {
            BakeAll(tiles, Around(x, 50f, half: 10f), ahead: 0f, Day);
            Assert.InRange(tiles.KeptCount, 1, 3);
        }
        // driven east to the end: the three last tiles are kept
        var kept = Enumerable.Range(0, 3).Where(s => tiles[s].Kept).Select(s => tiles[s].X).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 5, 6, 7 }, kept);

        // when every kept tile is near the view, nothing is dropped for another
        var full = new PlanTiles(100f, capacity: 2);
        full.SetScenery(new GroundRect(0f, 0f, 300f, 100f));
        var baked = BakeAll(full, Around(150f, 50f, half: 60f), ahead: 0f, Day);
        Assert.Equal(2, baked.Count);
        Assert.Equal(2, full.KeptCount);
        Assert.False(full.Next(Around(150f, 50f, half: 60f), 0f, Day, out _, out _, out _, out _));
    }

    [Fact]
    public void Tiles_start_at_the_grid_origin()
    {
        var tiles = new PlanTiles(168f, 4, origin: -1f / 6f);
        tiles.SetScenery(new GroundRect(-500f, -500f, 500f, 500f));
        Assert.Equal(new GroundRect(-1f / 6f, -1f / 6f, 168f - 1f / 6f, 168f - 1f / 6f), tiles.AreaOf(0, 0));
        // a view just west of the origin line is on tile -1
        var baked = BakeAll(tiles, new GroundRect(-1f, 10f, -0.5f, 11f), ahead: 0f, Day);
        Assert.Equal(new[] { (-1, 0, true) }, baked);
    }
}
