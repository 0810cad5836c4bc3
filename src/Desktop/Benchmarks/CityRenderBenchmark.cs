using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Raylib_cs;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// Frames of the real city in a 1280×720 window, the chase camera behind the player's car as it drives round
/// downtown among the traffic, sun shadows on: at render scale 1 (<c>fps_city</c>) and with dynamic resolution,
/// with the same figures as the render benchmark prints.
/// </summary>
static class CityRenderBenchmark
{
    const int WarmUp = 120, Frames = 600;

    public static int Run(CommandLine options)
    {
        double? loadBefore = LoadAverage.OneMinute();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "City Circuit city benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var engine = new Engine(new EngineOptions { Seed = options.Seed ?? 1 });
        engine.IsDesktop = true;
        var fixedScale = RenderMeasure.FixedScale();
        var measure = new RenderMeasure(engine, fixedScale);
        try
        {
            var run = CityRun.Start(options.Seed ?? 1, CityBenchmark.Level, engine);
            if (loadBefore is { } load) BenchmarkRunner.Print("load_average_1min_before", load, "0.00");
            BenchmarkRunner.Print("cores", Environment.ProcessorCount, "0");
            BenchmarkRunner.Print("traffic_cars", run.Traffic.Count, "0");
            if (RenderMeasure.PhasesOnly)
            {
                measure.PrintSweep(WarmUp / 2, Frames / 4);
                return 0;
            }
            var full = measure.Run(WarmUp, Frames);
            BenchmarkRunner.Print("fps_city", full.Fps, "0.0");
            BenchmarkRunner.Print("frame_ms", 1000 / full.Fps, "0.00");
            BenchmarkRunner.Print("cpu_ms_per_frame", full.CpuMs, "0.00");
            BenchmarkRunner.Print("finish_ms_per_frame", full.FinishMs, "0.00");
            BenchmarkRunner.Print("frames_over_budget_pct_scale_1", full.OverBudgetPct, "0.0");
            BenchmarkRunner.Print("frame_ms_p95_scale_1", full.FrameMsP95, "0.00");
            BenchmarkRunner.Print("draw_calls", full.DrawCalls, "0.0");
            BenchmarkRunner.Print("static_batches", measure.Renderer.StaticBatchCount, "0");
            BenchmarkRunner.Print("static_rebuilds", measure.Renderer.StaticRebuilds, "0");
            BenchmarkRunner.Print("alloc_bytes_per_frame", full.AllocBytesPerFrame, "0.0");
            BenchmarkRunner.Print("alloc_bytes_per_frame_insets", full.InsetAllocBytesPerFrame, "0.0");
            BenchmarkRunner.Print("alloc_bytes_per_frame_engine", full.EngineAllocBytesPerFrame, "0.0");
            // the map in the corner is a second view: what the frame costs without it
            if (engine.Find("Map Camera")?.GetComponent<Camera>() is { } map)
            {
                map.Enabled = false;
                var noMap = measure.Run(WarmUp, Frames);
                map.Enabled = true;
                BenchmarkRunner.Print("fps_city_without_map", noMap.Fps, "0.0");
                BenchmarkRunner.Print("draw_calls_without_map", noMap.DrawCalls, "0.0");
                BenchmarkRunner.Print("alloc_bytes_per_frame_without_map", noMap.AllocBytesPerFrame, "0.0");
                // The first pass also pays what happens once in a drive (a part's first upload, a coin's first
                // popup): the same view again tells that from what every frame costs.
                var again = measure.Run(WarmUp, Frames);
                BenchmarkRunner.Print("alloc_bytes_per_frame_again", again.AllocBytesPerFrame, "0.0");
            }
            measure.PrintPhases(WarmUp / 2, Frames / 2);
            measure.PrintMapBake(30);
            measure.Use(fixedScale with { RenderScale = 0.5f });
            measure.PrintPhases(WarmUp / 2, Frames / 2, "_scale_0_5");
            measure.Use(GraphicsQuality.Default);
            var dynamic = measure.Run(WarmUp, Frames);
            BenchmarkRunner.Print("fps_city_dynamic", dynamic.Fps, "0.0");
            BenchmarkRunner.Print("frames_over_budget_pct", dynamic.OverBudgetPct, "0.0");
            BenchmarkRunner.Print("frame_ms_p95", dynamic.FrameMsP95, "0.00");
            BenchmarkRunner.Print("render_scale_mean", dynamic.ScaleMean, "0.000");
            if (LoadAverage.OneMinute() is { } after) BenchmarkRunner.Print("load_average_1min_after", after, "0.00");
        }
        finally
        {
            measure.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }
}
