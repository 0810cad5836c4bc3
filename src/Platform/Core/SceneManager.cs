namespace CityCircuit.Platform.Core;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => Name = name;
    public string Name { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
}

/// <summary>
/// Scenes registered by name with a builder that creates their objects, as scene data would. Loading
/// is asynchronous: the old scene keeps running (and drawing its loading popup) until the next frame
/// after the request, when the new one replaces it. Objects kept alive live in <see cref="Persistent"/>.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<string, Action<Scene>> builders = new();
    SceneLoad? pending;
    long pendingRequestedFrame;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "(kept alive)");
        Active = new Scene(engine, "");
    }

    /// <summary>The scene of objects kept alive across scene changes.</summary>
    public Scene Persistent { get; }
    public Scene Active { get; private set; }
    public string ActiveName => Active.Name;
    public IEnumerable<string> Names => builders.Keys;
    public bool IsLoading => pending != null;

    /// <summary>Raised after a new scene was built and before its components start.</summary>
    public event Action<Scene>? Loaded;

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the active scene; the switch happens next frame.</summary>
    public SceneLoad Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
        if (pending != null && pending.Name == name) return pending;
        pending = new SceneLoad(name);
        pendingRequestedFrame = engine.Time.FrameCount;
        return pending;
    }

    /// <summary>Loads the active scene again, by the same path as any other load.</summary>
    public SceneLoad Reload() => Load(ActiveName);

    /// <summary>Replaces the active scene at once (hosts use it for the first scene).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        Switch();
    }

    internal void Update()
    {
        if (pending != null && engine.Time.FrameCount > pendingRequestedFrame) Switch();
    }

    void Switch()
    {
        var load = pending!;
        pending = null;
        var old = Active;
        engine.UnloadScene(old);
        var scene = new Scene(engine, load.Name);
        Active = scene;
        engine.StructureChanged();
        engine.Time.SceneLoadedAt = engine.Time.GameTime;
        engine.BuildScene(scene, builders[load.Name]);
        load.IsDone = true;
        Loaded?.Invoke(scene);
    }
}
