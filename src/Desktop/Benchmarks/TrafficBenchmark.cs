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
/// City traffic: the city of city.json with every district open, 20 computer cars spread over its traffic
/// loops by their length, each with a route tracker, the race driver in its city mode and the drive aids,
/// driven for 10 game minutes. Prints how often a car stood still for 3 s or more and the longest such
/// stand, the collisions (a car touching another car or anything but the road) and how often a car left
/// its loop's street for a second or more.
/// </summary>
static class TrafficBenchmark
{
    const int Cars = 20;
    const float Minutes = 10f, StuckSpeed = 3f, StuckSeconds = 3f;
    /// <summary>Further than this from its lane's line, for a second, a car has left the street.</summary>
    const float OffRoad = 8f;
    static readonly float SensorAngle = float.TryParse(Environment.GetEnvironmentVariable("TRAFFIC_SENSOR_ANGLE"), System.Globalization.CultureInfo.InvariantCulture, out float a) ? a : 5f;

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
        float longest = 0f;
        int steps = (int)(Minutes * 60f / GameClock.FixedStep);
        var stepMs = new List<double>();
        var clock = new System.Diagnostics.Stopwatch();
        for (int step = 0; step < steps; step++)
        {
            clock.Restart();
            host.Engine.Frame(GameClock.FixedStep);
            clock.Stop();
            if (step % 25 == 0) stepMs.Add(clock.Elapsed.TotalMilliseconds);
            for (int i = 0; i < cars.Count; i++)
            {
                var (car, route) = cars[i];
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
        BenchmarkRunner.Print("stuck_events", stuckEvents, "0");
        BenchmarkRunner.Print("unstuck_s_max", longest, "0.0");
        BenchmarkRunner.Print("collisions", collisions, "0");
        BenchmarkRunner.Print("left_road", leftRoad, "0");
        BenchmarkRunner.Print("step_ms_median", BenchmarkRunner.Median(stepMs), "0.000");
        return 0;
    }

    static void Build(Scene scene, List<(VehicleControl2, WaypointCircuit)> cars)
    {
        var city = CityBuilder.Build(scene, CityMaps.City, dusk: false);
        foreach (var barrier in city.Barriers) barrier.SetActive(false); // every district open
        var surfaces = new[] { new VehicleControl2.HitGround { tag = Tags.Street } };
        var routes = new List<WaypointCircuit>();
        float total = 0f;
        foreach (var r in city.Routes)
        {
            var route = scene.CreateObject("Traffic route " + r.Name).AddComponent(new WaypointCircuit());
            route.SetWaypoints(r.Points);
            routes.Add(route);
            total += route.Length;
        }
        // Cars by loop length, evenly spaced along each loop.
        int placed = 0;
        for (int k = 0; k < routes.Count && placed < Cars; k++)
        {
            var route = routes[k];
            int n = k == routes.Count - 1 ? Cars - placed : Math.Min(Cars - placed, (int)MathF.Round(Cars * route.Length / total));
            for (int j = 0; j < n; j++, placed++)
            {
                float at = route.Length * j / Math.Max(1, n);
                var point = route.GetRoutePoint(at);
                var car = CarBuilder.Build(scene, new CarLook { name = $"Traffic {placed + 1}" }, point.position + Vector3.UnitY * 0.6f,
                    MathF.Atan2(point.direction.X, point.direction.Z) * Maths.Rad2Deg, surfaces);
                car.cpuCar = true;
                car.topSpeed = 80f;
                var target = scene.CreateObject(car.Owner.Name + " Waypoint Target").Transform;
                car.Owner.AddComponent(new WaypointProgressTracker2 { circuit = route, target = target, startDistance = at });
                var sensor = scene.CreateObject("Sensor", car.Transform);
                sensor.Transform.LocalPosition = new Vector3(0f, 0.5f, 2.4f);
                car.Owner.AddComponent(new CarAIControl2 { racingMode = false, m_Target = target, m_Driving = true, sensorPosition = sensor.Transform, sensorAngle = SensorAngle });
                car.Owner.AddComponent(new VehicleDriveAids { sensorPosition = sensor.Transform });
                car.Owner.AddComponent<ContactCounter>();
                cars.Add((car, route));
            }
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
            if (Environment.GetEnvironmentVariable("TRAFFIC_TRACE") == "1" && count <= 3)
                Console.Error.WriteLine($"t {Time.GameTime:0.0} {Name} hit {contact.OtherObject.Name} ({contact.OtherObject.Tag}) speed {GetComponent<VehicleControl2>()!.speed:0} normal {contact.Normal.X:0.0},{contact.Normal.Y:0.0},{contact.Normal.Z:0.0}");
        }
    }

    public void OnContactStay(in Contact contact) { }
}
