namespace CityCircuit.Desktop.Rendering;

unsafe sealed partial class SceneRenderer
{
    /// <summary>
    /// Fragments of the last frame per <see cref="Phase"/> that passed the depth test (shaded, on a software
    /// rasteriser), counted only with <see cref="FinishPhases"/>; over <see cref="ViewPixels"/> it is a phase's overdraw.
    /// </summary>
    public long[] PhaseFragments { get; } = new long[(int)Phase.Count];
    /// <summary>
    /// Processor time of the whole process (every rasteriser thread) per <see cref="Phase"/> of the last frame, with
    /// <see cref="FinishPhases"/>: the work a phase cost, which on a shared machine varies less than its wall time.
    /// </summary>
    public double[] PhaseCpuSeconds { get; } = new double[(int)Phase.Count];
    /// <summary>Pixels of the last frame's main view.</summary>
    public int ViewPixels { get; private set; }
    double cpuMark;

    void CountFragments(Phase phase)
    {
        PhaseFragments[(int)phase] += FragmentCounter.Take(last: phase == Phase.Rest);
        NativeGl.Finish();
        double now = ProcessCpuSeconds();
        // the first phase of a frame also holds what ran since the last frame's end (the insets, the engine)
        PhaseCpuSeconds[(int)phase] += phase == Phase.Gather ? 0 : now - cpuMark;
        cpuMark = now;
    }

    /// <summary>Processor seconds the process has used, all threads.</summary>
    internal static double ProcessCpuSeconds() => Environment.CpuUsage.TotalTime.TotalSeconds;
}
