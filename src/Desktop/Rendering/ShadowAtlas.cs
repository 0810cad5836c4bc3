using Raylib_cs;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// One depth texture that holds every cascade of the sun's shadow side by side (the near map at the left, the far
/// one beside it), so a pixel looks its shadow up with one fetch from the map that covers it. A software rasteriser
/// runs both sides of a branch for every pixel: with a texture per map each pixel paid both maps' lookups.
/// </summary>
sealed class ShadowAtlas : IDisposable
{
    readonly RenderTexture2D target;
    readonly int[] sizes;

    /// <param name="sizes">The cascades' sizes in texels, nearest first; each is placed right of the one before.</param>
    public ShadowAtlas(int[] sizes)
    {
        this.sizes = sizes;
        int width = 0, height = 0;
        foreach (int s in sizes) { width += s; height = Math.Max(height, s); }
        // Square, so the sun's square views keep their shape when drawn into their part of it.
        Size = Math.Max(width, height);
        target = ShadowMap.DepthTarget(Size);
        HardwareCompare = NativeGl.SetShadowCompare(target.Depth.Id);
    }

    /// <summary>Texels along each side.</summary>
    public int Size { get; }
    /// <summary>True when the sampler compares depth itself (the shaders then take it as a shadow sampler).</summary>
    public bool HardwareCompare { get; }
    public Texture2D DepthTexture => target.Depth;
    public RenderTexture2D Target => target;

    /// <summary>The left edge, in texels, of cascade <paramref name="index"/>'s part.</summary>
    public int LeftOf(int index)
    {
        int x = 0;
        for (int i = 0; i < index; i++) x += sizes[i];
        return x;
    }

    public void Dispose() => ShadowMap.UnloadDepthTarget(target);
}
