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

    /// <summary>Triangles of the last frame's shadowed static batches whose shader looked their shadow up in the static cache only.</summary>
    public int StillShadowTriangles { get; private set; }

    /// <summary>Off only to measure it: every shadowed static batch then looks up both maps.</summary>
    public bool SkipMovingShadow { get; set; } = true;

    /// <summary>
    /// Which of the sun's maps a static batch looks its shadow up in this frame: none when it takes no shadows or lies in
    /// no map (most far batches: the widest map ends about 110 m ahead), the static casters' cache only when no moving
    /// caster's shadow reaches it (<see cref="MovingShadowReach"/>), else both.
    /// </summary>
    SunReach SunShadowReaches(in StaticBatches.Batch batch, bool shadows)
    {
        if (!shadows || !batch.ReceiveShadows) return SunReach.None;
        foreach (var map in cascades)
            if (map.Volume.TestBounds(batch.Bounds))
                return !SkipMovingShadow || movingReach.Reaches(batch.Bounds) ? SunReach.Both : SunReach.StillOnly;
        return SunReach.None;
    }
}

/// <summary>The sun's shadow maps a draw looks up: none, the static casters' cache only, or it and the moving casters' map.</summary>
enum SunReach { None, StillOnly, Both }
