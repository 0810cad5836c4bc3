using Raylib_cs;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// One depth texture that holds a square part for every cascade of the sun's shadow side by side (the near one at the
/// left, the far one beside it), so a pixel looks its shadow up with one fetch from the part that covers it. A software
/// rasteriser runs both sides of a branch for every pixel: with a texture per map each pixel paid both maps' lookups.
/// Two are made: one for the moving casters, redrawn every frame, and one for the static casters' caches.
/// </summary>
sealed class ShadowAtlas : IDisposable
{
    readonly RenderTexture2D target;
    readonly int[] sizes;

    /// <param name="sizes">The parts' sizes in texels, nearest cascade first; each is placed right of the one before.</param>
    public ShadowAtlas(int[] sizes)
    {
        this.sizes = sizes;
        foreach (int s in sizes) { Width += s; Height = Math.Max(Height, s); }
        target = ShadowMap.DepthTarget(Width, Height);
        HardwareCompare = NativeGl.SetShadowCompare(target.Depth.Id);
    }

    /// <summary>Texels across and up.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>True when the sampler compares depth itself (the shaders then take it as a shadow sampler).</summary>
    public bool HardwareCompare { get; }
    public Texture2D DepthTexture => target.Depth;

    /// <summary>
    /// Clears the whole texture. Clearing each part under a scissor cost the driver more: in the city at scale 0.5,
    /// frames that cleared the parts that way used 1.5–3.2 ms more processor time than frames with one whole clear.
    /// </summary>
    public void Clear()
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.EndTextureMode();
    }

    /// <summary>The left edge, in texels, of part <paramref name="index"/>.</summary>
    public int LeftOf(int index)
    {
        int x = 0;
        for (int i = 0; i < index; i++) x += sizes[i];
        return x;
    }

    /// <summary>
    /// The texture as a target for drawing into part <paramref name="index"/>: it reports that part's square size, so
    /// the views drawn into it keep their shape (see <see cref="ShadowMap"/>, which then moves the viewport onto the part).
    /// </summary>
    public RenderTexture2D TargetFor(int index)
    {
        var t = target;
        t.Texture.Width = t.Texture.Height = sizes[index];
        return t;
    }

    /// <summary>Part <paramref name="index"/> in the texture's coordinates: scale (x, y) and offset (z, w), for a square of its size placed <paramref name="x"/>, <paramref name="y"/> texels into it.</summary>
    public System.Numerics.Vector4 Rect(int index, int size, int x = 0, int y = 0) =>
        new((float)size / Width, (float)size / Height, (float)(LeftOf(index) + x) / Width, (float)y / Height);

    public void Dispose() => ShadowMap.UnloadDepthTarget(target);
}
