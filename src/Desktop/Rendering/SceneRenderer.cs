using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using GameCamera = CityCircuit.Platform.Rendering.Camera;
using GameColor = CityCircuit.Platform.Rendering.Color;
using GameLight = CityCircuit.Platform.Rendering.Light;
using GameMaterial = CityCircuit.Platform.Rendering.Material;
using GameMesh = CityCircuit.Platform.Rendering.Mesh;
using GameTexture = CityCircuit.Platform.Rendering.Texture;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Draws the loaded scenes from the main camera: the procedural sky, two cascades of sun shadow maps around the view,
/// static scenery in merged batches, moving meshes, transparent surfaces back to front, particles and
/// light halos. Everything outside the view is culled by bounds. The game world is left-handed; the view
/// mirrors Z and flips face culling so raylib's right-handed OpenGL shows it the right way round.
/// After the first frames of a scene nothing here allocates: lists, queues and uniform arrays are reused.
/// </summary>
unsafe sealed partial class SceneRenderer : IDisposable
{
    // Two cascades: a fine map over the street near the eye, a coarse one further out.
    static readonly float[] CascadeExtent = { 30f, 120f };
    static readonly float[] CascadeAhead = { 11f, 50f };
    // Texels the static shadow cache reaches past the near map on each side (half as many for the far one):
    // the map can follow the camera that far before the static casters are drawn again.
    const int CachePad = 256;
    /// <summary>Metres from the eye beyond which a group of static cells is drawn with its far batches.</summary>
    const float FarDetailFrom = 110f;

    /// <summary>At or below this smoothness a surface takes the cheaper matte shader.</summary>
    public const float MatteBelow = 0.35f;

    // Each surface shader twice: for moving meshes (model matrix) and for static batches baked in world space.
    readonly LitProgram shiny, matte, blobbed, plain, shinyBaked, matteBaked, blobbedBaked, plainBaked, unshadowedBaked;
    // Static batches that no moving caster's shadow reaches this frame look up the static cache only.
    readonly LitProgram shinyStill, matteStill, plainStill;
    readonly MovingShadowReach movingReach = new();
    readonly LitProgram[] programs;
    readonly Shader sky;
    Material skyMaterial;
    readonly Mesh skyCube;
    readonly ShadowMap[] cascades;
    ShadowAtlas shadowAtlas = null!, shadowCaches = null!;
    readonly Material depthOnly;
    readonly Texture2D white, softDot;
    readonly StaticBatches statics = new();
    readonly CasterBatch casters = new(), casterBoxes = new();
    readonly OcclusionCuller occlusion = new();
    readonly ParticlePass effects;
    readonly Dictionary<GameMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GameTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);

    readonly List<GameCamera> cameras = new();
    readonly List<GameLight> lights = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<ShadowProjector> projectors = new();
    readonly List<ParticleEmitter> emitters = new();
    readonly List<Halo> halos = new();
    readonly DrawQueue dynamicOpaque = new(), transparent = new();
    readonly Vector4[] lightPos = new Vector4[Shaders.MaxPointLights], lightColor = new Vector4[Shaders.MaxPointLights];
    readonly float[] lightDistance = new float[Shaders.MaxPointLights];
    readonly Vector4[] blobA = new Vector4[Shaders.MaxBlobs], blobB = new Vector4[Shaders.MaxBlobs], blobC = new Vector4[Shaders.MaxBlobs];
    readonly int[] receiveByLayer = new int[32];
    int[] batchOrder = new int[256];
    int lightCount, blobCount;
    readonly Platform.Rendering.BoundingBox[] localBounds = new Platform.Rendering.BoundingBox[Shaders.MaxPointLights];
    readonly Platform.Rendering.BoundingBox[] blobBounds = new Platform.Rendering.BoundingBox[Shaders.MaxBlobs];
    readonly float[] blobDistance = new float[Shaders.MaxBlobs];
    readonly ShadowProjector?[] blobSource = new ShadowProjector?[Shaders.MaxBlobs];
    float[] batchDistance = new float[256];

    readonly int sSunDir, sZenith, sHorizon, sGround, sSunGlow, sViewPos;

    readonly GraphicsQuality quality;

    public SceneRenderer(GraphicsQuality quality)
    {
        this.quality = quality;
        int shadowMapSize = quality.ShadowMapSize;
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, PixelCost.Strip(Shaders.SkyFragment));
        if (!Raylib.IsShaderValid(sky)) throw new InvalidOperationException("the sky shader did not compile (see the log above)");
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        skyCube = Raylib.GenMeshCube(1f, 1f, 1f);
        sSunDir = Loc(sky, "sunDir"); sZenith = Loc(sky, "zenithColor"); sHorizon = Loc(sky, "horizonColor");
        sGround = Loc(sky, "groundColor"); sSunGlow = Loc(sky, "sunGlowColor"); sViewPos = Loc(sky, "viewPos");

        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        softDot = MakeSoftDot(64);
        cascades = MakeCascades(shadowMapSize, quality.ShadowCascades > 1);
        depthOnly = cascades[0].DepthMaterial;
        // With one cascade the far map is the near one again: a pixel outside it is simply lit.
        var far = cascades[^1];
        bool one = cascades.Length == 1;
        string moving = Shaders.LitVertexFor(worldVertices: false, one), baked = Shaders.LitVertexFor(worldVertices: true, one);
        bool compares = HardwareShadowCompare = shadowAtlas.HardwareCompare;
        string Surface(string fragment) => PixelCost.Strip(compares ? Shaders.WithHardwareCompare(fragment) : fragment);
        string lit = Surface(PixelCost.Lit(Shaders.LitFragment, Shaders.WithLocal(Shaders.MatteFragment, lamps: true, blobs: true))), flat = Surface(Shaders.MatteFragment);
        string lampsAndBlobs = Surface(Shaders.WithLocal(Shaders.MatteFragment, lamps: true, blobs: true));
        string blobsOnly = Surface(Shaders.WithLocal(Shaders.MatteFragment, lamps: false, blobs: true));
        shiny = new LitProgram(moving, lit, shadowAtlas, shadowCaches, cascades[0], far);
        matte = new LitProgram(moving, lampsAndBlobs, shadowAtlas, shadowCaches, cascades[0], far);
        blobbed = new LitProgram(moving, blobsOnly, shadowAtlas, shadowCaches, cascades[0], far);
        plain = new LitProgram(moving, flat, shadowAtlas, shadowCaches, cascades[0], far);
        shinyBaked = new LitProgram(baked, lit, shadowAtlas, shadowCaches, cascades[0], far);
        matteBaked = new LitProgram(baked, lampsAndBlobs, shadowAtlas, shadowCaches, cascades[0], far);
        blobbedBaked = new LitProgram(baked, blobsOnly, shadowAtlas, shadowCaches, cascades[0], far);
        plainBaked = new LitProgram(baked, flat, shadowAtlas, shadowCaches, cascades[0], far);
        unshadowedBaked = new LitProgram(Shaders.Unshadowed(baked), Shaders.Unshadowed(flat), shadowAtlas, shadowCaches, cascades[0], far);
        shinyStill = new LitProgram(baked, Shaders.StillShadowOnly(lit), shadowAtlas, shadowCaches, cascades[0], far);
        matteStill = new LitProgram(baked, Shaders.StillShadowOnly(lampsAndBlobs), shadowAtlas, shadowCaches, cascades[0], far);
        plainStill = new LitProgram(baked, Shaders.StillShadowOnly(flat), shadowAtlas, shadowCaches, cascades[0], far);
        programs = new[] { shiny, matte, blobbed, plain, shinyBaked, matteBaked, blobbedBaked, plainBaked, unshadowedBaked, shinyStill, matteStill, plainStill };
        effects = new ParticlePass(softDot) { Share = quality.ParticleFactor };
    }

    static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>Sun shadows on or off (they roughly double the cost on a software rasteriser).</summary>
    public bool ShadowsEnabled { get; set; } = true;
    /// <summary>Lay down the static scenery's depth before shading it (a software rasteriser pays per shaded pixel).</summary>
    public bool DepthPrepass { get; set; }
    public int DrawCalls { get; private set; }
    /// <summary>Triangles of the last frame's static batches (of them in far batches), moving parts, and moving parts' draws.</summary>
    public int StaticTriangles { get; private set; }
    public int FarTriangles { get; private set; }
    public int MovingTriangles { get; private set; }
    public int MovingDraws { get; private set; }
    /// <summary>Static batches (of them far batches) and moving parts in view that the last frame left out as hidden behind occluders.</summary>
    public int OccludedBatches { get; private set; }
    public int OccludedFarBatches { get; private set; }
    public int OccludedParts { get; private set; }
    /// <summary>Seconds of the last frame spent building the occlusion buffer.</summary>
    public double OcclusionSeconds => occlusion.Seconds;
    public int StaticBatchCount => statics.Count;
    public int StaticRebuilds => statics.Rebuilds;
    public int FarDetailBatches => statics.FarBatches;
    public float FarDetailVertexShare => statics.FarVertexShare;
    /// <summary>How many times the static casters were drawn into the shadow caches, over all cascades.</summary>
    public int ShadowCacheDraws { get { int n = 0; foreach (var c in cascades) n += c.CacheDraws; return n; } }
    /// <summary>Seconds of the last frame spent on our own gathering and culling, before any drawing.</summary>
    public double PrepareSeconds { get; private set; }

    /// <summary>The parts of a frame that <see cref="PhaseSeconds"/> times.</summary>
    public enum Phase { Gather, ShadowCache, ShadowMoving, ViewSetup, Statics, StaticsFar, Moving, Sky, Transparent, Rest, Count }
    /// <summary>Seconds of the last frame per <see cref="Phase"/>; with <see cref="FinishPhases"/> each includes its drawing.</summary>
    public double[] PhaseSeconds { get; } = new double[(int)Phase.Count];
    /// <summary>For profiling only: waits for the rasteriser at the end of every phase so its drawing is counted in it.</summary>
    public bool FinishPhases { get; set; }
    long phaseStart;

    void EndPhase(Phase phase)
    {
        if (FinishPhases) { Rlgl.DrawRenderBatchActive(); CountFragments(phase); }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseSeconds[(int)phase] += (now - phaseStart) / (double)System.Diagnostics.Stopwatch.Frequency;
        phaseStart = now;
    }

    public GraphicsQuality Quality => quality;
    /// <summary>True when the shadow maps compare depth in the sampler (one fetch for a 2×2 block).</summary>
    public bool HardwareShadowCompare { get; }

    /// <summary>
    /// Draws the scene; the view itself goes to <paramref name="target"/> at <paramref name="scale"/> of the window
    /// (shadow maps first), into its picture even at scale 1 when <paramref name="offScreen"/>.
    /// </summary>
    public void Draw(Engine engine, SceneTarget target, float scale, bool offScreen = false)
    {
        DrawCalls = StaticTriangles = FarTriangles = UnshadowedTriangles = StillShadowTriangles = MovingTriangles = MovingDraws = OccludedBatches = OccludedFarBatches = OccludedParts = 0;
        long started = phaseStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Array.Clear(PhaseSeconds); Array.Clear(PhaseFragments); Array.Clear(PhaseCpuSeconds);
        engine.FindAll(cameras);
        GameCamera? main = MainCamera();
        if (main == null)
        {
            Raylib.ClearBackground(new Color(26, 26, 31, 255));
            return;
        }
        main.ScreenWidth = Raylib.GetScreenWidth();
        main.ScreenHeight = Raylib.GetScreenHeight();
        float alpha = engine.Time.StepAlpha;

        // --- environment: the first directional light is the sun; the sky follows its height ---------
        engine.FindAll(lights);
        GameLight? sunLight = null;
        foreach (var l in lights) if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional) { sunLight = l; break; }
        Vector3 sunDir = sunLight != null ? Vector3.Normalize(sunLight.Transform.Forward) : Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f));
        var env = SkyLight.ForSun(sunDir, sunLight?.Color ?? GameColor.White, sunLight?.Intensity ?? 1f);

        Matrix4x4 camMatrix = main.Transform.DrawnMatrix(alpha);
        Vector3 eye = camMatrix.Translation;
        Vector3 forward = Vector3.Normalize(new Vector3(camMatrix.M31, camMatrix.M32, camMatrix.M33));
        Vector3 up = Vector3.Normalize(new Vector3(camMatrix.M21, camMatrix.M22, camMatrix.M23));
        viewProjection = CameraMath.View(eye, forward, up) * CameraMath.Projection(main.FieldOfView, main.Aspect, main.NearPlane, main.FarPlane);
        Frustum view = Frustum.FromViewProjection(viewProjection);
        int mask = main.CullingMask;
        // the insets' layers are gathered too: a map may show what the main view leaves out
        int gathered = mask | InsetLayers(main);

        // --- gather: static batches, moving opaque draws, transparent draws ---------------------
        engine.FindAll(renderers);
        statics.Sync(renderers, engine.ActivityVersion);
        dynamicOpaque.Clear();
        transparent.Clear();
        foreach (var r in statics.Others)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Materials.Count == 0 || StaticBatches.Takes(r)) continue;
            if ((gathered & (1 << r.Owner.Layer)) == 0) continue;
            Matrix4x4 world = r.Transform.DrawnMatrix(alpha);
            var mesh = r.Mesh;
            for (int s = 0; s < mesh.SubMeshes.Count; s++)
            {
                if (mesh.SubMeshes[s].Count == 0) continue;
                var m = r.Materials[Math.Min(s, r.Materials.Count - 1)];
                ref var item = ref (m.Mode == RenderMode.Transparent ? ref transparent.Add() : ref dynamicOpaque.Add());
                item.Mesh = mesh; item.SubMesh = s; item.Material = m; item.World = world; item.Layer = r.Owner.Layer;
                item.ReceiveShadows = r.ReceiveShadows;
                item.CastShadows = r.CastShadows;
                item.Center = Vector3.Transform(mesh.Bounds.Center, world);
            }
        }

        occlusion.Prepare(engine, main, eye, forward, up);
        PrepareSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        PlaceDetail(eye, Raylib.GetScreenHeight(), main.FieldOfView);
        EndPhase(Phase.Gather);

        // --- the sun's shadow map ----------------------------------------------------------------
        bool shadows = ShadowsEnabled && sunLight != null && sunLight.Shadows && sunDir.Y < -0.05f;
        if (shadows)
        {
            for (int c = 0; c < cascades.Length; c++)
            {
                var map = cascades[c];
                Vector3 focus = eye + forward * CascadeAhead[c];
                focus.Y = MathF.Min(focus.Y, eye.Y);
                if (!map.Place(focus, sunDir, statics.Rebuilds)) continue;
                map.BeginCache();
                Frustum cached = map.CacheVolume;
                for (int i = 0; i < statics.Count; i++)
                {
                    var b = statics[i];
                    if (!b.CastShadows || !cached.TestBounds(b.Bounds)) continue;
                    MeshDraw.Draw(b.Gpu, depthOnly, Matrix4x4.Identity);
                    DrawCalls++;
                }
                map.EndCache();
            }
            EndPhase(Phase.ShadowCache);
            // The moving casters, gathered into one batch for the near map and one of their boxes for the far map.
            casters.Clear();
            casterBoxes.Clear();
            movingReach.Begin(sunDir);
            Frustum near = cascades[0].Volume, widest = cascades[^1].Volume;
            bool boxes = cascades.Length > 1;
            foreach (ref var item in dynamicOpaque.Items)
            {
                if (!item.CastShadows || (mask & (1 << item.Layer)) == 0) continue;
                var bounds = item.Mesh.Bounds.Transformed(item.World);
                var caster = Caster(item, bounds);
                if (caster == null) continue;
                bool inNear = near.TestBounds(bounds), inFar = boxes && widest.TestBounds(bounds);
                if (inNear) casters.Add(caster, item.SubMesh, item.World);
                if (inFar) casterBoxes.AddBox(item.Mesh.Bounds, item.World);
                if (inNear || inFar) movingReach.Add(bounds);
            }
            casters.Upload();
            casterBoxes.Upload();
            shadowAtlas.Clear();
            for (int c = 0; c < cascades.Length; c++)
            {
                var map = cascades[c];
                map.Begin();
                DrawCalls += (c == 0 ? casters : casterBoxes).Draw(depthOnly);
                map.End();
            }
            // the rasteriser draws the maps while the view is prepared below
            NativeGl.Flush();
            EndPhase(Phase.ShadowMoving);
        }

        // --- per-frame uniforms -----------------------------------------------------------------
        foreach (var p in programs) p.SetFrame(sunDir, env, eye, shadows, cascades[0], cascades[^1]);
        KeepInsetLight(sunDir, env);
        GatherPointLights(eye, view);
        GatherBlobs(engine, alpha, eye, view);

        // Near batches first, so the depth test rejects hidden pixels before they are shaded.
        int visible = 0;
        int all = statics.Count + statics.FarCount;
        if (batchOrder.Length < all) { batchOrder = new int[all * 2]; batchDistance = new float[all * 2]; }
        float reach = quality.DrawDistance * quality.DrawDistance;
        // Groups near the eye are drawn cell by cell; the rest as one far batch per surface (~index in the order).
        statics.MarkNear(eye, FarDetailFrom);
        for (int i = 0; i < all; i++)
        {
            bool farBatch = i >= statics.Count;
            var b = farBatch ? statics.Far(i - statics.Count) : statics[i];
            if (statics.GroupIsNear(b.Group) == farBatch) continue;
            if ((mask & (1 << b.Layer)) == 0 || !view.TestBounds(b.Bounds)) continue;
            float distance = DistanceSquaredTo(b.Bounds, eye);
            if (distance > reach) continue;
            if (occlusion.Hides(b.Bounds)) { OccludedBatches++; if (farBatch) OccludedFarBatches++; continue; }
            batchOrder[visible] = farBatch ? ~(i - statics.Count) : i;
            batchDistance[visible++] = distance;
        }
        Array.Sort(batchDistance, batchOrder, 0, visible);
        // The maps must be done before the view samples them. Left to the driver, the view's clear and first draws
        // waited 1.5-2.6 ms a frame at scale 0.5; waiting here instead, after the work above ran beside the maps'
        // drawing, made the frames 0.75-1.3 ms shorter (frames taking turns with and without it).
        if (shadows) NativeGl.Finish();

        // --- the view ----------------------------------------------------------------------------
        target.Bind(scale, offScreen);
        ViewPixels = target.ViewWidth * target.ViewHeight;
        Raylib.ClearBackground(main.ShowSky ? ToRaylib(env.Horizon) : ToRaylib(main.Background));
        Rlgl.SetClipPlanes(main.NearPlane, main.FarPlane);
        var rlCamera = new Camera3D(LhView.Mirror(eye), LhView.Mirror(eye + forward), LhView.Mirror(up), main.FieldOfView, CameraProjection.Perspective);
        LhView.Begin(rlCamera);

        // Opaque surfaces replace what is behind them: no blending, which a software rasteriser pays for per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawNearParts(view, mask, eye);
        if (DepthPrepass)
        {
            // Depth first with the cheapest shader and no colour; the lit pass then shades each pixel about once.
            Rlgl.ColorMask(false, false, false, false);
            for (int k = 0; k < visible; k++)
            {
                MeshDraw.Draw(Visible(k).Gpu, depthOnly, Matrix4x4.Identity);
                DrawCalls++;
            }
            Rlgl.ColorMask(true, true, true, true);
        }
        // The rasteriser has been idle since the shadow maps: it starts on the near parts while the scenery is sent.
        NativeGl.Flush();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = 0; k < visible; k++)
            {
                if ((batchOrder[k] < 0) != (pass == 1)) continue;
                var b = Visible(k);
                var reached = SunShadowReaches(b, shadows);
                var program = Apply(b.Material, b.Layer, b.ReceiveShadows, opaque: true, b.Bounds, baked: true, reached);
                if (program == matteBaked || program == matteStill || program == blobbedBaked) DrawLocallyLit(b, program, target, reached);
                else MeshDraw.Draw(b.Gpu, program.Material, Matrix4x4.Identity);
                DrawCalls++;
                StaticTriangles += b.Gpu.TriangleCount;
                if (batchOrder[k] < 0) FarTriangles += b.Gpu.TriangleCount;
                if (program == unshadowedBaked) UnshadowedTriangles += b.Gpu.TriangleCount;
                if (reached != SunReach.None && !program.SamplesMovingShadow) StillShadowTriangles += b.Gpu.TriangleCount;
            }
            // The near scenery is most of the view's pixels: the rasteriser shades it while the rest is sent.
            if (pass == 0) NativeGl.Flush();
            EndPhase(pass == 0 ? Phase.Statics : Phase.StaticsFar);
        }
        // Moving parts by their size on screen: a far car is drawn with its stand-ins, and specks are left out.
        foreach (ref var item in dynamicOpaque.Items)
            if ((mask & (1 << item.Layer)) != 0 && !DrawnFirst(item, eye)) DrawItem(ref item, view, opaque: true);

        EndPhase(Phase.Moving);
        if (main.ShowSky)
        {
            // Last among the opaque things and pinned to the far plane, so only uncovered pixels are shaded.
            SetVec3(sky, sSunDir, sunDir); SetVec3(sky, sZenith, env.Zenith); SetVec3(sky, sHorizon, env.Horizon);
            SetVec3(sky, sGround, env.Ground); SetVec3(sky, sSunGlow, env.SunGlow); SetVec3(sky, sViewPos, eye);
            Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
            float size = main.FarPlane * 0.9f;
            MeshDraw.Draw(skyCube, skyMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(eye)));
            DrawCalls++;
            Rlgl.EnableBackfaceCulling(); Rlgl.EnableDepthMask();
        }
        EndPhase(Phase.Sky);
        Rlgl.EnableColorBlend();

        if (transparent.Count > 0)
        {
            transparent.SortBackToFront(eye);
            Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
            foreach (ref var item in transparent.Items)
                if ((mask & (1 << item.Layer)) != 0) DrawItem(ref item, view, opaque: false);
            Rlgl.EnableBackfaceCulling(); Rlgl.EnableDepthMask();
        }
        EndPhase(Phase.Transparent);

        engine.FindAll(emitters);
        DrawCalls += effects.DrawParticles(emitters, eye, camMatrix, env);
        DrawCalls += effects.DrawHalos(halos, eye, camMatrix);

        LhView.End();
        EndPhase(Phase.Rest);
    }

    /// <summary>The k-th static batch of this frame's near-to-far order: a cell's batch, or a group's far batch.</summary>
    StaticBatches.Batch Visible(int k) => batchOrder[k] >= 0 ? statics[batchOrder[k]] : statics.Far(~batchOrder[k]);

    /// <summary>
    /// A moving part in the main view, as its size there says (<see cref="Shown"/>, measured from the last
    /// <see cref="PlaceDetail"/>), and left out when the occluders hide it.
    /// </summary>
    void DrawItem(ref DrawItem item, in Frustum view, bool opaque)
    {
        var bounds = item.Mesh.Bounds.Transformed(item.World);
        if (!view.TestBounds(bounds)) return;
        if (occlusion.Hides(bounds)) { OccludedParts++; return; }
        var mesh = Shown(item, bounds);
        if (mesh == null) return;
        var part = Upload(mesh).Parts[item.SubMesh];
        if (part.VertexCount == 0) return;
        var program = Apply(item.Material, item.Layer, item.ReceiveShadows, opaque, bounds);
        MeshDraw.Draw(part, program.Material, Matrix4x4.Transpose(item.World));
        DrawCalls++;
        MovingTriangles += part.TriangleCount;
        MovingDraws++;
    }

    /// <param name="local">False leaves the lamps and blob shadows out (for the part of a draw that none reaches).</param>
    LitProgram Apply(GameMaterial m, int layer, bool receive, bool opaque, in Platform.Rendering.BoundingBox bounds, bool baked = false, SunReach shadowed = SunReach.Both, bool local = true)
    {
        // Only the blob shadows that this layer takes and the lamps that overlap the draw are switched on for it.
        int blobs = 0, blobBits = 0;
        var area = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        int blobMask = 0, lampCount = 0, lampMask = 0;
        if (receive && local) blobs = BlobsReaching(bounds, layer, out blobBits, out blobMask, out area);
        if (local) lampCount = LampsReaching(bounds, out lampMask);
        drawLampMask = lampMask;
        drawBlobMask = blobMask;
        bool lamps = lampCount > 0, still = shadowed == SunReach.StillOnly;
        var program = baked
            ? (!opaque || m.Smoothness > MatteBelow ? (still ? shinyStill : shinyBaked)
                : lamps ? (still ? matteStill : matteBaked)
                : blobs != 0 ? blobbedBaked
                : shadowed == SunReach.None ? unshadowedBaked : still ? plainStill : plainBaked)
            : (!opaque || m.Smoothness > MatteBelow ? shiny : lamps ? matte : blobs != 0 ? blobbed : plain);
        SetLocal(program, lampCount, lampMask, blobs, blobMask);
        program.SetSurface(m, m.Texture != null ? TextureOf(m.Texture) : white, m.Texture != null, receive ? 1 | blobBits : 0, opaque, area);
        return program;
    }

    static bool Overlaps(in Platform.Rendering.BoundingBox a, in Platform.Rendering.BoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    void GatherPointLights(Vector3 eye, in Frustum view)
    {
        int n = 0;
        halos.Clear();
        // sized by the scene's lamps, not by how many are in view: turning towards more of them must not grow the list
        if (halos.Capacity < lights.Count) halos.Capacity = lights.Count;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Kind != LightKind.Point || l.Intensity <= 0f || l.Range <= 0f) continue;
            Vector3 p = l.Transform.DrawnPosition;
            if (l.HaloSize > 0f && view.Contains(p)) halos.Add(new Halo(l, p));
            var reach = new Platform.Rendering.BoundingBox(p - new Vector3(l.Range), p + new Vector3(l.Range));
            if (!view.TestBounds(reach)) continue;
            float d = Vector3.DistanceSquared(p, eye);
            // Keep the nearest few: insert in order, dropping the farthest when full.
            int at = n;
            while (at > 0 && lightDistance[at - 1] > d) at--;
            if (at >= Shaders.MaxPointLights) continue;
            int last = Math.Min(n, Shaders.MaxPointLights - 1);
            for (int k = last; k > at; k--) { lightDistance[k] = lightDistance[k - 1]; lightPos[k] = lightPos[k - 1]; lightColor[k] = lightColor[k - 1]; }
            lightDistance[at] = d;
            lightPos[at] = new Vector4(p, l.Range);
            lightColor[at] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
            if (n < Shaders.MaxPointLights) n++;
        }
        lightCount = n;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = new(lightPos[i].X, lightPos[i].Y, lightPos[i].Z);
            localBounds[i] = new Platform.Rendering.BoundingBox(p - new Vector3(lightPos[i].W), p + new Vector3(lightPos[i].W));
        }
    }

    /// <summary>Blob shadows beyond this distance from the eye are too small to see and are left out.</summary>
    const float BlobDistance = 80f;

    void GatherBlobs(Engine engine, float alpha, Vector3 eye, in Frustum view)
    {
        engine.FindAll(projectors);
        Array.Clear(receiveByLayer);
        // Keep the nearest few in view, in order of distance.
        int n = 0;
        foreach (var p in projectors)
        {
            if (!p.IsActiveAndEnabled || p.Opacity <= 0f) continue;
            p.GetFrame(alpha, out Vector3 origin, out _);
            float radius = 0.75f * MathF.Max(p.Size.X, p.Size.Y);
            var box = new Platform.Rendering.BoundingBox(origin - new Vector3(radius, p.Reach, radius), origin + new Vector3(radius, 0.01f, radius));
            float d = Vector3.DistanceSquared(origin, eye);
            if (d > BlobDistance * BlobDistance || !view.TestBounds(box)) continue;
            int at = n;
            while (at > 0 && blobDistance[at - 1] > d) at--;
            if (at >= Shaders.MaxBlobs) continue;
            for (int k = Math.Min(n, Shaders.MaxBlobs - 1); k > at; k--)
            {
                blobDistance[k] = blobDistance[k - 1]; blobSource[k] = blobSource[k - 1]; blobBounds[k] = blobBounds[k - 1];
            }
            blobDistance[at] = d; blobSource[at] = p; blobBounds[at] = box;
            if (n < Shaders.MaxBlobs) n++;
        }
        for (int i = 0; i < n; i++)
        {
            var p = blobSource[i]!;
            p.GetFrame(alpha, out Vector3 origin, out Vector2 f);
            blobA[i] = new Vector4(origin, MathF.Max(p.Reach, 1e-3f));
            // Right is forward turned a quarter to the right: (f.y, -f.x) on the ground.
            float halfWidth = MathF.Max(p.Size.X * 0.5f, 1e-3f), halfLength = MathF.Max(p.Size.Y * 0.5f, 1e-3f);
            blobB[i] = new Vector4(f.X / halfLength, f.Y / halfLength, f.Y / halfWidth, -f.X / halfWidth);
            blobC[i] = new Vector4(Math.Clamp(p.Softness, 0.01f, 1f), Math.Clamp(p.Opacity, 0f, 1f), 0, 0);
            for (int layer = 0; layer < 32; layer++) if (p.Receives(layer)) receiveByLayer[layer] |= 2 << i;
        }
        Array.Clear(blobSource);   // hold no references between frames
        blobCount = n;
        localsVersion++;
    }

    static float DistanceSquaredTo(in Platform.Rendering.BoundingBox box, Vector3 p) =>
        Vector3.DistanceSquared(Vector3.Clamp(p, box.Min, box.Max), p);

    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    static Color ToRaylib(Vector3 c) => new((byte)(Math.Clamp(c.X, 0f, 1f) * 255), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255), (byte)(Math.Clamp(c.Z, 0f, 1f) * 255), (byte)255);
    static Color ToRaylib(GameColor c) => new(c.R8, c.G8, c.B8, c.A8);

    // --- GPU copies of game meshes and textures ------------------------------------------------

    sealed class GpuMesh
    {
        public int Version;
        public Mesh[] Parts = Array.Empty<Mesh>();
    }

    sealed class GpuTexture
    {
        public int Version;
        public Texture2D Texture;
    }

    GpuMesh Upload(GameMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version) return gpu;
        if (gpu != null) foreach (var p in gpu.Parts) if (p.VertexCount > 0) Raylib.UnloadMesh(p);
        gpu ??= new GpuMesh();
        gpu.Version = mesh.Version;
        gpu.Parts = new Mesh[mesh.SubMeshes.Count];
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            try { gpu.Parts[s] = MeshUpload.Upload(mesh, s); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
            {
                // A broken or oversized mesh is left undrawn (an empty part), not a stopped game.
                Log.Error($"mesh '{mesh.Name}' part {s} cannot be drawn: {e.Message}");
                gpu.Parts[s] = default;
            }
        }
        meshes[mesh] = gpu;
        UploadStandIns(mesh);
        return gpu;
    }

    Texture2D TextureOf(GameTexture texture)
    {
        if (textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version) return gpu.Texture;
        if (gpu != null) Raylib.UnloadTexture(gpu.Texture);
        gpu ??= new GpuTexture();
        gpu.Version = texture.Version;
        gpu.Texture = UploadTexture(texture);
        textures[texture] = gpu;
        return gpu.Texture;
    }

    static Texture2D UploadTexture(GameTexture texture)
    {
        int bytes = texture.Width * texture.Height * 4;
        byte* data = (byte*)Raylib.MemAlloc((uint)bytes);
        texture.CopyRgbaTopDown(new Span<byte>(data, bytes));
        var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Texture2D t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Smooth)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Point);
        Raylib.SetTextureWrap(t, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    static Texture2D MakeSoftDot(int size)
    {
        var t = new GameTexture(size, size, "soft dot") { Repeat = false };
        float r = size * 0.5f;
        t.Fill((x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
            float a = Math.Clamp(1f - d, 0f, 1f);
            return new GameColor(1f, 1f, 1f, a * a * (3f - 2f * a));
        });
        return UploadTexture(t);
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) foreach (var p in gpu.Parts) if (p.VertexCount > 0) Raylib.UnloadMesh(p);
        meshes.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
        statics.Dispose();
        casters.Dispose();
        casterBoxes.Dispose();
        foreach (var c in cascades) c.Dispose();
        shadowAtlas.Dispose();
        shadowCaches.Dispose();
        Raylib.UnloadTexture(softDot);
        Raylib.UnloadMesh(skyCube);
        foreach (var p in programs) p.Dispose();
        DisposeInsets();
        Raylib.UnloadShader(sky);
        Raylib.MemFree(skyMaterial.Maps);
    }
}
