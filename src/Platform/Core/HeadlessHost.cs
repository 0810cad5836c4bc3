using CityCircuit.Platform.Services;

namespace CityCircuit.Platform.Core;

/// <summary>
/// Runs the game with no window, GPU or audio device: frames are stepped at a chosen frame time and input
/// is injected through <see cref="Engine.Input"/>. Tests, bots and benchmarks drive the game with it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Action<SceneManager>? registerScenes = null, int seed = 1, AppServices? services = null)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, Services = services ?? AppServices.InMemory() });
        registerScenes?.Invoke(Engine.Scenes);
    }

    /// <summary>Runs an engine the caller has set up (the executable's own, with its data directory).</summary>
    public HeadlessHost(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Seconds per frame; 1/60 unless set.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void Start(string scene) => Engine.Scenes.LoadNow(scene);

    /// <summary>Runs <paramref name="frames"/> frames; stops early when the game asks to quit.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.Frame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(FrameTime);
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));
}
