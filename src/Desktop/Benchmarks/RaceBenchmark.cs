using System.Globalization;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Session;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// Races on the real circuit scene: three cars, all driven by the race driver (the player's car too, its
/// steering included), two laps, seeds 1–10, on the slowest and the fastest version. Prints how many laps
/// were driven, who won how often, the lap times and how far apart the cars' are, the time stuck or on the
/// run-off, the recoveries, and the step time and allocation of the race (over the whole race, and over the
/// player's second lap, when the lap clock's texts have all been made once). <c>--seed N</c> runs that seed only.
/// </summary>
static class RaceBenchmark
{
    const float Step = GameClock.FixedStep;
    const int Laps = 2, Seeds = 10;
    /// <summary>Slower than this (the car's speed unit) for this long after the start counts as stuck once.</summary>
    const float StuckSpeed = 3f, StuckSeconds = 3f;
    /// <summary>A race that has not ended after this long is cut off; its missing laps show in laps_completed.</summary>
    const float MaxRaceSeconds = 600f;

    public static int Run(CommandLine options)
    {
        int[] versions = [0, 11];
        int lapsExpected = 0, lapsCompleted = 0, stuckEvents = 0, resets = 0;
        var wins = new int[3];
        var lapTimes = new List<double>();
        var spreads = new List<double>();
        var stepMs = new List<double>();
        double offTrack = 0;
        long allocated = 0, allocatedSteps = 0, later = 0, laterSteps = 0;
        foreach (int version in versions)
            for (int seed = options.Seed ?? 1; seed <= (options.Seed ?? Seeds); seed++)
            {
                var race = RaceRun.Start(seed, version, Laps);
                var result = race.Drive(MaxRaceSeconds, StuckSpeed, StuckSeconds, stepMs);
                lapsExpected += Laps * result.Cars;
                lapsCompleted += result.LapsDone;
                stuckEvents += result.Stuck;
                resets += result.Resets;
                offTrack += result.OffTrackSeconds;
                if (result.Winner >= 0) wins[result.Winner]++;
                lapTimes.AddRange(result.LapTimes);
                if (result.BestLaps.Count > 1) spreads.Add((result.BestLaps.Max() - result.BestLaps.Min()) / result.BestLaps.Min() * 100.0);
                allocated += result.Allocated;
                allocatedSteps += result.AllocatedSteps;
                later += result.AllocatedLater;
                laterSteps += result.AllocatedLaterSteps;
                Console.Error.WriteLine($"version {version} seed {seed}: laps {result.LapsDone}/{Laps * result.Cars}, winner {result.Winner}, " +
                    $"best laps {string.Join(" ", result.BestLaps.Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))}, stuck {result.Stuck}, resets {result.Resets}, off {result.OffTrackSeconds:0.0} s");
            }
        BenchmarkRunner.Print("laps_expected", lapsExpected, "0");
        BenchmarkRunner.Print("laps_completed", lapsCompleted, "0");
        Console.WriteLine($"finish_order_spread: opponent1 {wins[0]}, opponent2 {wins[1]}, player {wins[2]}");
        BenchmarkRunner.Print("lap_time_s_median", BenchmarkRunner.Median(lapTimes), "0.0");
        BenchmarkRunner.Print("lap_time_spread_pct", BenchmarkRunner.Median(spreads), "0.0");
        BenchmarkRunner.Print("stuck_events", stuckEvents, "0");
        BenchmarkRunner.Print("resets", resets, "0");
        BenchmarkRunner.Print("off_track_s", offTrack, "0.0");
        BenchmarkRunner.Print("step_ms_median", BenchmarkRunner.Median(stepMs), "0.000");
        BenchmarkRunner.Print("alloc_bytes_per_step", allocatedSteps > 0 ? (double)allocated / allocatedSteps : 0, "0.0");
        BenchmarkRunner.Print("alloc_bytes_per_step_second_lap", laterSteps > 0 ? (double)later / laterSteps : 0, "0.0");
        return 0;
    }
}

/// <summary>One race of the benchmark on the real circuit scene, every car in the race driver's hands.</summary>
sealed class RaceRun
{
    public sealed record Result(int Cars, int LapsDone, int Winner, List<double> LapTimes, List<double> BestLaps, int Stuck, int Resets,
        double OffTrackSeconds, long Allocated, long AllocatedSteps, long AllocatedLater, long AllocatedLaterSteps);

    readonly HeadlessHost host;
    readonly List<VehicleControl2> cars = new();
    readonly int laps;

    RaceRun(HeadlessHost host, int laps)
    {
        this.host = host;
        this.laps = laps;
    }

    public static RaceRun Start(int seed, int version, int laps)
    {
        var host = new HeadlessHost(SceneCatalog.RegisterAll, seed);
        Game.Shell.Statics.ResetAll(host.Engine);
        Game.Shell.DataManager.carSelected = version;
        host.FrameTime = GameClock.FixedStep;
        host.Start(CircuitScene.Name + "-en");
        host.RunUntil(() => host.Engine.Scenes.ActiveName == CircuitScene.Name && host.Engine.FindFirst<Game.Ui.PopupConfig>() != null, 600);
        // The configuration as the player gives it: the assisted scheme, the laps, two opponents.
        var config = host.Engine.FindFirst<Game.Ui.PopupConfig>()!;
        config.tControls[1].IsOn = true;
        config.tLaps[Array.IndexOf(Game.Ui.PopupConfig.LapChoices, laps)].IsOn = true;
        config.tOpponents[2].IsOn = true;
        foreach (var button in config.Owner.GetComponentsInChildren<Platform.Ui.UiButton>())
            if (button.Owner.Name == "btContinue") button.Click();
        host.Run(1);
        var run = new RaceRun(host, laps);
        run.SetUp();
        return run;
    }

    void SetUp()
    {
        var game = host.Engine.FindFirst<SessionState>()!;
        foreach (var car in game.cars) if (!car.GetComponent<VehicleControl2>()!.activeControl) cars.Add(car.GetComponent<VehicleControl2>()!);
        var player = game.PlayerControl;
        cars.Add(player); // the player last: finish_order_spread names it so
        // The player's car under its own race driver, steering too: the driver becomes the car's one driver.
        var input = player.GetComponent<PlayerDriveInput>()!;
        player.ReleaseDriveSource(input);
        input.Enabled = false;
        player.cpuCar = true;
        player.SetDriveSource(player.GetComponent<CarAIControl2>()!);
        // Like the opponents, it has its drive aids to back it out when it is stuck.
        player.GetComponent<VehicleDriveAids>()!.Enabled = true;
    }

    /// <summary>RACE_TRACE=1 prints every car's place, speed and pedals once a second, to see where a race goes wrong.</summary>
    static readonly bool trace = Environment.GetEnvironmentVariable("RACE_TRACE") == "1";

    /// <summary>The tag of the first surface under a wheel that is not the road, or null.</summary>
    static string? OffSurface(List<PhysicsWheel> wheels)
    {
        foreach (var w in wheels)
            if (w.GetGroundHit(out var hit) && hit.Collider != null && hit.Collider.Owner.Tag != Game.Shell.Tags.Street) return hit.Collider.Owner.Tag;
        return null;
    }

    public Result Drive(float maxSeconds, float stuckSpeed, float stuckSeconds, List<double> stepMs)
    {
        var progress = new CircuitProgress[cars.Count];
        var wheels = new List<PhysicsWheel>[cars.Count];
        var recovery = new CarRecovery?[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            progress[i] = cars[i].GetComponent<CircuitProgress>()!;
            wheels[i] = cars[i].Owner.GetComponentsInChildren<PhysicsWheel>();
            recovery[i] = cars[i].GetComponent<CarRecovery>();
        }
        // The count-down: the engines rev on the grid until the session turns the lights green.
        host.RunUntil(() => SessionState.raceStart, 50 * 10);
        var lapStarted = new double[cars.Count];
        var lastLap = new int[cars.Count];
        var slowFor = new double[cars.Count];
        var finishedAt = new double[cars.Count];
        var lapTimes = new List<double>();
        var best = new double[cars.Count];
        Array.Fill(best, double.MaxValue);
        Array.Fill(finishedAt, double.MaxValue);
        for (int i = 0; i < cars.Count; i++) lastLap[i] = progress[i].lap;
        int stuck = 0;
        double off = 0, t = 0;
        long allocated = 0, counted = 0, allocatedLater = 0, countedLater = 0;
        var clock = new System.Diagnostics.Stopwatch();
        bool allDone = false;
        for (int step = 0; t < maxSeconds && !allDone; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Engine.Frame(GameClock.FixedStep);
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (step > 50) { allocated += bytes; counted++; }
            // From the second lap on the lap clock's texts are all made: the steady state.
            if (progress[^1].lap >= 2 && progress[^1].lap <= laps) { allocatedLater += bytes; countedLater++; }
            if (step % 10 == 0) stepMs.Add(clock.Elapsed.TotalMilliseconds);
            t += GameClock.FixedStep;
            if (trace && step % 50 == 0)
                for (int i = 0; i < cars.Count; i++)
                {
                    var c = cars[i];
                    var track = Game.Content.CircuitDefinitions.Track;
                    float d = track.Loop.ClosestDistance(c.Transform.Position);
                    var fr = track.At(d);
                    float lateral = System.Numerics.Vector3.Dot(c.Transform.Position - fr.Position, fr.Right);
                    Console.Error.WriteLine($"t {t:0} car {i} lap {progress[i].lap} d {d:0} lat {lateral:0.0} speed {c.speed:0} gear {c.currentGear} accel {c.accel:0.00} steer {c.steer:0.00} wanted {c.GetComponent<CarAIControl2>()!.WantedSpeed:0} off {OffSurface(wheels[i]) ?? "-"}");
                }
            allDone = true;
            for (int i = 0; i < cars.Count; i++)
            {
                var p = progress[i];
                if (p.lap > lastLap[i])
                {
                    // The first crossing ends the standing lap from the grid, counted from the green light.
                    double lap = t - lapStarted[i];
                    lapTimes.Add(lap);
                    best[i] = Math.Min(best[i], lap);
                    lapStarted[i] = t;
                    lastLap[i] = p.lap;
                    if (p.lap > laps && finishedAt[i] == double.MaxValue) finishedAt[i] = t;
                }
                if (p.lap <= laps)
                {
                    allDone = false;
                    if (cars[i].speed < stuckSpeed)
                    {
                        slowFor[i] += GameClock.FixedStep;
                        if (slowFor[i] >= stuckSeconds && slowFor[i] - GameClock.FixedStep < stuckSeconds) stuck++;
                    }
                    else slowFor[i] = 0;
                    if (OffSurface(wheels[i]) != null) off += GameClock.FixedStep;
                }
            }
        }
        int winner = -1, lapsDone = 0, resets = 0;
        double first = double.MaxValue;
        var bestLaps = new List<double>();
        for (int i = 0; i < cars.Count; i++)
        {
            lapsDone += Math.Min(progress[i].lap - 1, laps);
            if (finishedAt[i] < first) { first = finishedAt[i]; winner = i; }
            if (best[i] < double.MaxValue) bestLaps.Add(best[i]);
            resets += recovery[i]?.recoveries ?? 0;
        }
        return new Result(cars.Count, lapsDone, winner, lapTimes, bestLaps, stuck, resets, off, allocated, counted, allocatedLater, countedLater);
    }
}
