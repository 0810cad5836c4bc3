using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Platform.Rendering;

public class CameraMathTests
{
    // Eye at the origin looking along +Z, 90° vertical view, square picture, near 1, far 100.
    static Frustum Standard() =>
        Frustum.FromViewProjection(CameraMath.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * CameraMath.Projection(90f, 1f, 1f, 100f));

    static BoundingBox Cube(float x, float y, float z, float half = 0.5f) =>
        new(new Vector3(x - half, y - half, z - half), new Vector3(x + half, y + half, z + half));

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, FrustumTest.Inside)]
    [InlineData(9f, 0f, 10f, 0.5f, FrustumTest.Inside)]       // near the right edge, still in
    [InlineData(0f, 0f, -10f, 0.5f, FrustumTest.Outside)]     // behind the eye
    [InlineData(12f, 0f, 10f, 0.5f, FrustumTest.Outside)]     // beyond the right plane
    [InlineData(0f, -12f, 10f, 0.5f, FrustumTest.Outside)]    // below
    [InlineData(0f, 0f, 120f, 0.5f, FrustumTest.Outside)]     // past the far plane
    [InlineData(10f, 0f, 10f, 0.5f, FrustumTest.Intersects)]  // straddles the right plane
    [InlineData(0f, 0f, 1f, 0.5f, FrustumTest.Intersects)]    // straddles the near plane
    [InlineData(0f, 0f, 100f, 2f, FrustumTest.Intersects)]    // straddles the far plane
    [InlineData(0f, 0f, 50f, 200f, FrustumTest.Intersects)]   // encloses the whole view
    public void Bounds_are_classified_against_the_view(float x, float y, float z, float half, FrustumTest expected)
    {
        var f = Standard();
        Assert.Equal(expected, f.Classify(Cube(x, y, z, half)));
        Assert.Equal(expected != FrustumTest.Outside, f.TestBounds(Cube(x, y, z, half)));
    }

    static Camera MakeCamera(Vector3 position, Vector3 lookAt)
    {
        var host = new HeadlessHost(s => s.Register("c", _ => { }));
        host.Start("c");
        var obj = host.Engine.Scenes.Active.CreateObject("cam");
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        return obj.AddComponent(new Camera { FieldOfView = 60f, ScreenWidth = 1280, ScreenHeight = 720 });
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]     // straight ahead: the middle of the screen
    [InlineData(3f, 0f, 10f, 1f, 0f)]         // to the right (+X): right half (sign only)
    [InlineData(-3f, 0f, 10f, -1f, 0f)]       // to the left: left half
    [InlineData(0f, 3f, 10f, 0f, 1f)]         // above: upper half (y grows upwards)
    public void World_points_land_on_the_expected_side_of_the_screen(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Vector3 s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(10f, s.Z, 3);
        if (sx == 640f) { Assert.Equal(640f, s.X, 2); Assert.Equal(360f, s.Y, 2); return; }
        Assert.Equal(MathF.Sign(sx), MathF.Sign(s.X - 640f));
        Assert.Equal(MathF.Sign(sy), MathF.Sign(s.Y - 360f));
    }

    [Theory]
    [InlineData(100f, 600f)]
    [InlineData(1200f, 40f)]
    [InlineData(640f, 360f)]
    public void A_screen_ray_passes_back_through_the_projected_point(float px, float py)
    {
        var cam = MakeCamera(new Vector3(2, 5, -8), new Vector3(0, 0, 10));
        Ray ray = cam.ScreenPointToRay(new Vector3(px, py, 0));
        Vector3 world = ray.GetPoint(25f);
        Vector3 back = cam.WorldToScreenPoint(world);
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
    }

    [Fact]
    public void Viewport_and_screen_points_convert_both_ways_within_a_camera_rectangle()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.ViewportX = 0.5f; cam.ViewportWidth = 0.5f;   // right half of the window
        Assert.Equal(new Vector3(960, 360, 0), cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 0)));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), cam.ScreenToViewportPoint(new Vector3(960, 360, 0)));
        Assert.Equal(0f, cam.ScreenToViewportPoint(new Vector3(640, 0, 0)).X, 4);
        Assert.Equal(640f / 720f, cam.Aspect, 4);
    }
}
