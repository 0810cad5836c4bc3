namespace CityCircuit.Desktop.Rendering;

unsafe sealed partial class SceneRenderer
{
    /// <summary>The sun's maps in one depth texture: the near one of <paramref name="size"/> texels and, with <paramref name="two"/>, a far one of half as many.</summary>
    ShadowMap[] MakeCascades(int size, bool two)
    {
        int[] sizes = two ? [size, size / 2] : [size];
        // the far map's static cache reaches half as many texels past it
        int[] pads = two ? [CachePad, CachePad >> 1] : [CachePad];
        shadowAtlas = new ShadowAtlas(sizes);
        shadowCaches = new ShadowAtlas([.. sizes.Select((s, c) => s + 2 * pads[c])]);
        var maps = new ShadowMap[sizes.Length];
        for (int c = 0; c < maps.Length; c++) maps[c] = new ShadowMap(shadowAtlas, shadowCaches, c, sizes[c], CascadeExtent[c], pads[c]);
        return maps;
    }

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
