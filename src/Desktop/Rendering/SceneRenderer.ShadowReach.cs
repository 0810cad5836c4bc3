namespace CityCircuit.Desktop.Rendering;

unsafe sealed partial class SceneRenderer
{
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
