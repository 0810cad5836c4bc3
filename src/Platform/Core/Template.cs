namespace CityCircuit.Platform.Core;

/// <summary>
/// A named recipe for a tree of scene objects (a popup, a coin, a car). <see cref="Engine.Instantiate"/>
/// makes a copy named "&lt;name&gt;(Clone)" and runs the recipe on it inside one creation batch, so every
/// component of the copy exists before any of them gets its creation call.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void Build(SceneObject root) => build(root);

    public override string ToString() => Name;
}
