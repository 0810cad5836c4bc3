namespace CityCircuit.Desktop.Rendering;

unsafe sealed partial class SceneRenderer
{
    /// <summary>Triangles of the last frame's static batches drawn without shadow lookups (see <see cref="SunShadowReaches"/>).</summary>
    public int UnshadowedTriangles { get; private set; }

    /// <summary>
    /// Whether the sun's shadow can land on a static batch this frame: it takes shadows and lies in one of the maps.
    /// The rest (most far batches: the widest map ends about 110 m ahead) take the shader without shadow lookups.
    /// </summary>
    bool SunShadowReaches(in StaticBatches.Batch batch, bool shadows)
    {
        if (!shadows || !batch.ReceiveShadows) return false;
        foreach (var map in cascades)
            if (map.Volume.TestBounds(batch.Bounds)) return true;
        return false;
    }
}
