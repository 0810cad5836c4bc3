using System.Diagnostics;
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// The real city scene with every area open and its traffic, the player's car driven round the downtown
/// loop by a race driver, for 120 s of game time. Prints the map's figures, the load time (cold and warm),
/// the whole physics step and the frame, the allocation per step, and how the traffic fared: its stops,
/// the longest time to get going again, and how often a car strayed off the streets.
/// </summary>
static class CityBenchmark
{
    public const float Seconds = 120f;
    public static readonly int Level = int.TryParse(Environment.GetEnvironmentVariable("CITY_LEVEL"), out int l) ? l : 12;
    static readonly bool Trace = Environment.GetEnvironmentVariable("CITY_TRACE") == "1";
    // CITY_ALLOC=1 names each measured step that allocated, and how much
    static readonly bool AllocTrace = Environment.GetEnvironmentVariable("CITY_ALLOC") == "1";

    public static int Run(CommandLine options)
    {
        var cold = CityRun.Start(options.Seed ?? 1, Level, null);
        double coldMs = cold.LoadMs;
        var run = CityRun.Start(options.Seed ?? 1, Level, null);
        var map = CityMaps.City;
        BenchmarkRunner.Print("coin_spots", map.coinSpots.Count, "0");
        BenchmarkRunner.Print("areas", map.areas.Count, "0");
        BenchmarkRunner.Print("traffic_cars", run.Traffic.Count, "0");
        BenchmarkRunner.Print("city_load_cold_ms", coldMs, "0.0");
        BenchmarkRunner.Print("city_load_ms", run.LoadMs, "0.0");

        var stepMs = new List<double>();
        var frameMs = new List<double>();
        long allocated = 0, counted = 0;
        var clock = new Stopwatch();
        int steps = (int)(Seconds / GameClock.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            run.Host.Engine.Frame(GameClock.FixedStep);
            clock.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // the first seconds start the cars and compile code; the frame's own texts are made when they change
            if (i > 250) { allocated += after - before; counted++; }
            if (AllocTrace && i > 250 && after > before) Console.WriteLine($"alloc step {i} t={i * GameClock.FixedStep:0.00} bytes={after - before}");
            frameMs.Add(clock.Elapsed.TotalMilliseconds);
            stepMs.Add(run.Probe.LastStepMs);
            run.WatchTraffic(GameClock.FixedStep);
            if (Trace && i % 100 == 0) run.Trace(i * GameClock.FixedStep);
        }
        BenchmarkRunner.Print("step_ms_median", BenchmarkRunner.Median(stepMs), "0.000");
        BenchmarkRunner.Print("frame_ms_median", BenchmarkRunner.Median(frameMs), "0.000");
        BenchmarkRunner.Print("alloc_bytes_per_step", counted > 0 ? (double)allocated / counted : 0, "0.0");
        int stuck = 0;
        float longest = 0f;
        foreach (var car in run.Traffic)
        {
            stuck += car.StuckEvents;
            longest = MathF.Max(longest, car.LongestStop);
        }
        BenchmarkRunner.Print("traffic_stuck_events", stuck, "0");
        BenchmarkRunner.Print("traffic_unstuck_s_max", longest, "0.0");
        BenchmarkRunner.Print("traffic_still_stopped", run.Traffic.Count(c => c.Stopped), "0");
        BenchmarkRunner.Print("traffic_set_back_on_lane", run.Traffic.Sum(c => c.Placed), "0");
        BenchmarkRunner.Print("traffic_left_road", run.LeftRoad, "0");
        BenchmarkRunner.Print("player_distance_m", run.PlayerDistance, "0");
        return 0;
    }
}

/// <summary>
/// Times the whole physics step: the engine steps it first of all components (it is made before the
/// scene) and calls it first of the frame's callbacks, which follow the world's step.
/// </summary>
sealed class StepProbe : Component
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    long started = -1;

    public double LastStepMs { get; private set; }

    protected override void OnStep() => started = clock.ElapsedTicks;

    protected override void OnFrame()
    {
        if (started < 0) return;
        LastStepMs = (clock.ElapsedTicks - started) * 1000.0 / Stopwatch.Frequency;
        started = -1;
    }
}

/// <summary>One city drive of the benchmarks: the scene loaded at a level, the configuration confirmed, the player's car scripted.</summary>
sealed class CityRun
{
    public HeadlessHost Host { get; private init; } = null!;
    public StepProbe Probe { get; private init; } = null!;
    public double LoadMs { get; private init; }
    public List<TrafficCar> Traffic { get; } = new();
    public int LeftRoad { get; private set; }
    public float PlayerDistance { get; private set; }

    IRoadQuery? roads;
    VehicleControl2 player = null!;
    Vector3 lastPlayer;
    readonly Dictionary<TrafficCar, float> offFor = new();

    /// <summary>A run on <paramref name="engine"/> (a window's) or a headless one.</summary>
    public static CityRun Start(int seed, int level, Engine? engine)
    {
        var host = engine != null ? new HeadlessHost(engine) : new HeadlessHost(SceneCatalog.RegisterAll, seed);
        if (engine != null) SceneCatalog.RegisterAll(engine.Scenes);
        Statics.ResetAll(host.Engine);
        host.FrameTime = GameClock.FixedStep;
        host.Engine.Scenes.Persistent.CreateObject("Settings").AddComponent(new Settings { lang = 0 });
        var probeObject = host.Engine.Scenes.Persistent.CreateObject("Step probe");
        var probe = probeObject.AddComponent<StepProbe>();
        Translate.SetDic();
        DataManager.gameLoaded = true;
        DataManager.levelCity = level;
        var clock = Stopwatch.StartNew();
        host.Engine.Scenes.LoadNow(CityScene.Name);
        host.Run(1);
        clock.Stop();
        var run = new CityRun { Host = host, Probe = probe, LoadMs = clock.Elapsed.TotalMilliseconds };
        run.SetUp();
        return run;
    }

    void SetUp()
    {
        var engine = Host.Engine;
        engine.Find("btContinue")?.GetComponent<UiButton>()?.Click();
        Host.Run(2);
        engine.FindAll(Traffic);
        player = engine.FindFirst<SessionState>()!.PlayerControl;
        roads = player.GetComponent<CarRecovery>()?.road;
        // the player's car round the downtown loop, driven as the traffic is
        var route = engine.Find("Traffic route downtown square")!.GetComponent<WaypointCircuit>()!;
        var input = player.GetComponent<PlayerDriveInput>()!;
        player.ReleaseDriveSource(input);
        input.Enabled = false;
        player.cpuCar = true;
        // on the loop's lane, between two traffic cars, facing along it
        var start = route.GetRoutePoint(30f);
        var body = player.GetComponent<Platform.Physics.RigidBody>()!;
        body.Position = start.position + new Vector3(0f, 0.6f, 0f);
        body.Rotation = Transform.FromEuler(0f, MathF.Atan2(start.direction.X, start.direction.Z) * Maths.Rad2Deg, 0f);
        CityTraffic.AddDriver(engine.Scenes.Active, player, route, 30f, roads!);
        Host.Run(1);
        lastPlayer = player.Transform.Position;
    }

    public void Trace(float t)
    {
        for (int i = 0; i < Traffic.Count; i++)
        {
            var c = Traffic[i];
            if (c.GetComponent<VehicleControl2>()!.speed > 8f) continue;
            var vc = c.GetComponent<VehicleControl2>()!;
            var d = c.GetComponent<CarAIControl2>()!;
            var tr = c.GetComponent<WaypointProgressTracker2>()!;
            Console.Error.WriteLine($"t {t:0} {c.Name} avoid {d.Avoiding} pos {c.Transform.Position.X:0},{c.Transform.Position.Y:0.0},{c.Transform.Position.Z:0} speed {vc.speed:0} gear {vc.currentGear} accel {vc.accel:0.00} steer {vc.steer:0.00} driving {d.Driving} wanted {d.WantedSpeed:0} top {vc.topSpeed:0} target {Vector3.Distance(tr.target!.Position, c.Transform.Position):0} stuck {c.StuckEvents}");
        }
        Console.Error.WriteLine($"t {t:0} player {player.Transform.Position} speed {player.speed:0} gear {player.currentGear} accel {player.accel:0.00}");
    }

    /// <summary>After each step: the player's distance, and every traffic car more than half a street from any street for a second.</summary>
    public void WatchTraffic(float dt)
    {
        var p = player.Transform.Position;
        PlayerDistance += Vector3.Distance(p, lastPlayer);
        lastPlayer = p;
        if (roads == null) return;
        foreach (var car in Traffic)
        {
            if (!roads.NearestRoad(car.Transform.Position, out var road, out _)) continue;
            var flat = car.Transform.Position - road;
            flat.Y = 0f;
            offFor.TryGetValue(car, out float off);
            float next = flat.Length() > 7.5f ? off + dt : 0f;
            if (off < 1f && next >= 1f) LeftRoad++;
            offFor[car] = next;
        }
    }
}
