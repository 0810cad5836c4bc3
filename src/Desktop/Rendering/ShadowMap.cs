using System.Numerics;
using CameraMath = CityCircuit.Platform.Rendering.CameraMath;
using Raylib_cs;
using Frustum = CityCircuit.Platform.Rendering.Frustum;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// The sun's depth map: an orthographic view along the sun over a square of <see cref="Extent"/> metres
/// around a focus point, drawn through the same left-handed mirror as the main view. The square is moved
/// in whole texels so that shadow edges do not crawl while the camera moves.
/// </summary>
unsafe sealed class ShadowMap : IDisposable
{
    RenderTexture2D target;
    public readonly Material DepthMaterial;
    readonly Shader depthShader;

    public ShadowMap(int size, float extent)
    {
        Size = size;
        Extent = extent;
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = target.Depth.Height = size;
        target.Depth.Mipmaps = 1;
        target.Depth.Format = PixelFormat.UncompressedGrayscale;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the shadow map's framebuffer is incomplete");
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        DepthMaterial = Raylib.LoadMaterialDefault();
        DepthMaterial.Shader = depthShader;
    }

    public int Size { get; }
    public float Extent { get; }
    public Texture2D DepthTexture => target.Depth;
    /// <summary>Game world → sun clip space, in raylib's matrix convention (for the lit shader).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    /// <summary>The volume the map covers, in game space (for culling casters).</summary>
    public Frustum Volume { get; private set; }

    public void Begin(Vector3 focus, Vector3 sunDir)
    {
        Vector3 dir = Vector3.Normalize(sunDir);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the focus to the texel grid of the light's view.
        Matrix4x4 view = CameraMath.View(Vector3.Zero, dir, up);
        Vector3 local = Vector3.Transform(focus, view);
        float texel = Extent / Size;
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        Matrix4x4.Invert(view, out Matrix4x4 toWorld);
        Vector3 centre = Vector3.Transform(local, toWorld);

        float back = Extent * 1.5f, depth = Extent * 3f;
        Vector3 eye = centre - dir * back;
        Matrix4x4 gameView = CameraMath.View(eye, dir, up);
        Volume = Frustum.FromViewProjection(gameView * Matrix4x4.CreateOrthographicLeftHanded(Extent, Extent, 0.5f, depth));

        var camera = new Camera3D(LhView.Mirror(eye), LhView.Mirror(centre), LhView.Mirror(up), Extent, CameraProjection.Orthographic);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(0.5, depth);
        LhView.Begin(camera);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
    }

    public void End()
    {
        LhView.End();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(depthShader);
        Raylib.MemFree(DepthMaterial.Maps);
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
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
