using System.Diagnostics;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Raylib_cs;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// Draws frames of a loaded scene in the open window the way the desktop host does (render scale, dynamic
/// resolution, the picture stretched over the window), uncapped, and measures them. Any benchmark that
/// draws a scene uses it, so their figures mean the same: a frame is over budget when it took longer than
/// 1/60 s from its start to the end of its swap.
/// </summary>
sealed class RenderMeasure : IDisposable
{
    public const double Budget = 1.0 / 60.0;

    public readonly record struct Result(double Fps, double OverBudgetPct, double ScaleMean, double CpuMs, double FinishMs,
        double DrawCalls, double AllocBytesPerFrame, int ScaleChanges);

    readonly Engine engine;
    readonly SceneTarget target = new();
    readonly FrameScale scale = new();
    SceneRenderer renderer;

    public RenderMeasure(Engine engine, GraphicsQuality quality)
    {
        this.engine = engine;
        renderer = new SceneRenderer(quality);
        scale.Apply(quality);
    }

    public SceneRenderer Renderer => renderer;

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
        for (int i = 0; i < warmUp; i++) Frame(out _, out _);
        int changesBefore = scale.Dynamic.Changes, over = 0, calls = 0;
        double cpu = 0, finish = 0, scaleSum = 0;
        var total = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            scaleSum += scale.Scale;
            Frame(out double cpuSeconds, out double frameSeconds);
            cpu += cpuSeconds;
            finish += frameSeconds - cpuSeconds;
            if (frameSeconds > Budget) over++;
            calls += renderer.DrawCalls;
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return new Result(frames / total.Elapsed.TotalSeconds, 100.0 * over / frames, scaleSum / frames, cpu * 1000 / frames,
            finish * 1000 / frames, (double)calls / frames, (double)allocated / frames, scale.Dynamic.Changes - changesBefore);
    }

    void Frame(out double cpuSeconds, out double frameSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        scale.FrameStarted();
        engine.Frame((float)Budget);
        Raylib.BeginDrawing();
        renderer.Draw(engine, target, scale.Scale);
        target.Present();
        renderer.DrawInsets();
        cpuSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        scale.WorkDone(Budget);
        Raylib.EndDrawing();
        frameSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    public void Dispose()
    {
        target.Dispose();
        renderer.Dispose();
    }
}
