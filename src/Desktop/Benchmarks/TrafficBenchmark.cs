using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// City traffic: the city of city.json with every district open and its own traffic (the map's cars spread
/// over the traffic loops, each with a route tracker, the race driver in its city mode and the drive aids),
/// driven for 10 game minutes. Prints the distance they drove together, how often a car stood still for 3 s or more and the longest such
/// stand, the collisions (a car touching another car or anything but the road) and how often a car left
/// its loop's street for a second or more, and the bytes a step allocates once the cars are going.
/// </summary>
static class TrafficBenchmark
{
    const float Minutes = 10f, StuckSpeed = 3f, StuckSeconds = 3f;
    /// <summary>Further than this from its lane's line, for a second, a car has left the street.</summary>
    const float OffRoad = 8f;
    /// <summary>The level the city is driven at: every district open.</summary>
    const int Level = 12;

    public static int Run(CommandLine options)
    {
        var cars = new List<(VehicleControl2 car, WaypointCircuit route)>();
        var host = new HeadlessHost(scenes => scenes.Register("traffic bench", scene => Build(scene, cars)), options.Seed ?? 1);
        Statics.ResetAll(host.Engine);
        DataManager.scene = "city";
        host.FrameTime = GameClock.FixedStep;
        host.Start("traffic bench");
        RaceFlags.started = true;

        var slow = new float[cars.Count];
        var off = new float[cars.Count];
        var counters = new ContactCounter[cars.Count];
        for (int i = 0; i < cars.Count; i++) counters[i] = cars[i].car.GetComponent<ContactCounter>()!;
        int stuckEvents = 0, leftRoad = 0;
        double driven = 0;
        float longest = 0f;
        int steps = (int)(Minutes * 60f / GameClock.FixedStep);
        var stepMs = new List<double>();
        var clock = new System.Diagnostics.Stopwatch();
        long allocated = 0, counted = 0;
        for (int step = 0; step < steps; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Engine.Frame(GameClock.FixedStep);
            clock.Stop();
            // the first seconds start the cars and compile the code
            if (step > 250) { allocated += GC.GetAllocatedBytesForCurrentThread() - before; counted++; }
            if (step % 25 == 0) stepMs.Add(clock.Elapsed.TotalMilliseconds);
            for (int i = 0; i < cars.Count; i++)
            {
                var (car, route) = cars[i];
                driven += car.speed / VehicleControl2.SpeedFactor * GameClock.FixedStep;
                if (car.speed < StuckSpeed)
                {
                    slow[i] += GameClock.FixedStep;
                    if (slow[i] >= StuckSeconds && slow[i] - GameClock.FixedStep < StuckSeconds) stuckEvents++;
                }
                else
                {
                    if (slow[i] >= StuckSeconds) longest = MathF.Max(longest, slow[i]);
                    slow[i] = 0f;
                }
                if (step % 10 != 0) continue;
                Vector3 p = car.Transform.Position;
                Vector3 lane = route.GetRoutePosition(route.ClosestDistance(p));
                bool away = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(lane.X, lane.Z)) > OffRoad || p.Y < -5f;
                if (away)
                {
                    off[i] += 10 * GameClock.FixedStep;
                    if (off[i] >= 1f && off[i] - 10 * GameClock.FixedStep < 1f) leftRoad++;
                }
                else off[i] = 0f;
            }
        }
        for (int i = 0; i < cars.Count; i++) longest = MathF.Max(longest, slow[i] >= StuckSeconds ? slow[i] : 0f);
        int collisions = 0;
        foreach (var c in counters) collisions += c.count;
        BenchmarkRunner.Print("cars", cars.Count, "0");
        BenchmarkRunner.Print("game_minutes", Minutes, "0");
        BenchmarkRunner.Print("driven_km", driven / 1000.0, "0.0");
        BenchmarkRunner.Print("stuck_events", stuckEvents, "0");
        BenchmarkRunner.Print("unstuck_s_max", longest, "0.0");
        BenchmarkRunner.Print("collisions", collisions, "0");
        BenchmarkRunner.Print("left_road", leftRoad, "0");
        BenchmarkRunner.Print("step_ms_median", BenchmarkRunner.Median(stepMs), "0.000");
        BenchmarkRunner.Print("alloc_bytes_per_step", counted > 0 ? (double)allocated / counted : 0, "0.0");
        return 0;
    }

    /// <summary>The city as its scene builds it, with its own traffic at the last level (every district open).</summary>
    static void Build(Scene scene, List<(VehicleControl2, WaypointCircuit)> cars)
    {
        var city = CityBuilder.Build(scene, CityMaps.City, dusk: false);
        foreach (var barrier in city.Barriers) barrier.SetActive(false);
        var surfaces = new[] { new VehicleControl2.HitGround { tag = Tags.Street } };
        var traffic = Game.Scenes.CityTraffic.Build(scene, city, Level, surfaces, new GameRandom(7));
        foreach (var t in traffic.Cars)
        {
            t.Owner.AddComponent<ContactCounter>();
            cars.Add((t.GetComponent<VehicleControl2>()!, t.tracker!.circuit!));
        }
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.AddComponent(new Camera());
    }
}

/// <summary>Counts the contacts a car begins with other cars and with anything standing up (not the road under it).</summary>
sealed class ContactCounter : Component, IContactListener
{
    public int count;

    public void OnContactBegin(in Contact contact)
    {
        if (contact.OtherBody != null || MathF.Abs(Vector3.Dot(contact.Normal, Transform.Up)) < 0.7f)
        {
            count++;
        }
    }

    public void OnContactStay(in Contact contact) { }
}
