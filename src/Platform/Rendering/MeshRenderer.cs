using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

/// <summary>Draws a mesh at its object's drawn pose, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public List<Material> Materials { get; } = new();
    public bool CastShadows { get; set; } = true;
    /// <summary>Takes the sun's shadow and blob shadows.</summary>
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>
    /// Scenery that never moves: the renderer merges static renderers that share a material into a few
    /// large meshes baked at their pose. It notices when one moves, changes mesh or comes and goes, and
    /// rebuilds the batches then, which is slow: keep moving things non-static.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// Static scenery too small or too thin to make out from far away (lane dashes, kerbs, bulbs): the far level of
    /// detail of the static batches leaves it out.
    /// </summary>
    public bool IsDetail { get; set; }

    /// <summary>The mesh's bounds at the drawn pose.</summary>
    public BoundingBox WorldBounds(float alpha) => Mesh == null ? default : Mesh.Bounds.Transformed(Transform.DrawnMatrix(alpha));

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
