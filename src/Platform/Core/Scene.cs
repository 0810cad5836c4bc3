namespace CityCircuit.Platform.Core;

/// <summary>Work a scene runs once per fixed physics step after its components' step callbacks: the physics world.</summary>
public interface ISimulation : IDisposable
{
    void Step(float dt);
}

/// <summary>A loaded scene: its objects in creation order, its root objects and its physics world.</summary>
public sealed class Scene
{
    readonly List<SceneObject> objects = new();
    readonly List<SceneObject> roots = new();

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public string Name { get; }
    public Engine Engine { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Objects => objects;
    public List<SceneObject> Roots => roots;

    /// <summary>The physics world, made on first use by the physics layer.</summary>
    public ISimulation? Simulation { get; set; }

    /// <summary>Scene-wide values a builder leaves for components (the sun, the ambient colour and such).</summary>
    public Dictionary<string, object> Properties { get; } = new();

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        objects.Add(obj);
        Engine.StructureChanged();
        roots.Add(obj);
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    internal void Attach(SceneObject obj)
    {
        objects.Add(obj);
        Engine.StructureChanged();
        if (obj.Transform.Parent == null) roots.Add(obj);
    }

    internal void Detach(SceneObject obj)
    {
        objects.Remove(obj);
        roots.Remove(obj);
        Engine.StructureChanged();
    }

    internal void OnRootsChanged(SceneObject obj)
    {
        bool isRoot = obj.Transform.Parent == null;
        bool listed = roots.Contains(obj);
        if (isRoot && !listed) roots.Add(obj);
        else if (!isRoot && listed) roots.Remove(obj);
    }

    internal void RemoveDestroyed()
    {
        if (objects.RemoveAll(static o => o.IsDestroyed) > 0) Engine.StructureChanged();
    }

    public override string ToString() => Name;
}
