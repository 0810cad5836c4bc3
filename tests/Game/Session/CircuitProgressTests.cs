/*
 * Tests how a car's progress round a circuit is counted: the order of the checkpoints, the
 * travelled distance, the laps, the lap clock and the ranking key. ProgressRig builds a small
 * straight circuit with one car and then switches the progress component off, so that time and
 * distance move only when a test calls Measure or Pass. Pass takes a checkpoint as if the car had
 * gone through it, and At places the car and returns the measured distance. Only the last test
 * drives through the real triggers. The rig resets the statics when disposed, so the tests hold it
 * with using.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Physics;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Session;

/// <summary>
/// Checkpoints named as given, each 100 m further along +Z, and a car with its progress; the test moves
/// the car and hands it the checkpoints it passes.
/// </summary>
sealed class ProgressRig : IDisposable
{
    public ProgressRig(params string[] names)
    {
        Log.ToConsole = false;
        // The callback runs when the scene is built in Host.Start, so Car and Progress are null
        // until then.
        Host = new HeadlessHost(scenes => scenes.Register("circuit", scene =>
        {
            for (int i = 0; i < names.Length; i++)
            {
                var cp = scene.CreateObject(names[i]);
                cp.Tag = Tags.CheckpointGizmo;
                cp.Transform.Position = new Vector3(0f, 0.55f, 100f * i); // at the height of the car's origin
                cp.AddComponent(new BoxCollider { Size = new Vector3(20f, 4f, 1f), IsTrigger = true });
            }
            scene.CreateObject("Checkpoints").AddComponent<CircuitCheckpoints>();
            var floor = scene.CreateObject("Street");
            floor.Tag = Tags.Street;
            // The box is 1 m thick and centred at -0.5, so its top lies at height 0; along Z it
            // reaches from -200 to 600, past the checkpoints and the run-up behind them.
            floor.Transform.Position = new Vector3(0f, -0.5f, 200f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 800f) });
            Car = CarBuilder.Build(scene, new CarLook { name = "Player Car", player = true }, new Vector3(0f, 0.55f, -10f), 0f, TestTrackDrive.Surfaces());
            Progress = Car.Owner.AddComponent<CircuitProgress>();
        }));
        Statics.ResetAll(Host.Engine);
        // Set after the reset, which could otherwise wipe it, and before the scene starts.
        DataManager.scene = "circuit";
        // Makes a frame as long as a physics step, so that the two advance together.
        Host.FrameTime = GameClock.FixedStep;
        Host.Start("circuit");
        Host.Run(1);
        // Left on, the component would also measure in the frames and add time of its own to the
        // steps the tests count.
        Progress.Enabled = false; // the test measures by hand
    }

    public HeadlessHost Host { get; }
    public VehicleControl2 Car { get; private set; } = null!;
    public CircuitProgress Progress { get; private set; } = null!;
    public CircuitCheckpoints Checkpoints => Host.Engine.FindFirst<CircuitCheckpoints>()!;
    public SceneObject Named(string name) => Host.Engine.Find(name)!;

    /// <summary>Puts the car at <paramref name="z"/> on the straight and measures.</summary>
    public float At(float z)
    {
        Car.Transform.Position = new Vector3(0f, 0.55f, z);
        Progress.Measure(0.02f);
        return Progress.distanceRealTime;
    }

    public void Dispose() => Statics.ResetAll(null);
}

[Collection("static state")]
public sealed class CircuitProgressTests
{
    /// <summary>
    /// The third row tells upper-casing from lower-casing: a lower-case 'a' would sort after '_'
    /// and reverse the order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Checkpoint2", "Checkpoint10", "Checkpoint1" }, new[] { "Checkpoint1", "Checkpoint10", "Checkpoint2" })] // unpadded: text order
    [InlineData(new[] { "cp02", "CP10", "cp01", "Cp00" }, new[] { "Cp00", "cp01", "cp02", "CP10" })]                            // case does not count
    [InlineData(new[] { "cp_1", "cpA1" }, new[] { "cpA1", "cp_1" })]                                                          // upper-cased first: 'A' < '_'
    public void Checkpoints_sort_by_their_upper_cased_names(string[] names, string[] order)
    {
        using var rig = new ProgressRig(names);
        Assert.Equal(order, rig.Checkpoints.checkpoints.Select(c => c.Name));
        Assert.Equal(names.Length, rig.Checkpoints.totalCheckpoints);
    }

    [Fact]
    public void A_missed_checkpoint_counts_nothing_until_it_is_passed()
    {
        using var rig = new ProgressRig("cp00", "cp01", "cp02", "cp03");
        var p = rig.Progress;
        // Only the checkpoint at checkpointsIndex counts. After cp00 the index is 1, so cp02 and
        // cp03 change nothing; cp01 then adds the 100 m from cp00 and moves the index to 2.
        p.Pass(rig.Named("cp00"));
        p.Pass(rig.Named("cp02")); // cp01 missed
        p.Pass(rig.Named("cp03"));
        Assert.Equal((1, 0f, 1), (p.checkpointsIndex, p.travelledDistance, p.lap));
        p.Pass(rig.Named("cp01"));
        p.Pass(rig.Named("cp01")); // again: nothing
        Assert.Equal((2, 100f), (p.checkpointsIndex, p.travelledDistance));
        p.Pass(rig.Named("cp02"));
        p.Pass(rig.Named("cp03"));
        // Three gaps of 100 m make 300. The last checkpoint wraps the index to 0 and raises the
        // lap, without waiting for checkpoint 0.
        Assert.Equal((0, 300f, 2), (p.checkpointsIndex, p.travelledDistance, p.lap));
    }

    [Fact]
    public void Checkpoint_zero_adds_no_distance_and_the_way_back_to_it_shrinks()
    {
        using var rig = new ProgressRig("cp00", "cp01", "cp02");
        var p = rig.Progress;
        // On the grid behind checkpoint 0 the car is short of the line: the car in front ranks ahead.
        Assert.Equal((-10f, -20f), (rig.At(-10f), rig.At(-20f)));
        p.Pass(rig.Named("cp00"));
        Assert.Equal(0f, p.travelledDistance);
        Assert.Equal(50f, rig.At(50f));
        p.Pass(rig.Named("cp01"));
        p.Pass(rig.Named("cp02"));
        Assert.Equal(200f, p.travelledDistance);
        // back towards checkpoint 0 (the lap closes at 0): the distance is measured from checkpoint 0 and falls
        float far = rig.At(150f), near = rig.At(30f);
        // 200 m travelled plus the 150 m or 30 m that separate the car from checkpoint 0.
        Assert.Equal((350f, 230f), (far, near));
        p.Pass(rig.Named("cp00"));
        Assert.Equal(200f, p.travelledDistance);
        // Same as before passing checkpoint 0, so the key does not jump when the new lap's first
        // checkpoint is taken.
        Assert.Equal(230f, rig.At(30f));
    }

    [Fact]
    public void The_ranking_key_rounds_halves_to_even()
    {
        using var rig = new ProgressRig("cp00", "cp01");
        rig.Progress.Pass(rig.Named("cp00"));
        // Rounding halves up would give 13 here, and cutting off the fraction would give 13 for
        // the next value; the two checks together rule out both.
        Assert.Equal(12f, rig.At(12.5f));
        Assert.Equal(14f, rig.At(13.5f));
    }

    [Fact]
    public void The_player_s_lap_clock_runs_only_in_the_race_and_the_last_lap_stops_the_car()
    {
        using var rig = new ProgressRig("cp00", "cp01");
        var p = rig.Progress;
        SessionState.laps = 2;
        rig.At(0f);
        Assert.Equal(0f, p.timeElapsed); // before the start no clock runs
        SessionState.raceStart = true;
        // 50 steps of 0.02 s make the one second expected of the first lap.
        for (int i = 0; i < 50; i++) p.Measure(0.02f);
        Assert.Equal(1f, p.timeElapsed, 3);
        float[] lapTimes = new float[2];
        for (int lap = 1; lap <= 2; lap++)
        {
            p.Pass(rig.Named("cp00"));
            // Passing checkpoint 0 of the last lap must not stop the car yet; the race ends at the
            // last checkpoint of that lap.
            Assert.False(rig.Car.stop, $"stopped in lap {lap}");
            p.Pass(rig.Named("cp01"));
            lapTimes[lap - 1] = p.lastLapTime;
            p.Measure(0.02f);
        }
        Assert.Equal(1f, lapTimes[0], 3);
        Assert.Equal(0.02f, lapTimes[1], 3); // one frame of the second lap
        // The lap number runs one past the two laps set for the race.
        Assert.Equal(3, p.lap);
        Assert.True(rig.Car.stop);
    }

    [Fact]
    public void Driving_through_the_triggers_counts_the_checkpoints()
    {
        using var rig = new ProgressRig("cp00", "cp01", "cp02");
        rig.Progress.Enabled = true;
        rig.Host.Engine.Input.Press(Key.Up);
        // The last checkpoint stands at 200 and its box is 1 m deep, so at 205 the car's origin is
        // well past it. The key stays held throughout.
        Assert.True(rig.Host.RunUntil(() => rig.Car.Transform.Position.Z > 205f, 1500), $"z {rig.Car.Transform.Position.Z}");
        Assert.Equal((0, 200f, 2), (rig.Progress.checkpointsIndex, rig.Progress.travelledDistance, rig.Progress.lap));
    }
}
