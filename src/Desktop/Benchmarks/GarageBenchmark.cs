using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// Every version of the garage driven with its own figures, stock and with all three upgrades at level
/// 2 equipped, on a long flat straight with the real drivetrain: 0–100, top speed, braking from 100 and
/// lateral grip, then how well the figures follow the price. Last, the garage scene's load time and
/// the slowest switch from one version to the next.
/// </summary>
static class GarageBenchmark
{
    public static int Run(CommandLine options)
    {
        int count = CarLooks.Versions.Count;
        BenchmarkRunner.Print("versions", count);
        // The garage first, while nothing of it is made yet: the load a player waits for the first time.
        BenchmarkRunner.Print("garage_load_ms_cold", LoadGarage(out _), "0.0");
        BenchmarkRunner.Print("garage_load_ms", LoadGarage(out var garage), "0.0");
        // The first pass runs each step's code for the first time; the second is what browsing costs after.
        BenchmarkRunner.Print("version_switch_ms_first_pass", SwitchVersions(garage, +1), "0.00");
        SwitchVersions(garage, -1);
        BenchmarkRunner.Print("version_switch_ms_max", SwitchVersions(garage, +1), "0.00");
        var accel = new float[2, count];
        var top = new float[2, count];
        float errMax = 0f;
        var spins = new List<string>();
        for (int level = 0; level <= 2; level += 2)
            for (int v = 0; v < count; v++)
            {
                int version = v, upgrades = level;
                (HeadlessHost, VehicleControl2) Start() => StartCar(version, upgrades);
                var gas = DriveRuns.FullGas(Start, 100f);
                float brake = DriveRuns.BrakeFrom100(Start);
                double lateral = DriveRuns.LateralAt60(Start, out float slip);
                if (slip > SpunDegrees) spins.Add(level == 0 ? $"v{v}" : $"v{v}_up{level}");
                string name = $"v{v}" + (level == 0 ? "" : "_up" + level);
                BenchmarkRunner.Print(name + "_accel_0_100_s", gas.Accel100, "0.00");
                BenchmarkRunner.Print(name + "_top_speed", gas.TopSpeed, "0.0");
                BenchmarkRunner.Print(name + "_brake_100_0_m", brake, "0.0");
                BenchmarkRunner.Print(name + "_lateral_g", lateral, "0.00");
                accel[level / 2, v] = gas.Accel100 < 0f ? float.PositiveInfinity : gas.Accel100;
                top[level / 2, v] = gas.TopSpeed;
                // The car holds the lower of its own limit (raised top speed × 1.1) and its last gear's.
                float raised = Upgrade.Raise("speed", CarLooks.Versions[v].topSpeed, level);
                float expected = MathF.Min(raised * 1.1f, raised);
                errMax = MathF.Max(errMax, MathF.Abs(gas.TopSpeed - expected) / expected);
            }
        int violations = 0;
        for (int level = 0; level < 2; level++)
            for (int a = 0; a < count; a++)
                for (int b = a + 1; b < count; b++)
                    if (accel[level, b] > accel[level, a] || top[level, b] < top[level, a]) violations++;
        BenchmarkRunner.Print("order_violations", violations);
        BenchmarkRunner.Print("top_speed_err_max", errMax * 100f, "0.00");
        // Runs whose circle at full lock turned into a spin: their lateral_g is not grip.
        BenchmarkRunner.Print("full_lock_spins", spins.Count);
        Console.WriteLine("full_lock_spun: " + string.Join(",", spins));
        return 0;
    }

    /// <summary>Milliseconds from loading the garage to its first frame drawn (headless), in free mode so every version can be shown after.</summary>
    static double LoadGarage(out HeadlessHost host)
    {
        host = new HeadlessHost(SceneCatalog.RegisterAll);
        Statics.ResetAll(host.Engine);
        Translate.SetDic();
        CityCircuit.Game.Game.gameMode = 1;
        var clock = Stopwatch.StartNew();
        host.Start(TuningScene.Name);
        host.Run(1);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The slowest step from one version to the next through the whole list (<paramref name="step"/> +1 up, -1 down), each a frame of its own.</summary>
    static double SwitchVersions(HeadlessHost host, int step)
    {
        var garage = host.Engine.FindFirst<TuningUI>()!;
        double slowest = 0;
        for (int i = 1; i < garage.versionOrder.Length; i++)
        {
            var clock = Stopwatch.StartNew();
            if (step > 0) garage.NextVersion();
            else garage.PrevVersion();
            host.Run(1);
            slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
        }
        int end = step > 0 ? garage.versionOrder.Length - 1 : 0;
        if (garage.versionOrderIndex != end) Console.Error.WriteLine("the garage did not reach the end of its versions");
        return slowest;
    }

    /// <summary>A car whose heading is this far off its path while circling has spun.</summary>
    const float SpunDegrees = 30f;

    /// <summary>
    /// A fresh run: a 12 km straight and the car of <paramref name="version"/> at rest on it, settled on its springs,
    /// with <paramref name="upgrades"/> (all three when not given) equipped at <paramref name="level"/>.
    /// </summary>
    internal static (HeadlessHost host, VehicleControl2 car) StartCar(int version, int level, string[]? upgrades = null)
    {
        VehicleControl2? car = null;
        var host = new HeadlessHost(scenes => scenes.Register("garage bench", scene =>
        {
            var floor = scene.CreateObject("Straight");
            floor.Tag = Tags.Street;
            floor.Transform.Position = new Vector3(0f, -0.5f, 5900f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 12000f) });
            car = CarBuilder.Build(scene, new CarLook { name = "Bench car", player = true }, new Vector3(0f, 0.6f, 0f), 0f, TestTrackDrive.Surfaces());
        }));
        Statics.ResetAll(host.Engine);
        foreach (var upgrade in upgrades ?? Upgrade.Names) DataManager.dicCarTuning[Upgrade.EquippedKey(version, upgrade)] = level.ToString(CultureInfo.InvariantCulture);
        host.FrameTime = GameClock.FixedStep;
        host.Start("garage bench");
        var o = car!.Owner;
        // The version as a purchase leaves it: its default parts (wheel size and suspension level among them).
        o.GetComponent<CarTuning>()!.SetVersion(o, version);
        o.GetComponent<VersionSpecs>()!.SetSpecs(o);
        host.Run(100);
        return (host, car);
    }
}
