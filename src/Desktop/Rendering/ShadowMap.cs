using System.Numerics;
using CameraMath = CityCircuit.Platform.Rendering.CameraMath;
using Raylib_cs;
using Frustum = CityCircuit.Platform.Rendering.Frustum;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// The sun's depth map: an orthographic view along the sun over a square of <see cref="Extent"/> metres
/// around a focus point, drawn through the same left-handed mirror as the main view. The square is moved
/// in whole texels so that shadow edges do not crawl while the camera moves.
/// The static casters' depth is kept in a larger cache map (<see cref="Pad"/> texels more on every side) and
/// drawn again only when the square leaves it, the sun turns or the scenery changes; each frame only the moving
/// casters are drawn, into a map of their own, and a pixel is lit where it is lit in both (<see cref="CacheRect"/>
/// says where the square lies in the cache). At the render scale a slow machine settles at, the second lookup costs
/// a software rasteriser less than copying the cache into the map every frame did. The cache and the map share the
/// depth along the sun (the cache's), so a texel means the same depth in both.
/// </summary>
unsafe sealed class ShadowMap : IDisposable
{
    readonly ShadowAtlas atlas, caches;
    /// <summary>The map's part in <see cref="atlas"/>, and its cache's in <see cref="caches"/>.</summary>
    readonly int index;
    public readonly Material DepthMaterial;
    readonly Shader depthShader;
    // The cache's centre in whole texels of the light's view, its depth along the sun, the sun it was drawn for.
    int cacheX, cacheY, windowX, windowY;
    float cacheZ;
    Vector3 cacheSun;
    int cacheVersion = -1;
    bool cacheValid;
    Vector3 sunDir, up;

    /// <param name="atlas">The depth texture the moving casters are drawn into, in its part <paramref name="index"/>.</param>
    /// <param name="caches">The depth texture of the static casters' caches, <paramref name="size"/> + 2 × <paramref name="pad"/> texels square in its part <paramref name="index"/>.</param>
    public ShadowMap(ShadowAtlas atlas, ShadowAtlas caches, int index, int size, float extent, int pad)
    {
        Size = size;
        Extent = extent;
        Pad = pad;
        this.atlas = atlas;
        this.caches = caches;
        this.index = index;
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        DepthMaterial = Raylib.LoadMaterialDefault();
        DepthMaterial.Shader = depthShader;
    }

    internal static RenderTexture2D DepthTarget(int width, int height)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = width;
        t.Texture.Height = height;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(width, height, false);
        t.Depth.Width = width;
        t.Depth.Height = height;
        t.Depth.Mipmaps = 1;
        t.Depth.Format = PixelFormat.UncompressedGrayscale;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("a shadow map's framebuffer is incomplete");
        return t;
    }

    internal static void UnloadDepthTarget(RenderTexture2D t)
    {
        Rlgl.UnloadTexture(t.Depth.Id);
        Rlgl.UnloadFramebuffer(t.Id);
    }

    public int Size { get; }
    public float Extent { get; }
    /// <summary>Texels the static cache reaches beyond the map on each side.</summary>
    public int Pad { get; }
    float Texel => Extent / Size;
    float Depth => Extent * 3f;
    /// <summary>The map's part of the atlas in its texture coordinates: scale (x, y) and offset (z, w).</summary>
    public Vector4 AtlasRect => atlas.Rect(index, Size);
    /// <summary>Where the map's square lay in the caches' texture when it was last drawn (<see cref="Begin"/>): scale and offset.</summary>
    public Vector4 CacheRect { get; private set; }
    /// <summary>Game world → sun clip space, in raylib's matrix convention (for the lit shader), as of the last <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    /// <summary>The volume the map covers, in game space (for culling casters).</summary>
    public Frustum Volume { get; private set; }
    /// <summary>The volume the static cache covers, in game space.</summary>
    public Frustum CacheVolume { get; private set; }
    /// <summary>How many times the static casters have been drawn into the cache.</summary>
    public int CacheDraws { get; private set; }

    /// <summary>
    /// Places the map around <paramref name="focus"/> for a sun along <paramref name="sun"/>. Returns true when the
    /// static cache must be drawn again first (<see cref="BeginCache"/>): the map left it, the sun turned, or
    /// <paramref name="staticsVersion"/> changed.
    /// </summary>
    public bool Place(Vector3 focus, Vector3 sun, int staticsVersion)
    {
        sunDir = Vector3.Normalize(sun);
        up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Matrix4x4 view = CameraMath.View(Vector3.Zero, sunDir, up);
        Vector3 local = Vector3.Transform(focus, view);
        windowX = (int)MathF.Round(local.X / Texel);
        windowY = (int)MathF.Round(local.Y / Texel);
        bool keep = cacheValid && staticsVersion == cacheVersion && sunDir == cacheSun
            && Math.Abs(windowX - cacheX) <= Pad && Math.Abs(windowY - cacheY) <= Pad
            && MathF.Abs(local.Z - cacheZ) < Extent * 0.5f;
        if (!keep)
        {
            cacheX = windowX; cacheY = windowY; cacheZ = local.Z; cacheSun = sunDir; cacheVersion = staticsVersion;
            cacheValid = false;
        }
        Volume = VolumeAt(windowX, windowY, Extent);
        CacheVolume = VolumeAt(cacheX, cacheY, Extent + 2 * Pad * Texel);
        return !keep;
    }

    Vector3 Centre(int x, int y)
    {
        Matrix4x4.Invert(CameraMath.View(Vector3.Zero, sunDir, up), out Matrix4x4 toWorld);
        return Vector3.Transform(new Vector3(x * Texel, y * Texel, cacheZ), toWorld);
    }

    Frustum VolumeAt(int x, int y, float extent)
    {
        Vector3 eye = Centre(x, y) - sunDir * (Extent * 1.5f);
        return Frustum.FromViewProjection(CameraMath.View(eye, sunDir, up) * Matrix4x4.CreateOrthographicLeftHanded(extent, extent, 0.5f, Depth));
    }

    /// <summary>
    /// Starts drawing into part <see cref="index"/> of <paramref name="into"/>, seen from the sun over <paramref name="extent"/>
    /// metres round (x, y); clears that part first when <paramref name="clear"/>.
    /// </summary>
    void BeginView(ShadowAtlas into, int x, int y, float extent, bool clear)
    {
        Vector3 centre = Centre(x, y);
        Vector3 eye = centre - sunDir * (Extent * 1.5f);
        var camera = new Camera3D(LhView.Mirror(eye), LhView.Mirror(centre), LhView.Mirror(up), extent, CameraProjection.Orthographic);
        var target = into.TargetFor(index);
        int left = into.LeftOf(index), size = target.Texture.Width;
        Raylib.BeginTextureMode(target);
        if (clear)
        {
            // the other cascade's part shares the texture: clear only this one
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(left, 0, size, size);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Rlgl.DisableScissorTest();
        }
        Rlgl.SetClipPlanes(0.5, Depth);
        LhView.Begin(camera);
        Rlgl.Viewport(left, 0, size, size);
    }

    /// <summary>Starts drawing the static casters into the cache (clear, the cache's wider view).</summary>
    public void BeginCache()
    {
        BeginView(caches, cacheX, cacheY, Extent + 2 * Pad * Texel, clear: true);
        CacheDraws++;
    }

    public void EndCache()
    {
        LhView.End();
        Raylib.EndTextureMode();
        cacheValid = true;
    }

    /// <summary>
    /// Starts drawing the moving casters into the map, and keeps where its square lies in the cache. The map is not
    /// cleared here: <see cref="ShadowAtlas.Clear"/> clears every map of the atlas at once.
    /// </summary>
    public void Begin()
    {
        BeginView(atlas, windowX, windowY, Extent, clear: false);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        CacheRect = caches.Rect(index, Size, Pad + windowX - cacheX, Pad + windowY - cacheY);
    }

    public void End()
    {
        LhView.End();
        Raylib.EndTextureMode();
    }

    /// <summary>Forgets the cache, so the next frame draws the static casters again.</summary>
    public void Invalidate() => cacheValid = false;

    public void Dispose()
    {
        Raylib.UnloadShader(depthShader);
        Raylib.MemFree(DepthMaterial.Maps);
    }
}

/// <summary>The game's left-handed view on raylib's right-handed OpenGL: mirror Z in the model-view and cull the other face.</summary>
static class LhView
{
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static void Begin(Camera3D camera)
    {
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(1, 1, -1);
        Rlgl.SetCullFace(0);
    }

    public static void End()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }
}
