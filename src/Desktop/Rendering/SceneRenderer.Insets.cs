using System.Numerics;
using CityCircuit.Platform.Rendering;
using Raylib_cs;
using GameCamera = CityCircuit.Platform.Rendering.Camera;
using GameMaterial = CityCircuit.Platform.Rendering.Material;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Small views drawn over the main one: every active camera other than the main one whose viewport covers
/// less than the window (a map in a corner). A map is read, not looked at closely, so it is drawn cheaply:
/// into a picture of its own every few frames (<see cref="InsetCadence"/>), from the static cells and the
/// moving parts by their size in it, with a flat shader (sun angle and sky, no shadows, lamps
/// or fog). Every frame the kept picture is slid under the camera's travel and put in the window, and what
/// only the inset shows (the car's arrow, the coins' dots) is drawn over it where it is now.
/// </summary>
unsafe sealed partial class SceneRenderer
{
    /// <summary>Frames between redraws of an inset's picture.</summary>
    const int InsetEvery = 3;
    /// <summary>Pixels an inset's picture reaches past each side of its view, which it may slide by before a redraw.</summary>
    const int InsetMargin = 12;
    const int MaxInsets = 4;

    sealed class InsetPicture
    {
        public GameCamera? Camera;
        public RenderTexture2D Target;
        public int Width, Height;
        public readonly InsetCadence Cadence = new(InsetEvery, InsetMargin);
    }

    readonly InsetPicture[] insetPictures = new InsetPicture[MaxInsets];
    LitProgram? mapMoving, mapBaked;
    Vector3 insetSun;
    SkyLight insetEnv;
    float groundLevel;
    int groundStamp = -1;

    /// <summary>Inset pictures drawn again, and the triangles and draws that took, since the renderer was made.</summary>
    public int InsetRedraws { get; private set; }
    public long InsetTriangles { get; private set; }
    public long InsetDraws { get; private set; }

    /// <summary>The layers the inset cameras draw, beside <paramref name="main"/>.</summary>
    int InsetLayers(GameCamera main)
    {
        int layers = 0;
        foreach (var c in cameras)
            if (c != main && c.IsActiveAndEnabled && (c.ViewportWidth < 1f || c.ViewportHeight < 1f)) layers |= c.CullingMask;
        return layers;
    }

    /// <summary>The sun and sky of this frame, for the insets drawn after it.</summary>
    void KeepInsetLight(Vector3 sun, in SkyLight env)
    {
        insetSun = sun;
        insetEnv = env;
    }

    /// <summary>Draws the inset views of the cameras gathered by the last <see cref="Draw"/>; nothing when there are none.</summary>
    public void DrawInsets()
    {
        GameCamera? main = null;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && (main == null || c.Depth >= main.Depth)) main = c;
        int slot = 0;
        foreach (var c in cameras)
        {
            if (c == main || !c.IsActiveAndEnabled || (c.ViewportWidth >= 1f && c.ViewportHeight >= 1f)) continue;
            if (slot == MaxInsets) break;
            DrawInset(c, main!.CullingMask, insetPictures[slot++] ??= new InsetPicture());
        }
    }

    void DrawInset(GameCamera camera, int mainMask, InsetPicture picture)
    {
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        camera.ScreenWidth = screenW;
        camera.ScreenHeight = screenH;
        int x = (int)(camera.ViewportX * screenW), y = (int)(camera.ViewportY * screenH);
        int w = Math.Max(1, (int)(camera.ViewportWidth * screenW)), h = Math.Max(1, (int)(camera.ViewportHeight * screenH));

        Matrix4x4 m = camera.Transform.DrawnMatrix();
        Vector3 eye = m.Translation;
        Vector3 forward = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        Vector3 up = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float focal = h / (2f * tanHalf);

        if (picture.Camera != camera) { picture.Camera = camera; picture.Cadence.Invalidate(); }
        var pose = new InsetPose(eye, Vector3.Normalize(Vector3.Cross(up, forward)), up, forward, w, h, focal, GroundDepth(eye, forward));
        if (picture.Cadence.Next(pose, statics.Rebuilds, out int slideX, out int slideY))
            DrawInsetPicture(camera, picture, mainMask, eye, forward, up, w, h, tanHalf);

        Rlgl.DrawRenderBatchActive();
        // The kept picture, slid by the camera's travel; opaque, so nothing behind it blends through.
        Rlgl.DisableColorBlend();
        int margin = picture.Cadence.Margin;
        Raylib.DrawTexturePro(picture.Target.Texture, new Rectangle(margin - slideX, margin - slideY, w, -h),
            new Rectangle(x, screenH - y - h, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // What only the inset shows, where it is now, over the picture: GL's viewport and scissor count from the
        // lower left, as the camera's viewport does.
        int overlay = camera.CullingMask & ~mainMask;
        if (overlay == 0) return;
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Frustum view = BeginInsetView(camera, eye, forward, up, w / (float)h, tanHalf, 1f);
        // the picture holds no depth: the overlay lies over everything in it
        Rlgl.DisableDepthTest();
        DrawInsetMoving(camera, overlay, view, eye, h);
        Rlgl.EnableDepthTest();
        LhView.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    /// <summary>Draws the inset's scenery and moving parts, less what only it shows, into its picture.</summary>
    void DrawInsetPicture(GameCamera camera, InsetPicture picture, int mainMask, Vector3 eye, Vector3 forward, Vector3 up, int w, int h, float tanHalf)
    {
        int margin = picture.Cadence.Margin;
        int pw = w + 2 * margin, ph = h + 2 * margin;
        if (picture.Width != pw || picture.Height != ph)
        {
            if (picture.Width > 0) Raylib.UnloadRenderTexture(picture.Target);
            picture.Target = Raylib.LoadRenderTexture(pw, ph);
            Raylib.SetTextureFilter(picture.Target.Texture, TextureFilter.Point);
            picture.Width = pw; picture.Height = ph;
        }
        EnsureMapPrograms();
        InsetRedraws++;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(picture.Target);
        Raylib.ClearBackground(ToRaylib(camera.Background));
        // the picture's wider field keeps the view's own projection in its middle
        Frustum view = BeginInsetView(camera, eye, forward, up, pw / (float)ph, tanHalf, ph / (float)h);
        Rlgl.DisableColorBlend();
        int mask = camera.CullingMask & mainMask;
        var program = mapBaked!;
        // The cells' own batches: a group's far batch would be culled whole, and cost three times the triangles here.
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if ((mask & (1 << b.Layer)) == 0 || !view.TestBounds(b.Bounds)) continue;
            SetMapSurface(program, b.Material);
            Raylib.DrawMesh(b.Gpu, program.Material, Matrix4x4.Identity);
            DrawCalls++;
            InsetDraws++;
            InsetTriangles += b.Gpu.TriangleCount;
        }
        DrawInsetMoving(camera, mask, view, eye, h);
        Rlgl.EnableColorBlend();
        LhView.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>Starts the inset's 3D view; <paramref name="widen"/> scales its field beyond the camera's own.</summary>
    static Frustum BeginInsetView(GameCamera camera, Vector3 eye, Vector3 forward, Vector3 up, float aspect, float tanHalf, float widen)
    {
        double top = camera.NearPlane * tanHalf * widen;
        float fov = 2f * MathF.Atan(tanHalf * widen) * 180f / MathF.PI;
        Rlgl.SetClipPlanes(camera.NearPlane, camera.FarPlane);
        LhView.Begin(new Camera3D(LhView.Mirror(eye), LhView.Mirror(eye + forward), LhView.Mirror(up), fov, CameraProjection.Perspective));
        // the 3D mode takes the window's aspect; the inset has its own
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, camera.NearPlane, camera.FarPlane);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        return Frustum.FromViewProjection(CameraMath.View(eye, forward, up) * CameraMath.Projection(fov, aspect, camera.NearPlane, camera.FarPlane));
    }

    /// <summary>The gathered opaque moving parts on <paramref name="layers"/>, by their size in the inset: cars are specks on a map.</summary>
    void DrawInsetMoving(GameCamera camera, int layers, in Frustum view, Vector3 eye, int height)
    {
        EnsureMapPrograms();
        var program = mapMoving!;
        PlaceDetail(eye, height, camera.FieldOfView);
        foreach (ref var item in dynamicOpaque.Items)
        {
            if ((layers & (1 << item.Layer)) == 0) continue;
            var bounds = item.Mesh.Bounds.Transformed(item.World);
            var mesh = Shown(item, bounds);
            if (mesh == null) continue;
            // uploaded before the view test, so a mesh is sent the first frame it exists, not mid-drive when it first comes into view
            var part = Upload(mesh).Parts[item.SubMesh];
            if (part.VertexCount == 0 || !view.TestBounds(bounds)) continue;
            SetMapSurface(program, item.Material);
            Raylib.DrawMesh(part, program.Material, Matrix4x4.Transpose(item.World));
            DrawCalls++;
            InsetDraws++;
            InsetTriangles += part.TriangleCount;
        }
    }

    void SetMapSurface(LitProgram program, GameMaterial m) =>
        program.SetSurface(m, m.Texture != null ? TextureOf(m.Texture) : white, m.Texture != null, 0, opaque: true, default);

    void EnsureMapPrograms()
    {
        if (mapMoving == null)
        {
            mapMoving = new LitProgram(Shaders.MapVertexFor(worldVertices: false), Shaders.MapFragment, shadowAtlas, cascades[0], cascades[^1]);
            mapBaked = new LitProgram(Shaders.MapVertexFor(worldVertices: true), Shaders.MapFragment, shadowAtlas, cascades[0], cascades[^1]);
        }
        mapMoving.SetFrame(insetSun, insetEnv, Vector3.Zero, shadows: false, Matrix4x4.Identity, Matrix4x4.Identity);
        mapBaked!.SetFrame(insetSun, insetEnv, Vector3.Zero, shadows: false, Matrix4x4.Identity, Matrix4x4.Identity);
    }

    /// <summary>Metres from the eye along <paramref name="forward"/> to the lowest static surface, the ground the inset looks at.</summary>
    float GroundDepth(Vector3 eye, Vector3 forward)
    {
        if (groundStamp != statics.Rebuilds)
        {
            groundStamp = statics.Rebuilds;
            groundLevel = statics.Count > 0 ? float.MaxValue : 0f;
            for (int i = 0; i < statics.Count; i++) groundLevel = MathF.Min(groundLevel, statics[i].Bounds.Max.Y);
        }
        return MathF.Max(eye.Y - groundLevel, 1f) / MathF.Max(-forward.Y, 0.2f);
    }

    void DisposeInsets()
    {
        foreach (var p in insetPictures) if (p != null && p.Width > 0) Raylib.UnloadRenderTexture(p.Target);
        mapMoving?.Dispose();
        mapBaked?.Dispose();
    }
}
