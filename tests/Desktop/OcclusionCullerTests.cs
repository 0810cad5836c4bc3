using System.Numerics;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Desktop;

public class OcclusionCullerTests
{
    static BoundingBox Box(float x0, float y0, float z0, float x1, float y1, float z1) => new(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));

    /// <summary>A culler looking along +Z from the origin (60° up and down, 16:9) over the given occluders.</summary>
    static OcclusionCuller Looking(Vector3 eye, Vector3 forward, params BoundingBox[] occluders)
    {
        var culler = new OcclusionCuller();
        culler.Begin(eye, forward, Vector3.UnitY, 60f, 16f / 9f, 0.3f, 1000f);
        culler.Offer(new List<BoundingBox>(occluders));
        culler.Finish();
        return culler;
    }

    // A wall 20 m wide and 10 m tall, 20 m ahead; from the eye its edges run out to x = ±20 at z = 40.
    static readonly BoundingBox Wall = Box(-10, -5, 20, 10, 5, 22);
    // The same wall with a 1 m slot in its middle.
    static readonly BoundingBox LeftHalf = Box(-10, -5, 20, -0.5f, 5, 22), RightHalf = Box(0.5f, -5, 20, 10, 5, 22);
    // A row of buildings along the right of the street, from behind the eye far ahead: the near plane cuts it.
    static readonly BoundingBox StreetSide = Box(5, -1, -30, 15, 20, 200);

    public static TheoryData<string, BoundingBox, bool> Cases => new()
    {
        { "wall", Box(-2, -2, 40, 2, 2, 44), true },                    // wholly behind
        { "wall", Box(17, -2, 40, 19.5f, 2, 42), true },                 // behind, near its edge
        { "wall", Box(19, -2, 40, 21, 2, 42), false },                  // peeks past its edge by a metre
        { "wall", Box(-2, 9, 40, 2, 11, 42), false },                   // peeks over its top
        { "wall", Box(-2, -2, 10, 2, 2, 12), false },                   // in front of it
        { "wall", Box(-2, -2, 15, 2, 2, 45), false },                   // behind on screen, but its near end is in front
        { "wall", Box(-1, -1, -1, 1, 1, 1), false },                    // around the eye: crosses the near plane
        { "slot", Box(-2, -2, 40, 2, 2, 42), false },                   // straddles two occluders with a gap between
        { "slot", Box(-8, -2, 40, -3, 2, 42), true },                   // wholly behind one of them
        { "street side", Box(30, 0, 50, 34, 4, 54), true },             // behind the buildings cut by the near plane
        { "street side", Box(2, 0, 50, 4, 2, 54), false },              // on the street in front of them
        { "street side", Box(4.5f, 0, 80, 4.8f, 2, 81), false },        // just in front, far down where a pixel spans metres of wall
        { "none", Box(-2, -2, 40, 2, 2, 44), false },                   // nothing to hide behind
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_is_hidden_only_when_an_occluder_nearer_than_it_covers_all_of_it(string occluders, BoundingBox box, bool hidden)
    {
        BoundingBox[] set = occluders switch
        {
            "wall" => [Wall], "slot" => [LeftHalf, RightHalf], "street side" => [StreetSide], _ => [],
        };
        Assert.Equal(hidden, Looking(Vector3.Zero, Vector3.UnitZ, set).Hides(box));
    }

    [Fact]
    public void Seen_from_a_corner_a_block_hides_what_is_straight_behind_it_but_not_what_lies_beside_it()
    {
        // looking diagonally at a tower's corner: two walls and its roof's edge make one outline
        var tower = Box(10, 0, 10, 20, 30, 20);
        var culler = Looking(new Vector3(0, 2, 0), Vector3.Normalize(new Vector3(1, 0, 1)), tower);
        Assert.True(culler.Hides(Box(33, 0, 33, 36, 4, 36)));
        Assert.False(culler.Hides(Box(40, 0, 10, 43, 4, 13)));
    }

    [Fact]
    public void A_box_it_hides_is_never_seen_along_any_ray_from_the_eye()
    {
        // random blocks and boxes round a random eye; every point of a hidden box in view must lie behind some block
        var random = new Random(7);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        int hiddenSeen = 0;
        for (int round = 0; round < 40; round++)
        {
            var eye = new Vector3(R(-5, 5), R(1, 8), R(-5, 5));
            var forward = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.1f), R(-1, 1)));
            var blocks = new BoundingBox[8];
            for (int i = 0; i < blocks.Length; i++)
            {
                var foot = new Vector3(R(-60, 60), 0, R(-60, 60));
                blocks[i] = new BoundingBox(foot, foot + new Vector3(R(4, 20), R(5, 40), R(4, 20)));
            }
            var culler = Looking(eye, forward, blocks);
            var view = Frustum.FromViewProjection(CameraMath.View(eye, forward, Vector3.UnitY) * CameraMath.Projection(60f, 16f / 9f, 0.3f, 1000f));
            for (int k = 0; k < 200; k++)
            {
                var at = new Vector3(R(-90, 90), R(0, 20), R(-90, 90));
                var box = new BoundingBox(at, at + new Vector3(R(0.5f, 8), R(0.5f, 8), R(0.5f, 8)));
                if (!culler.Hides(box)) continue;
                hiddenSeen++;
                for (int s = 0; s < 60; s++)
                {
                    var point = Vector3.Lerp(box.Min, box.Max, new Vector3(R(0, 1), R(0, 1), R(0, 1)));
                    if (!view.Contains(point)) continue;   // off the screen nothing shows
                    Assert.True(Blocked(eye, point, blocks), $"round {round}: {box} is hidden yet {point} shows");
                }
            }
        }
        Assert.True(hiddenSeen > 50, $"only {hiddenSeen} boxes hidden: the check above proves little");
    }

    /// <summary>Whether the segment from the eye to the point passes through one of the blocks first.</summary>
    static bool Blocked(Vector3 eye, Vector3 point, BoundingBox[] blocks)
    {
        Vector3 d = point - eye;
        foreach (var b in blocks)
        {
            float enter = 0f, leave = 1f;
            for (int axis = 0; axis < 3; axis++)
            {
                float o = axis == 0 ? eye.X : axis == 1 ? eye.Y : eye.Z, v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                float lo = axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z, hi = axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;
                if (MathF.Abs(v) < 1e-9f) { if (o < lo || o > hi) { enter = 2f; break; } continue; }
                float t0 = (lo - o) / v, t1 = (hi - o) / v;
                enter = MathF.Max(enter, MathF.Min(t0, t1));
                leave = MathF.Min(leave, MathF.Max(t0, t1));
            }
            if (enter < leave && enter < 1f) return true;
        }
        return false;
    }

    [Fact]
    public void A_scene_culls_only_behind_the_occluders_it_holds_while_they_are_active()
    {
        var host = new HeadlessHost(s => s.Register("s", _ => { }));
        host.Start("s");
        var scene = host.Engine.Scenes.Active;
        var camera = scene.CreateObject("eye").AddComponent(new Camera { FieldOfView = 60f, ScreenWidth = 1280, ScreenHeight = 720 });
        var culler = new OcclusionCuller();
        var behind = Box(-2, -2, 40, 2, 2, 44);
        bool Hidden()
        {
            culler.Prepare(host.Engine, camera, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
            return culler.Hides(behind);
        }

        Assert.False(Hidden());   // no occluders: nothing is culled
        var blocks = scene.CreateObject("blocks");
        blocks.AddComponent(new Occluders()).Boxes.Add(Wall);
        Assert.True(Hidden());
        blocks.SetActive(false);
        Assert.False(Hidden());   // switched off: culls nothing from the next frame on
    }
}
