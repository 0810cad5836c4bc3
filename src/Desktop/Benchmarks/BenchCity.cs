using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Color = CityCircuit.Platform.Rendering.Color;
using Material = CityCircuit.Platform.Rendering.Material;
using Transform = CityCircuit.Platform.Core.Transform;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// A city block for measuring the renderer: static boxes on a grid of 8 m lots with a street through them,
/// moving car-like bodies with glass, blob shadows, some lamps and smoke, a sun, and a camera driving down the
/// street. The render benchmark draws it, and the first start's quality warm-up draws a smaller one.
/// </summary>
static class BenchCity
{
    public const string Scene = "bench-city";

    /// <summary>Registers the block as <see cref="Scene"/> with <paramref name="boxes"/> boxes and <paramref name="bodies"/> bodies.</summary>
    public static void Register(SceneManager scenes, int boxes = 3000, int bodies = 30) => scenes.Register(Scene, scene => Build(scene, boxes, bodies));

    sealed class Mover : Component
    {
        public Vector3 centre;
        public float radius, speed, phase;
        protected override void OnStep()
        {
            phase += speed * Time.DeltaTime;
            var p = centre + new Vector3(MathF.Cos(phase) * radius, 0.8f + 0.3f * MathF.Sin(phase * 3f), MathF.Sin(phase) * radius);
            Transform.SetStepPose(p, Platform.Core.Transform.FromEuler(0, -phase * Maths.Rad2Deg, 0));
        }
    }

    sealed class Driver : Component
    {
        protected override void OnFrame()
        {
            float t = (float)Time.GameTime;
            Transform.Position = new Vector3(3f + MathF.Sin(t * 0.3f) * 2f, 2.2f, -40f + t * 6f % 200f);
            Transform.LookAt(Transform.Position + new Vector3(MathF.Sin(t * 0.2f) * 0.5f, -0.12f, 1f));
        }
    }

    static void Build(Scene scene, int boxes, int bodies)
    {
        var random = new GameRandom(3);
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(50f, 30f, 0f);
        sun.AddComponent(new Light { Kind = LightKind.Directional });
        var cam = scene.CreateObject("Camera");
        cam.AddComponent(new Camera { FieldOfView = 60f, NearPlane = 0.2f, FarPlane = 500f });
        cam.AddComponent<Driver>();

        var ground = scene.CreateObject("Ground");
        MeshRenderer.On(ground, new MeshBuilder("ground").PlaneGrid(new Vector3(0, 0, 60), new Vector2(500, 500), 10, 10, Color.White).Build(),
            new Material("ground", new Color(0.4f, 0.42f, 0.4f))).IsStatic = true;

        var palette = new Material[8];
        for (int i = 0; i < palette.Length; i++)
            palette[i] = new Material("block " + i, Color.Lerp(new Color(0.55f, 0.5f, 0.45f), new Color(0.8f, 0.8f, 0.85f), i / 7f)) { Smoothness = 0.25f };
        var unit = MeshBuilder.CreateBox(Vector3.One);
        // 3,000 blocks on a 60 × 50 grid of 8 m lots, leaving a street along x = 0..6.
        for (int i = 0; i < boxes; i++)
        {
            int gx = i % 60, gz = i / 60;
            float x = (gx - 30) * 8f + (gx >= 30 ? 10f : 0f), z = (gz - 10) * 8f;
            var obj = scene.CreateObject("block");
            float w = random.Range(2f, 7f), h = random.Range(2f, 22f), d = random.Range(2f, 7f);
            obj.Transform.Position = new Vector3(x, h * 0.5f, z);
            obj.Transform.LocalScale = new Vector3(w, h, d);
            MeshRenderer.On(obj, unit, palette[random.Range(0, palette.Length)]).IsStatic = true;
        }

        // Car-like bodies: paint, a glass cabin (sorted back to front), a blob shadow; a few carry a lamp
        // with a glow and an exhaust, so every drawing path of a race is in the measured frames.
        var paint = new Material("paint", new Color(0.75f, 0.1f, 0.1f)) { Smoothness = 0.8f };
        var glass = new Material("glass", new Color(0.1f, 0.15f, 0.2f, 0.5f)) { Mode = RenderMode.Transparent, Smoothness = 0.95f };
        var body = new MeshBuilder("body");
        body.SubMesh(0).RoundedBox(new Vector3(0, -0.2f, 0), new Vector3(1.8f, 0.8f, 4.2f), 0.2f, 2, Color.White);
        body.SubMesh(1).Box(new Vector3(0, 0.45f, -0.3f), new Vector3(1.5f, 0.5f, 2f), Color.White);
        var bodyMesh = body.Build();
        for (int i = 0; i < bodies; i++)
        {
            var obj = scene.CreateObject("body " + i);
            obj.AddComponent(new Mover { centre = new Vector3(5f, 0, i * 6f - 20f), radius = 3f + i % 4, speed = 0.6f + 0.05f * i, phase = i });
            MeshRenderer.On(obj, bodyMesh, paint).Materials.Add(glass);
            obj.AddComponent(new ShadowProjector { IgnoreLayers = 1 << 8 });
            obj.Layer = 8;
            if (i % 6 != 0) continue;
            var lamp = scene.CreateObject("lamp", obj.Transform);
            lamp.Transform.LocalPosition = new Vector3(0.6f, 0f, -2.2f);
            lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.1f, 0.05f), Intensity = 1f, Range = 4f, HaloSize = 0.5f });
            var exhaust = scene.CreateObject("exhaust", obj.Transform);
            exhaust.Transform.LocalPosition = new Vector3(-0.5f, -0.4f, -2.2f);
            exhaust.Transform.LocalRotation = Transform.FromEuler(-20f, 180f, 0f);
            exhaust.AddComponent(new ParticleEmitter { Rate = 20f, Lifetime = 2f });
        }
    }
}
