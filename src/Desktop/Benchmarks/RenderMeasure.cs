using System.Diagnostics;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Desktop.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Raylib_cs;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// Draws frames of a loaded scene in the open window the way the desktop host does (render scale, dynamic
/// resolution, the picture stretched over the window, the maps and the scene's own screens over it), uncapped, and measures them. Any benchmark that
/// draws a scene uses it, so their figures mean the same: a frame is over budget when it took longer than
/// 1/60 s from its start to the end of its swap.
/// </summary>
sealed class RenderMeasure : IDisposable
{
    public const double Budget = 1.0 / 60.0;

    public readonly record struct Result(double Fps, double OverBudgetPct, double ScaleMean, double CpuMs, double FinishMs,
        double DrawCalls, double AllocBytesPerFrame, int ScaleChanges, double InsetAllocBytesPerFrame, double EngineAllocBytesPerFrame,
        double FrameMsP95);

    readonly Engine engine;
    readonly SceneTarget target = new();
    readonly FrameScale scale = new();
    readonly UiRenderer ui;
    SceneRenderer renderer;

    public RenderMeasure(Engine engine, GraphicsQuality quality)
    {
        this.engine = engine;
        renderer = new SceneRenderer(quality);
        ui = new UiRenderer(engine);
        scale.Apply(quality);
    }

    public SceneRenderer Renderer => renderer;

    /// <summary>
    /// The default quality without dynamic resolution, at scale 1 or at RENDER_BENCH_SCALE (0.5 to 1, to profile the
    /// frame at the floor the busy machine runs at).
    /// </summary>
    public static GraphicsQuality FixedScale()
    {
        var quality = GraphicsQuality.Default with { DynamicResolution = false };
        string? asked = System.Environment.GetEnvironmentVariable("RENDER_BENCH_SCALE");
        if (asked == null) return quality;
        if (float.TryParse(asked, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s >= 0.5f && s <= 1f)
            return quality with { RenderScale = s };
        Console.Error.WriteLine($"RENDER_BENCH_SCALE must be a number from 0.5 to 1, not '{asked}'; using 1");
        return quality;
    }

    /// <summary>RENDER_BENCH_PHASES_ONLY=1: a benchmark prints only its short run at scale 1 (<see cref="PrintShort"/>).</summary>
    public static bool PhasesOnly => System.Environment.GetEnvironmentVariable("RENDER_BENCH_PHASES_ONLY") == "1";

    /// <summary>
    /// The short run once per entry of PIXEL_COST_SWEEP (space-separated; each a comma-separated list of shader
    /// features to leave out, "none" for the whole picture, "prepass" for it with the depth prepass, "cut" with lamps and blobs on static batches only inside their screen rectangle, "bothmaps" with every shadowed static batch looking up the moving casters' map too), its figures suffixed <c>_off_</c> and the entry; without
    /// it, once as it is. Leaving features out gives wrong pictures: it is only to learn what each costs.
    /// RENDER_BENCH_FROZEN=1 holds the scene still after the first warm-up, so every run draws the same picture.
    /// </summary>
    public void PrintSweep(int warmUp, int frames)
    {
        string? sweep = System.Environment.GetEnvironmentVariable("PIXEL_COST_SWEEP");
        if (System.Environment.GetEnvironmentVariable("RENDER_BENCH_FROZEN") == "1")
        {
            for (int i = 0; i < warmUp; i++) Frame(out _, out _);
            frozen = true;
        }
        if (string.IsNullOrWhiteSpace(sweep)) { PrintShort(warmUp, frames); frozen = false; return; }
        foreach (string entry in sweep.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "prepass" draws the whole picture with the static scenery's depth laid down first, "cut" with lamps
            // and blobs on static batches only inside their screen rectangle
            PixelCost.Off = entry is "none" or "prepass" or "cut" or "bothmaps" ? PixelFeature.None : PixelCost.Parse(entry);
            var quality = renderer.Quality;
            renderer.Dispose();
            renderer = new SceneRenderer(quality) { DepthPrepass = entry == "prepass", CutLocalLights = entry == "cut", SkipMovingShadow = entry != "bothmaps" };
            PrintShort(warmUp, frames, "_off_" + entry.Replace(',', '_'));
        }
        PixelCost.Off = PixelFeature.None;
        frozen = false;
    }

    /// <summary>Uses <paramref name="quality"/> from now on (a new renderer when the preset differs).</summary>
    public void Use(GraphicsQuality quality)
    {
        if (quality.Preset != renderer.Quality.Preset)
        {
            renderer.Dispose();
            renderer = new SceneRenderer(quality);
        }
        scale.Apply(quality);
    }

    /// <summary>Draws <paramref name="warmUp"/> frames unmeasured, then measures <paramref name="frames"/>.</summary>
    public Result Run(int warmUp, int frames)
    {
        PrimeScaledPath();
        for (int i = 0; i < warmUp; i++) Frame(out _, out _);
        var times = new double[frames];
        int changesBefore = scale.Dynamic.Changes, over = 0, calls = 0;
        double cpu = 0, finish = 0, scaleSum = 0;
        var total = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        insetAllocated = engineAllocated = 0;
        for (int i = 0; i < frames; i++)
        {
            scaleSum += scale.Scale;
            Frame(out double cpuSeconds, out double frameSeconds);
            cpu += cpuSeconds;
            finish += frameSeconds - cpuSeconds;
            if (frameSeconds > Budget) over++;
            times[i] = frameSeconds;
            calls += renderer.DrawCalls;
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        // the frame that 95 % of frames are no slower than: spikes show here, where the mean hides them
        double p95 = P95(times) * 1000;
        return new Result(frames / total.Elapsed.TotalSeconds, 100.0 * over / frames, scaleSum / frames, cpu * 1000 / frames,
            finish * 1000 / frames, (double)calls / frames, (double)allocated / frames, scale.Dynamic.Changes - changesBefore, (double)insetAllocated / frames,
            (double)engineAllocated / frames, p95);
    }

    /// <summary>The value of a sorted list that 95 % of it are no greater than; 0 for an empty list.</summary>
    static double P95(double[] sorted) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.95 * sorted.Length) - 1)];

    /// <summary>
    /// The short run of <see cref="PhasesOnly"/>: frames as the host draws them (<c>frame_ms</c>, and the processor time of
    /// all threads a frame, <c>process_cpu_ms_per_frame</c>, which a busy machine disturbs less), then the phase profile.
    /// </summary>
    public void PrintShort(int warmUp, int frames, string suffix = "")
    {
        for (int i = 0; i < warmUp; i++) Frame(out _, out _);
        double before = SceneRenderer.ProcessCpuSeconds();
        var r = Run(0, frames);
        double used = SceneRenderer.ProcessCpuSeconds() - before;
        BenchmarkRunner.Print("frame_ms" + suffix, 1000 / r.Fps, "0.00");
        BenchmarkRunner.Print("process_cpu_ms_per_frame" + suffix, used * 1000 / frames, "0.00");
        PrintPhases(warmUp / 2, frames, suffix);
    }

    /// <summary>
    /// Where a frame's time goes: the engine's frame, each phase of the scene's drawing waited out to its end, the
    /// inset views and the picture's presenting. The waits slow the frame, so these figures are for comparing
    /// phases, not for the frame rate. Prints one <c>phase_*_ms</c> line per part.
    /// </summary>
    public void PrintPhases(int warmUp, int frames, string suffix = "")
    {
        renderer.FinishPhases = true;
        for (int i = 0; i < warmUp; i++) Frame(out _, out _);
        var sums = new double[(int)SceneRenderer.Phase.Count];
        var insetTimes = new double[frames];
        double presentSum = 0;
        var fragments = new double[sums.Length];
        var work = new double[sums.Length];
        double pixels = 0;
        double engineSum = 0, insetSum = 0, swapSum = 0, statics = 0, far = 0, unshadowed = 0, stillShadow = 0, moving = 0, movingDraws = 0;
        int bakesBefore = renderer.MapBakes;
        double bakeSecondsBefore = renderer.MapBakeSeconds;
        long insetTrianglesBefore = renderer.InsetTriangles, insetDrawsBefore = renderer.InsetDraws;
        double occludedBatches = 0, occludedFar = 0, occludedParts = 0, occlusionSeconds = 0;
        for (int i = 0; i < frames; i++)
        {
            Frame(out double cpu, out double whole);
            for (int p = 0; p < sums.Length; p++) { sums[p] += renderer.PhaseSeconds[p]; fragments[p] += renderer.PhaseFragments[p]; work[p] += renderer.PhaseCpuSeconds[p]; }
            pixels += renderer.ViewPixels;
            engineSum += lastEngine;
            statics += renderer.StaticTriangles; far += renderer.FarTriangles; unshadowed += renderer.UnshadowedTriangles; stillShadow += renderer.StillShadowTriangles;
            moving += renderer.MovingTriangles; movingDraws += renderer.MovingDraws;
            occludedBatches += renderer.OccludedBatches; occludedFar += renderer.OccludedFarBatches; occludedParts += renderer.OccludedParts;
            occlusionSeconds += renderer.OcclusionSeconds;
            insetSum += lastInsets;
            presentSum += lastPresent;
            insetTimes[i] = lastInsets - lastPresent;
            swapSum += whole - cpu;
        }
        renderer.FinishPhases = false;
        BenchmarkRunner.Print("phase_engine_ms" + suffix, engineSum * 1000 / frames, "0.00");
        for (int p = 0; p < sums.Length; p++)
            BenchmarkRunner.Print("phase_" + ((SceneRenderer.Phase)p).ToString().ToLowerInvariant() + "_ms" + suffix, sums[p] * 1000 / frames, "0.00");
        PrintOverdraw(fragments, pixels, frames, suffix);
        PrintWork(work, frames, suffix);
        BenchmarkRunner.Print("phase_insets_and_present_ms" + suffix, insetSum * 1000 / frames, "0.00");
        // the insets alone, and their slowest frames: a map drawn again every few frames shows here as spikes
        Array.Sort(insetTimes);
        BenchmarkRunner.Print("phase_insets_ms" + suffix, (insetSum - presentSum) * 1000 / frames, "0.00");
        BenchmarkRunner.Print("phase_insets_ms_p95" + suffix, P95(insetTimes) * 1000, "0.00");
        BenchmarkRunner.Print("phase_insets_ms_max" + suffix, insetTimes[frames - 1] * 1000, "0.00");
        BenchmarkRunner.Print("phase_swap_ms" + suffix, swapSum * 1000 / frames, "0.00");
        BenchmarkRunner.Print("static_triangles" + suffix, statics / frames, "0");
        BenchmarkRunner.Print("static_far_triangles" + suffix, far / frames, "0");
        BenchmarkRunner.Print("static_unshadowed_triangles" + suffix, unshadowed / frames, "0");
        BenchmarkRunner.Print("static_still_shadow_triangles" + suffix, stillShadow / frames, "0");
        BenchmarkRunner.Print("moving_triangles" + suffix, moving / frames, "0");
        BenchmarkRunner.Print("moving_draws" + suffix, movingDraws / frames, "0");
        int bakes = renderer.MapBakes - bakesBefore;
        BenchmarkRunner.Print("map_tile_bakes" + suffix, bakes, "0");
        BenchmarkRunner.Print("map_bake_ms_per_frame" + suffix, (renderer.MapBakeSeconds - bakeSecondsBefore) * 1000 / frames, "0.000");
        BenchmarkRunner.Print("map_tile_mb" + suffix, renderer.MapTileBytes / (double)(1 << 20), "0.0");
        BenchmarkRunner.Print("inset_triangles_per_frame" + suffix, (renderer.InsetTriangles - insetTrianglesBefore) / (double)frames, "0");
        BenchmarkRunner.Print("inset_draws_per_frame" + suffix, (renderer.InsetDraws - insetDrawsBefore) / (double)frames, "0.0");
        BenchmarkRunner.Print("occluded_batches" + suffix, occludedBatches / frames, "0.0");
        BenchmarkRunner.Print("occluded_far_batches" + suffix, occludedFar / frames, "0.0");
        BenchmarkRunner.Print("occluded_parts" + suffix, occludedParts / frames, "0.0");
        BenchmarkRunner.Print("occlusion_buffer_ms" + suffix, occlusionSeconds * 1000 / frames, "0.000");
    }

    /// <summary>
    /// Fragments that passed the depth test per phase of the main view over its pixels (<c>overdraw_*</c>: 1.0 is each
    /// pixel shaded once) and those drawn into the sun's maps a frame.
    /// </summary>
    static void PrintOverdraw(double[] fragments, double pixels, int frames, string suffix)
    {
        if (pixels <= 0) return;
        double view = 0;
        for (int p = (int)SceneRenderer.Phase.Statics; p < fragments.Length; p++)
        {
            view += fragments[p];
            BenchmarkRunner.Print("overdraw_" + ((SceneRenderer.Phase)p).ToString().ToLowerInvariant() + suffix, fragments[p] / pixels, "0.000");
        }
        BenchmarkRunner.Print("overdraw_view" + suffix, view / pixels, "0.000");
        BenchmarkRunner.Print("view_pixels" + suffix, pixels / frames, "0");
        double shadow = fragments[(int)SceneRenderer.Phase.ShadowCache] + fragments[(int)SceneRenderer.Phase.ShadowMoving];
        BenchmarkRunner.Print("shadow_map_fragments_per_frame" + suffix, shadow / frames, "0");
    }

    /// <summary>Processor milliseconds of all threads per phase of the main view (<c>cpu_*_ms</c>) and their sum.</summary>
    static void PrintWork(double[] work, int frames, string suffix)
    {
        double view = 0;
        for (int p = (int)SceneRenderer.Phase.ShadowMoving; p < work.Length; p++)
        {
            if (p >= (int)SceneRenderer.Phase.Statics) view += work[p];
            BenchmarkRunner.Print("cpu_" + ((SceneRenderer.Phase)p).ToString().ToLowerInvariant() + "_ms" + suffix, work[p] * 1000 / frames, "0.00");
        }
        BenchmarkRunner.Print("cpu_view_ms" + suffix, view * 1000 / frames, "0.00");
    }

    /// <summary>
    /// Forgets the map's plan and draws <paramref name="frames"/> frames, each phase waited out, while it is baked
    /// again; prints the tiles baked, a bake's mean time with its rasterising, and the tiles' memory.
    /// </summary>
    public void PrintMapBake(int frames)
    {
        renderer.FinishPhases = true;
        renderer.DropMapPlan();
        int bakesBefore = renderer.MapBakes;
        double secondsBefore = renderer.MapBakeSeconds;
        for (int i = 0; i < frames; i++) Frame(out _, out _);
        renderer.FinishPhases = false;
        int bakes = renderer.MapBakes - bakesBefore;
        BenchmarkRunner.Print("map_rebake_tiles", bakes, "0");
        BenchmarkRunner.Print("map_bake_ms_per_tile", bakes == 0 ? 0 : (renderer.MapBakeSeconds - secondsBefore) * 1000 / bakes, "0.00");
        BenchmarkRunner.Print("map_tile_mb_after_rebake", renderer.MapTileBytes / (double)(1 << 20), "0.0");
    }

    bool primed;

    /// <summary>
    /// Draws one frame into the scaled picture before the first measurement: the first call of each native function
    /// binds it, which allocates a few hundred bytes once a process, and a run that first drops below scale 1 while
    /// it measures would otherwise count that as the frames' allocation.
    /// </summary>
    void PrimeScaledPath()
    {
        if (primed) return;
        primed = true;
        Raylib.BeginDrawing();
        renderer.Draw(engine, target, GraphicsQuality.MinScale);
        target.Present();
        Raylib.EndDrawing();
    }

    double lastEngine, lastInsets, lastPresent;
    /// <summary>True while the scene is held still: frames redraw the same picture (for comparing shader work).</summary>
    bool frozen;
    long insetAllocated, engineAllocated;

    // The desktop host's frame: the picture of the last step is sent, the next step runs while the rasteriser draws
    // it, then the picture is stretched over the window and the maps and screens are drawn over it.
    void Frame(out double cpuSeconds, out double frameSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        scale.FrameStarted();
        Raylib.BeginDrawing();
        renderer.Draw(engine, target, scale.Scale);
        ui.DrawWorld(engine);
        SceneTarget.Submit();
        long stepped = Stopwatch.GetTimestamp();
        long beforeEngine = GC.GetAllocatedBytesForCurrentThread();
        if (!frozen) engine.Frame((float)Budget);
        engineAllocated += GC.GetAllocatedBytesForCurrentThread() - beforeEngine;
        lastEngine = Stopwatch.GetElapsedTime(stepped).TotalSeconds;
        long drawn = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        target.Present();
        if (renderer.FinishPhases) { Rlgl.DrawRenderBatchActive(); NativeGl.Finish(); }
        lastPresent = Stopwatch.GetElapsedTime(drawn).TotalSeconds;
        renderer.DrawInsets();
        insetAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (renderer.FinishPhases) { Rlgl.DrawRenderBatchActive(); NativeGl.Finish(); }
        lastInsets = Stopwatch.GetElapsedTime(drawn).TotalSeconds;
        // the driving screen over it all, as a player sees the frame
        ui.Draw(engine);
        cpuSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        scale.WorkDone(Budget);
        Raylib.EndDrawing();
        frameSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    public void Dispose()
    {
        ui.Dispose();
        target.Dispose();
        renderer.Dispose();
    }
}
