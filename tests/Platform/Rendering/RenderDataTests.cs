using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Platform.Rendering;

public class RenderDataTests
{
    // A 4×2 texture whose pixels encode their own coordinates: R = x/3, G = y.
    static Texture Coordinates(bool repeat = true)
    {
        var t = new Texture(4, 2) { Repeat = repeat };
        t.Fill((x, y) => new Color(x / 3f, y, 0));
        return t;
    }

    static (int x, int y) Read(Color c) => ((int)MathF.Round(c.R * 3f), (int)MathF.Round(c.G));

    [Theory]
    [InlineData(0.1f, 0.1f, 1f, 1f, 0f, 0f, true, 0, 0)]       // lower left is pixel (0, 0)
    [InlineData(0.9f, 0.9f, 1f, 1f, 0f, 0f, true, 3, 1)]       // upper right
    [InlineData(0.3f, 0.3f, 2f, 1f, 0f, 0f, true, 2, 0)]       // tiling ×2 in u: 0.6 of the way across
    [InlineData(0.6f, 0.3f, 2f, 1f, 0f, 0f, true, 0, 0)]       // ...and 1.2 wraps back to the start
    [InlineData(0.1f, 0.1f, 1f, 1f, 0.5f, 0.5f, true, 2, 1)]   // offset by half in both directions
    [InlineData(0.9f, 0.1f, 1f, 1f, 0.5f, 0f, true, 1, 0)]     // offset past the edge wraps
    [InlineData(0.9f, 0.1f, 1f, 1f, 0.5f, 0f, false, 3, 0)]    // ...or clamps on a non-repeating texture
    public void Tiling_and_offset_choose_the_sampled_pixel(float u, float v, float tx, float ty, float ox, float oy, bool repeat, int px, int py)
    {
        var m = new Material("m") { Texture = Coordinates(repeat), Tiling = new Vector2(tx, ty), Offset = new Vector2(ox, oy) };
        Assert.Equal((px, py), Read(m.Sample(new Vector2(u, v))));
    }

    [Fact]
    public void Material_colour_tints_the_texture_and_carries_alpha()
    {
        var m = new Material("glass") { Texture = Coordinates() };
        m.SetColor("_Color", new Color(0.5f, 1f, 1f, 0.3f));
        Color c = m.Sample(new Vector2(0.9f, 0.9f));
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.3f, c.A, 4);
        Assert.Equal(new Color(0.5f, 1f, 1f, 0.3f), m.GetColor("_Color"));
    }

    [Fact]
    public void Pixel_origin_is_the_lower_left_and_uploads_write_the_top_row_first()
    {
        var t = Coordinates();
        Assert.Equal((0, 0), Read(t.Sample(new Vector2(0.01f, 0.01f))));
        var bytes = new byte[4 * 2 * 4];
        t.CopyRgbaTopDown(bytes);
        // First byte row = the top of the picture = y 1; its first pixel is x 0.
        Assert.Equal(t.GetPixel(0, 1).G8, bytes[1]);
        Assert.Equal(255, bytes[1]);
        // The last pixel written is the lower-right one, (3, 0).
        Assert.Equal(t.GetPixel(3, 0).R8, bytes[^4]);
        Assert.Equal(0, bytes[^3]);
    }

    [Fact]
    public void Transparent_items_sort_from_far_to_near()
    {
        var queue = new DrawQueue();
        float[] distances = { 5f, 30f, 1f, 12f, 12.5f, 0f };
        foreach (float d in distances)
        {
            ref var item = ref queue.Add();
            item.Center = new Vector3(0, 0, d);
        }
        Vector3 eye = new(0, 0, -2);
        queue.SortBackToFront(eye);
        var order = queue.Items.ToArray().Select(i => i.Center.Z).ToArray();
        Assert.Equal(new[] { 30f, 12.5f, 12f, 5f, 1f, 0f }, order);

        // Seen from the other end the order reverses.
        queue.SortBackToFront(new Vector3(0, 0, 50));
        Assert.Equal(new[] { 0f, 1f, 5f, 12f, 12.5f, 30f }, queue.Items.ToArray().Select(i => i.Center.Z).ToArray());
    }

    sealed class Body : Component
    {
        public int steps;
        protected override void OnStep()
        {
            steps++;
            Transform.SetStepPose(new Vector3(steps, 0, 0), Transform.FromEuler(0, steps * 10f, 0));
        }
    }

    [Fact]
    public void Meshes_on_a_rigid_body_and_its_children_are_drawn_between_the_last_two_steps()
    {
        var host = new HeadlessHost(s => s.Register("b", scene =>
        {
            var car = scene.CreateObject("car");
            car.AddComponent<Body>();
            MeshRenderer.On(car, MeshBuilder.CreateBox(Vector3.One), new Material());
            var wheel = scene.CreateObject("wheel", car.Transform);
            wheel.Transform.LocalPosition = new Vector3(0, 0, 2);
            MeshRenderer.On(wheel, MeshBuilder.CreateBox(Vector3.One), new Material());
        }));
        host.FrameTime = 0.03f;   // 1.5 steps a frame, so drawn frames fall between steps
        host.Start("b");
        host.Run(5);
        var engine = host.Engine;
        var body = engine.FindFirst<Body>()!;
        float alpha = engine.Time.StepAlpha;
        Assert.InRange(alpha, 0.01f, 0.99f);
        var car = engine.Find("car")!.GetComponent<MeshRenderer>()!;
        var wheel = engine.Find("wheel")!.GetComponent<MeshRenderer>()!;

        float expectedX = body.steps - 1 + alpha;
        Assert.Equal(expectedX, car.WorldBounds(alpha).Center.X, 3);
        // The wheel rides on the interpolated body: turned by the interpolated heading.
        float yaw = (body.steps - 1 + alpha) * 10f * Maths.Deg2Rad;
        Vector3 wheelCenter = wheel.WorldBounds(alpha).Center;
        Assert.Equal(expectedX + 2f * MathF.Sin(yaw), wheelCenter.X, 3);
        Assert.Equal(2f * MathF.Cos(yaw), wheelCenter.Z, 3);
    }
}
