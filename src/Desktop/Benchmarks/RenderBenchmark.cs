using System.Diagnostics;
using System.Numerics;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using Raylib_cs;
using Color = CityCircuit.Platform.Rendering.Color;
using Material = CityCircuit.Platform.Rendering.Material;
using Transform = CityCircuit.Platform.Core.Transform;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// The renderer on a city block in a real window (run it under Xvfb at 1280×720): 3,000 static boxes,
/// 30 moving bodies with glass, blob shadows, some lamps and smoke, the lighting shader and sun shadows, a camera driving down a street. Frames are
/// uncapped. The game's own work (engine frame + draw submission) is timed apart from the end of the
/// frame, where the rasteriser finishes the picture and swaps.
/// </summary>
static class RenderBenchmark
{
    const int Boxes = 3000, Bodies = 30, WarmUp = 120, Frames = 600;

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

    static void Build(Scene scene)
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
        for (int i = 0; i < Boxes; i++)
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
        for (int i = 0; i < Bodies; i++)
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

    public static int Run(CommandLine options)
    {
        double? loadBefore = LoadAverage();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // RENDER_BENCH_WIDTH shrinks the window (16:9) to tell the CPU's share from the rasteriser's.
        int width = 1280;
        string? asked = System.Environment.GetEnvironmentVariable("RENDER_BENCH_WIDTH");
        if (asked != null && (!int.TryParse(asked, out width) || width < 160 || width > 3840))
        {
            Console.Error.WriteLine($"RENDER_BENCH_WIDTH must be a whole number from 160 to 3840, not '{asked}'; using 1280");
            width = 1280;
        }
        Raylib.InitWindow(width, width * 9 / 16, "City Circuit render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.IsDesktop = true;
        engine.Scenes.Register("bench", Build);
        var renderer = new SceneRenderer();
        try
        {
            engine.Scenes.LoadNow("bench");
            for (int i = 0; i < WarmUp; i++) Frame(engine, renderer, null, null);

            var cpu = new Stopwatch();
            var finish = new Stopwatch();
            var total = Stopwatch.StartNew();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            int calls = 0;
            double prepare = 0;
            for (int i = 0; i < Frames; i++)
            {
                Frame(engine, renderer, cpu, finish);
                calls += renderer.DrawCalls;
                prepare += renderer.PrepareSeconds;
            }
            total.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

            // The rasteriser shares the machine's cores with everything else running: say how busy it was
            // before this run started (the run itself keeps every core busy).
            if (loadBefore is { } load) BenchmarkRunner.Print("load_average_1min_before", load, "0.00");
            BenchmarkRunner.Print("cores", System.Environment.ProcessorCount, "0");
            BenchmarkRunner.Print("window_width", Raylib.GetScreenWidth(), "0");
            BenchmarkRunner.Print("window_height", Raylib.GetScreenHeight(), "0");
            BenchmarkRunner.Print("fps_static_3000", Frames / total.Elapsed.TotalSeconds, "0.0");
            BenchmarkRunner.Print("frame_ms", total.Elapsed.TotalMilliseconds / Frames, "0.00");
            BenchmarkRunner.Print("cpu_ms_per_frame", cpu.Elapsed.TotalMilliseconds / Frames, "0.00");
            BenchmarkRunner.Print("update_ms_per_frame", update.Elapsed.TotalMilliseconds / Frames, "0.00");
            BenchmarkRunner.Print("gather_ms_per_frame", prepare * 1000 / Frames, "0.00");
            BenchmarkRunner.Print("finish_ms_per_frame", finish.Elapsed.TotalMilliseconds / Frames, "0.00");
            BenchmarkRunner.Print("draw_calls", (double)calls / Frames, "0.0");
            BenchmarkRunner.Print("static_batches", renderer.StaticBatchCount, "0");
            BenchmarkRunner.Print("static_rebuilds", renderer.StaticRebuilds, "0");
            BenchmarkRunner.Print("alloc_bytes_per_frame", (double)allocated / Frames, "0.0");

            renderer.DepthPrepass = true;
            for (int i = 0; i < 30; i++) Frame(engine, renderer, null, null);
            total.Restart();
            for (int i = 0; i < Frames / 2; i++) Frame(engine, renderer, null, null);
            BenchmarkRunner.Print("fps_static_3000_depth_prepass", Frames / 2 / total.Elapsed.TotalSeconds, "0.0");
            renderer.DepthPrepass = false;

            // The same view without sun shadows, to show what the shadow pass costs.
            renderer.ShadowsEnabled = false;
            for (int i = 0; i < 30; i++) Frame(engine, renderer, null, null);
            total.Restart();
            for (int i = 0; i < Frames / 2; i++) Frame(engine, renderer, null, null);
            BenchmarkRunner.Print("fps_static_3000_no_shadows", Frames / 2 / total.Elapsed.TotalSeconds, "0.0");
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    static readonly Stopwatch update = new();

    static double? LoadAverage()
    {
        try
        {
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length > 0 && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    static void Frame(Engine engine, SceneRenderer renderer, Stopwatch? cpu, Stopwatch? finish)
    {
        cpu?.Start();
        if (cpu != null) update.Start();
        engine.Frame(1f / 60f);
        update.Stop();
        Raylib.BeginDrawing();
        renderer.Draw(engine);
        cpu?.Stop();
        finish?.Start();
        Raylib.EndDrawing();
        finish?.Stop();
    }
}
