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
/// The player's stock car on a long flat straight through the drives of <see cref="DriveRuns"/>.
/// Allocation is counted over a steady run of frames at the fixed step, with the chase camera and the
/// driving screen working.
/// </summary>
static class DriveBenchmark
{
    const float Step = GameClock.FixedStep;

    public static int Run(CommandLine options)
    {
        var gas = DriveRuns.FullGas(Start);
        float brakeDistance = DriveRuns.BrakeFrom100(Start);
        double lateral = DriveRuns.LateralAt60(Start);
        BenchmarkRunner.Print("accel_0_100_s", gas.Accel100, "0.00");
        BenchmarkRunner.Print("top_speed", gas.TopSpeed, "0.0");
        BenchmarkRunner.Print("top_gear_limit", CarDefinitions.Stock.gearSpeeds[^1], "0.0");
        var text = new List<string>();
        foreach (var s in gas.Shifts) text.Add(s.ToString("0.0", CultureInfo.InvariantCulture));
        Console.WriteLine("shift_up_speeds: " + string.Join(",", text));
        BenchmarkRunner.Print("brake_100_0_m", brakeDistance, "0.0");
        BenchmarkRunner.Print("lateral_g_at_60", lateral, "0.00");
        BenchmarkRunner.Print("alloc_bytes_per_step", gas.Counted > 0 ? (double)gas.Allocated / gas.Counted : 0, "0.0");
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
