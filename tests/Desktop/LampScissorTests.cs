/*
 * Checks the pixel rectangle that LampScissor gives for the lamps picked by a bit mask. One test
 * throws random points into a lamp's reach, projects those in view with the same matrix, and
 * demands that each lands inside the rectangle. The other covers the cases where no rectangle is
 * given.
 */
using System.Numerics;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Desktop;

public class LampScissorTests
{
    const int Width = 1280, Height = 720;

    /// <summary>
    /// System.Numerics multiplies row vectors, so the view comes first and the projection second;
    /// swapped, the matrix would project wrongly.
    /// </summary>
    static Matrix4x4 Camera(Vector3 eye, Vector3 forward) =>
        CameraMath.View(eye, Vector3.Normalize(forward), Vector3.UnitY) * CameraMath.Projection(60f, 16f / 9f, 0.3f, 1000f);

    static BoundingBox Reach(Vector3 lamp, float range) => new(lamp - new Vector3(range), lamp + new Vector3(range));

    public static TheoryData<string, Vector3, Vector3, Vector3, float> Lit => new()
    {
        { "ahead", Vector3.Zero, Vector3.UnitZ, new Vector3(0, 4, 30), 6f },
        { "off to the right and low", new Vector3(0, 1.5f, 0), new Vector3(0.3f, -0.1f, 1), new Vector3(12, 0.5f, 25), 4f },
        { "far down a street", new Vector3(3, 2, -40), new Vector3(0, -0.05f, 1), new Vector3(-6, 5.5f, 80), 14f },
        { "half out of the view", Vector3.Zero, Vector3.UnitZ, new Vector3(22, 0, 30), 6f },
    };

    // Every visible point a lamp can light must fall inside the rectangle, or the lamp's light would be cut off there.
    [Theory]
    [MemberData(nameof(Lit))]
    public void Every_point_in_a_lamps_reach_lies_in_its_rectangle(string name, Vector3 eye, Vector3 forward, Vector3 lamp, float range)
    {
        var vp = Camera(eye, forward);
        // The mask 0b10 picks index 1, the lamp under test; index 0 is a distant lamp that must
        // have no effect.
        BoundingBox[] reach = { Reach(new Vector3(500, 0, 500), 3f), Reach(lamp, range) };
        Assert.True(LampScissor.Rectangle(vp, reach, 0b10, Width, Height, 1.01f, out int x0, out int y0, out int x1, out int y1), name);
        var random = new Random(7);
        int seen = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Points are drawn from the cube around the lamp, and those beyond its range are
            // skipped, which leaves an even spread over the sphere.
            var p = lamp + new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * range;
            if (Vector3.Distance(p, lamp) > range) continue;
            Vector3 v = CameraMath.WorldToViewport(vp, p);
            if (v.Z <= 0.3f || v.X < 0 || v.X >= 1 || v.Y < 0 || v.Y >= 1) continue;
            int px = (int)(v.X * Width), py = (int)(v.Y * Height);
            Assert.True(px >= x0 && px < x1 && py >= y0 && py < y1, $"{name}: pixel ({px}, {py}) outside ({x0}, {y0})-({x1}, {y1})");
            seen++;
        }
        // Guards against an empty pass: if nearly all points were skipped as out of view, the loop
        // would have proved nothing.
        Assert.True(seen > 100, name);
        // the far lamp left out of the mask does not widen it to the whole view
        Assert.True((long)(x1 - x0) * (y1 - y0) < (long)Width * Height, name);
    }

    [Fact]
    public void A_reach_around_the_eye_or_over_most_of_the_view_gives_no_rectangle()
    {
        var vp = Camera(Vector3.Zero, Vector3.UnitZ);
        BoundingBox[] around = { Reach(new Vector3(0, 0, 2), 6f) };
        Assert.False(LampScissor.Rectangle(vp, around, 1, Width, Height, 1.01f, out _, out _, out _, out _));
        // This box spans z = 3 to 15 and 6 m to each side, so its near face more than fills the
        // view. The same box is refused at a limit of 0.5 and accepted at 1.01.
        BoundingBox[] near = { Reach(new Vector3(0, 0, 9), 6f) };
        Assert.False(LampScissor.Rectangle(vp, near, 1, Width, Height, 0.5f, out _, out _, out _, out _));
        Assert.True(LampScissor.Rectangle(vp, near, 1, Width, Height, 1.01f, out _, out _, out _, out _));
    }
}
