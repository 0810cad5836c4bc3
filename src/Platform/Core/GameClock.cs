namespace CityCircuit.Platform.Core;

/// <summary>
/// Frame time, the fixed physics step and the clocks. A time scale of 0 stops physics steps, game time
/// and timers; frames and real time go on. During a physics step <see cref="DeltaTime"/> reads the step.
/// </summary>
public sealed class GameClock
{
    /// <summary>The fixed physics step: the game's per-step rates are tuned for it.</summary>
    public const float FixedStep = 0.02f;
    /// <summary>Longest frame the clocks accept: a hitch never turns into a burst of catch-up steps.</summary>
    public const float MaxFrameDelta = 0.1f;
    /// <summary>Most physics steps in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxStepsPerFrame = 5;

    float timeScale = 1f;
    float frameDelta;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame, or the fixed step while a physics step runs.</summary>
    public float DeltaTime => InStep ? FixedStep : frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since the run started.</summary>
    public double GameTime { get; private set; }
    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public float TimeSinceSceneLoad => (float)(GameTime - SceneLoadedAt);
    /// <summary>Unscaled seconds since the run started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; internal set; }
    public long StepCount { get; internal set; }

    /// <summary>Where the current frame lies between the last two physics steps (0..1): drawn poses interpolate by it.</summary>
    public float StepAlpha { get; private set; }

    public bool InStep { get; internal set; }

    internal double SceneLoadedAt { get; set; }
    double accumulator;

    /// <summary>Starts a frame of <paramref name="unscaledSeconds"/>; returns how many physics steps it runs.</summary>
    internal int BeginFrame(float unscaledSeconds)
    {
        float unscaled = float.IsFinite(unscaledSeconds) ? Maths.Clamp(unscaledSeconds, 0f, MaxFrameDelta) : 0f;
        UnscaledDeltaTime = unscaled;
        frameDelta = unscaled * timeScale;
        RealTime += unscaled;
        GameTime += frameDelta;
        accumulator += frameDelta;
        int steps = 0;
        while (accumulator >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            accumulator -= FixedStep;
            steps++;
        }
        if (accumulator < 0) accumulator = 0;
        if (steps == MaxStepsPerFrame && accumulator > FixedStep) accumulator = FixedStep * 0.999;
        StepAlpha = (float)(accumulator / FixedStep);
        return steps;
    }

    internal void Reset()
    {
        timeScale = 1f;
        frameDelta = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = RealTime = SceneLoadedAt = accumulator = 0;
        FrameCount = StepCount = 0;
        StepAlpha = 0f;
        InStep = false;
    }
}
