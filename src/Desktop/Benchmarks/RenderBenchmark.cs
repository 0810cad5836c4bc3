/*
 * Opens one window, loads the benchmark scene into one engine and prints named figures through
 * BenchmarkRunner.Print. A single RenderMeasure draws the frames of each run, and its Use method
 * switches the quality between runs. The scene is loaded only once, so a later run carries on from
 * where the earlier one left it. Figures that are not in a run's result are read straight from the
 * current renderer, so they must be printed before further runs or a change of preset. LoadAverage
 * supplies the machine's load at both ends, or null where it cannot be read.
 */
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Raylib_cs;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// The renderer on the benchmark city block in a real window (run it under Xvfb at 1280×720): 3,000 static
/// boxes, 30 moving bodies, lamps, smoke and sun shadows, frames uncapped. First at the default quality at
/// scale 1.0 (the cost of the full picture), then with dynamic resolution, then each preset with dynamic
/// resolution, and last without shadows. The machine's load average is printed before and after: a software
/// rasteriser shares the cores with everything else running.
/// </summary>
static class RenderBenchmark
{
    const int WarmUp = 120, Frames = 600, PresetFrames = 450;

    /// <summary>
    /// Returns 1 when the window does not open, otherwise 0, also for the short phases-only run.
    /// </summary>
    public static int Run(CommandLine options)
    {
        double? loadBefore = LoadAverage.OneMinute();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // RENDER_BENCH_WIDTH shrinks the window (16:9) to tell the CPU's share from the rasteriser's.
        int width = 1280;
        string? asked = System.Environment.GetEnvironmentVariable("RENDER_BENCH_WIDTH");
        // A failed TryParse sets width to 0 and an out-of-range number stays in it, so the
        // fallback below has to assign 1280 again.
        if (asked != null && (!int.TryParse(asked, out width) || width < 160 || width > 3840))
        {
            Console.Error.WriteLine($"RENDER_BENCH_WIDTH must be a whole number from 160 to 3840, not '{asked}'; using 1280");
            width = 1280;
        }
        // Multiplying before dividing keeps the integer height close to 16:9: 1280 gives 720, and
        // 1000 gives 562.
        Raylib.InitWindow(width, width * 9 / 16, "City Circuit render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.IsDesktop = true;
        BenchCity.Register(engine.Scenes);
        var fixedScale = RenderMeasure.FixedScale();
        // The window must be open by now, because the renderer created here needs its graphics
        // context.
        var measure = new RenderMeasure(engine, fixedScale);
        try
        {
            engine.Scenes.LoadNow(BenchCity.Scene);
            if (loadBefore is { } load) BenchmarkRunner.Print("load_average_1min_before", load, "0.00");
            BenchmarkRunner.Print("cores", System.Environment.ProcessorCount, "0");
            BenchmarkRunner.Print("window_width", Raylib.GetScreenWidth(), "0");
            BenchmarkRunner.Print("window_height", Raylib.GetScreenHeight(), "0");
            BenchmarkRunner.Print("quality", (int)fixedScale.Preset, "0");

            if (RenderMeasure.PhasesOnly)
            {
                // 60 warm-up and 150 measured frames, repeated for each entry when a sweep is
                // asked for. The early return still passes through the finally block.
                measure.PrintSweep(WarmUp / 2, Frames / 4);
                return 0;
            }
            var full = measure.Run(WarmUp, Frames);
            BenchmarkRunner.Print("fps_static_3000", full.Fps, "0.0");
            // Fps is frames over total elapsed time, so its inverse is the mean frame: 50 fps
            // gives 20 ms.
            BenchmarkRunner.Print("frame_ms", 1000 / full.Fps, "0.00");
            BenchmarkRunner.Print("cpu_ms_per_frame", full.CpuMs, "0.00");
            // The part of a frame after the drawing calls were issued, which is mostly the wait in
            // EndDrawing.
            BenchmarkRunner.Print("finish_ms_per_frame", full.FinishMs, "0.00");
            BenchmarkRunner.Print("gather_ms_per_frame", measure.Renderer.PrepareSeconds * 1000, "0.00");
            BenchmarkRunner.Print("frames_over_budget_pct_scale_1", full.OverBudgetPct, "0.0");
            BenchmarkRunner.Print("frame_ms_p95_scale_1", full.FrameMsP95, "0.00");
            BenchmarkRunner.Print("draw_calls", full.DrawCalls, "0.0");
            BenchmarkRunner.Print("static_batches", measure.Renderer.StaticBatchCount, "0");
            BenchmarkRunner.Print("static_rebuilds", measure.Renderer.StaticRebuilds, "0");
            BenchmarkRunner.Print("far_detail_batches", measure.Renderer.FarDetailBatches, "0");
            BenchmarkRunner.Print("far_detail_vertex_share", measure.Renderer.FarDetailVertexShare, "0.00");
            BenchmarkRunner.Print("shadow_compare_in_sampler", measure.Renderer.HardwareShadowCompare ? 1 : 0, "0");
            // The warm-up frames are in the divisor because the count is not taken as a
            // difference: 36 draws over 720 frames print 5.0.
            BenchmarkRunner.Print("shadow_cache_draws_per_100_frames", 100.0 * measure.Renderer.ShadowCacheDraws / (WarmUp + Frames), "0.0");
            BenchmarkRunner.Print("alloc_bytes_per_frame", full.AllocBytesPerFrame, "0.0");
            // Comes after the plain figures because it waits for each phase to finish, which slows
            // the frames and moves the renderer's counters on.
            measure.PrintPhases(WarmUp / 2, Frames / 2);

            // The preset is the same as before, so the renderer is kept and only the scaling
            // changes.
            measure.Use(GraphicsQuality.Default);
            var dynamic = measure.Run(WarmUp, Frames);
            BenchmarkRunner.Print("fps_dynamic", dynamic.Fps, "0.0");
            BenchmarkRunner.Print("frames_over_budget_pct", dynamic.OverBudgetPct, "0.0");
            BenchmarkRunner.Print("frame_ms_p95", dynamic.FrameMsP95, "0.00");
            BenchmarkRunner.Print("render_scale_mean", dynamic.ScaleMean, "0.000");
            BenchmarkRunner.Print("render_scale_changes", dynamic.ScaleChanges, "0");
            BenchmarkRunner.Print("alloc_bytes_per_frame_dynamic", dynamic.AllocBytesPerFrame, "0.0");

            foreach (var preset in new[] { QualityPreset.Low, QualityPreset.Medium, QualityPreset.High })
            {
                string name = GraphicsQuality.Name(preset);
                measure.Use(new GraphicsQuality(preset, dynamicResolution: false));
                // A shorter run at fixed scale, 60 warm-up and 225 measured frames, as the
                // baseline for the dynamic run below.
                var atFull = measure.Run(60, PresetFrames / 2);
                BenchmarkRunner.Print("fps_static_3000_" + name, atFull.Fps, "0.0");
                measure.Use(new GraphicsQuality(preset));
                var r = measure.Run(WarmUp, PresetFrames);
                BenchmarkRunner.Print("fps_dynamic_" + name, r.Fps, "0.0");
                BenchmarkRunner.Print("frames_over_budget_pct_" + name, r.OverBudgetPct, "0.0");
                BenchmarkRunner.Print("frame_ms_p95_" + name, r.FrameMsP95, "0.00");
                BenchmarkRunner.Print("render_scale_mean_" + name, r.ScaleMean, "0.000");
            }

            // The same view without sun shadows, to show what the shadow pass costs.
            measure.Use(fixedScale);
            // Set after Use, which may replace the renderer and with it this flag.
            measure.Renderer.ShadowsEnabled = false;
            BenchmarkRunner.Print("fps_static_3000_no_shadows", measure.Run(30, Frames / 2).Fps, "0.0");
            if (LoadAverage.OneMinute() is { } after) BenchmarkRunner.Print("load_average_1min_after", after, "0.00");
        }
        finally
        {
            // Goes before CloseWindow, since releasing graphics resources needs the context that
            // closing destroys.
            measure.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }
}

/// <summary>The machine's load average over the last minute, where the system tells it (Linux).</summary>
static class LoadAverage
{
    public static double? OneMinute()
    {
        try
        {
            // The first field is the one-minute figure: "0.52 0.58 0.59 1/467 1234" gives 0.52. A
            // missing file throws an IOException and ends as null.
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            // The kernel writes a decimal point whatever the user's locale, hence the invariant
            // culture.
            return parts.Length > 0 && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
