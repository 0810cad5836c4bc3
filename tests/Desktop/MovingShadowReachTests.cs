/*
 * Checks which boxes MovingShadowReach reports as reached by the shadows of moving casters. A
 * random test marches rays from a car along the sun's direction and demands that every box they
 * enter is reported; it only catches boxes wrongly left out. The table of named cases covers the
 * other side, boxes that must not be reported.
 */
using System.Numerics;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Desktop;

public class MovingShadowReachTests
{
    static readonly BoundingBox Car = new(new Vector3(-1f, 0f, -2f), new Vector3(1f, 1.5f, 2f));

    /// <summary>
    /// Begin sets the direction of the sunlight before the casters are added. The direction is
    /// normalized here, so the table can give plain slopes such as (0.3, -1, 0).
    /// </summary>
    static MovingShadowReach With(Vector3 sunDir, params BoundingBox[] casters)
    {
        var reach = new MovingShadowReach();
        reach.Begin(Vector3.Normalize(sunDir));
        foreach (var c in casters) reach.Add(c);
        return reach;
    }

    // A batch that a caster's shadow lands on must be told so, or the shadow would be missing there: rays from random
    // points of the car along the sun, wherever they pass through a box, must find the box reached.
    [Theory]
    [InlineData(0.5f, -1f, 0.2f)]
    [InlineData(-1f, -0.3f, 0f)]
    [InlineData(0.1f, -1f, -0.9f)]
    public void Every_box_a_shadow_ray_passes_through_is_reached(float x, float y, float z)
    {
        var sun = Vector3.Normalize(new Vector3(x, y, z));
        var random = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 3 - 2, random.NextSingle() * 40 - 20);
            var box = new BoundingBox(at, at + new Vector3(0.5f + random.NextSingle() * 6, 0.05f + random.NextSingle() * 4, 0.5f + random.NextSingle() * 6));
            bool hit = false;
            for (int k = 0; k < 200 && !hit; k++)
            {
                var from = Car.Min + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * Car.Size;
                // Steps of 0.1 m can jump over a thin corner, but a missed hit merely leaves that
                // box unchecked; a hit found is always a real one.
                for (float t = 0; t < 40f && !hit; t += 0.1f)
                {
                    var p = from + sun * t;
                    hit = p.X >= box.Min.X && p.X <= box.Max.X && p.Y >= box.Min.Y && p.Y <= box.Max.Y && p.Z >= box.Min.Z && p.Z <= box.Max.Z;
                }
            }
            // A caster some 90 m from the box is added before the car, so the car must count even
            // when it is not the first one.
            if (hit) Assert.True(With(sun, new BoundingBox(at + new Vector3(90), at + new Vector3(91)), Car).Reaches(box), $"box at {at} size {box.Size}");
        }
    }

    /// <summary>
    /// Worked for the low sun: from the car's side at x = 1 to the wall at x = 4 the light drops
    /// 0.9 m, so the shadow of the 1.5 m roof edge meets the wall 0.6 m up. For the far road, a
    /// drop of 1.6 m shifts the shadow only 0.48 m east, well short of x = 30.
    /// </summary>
    public static TheoryData<string, Vector3, BoundingBox, bool> Boxes => new()
    {
        { "the road under the car", new Vector3(0.3f, -1f, 0f), new BoundingBox(new Vector3(-10, -0.1f, -10), new Vector3(10, 0f, 10)), true },
        { "a wall the low sun throws the shadow on", new Vector3(1f, -0.3f, 0f), new BoundingBox(new Vector3(4, 0, -5), new Vector3(5, 6, 5)), true },
        { "the same wall with the sun behind it", new Vector3(-1f, -0.3f, 0f), new BoundingBox(new Vector3(4, 0, -5), new Vector3(5, 6, 5)), false },
        { "a roof above the car", new Vector3(0.3f, -1f, 0f), new BoundingBox(new Vector3(-5, 8, -5), new Vector3(5, 9, 5)), false },
        { "the road a block away", new Vector3(0.3f, -1f, 0f), new BoundingBox(new Vector3(30, -0.1f, -10), new Vector3(60, 0f, 10)), false },
        { "the road under the car with the sun set", new Vector3(0.3f, 0.2f, 0f), new BoundingBox(new Vector3(-10, -0.1f, -10), new Vector3(10, 0f, 10)), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_reached_only_where_the_shadow_can_fall(string name, Vector3 sun, BoundingBox box, bool reached)
    {
        Assert.True(With(sun, Car).Reaches(box) == reached, name);
        // Without casters the answer must be false for each row, including those where the car's
        // shadow does reach the box.
        Assert.False(With(sun).Reaches(box), name + ", with no caster");
    }
}
