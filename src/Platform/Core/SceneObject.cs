namespace CityCircuit.Platform.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and components. Objects form
/// a tree through their transforms. Create them with <see cref="Scene.CreateObject"/> or from a
/// <see cref="Template"/>; destroying is deferred to the end of the frame.
/// </summary>
public sealed class SceneObject
{
    static long nextId;
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        Transform = new Transform(this);
    }

    /// <summary>Creation order across the whole run: find-by-tag results are sorted by it.</summary>
    public long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public Engine Engine => Scene.Engine;
    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; internal set; }
    /// <summary>True from the call to destroy until the object is gone at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    public bool IsKeptAlive { get; private set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        UpdateActiveInHierarchy();
    }

    internal void OnParentChanged()
    {
        var parentObject = Transform.Parent?.Owner;
        if (parentObject != null && parentObject.Scene != Scene) MoveToScene(parentObject.Scene);
        Scene.OnRootsChanged(this);
        UpdateActiveInHierarchy();
    }

    void UpdateActiveInHierarchy()
    {
        bool parentActive = Transform.Parent?.Owner.ActiveInHierarchy ?? true;
        bool now = activeSelf && parentActive;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        Engine.StructureChanged();
        foreach (var component in components) Engine.OnActivityChanged(component);
        // by index: a foreach over the read-only children boxes its enumerator, and coins and popups are shown and hidden in play
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.UpdateActiveInHierarchy();
    }

    /// <summary>Keeps this root object (and its children) alive when the scene changes.</summary>
    public void KeepAlive()
    {
        if (Transform.Parent != null) throw new InvalidOperationException($"Only a root object can be kept alive ('{Name}').");
        if (IsKeptAlive) return;
        IsKeptAlive = true;
        MoveToScene(Engine.Scenes.Persistent);
    }

    void MoveToScene(Scene target)
    {
        if (Scene == target) return;
        Scene.Detach(this);
        Scene = target;
        target.Attach(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.MoveToScene(target);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (scene builders set its fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        component.Attach(this);
        components.Add(component);
        Engine.StructureChanged();
        Engine.Register(component);
        return component;
    }

    /// <summary>Attaches a component and sets it up in one expression: <c>obj.Add&lt;Light&gt;(l => l.intensity = 2)</c>.</summary>
    public T Add<T>(Action<T> setUp) where T : Component, new()
    {
        var component = new T();
        setUp(component);
        return AddComponent(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed) results.Add(match);
    }

    /// <summary>The first component of the type on this object or below it (depth first), skipping inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of this frame (or after a delay in game seconds).</summary>
    public void Destroy(float delay = 0f) => Engine.Destroy(this, delay);

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component)) Engine.StructureChanged();
    }

    public override string ToString() => $"{Name} ({Tag})";
}
