/*
 * Checks the engine's number helpers against values worked out by hand, and its noise and random
 * sources over many samples.
 */
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Platform.Core;

public class MathsTests
{
    /// <summary>
    /// From 350 to 10 the plain difference is -340, and a full turn added gives 20. An exact half
    /// turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 0f, 0f)]
    public void Delta_angle_is_the_shortest_signed_turn(float from, float to, float expected) =>
        Assert.Equal(expected, Maths.DeltaAngle(from, to), 3);

    [Fact]
    public void Lerp_clamps_and_inverse_lerp_handles_equal_ends()
    {
        Assert.Equal(10f, Maths.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Maths.Lerp(0f, 10f, -1f));
        Assert.Equal(0.25f, Maths.InverseLerp(0f, 8f, 2f));
        Assert.Equal(0f, Maths.InverseLerp(3f, 3f, 3f));
        // -0.5 wraps up by one length of 2 to 1.5, where a plain remainder would stay negative.
        Assert.Equal(1.5f, Maths.Repeat(-0.5f, 2f));
        Assert.Equal(3f, Maths.MoveTowards(0f, 10f, 3f));
    }

    [Fact]
    public void Smooth_damp_angle_settles_on_the_target_across_the_wrap()
    {
        float angle = 350f, velocity = 0f;
        // 200 steps of 0.02 s make 4 s, over 13 smoothing times. The result is compared by
        // DeltaAngle because 380 and 20 are the same direction.
        for (int i = 0; i < 200; i++) angle = Maths.SmoothDampAngle(angle, 20f, ref velocity, 0.3f, 0.02f);
        Assert.True(MathF.Abs(Maths.DeltaAngle(angle, 20f)) < 0.05f, $"{angle}");
    }

    [Fact]
    public void Perlin_noise_stays_in_range_and_varies_smoothly()
    {
        // Each starts at the opposite end of the range, so the first sample replaces both.
        float min = 1f, max = 0f;
        for (int i = 0; i < 2000; i++)
        {
            float v = Perlin.Noise(i * 0.173f, i * 0.071f);
            min = MathF.Min(min, v); max = MathF.Max(max, v);
            Assert.InRange(MathF.Abs(Perlin.Noise(i * 0.173f + 0.001f, i * 0.071f) - v), 0f, 0.01f);
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
    }

    [Fact]
    public void The_seeded_random_source_repeats_a_run()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++)
        {
            // Each draw advances its source, so both must be asked for the same things in the same
            // order.
            Assert.Equal(a.Range(0, 10), b.Range(0, 10));
            float v = a.Range(-1f, 1f);
            Assert.Equal(v, b.Range(-1f, 1f));
            Assert.InRange(v, -1f, 1f);
        }
        Assert.Equal(3, new GameRandom(1).Range(3, 3));
    }
}
