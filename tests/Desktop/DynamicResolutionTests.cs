using CityCircuit.Desktop.Rendering;

namespace CityCircuit.Tests.Desktop;

public class DynamicResolutionTests
{
    const double Budget = 1.0 / 60.0;

    /// <summary>A machine whose frame takes a fixed part plus a part that grows with the pixels drawn (scale²).</summary>
    static double FrameMs(double fixedMs, double pixelMs, float scale) => fixedMs + pixelMs * scale * scale;

    static (float Scale, int Changes) Run(DynamicResolution dr, Func<int, float, double> frameMs, int frames)
    {
        int before = dr.Changes;
        for (int i = 0; i < frames; i++) dr.Update(frameMs(i, dr.Scale) / 1000.0, Budget);
        return (dr.Scale, dr.Changes - before);
    }

    [Theory]
    // fixed ms, pixel ms, lowest and highest scale it may settle at, most changes allowed in 1200 frames
    [InlineData(4.0, 6.0, 1.0, 1.0, 0)]     // room to spare: stays sharp
    [InlineData(7.0, 16.0, 0.5, 0.7, 4)]    // busy: drops into the band and stays
    [InlineData(0.0, 20.0, 0.8, 0.85, 3)]   // all pixels: one step never crosses the band, so no pumping
    [InlineData(20.0, 10.0, 0.5, 0.5, 4)]   // hopeless: rests on the floor
    public void The_scale_settles_where_the_frame_fits_without_pumping(double fixedMs, double pixelMs, float lowest, float highest, int maxChanges)
    {
        var dr = new DynamicResolution(floor: 0.5f, ceiling: 1f);
        var (scale, changes) = Run(dr, (_, s) => FrameMs(fixedMs, pixelMs, s), 1200);
        Assert.InRange(scale, lowest - 1e-4f, highest + 1e-4f);
        Assert.InRange(changes, 0, maxChanges);
        // Settled: another stretch of the same frames moves nothing.
        Assert.Equal(0, Run(dr, (_, s) => FrameMs(fixedMs, pixelMs, s), 600).Changes);
    }

    [Fact]
    public void A_heavy_stretch_is_answered_within_a_few_frames_and_the_scale_climbs_back_after_it()
    {
        var dr = new DynamicResolution(floor: 0.5f, ceiling: 1f);
        Run(dr, (_, s) => FrameMs(7, 20, s), 25);
        Assert.True(dr.Scale < 1f, "an overrun of half the budget must lower the scale within 25 frames");
        Run(dr, (_, s) => FrameMs(7, 20, s), 400);
        Assert.True(FrameMs(7, 20, dr.Scale) / 1000 <= DynamicResolution.Upper * Budget);
        var (scale, _) = Run(dr, (_, s) => FrameMs(3, 5, s), 1200);
        Assert.Equal(1f, scale);
    }

    [Fact]
    public void Lone_hitches_and_jitter_move_nothing_on_a_machine_with_room()
    {
        var dr = new DynamicResolution(floor: 0.5f, ceiling: 1f);
        var random = new Random(5);
        // A 100 ms hitch (a scene loading, a collection) every 40 frames, ±25 % jitter on every frame.
        var (scale, changes) = Run(dr, (i, s) => i % 40 == 39 ? 100 : FrameMs(4, 6, s) * (0.75 + 0.5 * random.NextDouble()), 2000);
        Assert.Equal(1f, scale);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_jittery_busy_machine_changes_the_scale_rarely()
    {
        var dr = new DynamicResolution(floor: 0.5f, ceiling: 1f);
        var random = new Random(9);
        var (_, changes) = Run(dr, (_, s) => FrameMs(7, 14, s) * (0.8 + 0.4 * random.NextDouble()), 3000);
        Assert.InRange(changes, 1, 12);
    }

    [Theory]
    [InlineData(0.6f, 0.8f)]
    [InlineData(0.7f, 1f)]
    public void The_scale_stays_between_floor_and_ceiling(float floor, float ceiling)
    {
        var dr = new DynamicResolution(floor, ceiling);
        Assert.Equal(ceiling, dr.Scale, 3);
        Run(dr, (_, _) => 50, 600);
        Assert.Equal(floor, dr.Scale, 3);
        Run(dr, (_, _) => 1, 3000);
        Assert.Equal(ceiling, dr.Scale, 3);
    }

    [Theory]
    [InlineData(1280, 720, 1.0f, 1280, 720)]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(642, 362, 0.5f, 321, 181)]
    [InlineData(1280, 720, 7f, 1280, 720)]
    public void The_scene_is_drawn_at_the_scaled_window_size(int w, int h, float scale, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), SceneTarget.ViewSize(w, h, scale));
}
