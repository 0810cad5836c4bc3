using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Session;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The city's computer cars: one route object per traffic loop, and the map's number of cars spread over
/// the loops whose streets are all open at the level, each car spaced along its loop's right-hand lane
/// with a route tracker, a driver that is not racing, drive aids and the traffic helper.
/// </summary>
public static class CityTraffic
{
    /// <summary>The traffic's speed on a clear street, in the cars' speed unit.</summary>
    public const float CruiseSpeed = 50f;

    public sealed record Result(List<TrafficCar> Cars, List<WaypointCircuit> Routes);

    public static Result Build(Scene scene, CityLayout city, int level, VehicleControl2.HitGround[] surfaces, GameRandom random)
    {
        var routes = new List<WaypointCircuit>();
        var open = new List<(CityLayout.TrafficRoute route, WaypointCircuit circuit, CatmullRomLoop loop)>();
        foreach (var route in city.Routes)
        {
            var obj = scene.CreateObject("Traffic route " + route.Name);
            var circuit = obj.AddComponent(new WaypointCircuit { waypoints = route.Points });
            routes.Add(circuit);
            if (route.OpensAt <= level) open.Add((route, circuit, new CatmullRomLoop(route.Points)));
        }
        var roads = city.Roads;
        var cars = new List<TrafficCar>();
        if (open.Count == 0) return new Result(cars, routes);

        // cars in proportion to the loops' lengths, at least one on each open loop
        float total = 0f;
        foreach (var o in open) total += o.loop.Length;
        int count = city.Map.trafficCars, placed = 0;
        for (int i = 0; i < open.Count; i++)
        {
            var (route, circuit, loop) = open[i];
            int n = i == open.Count - 1 ? count - placed : Math.Max(1, (int)MathF.Round(count * loop.Length / total));
            n = Math.Min(n, count - placed);
            for (int k = 0; k < n; k++)
            {
                float distance = loop.Length * (k + random.Range(0.1f, 0.6f)) / n;
                // never where the player may start
                for (int tries = 0; tries < 10 && NearStart(city, loop.PointAt(distance).position); tries++) distance += 18f;
                var at = loop.PointAt(distance);
                float yaw = MathF.Atan2(at.direction.X, at.direction.Z) * Maths.Rad2Deg;
                var car = CarBuilder.Build(scene, new CarLook { name = $"Traffic {placed + 1}" }, at.position + new Vector3(0f, 0.6f, 0f), yaw, surfaces);
                cars.Add(AddDriver(scene, car, circuit, distance, roads));
                placed++;
            }
        }
        return new Result(cars, routes);
    }

    static bool NearStart(CityLayout city, Vector3 p)
    {
        foreach (var start in city.Map.starts)
            if (Vector3.Distance(city.Map.CellCentre(start.cell[0], start.cell[1]), p with { Y = 0f }) < 16f) return true;
        return false;
    }

    /// <summary>A car of the traffic: route tracker, a driver that is not racing, drive aids, the traffic helper and the recovery.</summary>
    public static TrafficCar AddDriver(Scene scene, VehicleControl2 car, WaypointCircuit route, float startDistance, IRoadQuery roads)
    {
        car.cpuCar = true;
        var owner = car.Owner;
        var target = scene.CreateObject(owner.Name + " Waypoint Target").Transform;
        var tracker = owner.AddComponent(new WaypointProgressTracker2
        {
            circuit = route, target = target, startDistance = startDistance,
            lookAheadForTargetOffset = 5f, lookAheadForTargetFactor = 0.05f, lookAheadForSpeedOffset = 12f, lookAheadForSpeedFactor = 0.15f,
        });
        var sensor = scene.CreateObject("Sensor", car.Transform);
        sensor.Transform.LocalPosition = new Vector3(0f, 0.6f, 2.5f);
        var driver = owner.AddComponent(new CarAIControl2
        {
            racingMode = false, m_Target = target, m_Driving = true, sensorPosition = sensor.Transform,
            m_BrakeCondition = BrakeCondition.TargetDirectionDifference, m_CautiousSpeedFactor = 0.35f, m_CautiousMaxAngle = 40f,
            m_LateralWanderDistance = 0.6f, sensorLength = 16f,
        });
        var aids = owner.GetComponent<VehicleDriveAids>() ?? owner.AddComponent(new VehicleDriveAids());
        aids.sensorPosition = sensor.Transform;
        aids.defaultSpeed = CruiseSpeed;
        aids.Enabled = true;
        if (owner.GetComponent<CarRecovery>() == null) owner.AddComponent(new CarRecovery { road = roads });
        return owner.AddComponent(new TrafficCar { driver = driver, tracker = tracker });
    }
}
