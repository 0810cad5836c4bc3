using System.Diagnostics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Each frame's 3D render scale: the quality's fixed scale, or, with dynamic resolution on, the scale that
/// <see cref="DynamicResolution"/> picks from the work time of the frames before. The work time runs from
/// <see cref="FrameStarted"/> to the end of the drawing (<see cref="WorkDone"/> waits for the rasteriser).
/// </summary>
sealed class FrameScale
{
    readonly DynamicResolution dynamic = new();
    GraphicsQuality? applied;
    long started;

    public float Scale { get; private set; } = 1f;
    public DynamicResolution Dynamic => dynamic;

    /// <summary>Takes a changed quality: a new ceiling or floor starts the dynamic scale again at the ceiling.</summary>
    public void Apply(GraphicsQuality quality)
    {
        if (quality == applied) return;
        if (applied == null || quality.RenderScale != applied.RenderScale || quality.ScaleFloor != applied.ScaleFloor
            || quality.DynamicResolution != applied.DynamicResolution)
            dynamic.Configure(quality.ScaleFloor, quality.RenderScale);
        applied = quality;
        Scale = quality.DynamicResolution ? dynamic.Scale : quality.RenderScale;
    }

    public void FrameStarted() => started = Stopwatch.GetTimestamp();

    /// <summary>Call after the frame's last drawing call and before the swap; returns the work time in seconds.</summary>
    public double WorkDone(double budgetSeconds)
    {
        NativeGl.Finish();
        double work = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (applied?.DynamicResolution == true) Scale = dynamic.Update(work, budgetSeconds);
        return work;
    }

    /// <summary>The time a frame may take at <paramref name="targetFps"/>; an uncapped target still aims at 60.</summary>
    public static double Budget(int targetFps) => 1.0 / (targetFps > 0 ? targetFps : 60);
}
