using System.Numerics;
using CityCircuit.Platform.Rendering;
using Raylib_cs;
using GameCamera = CityCircuit.Platform.Rendering.Camera;
using GameMaterial = CityCircuit.Platform.Rendering.Material;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Small views drawn over the main one: every active camera other than the main one whose viewport covers
/// less than the window (a map in a corner). A map is read, not looked at closely, so it is drawn cheaply: the
/// static scenery comes from a top-down plan baked into tiles (<see cref="MapPlan"/>), laid as textured ground
/// in the inset camera's own view, and only the moving parts, by their size in it, are drawn live over it with a
/// flat shader (sun angle and sky, no shadows, lamps or fog). What only the inset shows (the car's arrow, the
/// coins' dots) goes over everything.
/// </summary>
unsafe sealed partial class SceneRenderer
{
    const int MaxInsets = 4;

    LitProgram? mapMoving, mapBaked;
    MapPlan? mapPlan;
    Vector3 insetSun;
    SkyLight insetEnv;

    /// <summary>Triangles and draws of the insets since the renderer was made (the plan's bakes not counted).</summary>
    public long InsetTriangles { get; private set; }
    public long InsetDraws { get; private set; }
    /// <summary>Plan tiles baked, the seconds that took, and the bytes the kept tiles hold.</summary>
    public int MapBakes => mapPlan?.Bakes ?? 0;
    public double MapBakeSeconds => mapPlan?.BakeSeconds ?? 0;
    public long MapTileBytes => mapPlan?.TileBytes ?? 0;
    /// <summary>Forgets the map's plan, so it is baked again (for measuring the bakes).</summary>
    public void DropMapPlan() => mapPlan?.Forget();

    /// <summary>The gathered camera that draws the main view: the active one of the greatest depth.</summary>
    GameCamera? MainCamera()
    {
        GameCamera? main = null;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && (main == null || c.Depth >= main.Depth)) main = c;
        return main;
    }

    /// <summary>True for an active camera beside <paramref name="main"/> whose viewport covers less than the window.</summary>
    static bool IsInset(GameCamera c, GameCamera main) =>
        c != main && c.IsActiveAndEnabled && (c.ViewportWidth < 1f || c.ViewportHeight < 1f);

    /// <summary>The layers the inset cameras draw, beside <paramref name="main"/>.</summary>
    int InsetLayers(GameCamera main)
    {
        int layers = 0;
        foreach (var c in cameras) if (IsInset(c, main)) layers |= c.CullingMask;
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
        var main = MainCamera();
        if (main == null) return;
        int slot = 0;
        foreach (var c in cameras)
        {
            if (!IsInset(c, main)) continue;
            if (slot++ == MaxInsets) break;
            DrawInset(c, main.CullingMask);
        }
    }

    void DrawInset(GameCamera camera, int mainMask)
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
        int scenery = camera.CullingMask & mainMask;

        EnsureMapPrograms();
        mapPlan ??= new MapPlan();
        var look = new PlanLook(insetSun, insetEnv.Sun, insetEnv.SkyAmbient, insetEnv.GroundAmbient,
            new Vector3(camera.Background.R, camera.Background.G, camera.Background.B));
        mapPlan.Sync(statics, scenery);
        var shown = GroundRect.Footprint(eye, forward, up, tanHalf, w / (float)h, mapPlan.Ground, camera.FarPlane);
        // before the inset's own drawing: a bake draws into a tile's texture and comes back to the window
        mapPlan.Bake(shown, look, ToRaylib(camera.Background), statics, scenery, mapBaked!, this, FinishPhases);

        // GL's viewport and scissor count from the lower left, as the camera's viewport does; the clear is
        // held to the scissor, and leaves the background off the scenery.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Raylib.ClearBackground(ToRaylib(camera.Background));
        Frustum view = BeginInsetView(camera, eye, forward, up, w / (float)h, tanHalf);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        // a draw a tile: each has its own texture
        int quads = mapPlan.Draw(shown);
        DrawCalls += quads;
        InsetDraws += quads;
        InsetTriangles += 2 * quads;
        Rlgl.EnableDepthTest();
        DrawInsetMoving(camera, scenery, view, eye, h);
        Rlgl.EnableColorBlend();
        int overlay = camera.CullingMask & ~mainMask;
        if (overlay != 0)
        {
            // what only the inset shows lies over everything in it
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            DrawInsetMoving(camera, overlay, view, eye, h);
            Rlgl.EnableDepthTest();
        }
        LhView.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    /// <summary>Starts the inset's 3D view in its own aspect.</summary>
    static Frustum BeginInsetView(GameCamera camera, Vector3 eye, Vector3 forward, Vector3 up, float aspect, float tanHalf)
    {
        double top = camera.NearPlane * tanHalf;
        Rlgl.SetClipPlanes(camera.NearPlane, camera.FarPlane);
        LhView.Begin(new Camera3D(LhView.Mirror(eye), LhView.Mirror(eye + forward), LhView.Mirror(up), camera.FieldOfView, CameraProjection.Perspective));
        // the 3D mode takes the window's aspect; the inset has its own
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, camera.NearPlane, camera.FarPlane);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        return Frustum.FromViewProjection(CameraMath.View(eye, forward, up) * CameraMath.Projection(camera.FieldOfView, aspect, camera.NearPlane, camera.FarPlane));
    }

    /// <summary>The gathered opaque moving parts on <paramref name="layers"/>, by their size in the inset: cars are specks on a map.</summary>
    void DrawInsetMoving(GameCamera camera, int layers, in Frustum view, Vector3 eye, int height)
    {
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
            MeshDraw.Draw(part, program.Material, Matrix4x4.Transpose(item.World));
            DrawCalls++;
            InsetDraws++;
            InsetTriangles += part.TriangleCount;
        }
    }

    /// <summary>Sets a map shader's surface values for a material (the plan's bakes use it too).</summary>
    internal void SetMapSurface(LitProgram program, GameMaterial m) =>
        program.SetSurface(m, m.Texture != null ? TextureOf(m.Texture) : white, m.Texture != null, 0, opaque: true, default);

    void EnsureMapPrograms()
    {
        if (mapMoving == null)
        {
            mapMoving = new LitProgram(Shaders.MapVertexFor(worldVertices: false), Shaders.MapFragment, shadowAtlas, shadowCaches, cascades[0], cascades[^1]);
            mapBaked = new LitProgram(Shaders.MapVertexFor(worldVertices: true), Shaders.MapFragment, shadowAtlas, shadowCaches, cascades[0], cascades[^1]);
        }
        mapMoving.SetFrame(insetSun, insetEnv, Vector3.Zero, shadows: false, cascades[0], cascades[^1]);
        mapBaked!.SetFrame(insetSun, insetEnv, Vector3.Zero, shadows: false, cascades[0], cascades[^1]);
    }

    void DisposeInsets()
    {
        mapPlan?.Dispose();
        mapMoving?.Dispose();
        mapBaked?.Dispose();
    }
}
