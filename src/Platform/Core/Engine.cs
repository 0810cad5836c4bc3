using System.Reflection;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Services;

namespace CityCircuit.Platform.Core;

/// <summary>
/// One running game: clocks, input, scenes and the frame loop. Hosts call <see cref="Frame"/> once per
/// frame, after feeding <see cref="Input"/>; the order inside a frame is
/// input → starts → physics steps (components' step work, then each scene's simulation) → frame
/// callbacks → timers → routines → pending destroys. Drawing is the host's, after <see cref="Frame"/>.
/// </summary>
public sealed class Engine
{
    readonly List<Component> frameUsers = new();
    readonly List<Component> stepUsers = new();
    readonly List<Component> createQueue = new();
    readonly List<Component> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(SceneObject target, double due)> delayedDestroys = new();
    readonly List<SceneObject> findBuffer = new();
    long nextOrder;
    int batchDepth;
    bool anyDestroyed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new GameClock();
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Input = new InputState();
        Services = options.Services ?? AppServices.InMemory();
        Timers = new Timers(this);
        Routines = new Routines(this);
        Scenes = new SceneManager(this);
    }

    public GameClock Time { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public AppServices Services { get; }
    public SceneManager Scenes { get; }
    public Timers Timers { get; }
    public Routines Routines { get; }

    /// <summary>True when a desktop window shows the game (false in the headless host).</summary>
    public bool IsDesktop { get; set; }

    /// <summary>Set by the game to ask the host to end the run.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public int ComponentCount => frameUsers.Count + stepUsers.Count;

    /// <summary>A recorder or a replay that sees each frame's input and frame time first; null in a plain run.</summary>
    public IFrameTap? FrameTap { get; set; }

    // --- the frame --------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/>.</summary>
    public void Frame(float unscaledSeconds)
    {
        FrameTap?.BeforeFrame(this, ref unscaledSeconds);
        Input.BeginFrame(unscaledSeconds);
        Scenes.Update();
        RunStarts();

        int steps = Time.BeginFrame(unscaledSeconds);
        for (int s = 0; s < steps; s++) Step();

        RunStarts();
        for (int i = 0, n = frameUsers.Count; i < n; i++)
        {
            var c = frameUsers[i];
            if (c.State == ComponentState.Started && c.IsActiveAndEnabled) Safely(c, static x => x.CallFrame());
        }
        Timers.Run();
        Routines.Run();
        RunDelayedDestroys();
        FlushDestroys();
        Input.EndFrame();
        Time.FrameCount++;
    }

    void Step()
    {
        Time.InStep = true;
        try
        {
            for (int i = 0, n = stepUsers.Count; i < n; i++)
            {
                var c = stepUsers[i];
                if (c.State == ComponentState.Started && c.IsActiveAndEnabled) Safely(c, static x => x.CallStep());
            }
            Scenes.Persistent.Simulation?.Step(GameClock.FixedStep);
            Scenes.Active.Simulation?.Step(GameClock.FixedStep);
        }
        finally { Time.InStep = false; }
        Time.StepCount++;
        RunStarts();
    }

    static void Safely(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed: {e}"); }
    }

    // --- creation batches and the lifecycle --------------------------------------------------

    /// <summary>Groups creations: components made inside get their creation call together, when the outermost batch ends.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--batchDepth > 0) return;
        for (int i = 0; i < createQueue.Count; i++) TryCreate(createQueue[i]);
        createQueue.Clear();
    }

    internal void Register(Component component)
    {
        component.Order = nextOrder++;
        var hooks = Hooks.Of(component.GetType());
        if (hooks.frame) frameUsers.Add(component);
        if (hooks.step) stepUsers.Add(component);
        if (batchDepth > 0) createQueue.Add(component);
        else TryCreate(component);
    }

    void TryCreate(Component c)
    {
        if (c.State != ComponentState.Attached || !c.Owner.ActiveInHierarchy || c.Owner.IsDestroyed) return;
        c.State = ComponentState.Created;
        Safely(c, static x => x.CallCreate());
        if (c.IsDestroyed) return;
        OnActivityChanged(c);
    }

    /// <summary>Called when a component's enabled flag or its object's activity changed.</summary>
    internal void OnActivityChanged(Component c)
    {
        if (c.State == ComponentState.Attached)
        {
            if (batchDepth == 0) TryCreate(c); // an inactive object that became active
            return;
        }
        if (c.State is not (ComponentState.Created or ComponentState.Started)) return;
        bool active = c.IsActiveAndEnabled;
        if (active == c.WasActive) return;
        c.WasActive = active;
        activityVersion++;
        if (active)
        {
            Safely(c, static x => x.CallEnabled());
            if (c.State == ComponentState.Created && !c.StartQueued)
            {
                c.StartQueued = true;
                startQueue.Add(c);
            }
        }
        else Safely(c, static x => x.CallDisabled());
    }

    void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.StartQueued = false;
            if (c.State != ComponentState.Created) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it is enabled
            c.State = ComponentState.Started;
            Safely(c, static x => x.CallStart());
        }
        startQueue.Clear();
    }

    // --- templates ------------------------------------------------------------------------------

    /// <summary>Makes a copy of <paramref name="template"/> named "&lt;name&gt;(Clone)" under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null, Scene? scene = null)
    {
        scene ??= parent?.Owner.Scene ?? Scenes.Active;
        BeginBatch();
        try
        {
            var root = scene.CreateObject(template.Name + "(Clone)", parent);
            template.Build(root);
            return root;
        }
        finally { EndBatch(); }
    }

    internal void BuildScene(Scene scene, Action<Scene> build)
    {
        BeginBatch();
        try { build(scene); }
        catch (Exception e) { Log.Error($"building scene '{scene.Name}' failed: {e}"); }
        finally { EndBatch(); }
    }

    // --- finding -------------------------------------------------------------------------------

    /// <summary>An active object with this name among the loaded scenes (the active scene first).</summary>
    public SceneObject? Find(string name)
    {
        var found = Find(Scenes.Active, name);
        return found ?? Find(Scenes.Persistent, name);
    }

    static SceneObject? Find(Scene scene, string name)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>Active objects with the tag, in creation order, into <paramref name="results"/> (cleared first).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        Collect(Scenes.Persistent, tag, results);
        Collect(Scenes.Active, tag, results);
        if (Scenes.Persistent.Objects.Count > 0) results.Sort(ById);
    }

    // the shared buffer is emptied after each use: objects left in it would keep an unloaded scene alive
    public SceneObject[] FindAllWithTag(string tag)
    {
        FindAllWithTag(tag, findBuffer);
        var found = findBuffer.ToArray();
        findBuffer.Clear();
        return found;
    }

    public SceneObject? FindWithTag(string tag)
    {
        FindAllWithTag(tag, findBuffer);
        var found = findBuffer.Count > 0 ? findBuffer[0] : null;
        findBuffer.Clear();
        return found;
    }

    // Made once: a search runs every step on the circuit, and a fresh comparer or enumerator would be garbage each time.
    // a Comparison, not a Comparer: sorting through an IComparer makes a new delegate on every call
    static readonly Comparison<SceneObject> ById = static (a, b) => a.Id.CompareTo(b.Id);

    static void Collect(Scene scene, string tag, List<SceneObject> results)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) results.Add(o);
        }
    }

    /// <summary>The first component of the type on an active object among the loaded scenes, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        T? best = null;
        long bestOrder = long.MaxValue;
        Search(Scenes.Persistent, ref best, ref bestOrder);
        Search(Scenes.Active, ref best, ref bestOrder);
        return best;
    }

    static void Search<T>(Scene scene, ref T? best, ref long bestOrder) where T : class
    {
        // by index: an enumerator over each object's component list would be garbage, thousands of them a search
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c is T match && !c.IsDestroyed && c.Order < bestOrder) { best = match; bestOrder = c.Order; break; }
            }
        }
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        if (!found.TryGetValue(typeof(T), out var entry)) found[typeof(T)] = entry = new Found<T>();
        var cache = (Found<T>)entry;
        if (cache.Version != structureVersion)
        {
            cache.Items.Clear();
            Gather(Scenes.Persistent, cache.Items);
            Gather(Scenes.Active, cache.Items);
            cache.Version = structureVersion;
        }
        results.Clear();
        results.AddRange(cache.Items);
    }

    // The renderer asks for several component types every frame over thousands of objects; the answer only changes
    // when objects or components come, go or change activity, so each type's last answer is kept until then.
    readonly Dictionary<Type, IFound> found = new();
    int structureVersion;

    interface IFound { void Forget(); }

    sealed class Found<T> : IFound
    {
        public int Version = -1;
        public readonly List<T> Items = new();
        public void Forget() { Items.Clear(); Version = -1; }
    }

    /// <summary>
    /// Called whenever what <see cref="FindAll{T}"/> returns may have changed: an object made, moved to another scene,
    /// destroyed or changing activity; a component added or destroyed; the active scene switched.
    /// </summary>
    internal void StructureChanged() => structureVersion++;

    int activityVersion;
    /// <summary>
    /// Moves whenever objects or components come, go, or become active or inactive (enabled, disabled): a search over
    /// them can only find something new after it moved.
    /// </summary>
    public int ActivityVersion => structureVersion + activityVersion;

    static void Gather<T>(Scene scene, List<T> results) where T : class
    {
        // By index: a foreach over the read-only list interface would allocate an enumerator every call,
        // and the renderer gathers several component types every frame.
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) o.GetComponents(results);
        }
    }

    // --- destroying -------------------------------------------------------------------------

    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target.IsDestroyed) return;
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Time.GameTime + delay));
            return;
        }
        if (target.IsDestroyPending) return;
        target.IsDestroyPending = true;
        destroyQueue.Add(target);
    }

    internal void DestroyComponent(Component component)
    {
        if (!component.IsDestroyed && !componentDestroyQueue.Contains(component)) componentDestroyQueue.Add(component);
    }

    void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].due > Time.GameTime) continue;
            var target = delayedDestroys[i].target;
            delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    void FlushDestroys()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (!anyDestroyed) return;
        anyDestroyed = false;
        frameUsers.RemoveAll(static c => c.IsDestroyed);
        stepUsers.RemoveAll(static c => c.IsDestroyed);
        Scenes.Active.RemoveDestroyed();
        Scenes.Persistent.RemoveDestroyed();
    }

    void DestroyNow(SceneObject obj, bool top = true)
    {
        if (obj.IsDestroyed) return;
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(obj.Transform.GetChild(i).Owner, top: false);
        for (int i = obj.Components.Count - 1; i >= 0; i--) DestroyNow(obj.Components[i], detach: false);
        obj.IsDestroyed = true;
        StructureChanged();
        if (top) obj.Transform.DetachForDestroy();
        obj.Scene.Roots.Remove(obj);
        anyDestroyed = true;
    }

    void DestroyNow(Component c, bool detach = true)
    {
        if (c.IsDestroyed) return;
        bool wasCreated = c.State is ComponentState.Created or ComponentState.Started;
        if (wasCreated && c.WasActive)
        {
            c.WasActive = false;
            Safely(c, static x => x.CallDisabled());
        }
        c.State = ComponentState.Destroyed;
        StructureChanged();
        if (wasCreated) Safely(c, static x => x.CallDestroyed());
        if (detach) c.Owner.RemoveComponent(c);
        anyDestroyed = true;
    }

    internal void UnloadScene(Scene scene)
    {
        for (int i = scene.Objects.Count - 1; i >= 0; i--)
            if (scene.Objects[i].Transform.Parent == null) DestroyNow(scene.Objects[i]);
        foreach (var o in scene.Objects) o.IsDestroyed = true;
        FlushDestroys();
        // the kept answers would hold the unloaded scene's objects alive
        foreach (var f in found.Values) f.Forget();
        StructureChanged();
        scene.Simulation?.Dispose();
        scene.Simulation = null;
        scene.IsLoaded = false;
        startQueue.RemoveAll(static c => c.IsDestroyed);
        createQueue.RemoveAll(static c => c.IsDestroyed);
        delayedDestroys.RemoveAll(static d => d.target.IsDestroyed);
    }

    /// <summary>Which callbacks a component type overrides, so the loop only calls those that do work.</summary>
    static class Hooks
    {
        static readonly Dictionary<Type, (bool frame, bool step)> Cache = new();

        public static (bool frame, bool step) Of(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var hooks)) return hooks;
                hooks = (Overrides(type, "OnFrame"), Overrides(type, "OnStep"));
                Cache[type] = hooks;
                return hooks;
            }
        }

        static bool Overrides(Type type, string name)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return method != null && method.DeclaringType != typeof(Component);
        }
    }
}

public sealed class EngineOptions
{
    /// <summary>Seed of the game's random source; a fixed seed repeats a run exactly. Null: from the clock.</summary>
    public int? Seed { get; init; }
    public AppServices? Services { get; init; }
}
