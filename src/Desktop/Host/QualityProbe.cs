using CityCircuit.Desktop.Benchmarks;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Raylib_cs;

namespace CityCircuit.Desktop.Host;

/// <summary>
/// The first start's warm-up: draws the benchmark city block off-screen for about a second at medium quality
/// and full scale, and picks the preset from the median work time of a frame. The window shows a dark frame
/// meanwhile.
/// </summary>
static class QualityProbe
{
    const int WarmUp = 15, Frames = 45;

    /// <summary>
    /// High when a full medium frame leaves plenty of room; medium while dynamic resolution can bring it within
    /// the budget (the pixels are roughly half to two thirds of a frame, and the scale may fall to 0.6); else low.
    /// </summary>
    public static QualityPreset Pick(double medianWorkSeconds, double budgetSeconds) =>
        medianWorkSeconds <= 0.6 * budgetSeconds ? QualityPreset.High
        : medianWorkSeconds <= 1.4 * budgetSeconds ? QualityPreset.Medium
        : QualityPreset.Low;

    public static QualityPreset Measure(double budgetSeconds, out double medianWorkSeconds)
    {
        var quality = GraphicsQuality.Default with { RenderScale = 1f, DynamicResolution = false };
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.IsDesktop = true;
        BenchCity.Register(engine.Scenes);
        engine.Scenes.LoadNow(BenchCity.Scene);
        var renderer = new SceneRenderer(quality);
        var target = new SceneTarget();
        var scale = new FrameScale();
        scale.Apply(quality);
        var times = new List<double>(Frames);
        try
        {
            for (int i = 0; i < WarmUp + Frames; i++)
            {
                scale.FrameStarted();
                engine.Frame((float)budgetSeconds);
                Raylib.BeginDrawing();
                renderer.Draw(engine, target, 1f, offScreen: true);
                target.Discard();
                Raylib.ClearBackground(new Raylib_cs.Color(26, 26, 31, 255));
                double work = scale.WorkDone(budgetSeconds);
                Raylib.EndDrawing();
                if (i >= WarmUp) times.Add(work);
            }
        }
        finally
        {
            target.Dispose();
            renderer.Dispose();
        }
        medianWorkSeconds = BenchmarkRunner.Median(times);
        return Pick(medianWorkSeconds, budgetSeconds);
    }
}
