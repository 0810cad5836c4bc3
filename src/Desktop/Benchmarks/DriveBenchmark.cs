using System.Globalization;
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Game.View;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// The player's car on a long flat straight, driven through its own controls with the automatic
/// gearbox: full gas from rest (0–100 time, the speeds of the shifts, top speed), full brake from 100,
/// and a steady full-lock circle at 60 for the lateral grip. Allocation is counted over a steady run
/// of frames at the fixed step, with the chase camera and the driving screen working.
/// </summary>
static class DriveBenchmark
{
    const float Step = GameClock.FixedStep;

    public static int Run(CommandLine options)
    {
        // Acceleration, shifts, top speed, allocation.
        var run = Start();
        var car = run.car;
        var shifts = new List<float>();
        int gear = car.currentGear;
        float accel100 = -1f, topSpeed = 0f;
        car.accelFwd = 1f;
        long allocated = 0;
        int counted = 0;
        for (int step = 0; step < 50 * 90; step++)
        {
            long before = step >= 50 * 60 && step < 50 * 80 ? GC.GetAllocatedBytesForCurrentThread() : 0;
            run.host.Engine.Frame(Step);
            if (before != 0) { allocated += GC.GetAllocatedBytesForCurrentThread() - before; counted++; }
            if (car.currentGear > gear && gear >= 1) shifts.Add(car.speed);
            gear = car.currentGear;
            if (accel100 < 0f && car.speed >= 100f) accel100 = (step + 1) * Step;
            if (step > 50 * 60) topSpeed = MathF.Max(topSpeed, car.speed);
        }

        // Full brake from 100.
        run = Start();
        car = run.car;
        car.accelFwd = 1f;
        run.host.RunUntil(() => car.speed >= 100f, 50 * 60);
        car.accelFwd = 0f;
        car.accelBack = -1f;
        Vector3 from = car.Transform.Position;
        float brakeDistance = -1f;
        for (int step = 0; step < 50 * 20; step++)
        {
            run.host.Engine.Frame(Step);
            if (car.reverse || car.speed < 0.5f)
            {
                brakeDistance = Vector3.Distance(from, car.Transform.Position);
                break;
            }
        }

        // Full lock at 60, speed held by the throttle.
        run = Start();
        car = run.car;
        car.accelFwd = 1f;
        run.host.RunUntil(() => car.speed >= 60f, 50 * 30);
        car.steerAmount = 1f;
        var body = car.GetComponent<RigidBody>()!;
        double lateral = 0;
        int samples = 0;
        for (int step = 0; step < 50 * 12; step++)
        {
            car.accelFwd = car.speed < 60f ? 1f : 0f;
            run.host.Engine.Frame(Step);
            if (step < 50 * 6) continue;
            Vector3 v = body.Velocity;
            lateral += MathF.Abs(new Vector2(v.X, v.Z).Length() * body.AngularVelocity.Y) / 9.81f;
            samples++;
        }

        BenchmarkRunner.Print("accel_0_100_s", accel100, "0.00");
        BenchmarkRunner.Print("top_speed", topSpeed, "0.0");
        BenchmarkRunner.Print("top_gear_limit", car.gearSpeed[^1], "0.0");
        var text = new List<string>();
        foreach (var s in shifts) text.Add(s.ToString("0.0", CultureInfo.InvariantCulture));
        Console.WriteLine("shift_up_speeds: " + string.Join(",", text));
        BenchmarkRunner.Print("brake_100_0_m", brakeDistance, "0.0");
        BenchmarkRunner.Print("lateral_g_at_60", samples > 0 ? lateral / samples : 0, "0.00");
        BenchmarkRunner.Print("alloc_bytes_per_step", counted > 0 ? (double)allocated / counted : 0, "0.0");
        return 0;
    }

    /// <summary>A fresh run: a 6 km straight and the car at rest on it, settled on its springs.</summary>
    static (HeadlessHost host, VehicleControl2 car) Start()
    {
        VehicleControl2? car = null;
        var host = new HeadlessHost(scenes => scenes.Register("drive bench", scene =>
        {
            var floor = scene.CreateObject("Straight");
            floor.Tag = Tags.Street;
            floor.Transform.Position = new Vector3(0f, -0.5f, 2900f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 6000f) });
            var surfaces = new[] { new VehicleControl2.HitGround { tag = Tags.Street } };
            car = CarBuilder.Build(scene, new CarLook { name = "Bench car", player = true }, new Vector3(0f, 0.6f, 0f), 0f, surfaces);
            // The chase camera and the driving screen, so their frame work is counted too.
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.AddComponent(new Camera());
            DriveHud.Build(scene, cameraObject.AddComponent(new VehicleCamera2 { target = car.Transform }));
        }));
        host.FrameTime = Step;
        host.Start("drive bench");
        host.Run(100);
        return (host, car!);
    }
}
