using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

/// <summary>Draws a mesh at its object's drawn pose, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public List<Material> Materials { get; } = new();
    public bool CastShadows { get; set; } = true;

    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value == null) { Materials.Clear(); return; }
            if (Materials.Count == 0) Materials.Add(value);
            else Materials[0] = value;
        }
    }

    /// <summary>Adds a renderer with one material to <paramref name="obj"/>.</summary>
    public static MeshRenderer On(SceneObject obj, Mesh mesh, Material material)
    {
        var renderer = new MeshRenderer { Mesh = mesh };
        renderer.Materials.Add(material);
        return obj.AddComponent(renderer);
    }
}
