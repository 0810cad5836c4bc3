using System.Numerics;
using CityCircuit.Platform.Core;
using Raylib_cs;
using GameCamera = CityCircuit.Platform.Rendering.Camera;
using GameColor = CityCircuit.Platform.Rendering.Color;
using GameLight = CityCircuit.Platform.Rendering.Light;
using GameMesh = CityCircuit.Platform.Rendering.Mesh;
using LightKind = CityCircuit.Platform.Rendering.LightKind;
using MeshRenderer = CityCircuit.Platform.Rendering.MeshRenderer;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Draws the loaded scenes' mesh renderers from the main camera with a sun-lit shader. The game world
/// is left-handed; the view mirrors Z and flips face culling so that raylib's right-handed OpenGL shows
/// it the right way round (+X on the right of a camera looking along +Z).
/// </summary>
unsafe sealed class SceneRenderer : IDisposable
{
    readonly Shader shader;
    Material material;
    readonly Dictionary<GameMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<GameCamera> cameras = new();
    readonly List<GameLight> lights = new();
    readonly List<MeshRenderer> renderers = new();
    readonly int locSunDir, locSunColor, locAmbient, locViewPos, locFogColor, locFogDensity, locUv, locSmooth, locEmission;

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lighting shader did not compile");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locUv = Raylib.GetShaderLocation(shader, "uvTransform");
        locSmooth = Raylib.GetShaderLocation(shader, "smoothness");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        Raylib.SetShaderValue(shader, locUv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
    }

    public int DrawCalls { get; private set; }

    public void Draw(Engine engine)
    {
        DrawCalls = 0;
        engine.FindAll(cameras);
        GameCamera? main = null;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && (main == null || c.Depth >= main.Depth)) main = c;
        Raylib.ClearBackground(ToRaylib(main?.Background ?? new GameColor(0.1f, 0.1f, 0.12f)));
        if (main == null) return;

        engine.FindAll(lights);
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f));
        Vector3 sunColor = new(1f, 0.97f, 0.9f);
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Kind != LightKind.Directional) continue;
            sunDir = l.Transform.Forward;
            sunColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            break;
        }

        Matrix4x4 view = main.Transform.DrawnMatrix();
        Vector3 eye = view.Translation;
        Vector3 forward = Vector3.Normalize(new Vector3(view.M31, view.M32, view.M33));
        Vector3 up = Vector3.Normalize(new Vector3(view.M21, view.M22, view.M23));
        var background = main.Background;
        Raylib.SetShaderValue(shader, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(0.36f, 0.40f, 0.46f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(background.R, background.G, background.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogDensity, 0.004f, ShaderUniformDataType.Float);

        Rlgl.SetClipPlanes(main.NearPlane, main.FarPlane);
        var camera = new Camera3D(Mirror(eye), Mirror(eye + forward), Mirror(up), main.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(1, 1, -1);
        Rlgl.SetCullFace(0);

        engine.FindAll(renderers);
        float alpha = engine.Time.StepAlpha;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Materials.Count == 0) continue;
            if ((main.CullingMask & (1 << r.Owner.Layer)) == 0) continue;
            var gpu = Upload(r.Mesh);
            Matrix4x4 world = Matrix4x4.Transpose(r.Transform.DrawnMatrix(alpha));
            for (int s = 0; s < gpu.Parts.Length; s++)
            {
                if (gpu.Parts[s].VertexCount == 0) continue;
                var m = r.Materials[Math.Min(s, r.Materials.Count - 1)];
                material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRaylib(m.Color);
                Raylib.SetShaderValue(shader, locSmooth, m.Smoothness, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(shader, locEmission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), ShaderUniformDataType.Vec3);
                Raylib.DrawMesh(gpu.Parts[s], material, world);
                DrawCalls++;
            }
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Raylib_cs.Color ToRaylib(GameColor c) => new(c.R8, c.G8, c.B8, c.A8);

    sealed class GpuMesh
    {
        public int Version;
        public Mesh[] Parts = Array.Empty<Mesh>();
    }

    GpuMesh Upload(GameMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version) return gpu;
        if (gpu != null) foreach (var p in gpu.Parts) Raylib.UnloadMesh(p);
        gpu ??= new GpuMesh();
        gpu.Version = mesh.Version;
        gpu.Parts = new Mesh[mesh.SubMeshes.Count];
        for (int s = 0; s < mesh.SubMeshes.Count; s++) gpu.Parts[s] = MeshUpload.Upload(mesh, s);
        meshes[mesh] = gpu;
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) foreach (var p in gpu.Parts) Raylib.UnloadMesh(p);
        meshes.Clear();
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
    }
}
