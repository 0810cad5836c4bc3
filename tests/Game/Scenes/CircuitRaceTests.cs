using System.Numerics;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Scenes;

/// <summary>
/// The real circuit scene raced the way a player races it: the configuration popup's toggles and its
/// button, the count-down on the grid, the assisted scheme working the pedals while the test steers with
/// the arrow keys towards the car's route target, and the race-finished popup at the end.
/// </summary>
[Collection("static state")]
public sealed class CircuitRaceTests : ShellFixture
{
    T Find<T>() where T : class => Engine.FindFirst<T>()!;

    static void Toggle(UiToggle[] row, int index) => row[index].IsOn = true;

    void Configure(int controls, int laps, int opponents)
    {
        NewRun(SceneCatalog.RegisterAll);
        Host.FrameTime = GameClock.FixedStep;
        Host.Start(CircuitScene.Name + "-en");
        Assert.True(Host.RunUntil(() => Engine.Scenes.ActiveName == CircuitScene.Name && Engine.FindFirst<PopupConfig>() != null, 600));
        Assert.Equal(0f, Engine.Time.TimeScale); // the popup holds the game
        var config = Find<PopupConfig>();
        Toggle(config.tControls, controls);
        Toggle(config.tLaps, Array.IndexOf(PopupConfig.LapChoices, laps));
        Toggle(config.tOpponents, Array.IndexOf(PopupConfig.OpponentChoices, opponents));
        var button = config.Owner.GetComponentsInChildren<UiButton>().Single(b => b.Owner.Name == "btContinue");
        button.Click();
        Host.Run(2);
    }

    [Fact]
    public void A_race_runs_from_the_configuration_to_the_race_finished_popup()
    {
        Configure(controls: 1, laps: 1, opponents: 2);
        var game = Find<SessionState>();
        var player = game.PlayerControl;
        var tracker = player.GetComponent<WaypointProgressTracker2>()!;
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal(3, game.allCars);
        Assert.True(player.assistance && tracker.Enabled && player.GetComponent<CarAIControl2>()!.Enabled);
        Assert.True(game.startRedLights!.ActiveSelf && !game.startGreenLights!.ActiveSelf);

        // The count-down: five seconds on the grid, engines revving in neutral.
        Host.RunSeconds(4.5f);
        Assert.False(SessionState.raceStart);
        // The grid ranks front to back: the opponents ahead, the player in the last slot third.
        Assert.Equal([1, 2, 3], game.cars.Select(c => c.GetComponent<CircuitProgress>()!.position));
        Assert.Equal("Position 3/3", game.txtInfo!.Text);
        foreach (var car in game.cars) Assert.Equal(0, car.GetComponent<VehicleControl2>()!.currentGear);
        Host.RunSeconds(0.7f);
        Assert.True(SessionState.raceStart);
        Assert.True(game.startGreenLights!.ActiveSelf && !game.startRedLights!.ActiveSelf);

        float moneyBefore = DataManager.m;
        bool finished = Host.RunUntil(() =>
        {
            Steer(player, tracker);
            return Engine.FindFirst<PopupRaceFinished>() != null;
        }, 50 * 240);
        Engine.Input.ReleaseAll();
        var progress = player.GetComponent<CircuitProgress>()!;
        Assert.True(finished, $"no finish after four minutes: lap {progress.lap}, checkpoint {progress.checkpointsIndex}, at {player.Transform.Position}");
        Assert.True(SessionState.raceFinish);
        Assert.Equal(2, progress.lap);
        Assert.True(player.stop);
        Assert.True(progress.lastLapTime > 60f, $"lap time {progress.lastLapTime}");

        var places = game.cars.Select(c => c.GetComponent<CircuitProgress>()!.position).Order().ToArray();
        Assert.Equal([1, 2, 3], places);
        Assert.InRange(SessionState.playerPosition, 1, 3);
        float expected = SessionState.RaceBonus(1, 3, progress.position, DataManager.maxMoneyEarn);
        Assert.Equal(expected, SessionState.levelBonus);
        Assert.Equal(moneyBefore + expected, DataManager.m);
        Assert.True(File.Exists(SavePath));
        var popup = Find<PopupRaceFinished>();
        Assert.Contains(progress.position.ToString(), popup.txtTitle!.Text);
        Assert.Contains(expected.ToString(), popup.txtBonus!.Text);

        // The opponents drive on to their own finish and stop there.
        Host.RunSeconds(60f);
        foreach (var car in game.cars)
        {
            var p = car.GetComponent<CircuitProgress>()!;
            if (p.lap >= 2) Assert.True(car.GetComponent<VehicleControl2>()!.stop, car.Name);
        }
    }

    // Distances of the cars in the tag search's order (opponent 1, opponent 2, the player), the places they
    // had, and the places the ranking gives. Level cars hand every place of theirs to the last of them.
    [Theory]
    [InlineData(new[] { 300f, 200f, 100f }, new[] { 3, 2, 1 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 100f, 200f, 300f }, new[] { 1, 2, 3 }, new[] { 3, 2, 1 })]
    [InlineData(new[] { 200f, 200f, 100f }, new[] { 2, 1, 3 }, new[] { 2, 2, 3 })] // opponent 2 takes places 1 and 2; opponent 1 keeps its 2
    [InlineData(new[] { 150f, 150f, 150f }, new[] { 1, 2, 3 }, new[] { 1, 2, 3 })] // all level: the player ends third, the others keep theirs
    public void The_ranking_orders_by_distance_and_ties_go_to_the_last_car_found(float[] distances, int[] before, int[] after)
    {
        Configure(controls: 0, laps: 2, opponents: 2);
        var game = Find<SessionState>();
        var progress = game.cars.Select(c => c.GetComponent<CircuitProgress>()!).ToArray();
        Assert.Equal(["Opponent 1", "Opponent 2", "Player Car"], game.cars.Select(c => c.Name));
        for (int i = 0; i < 3; i++)
        {
            progress[i].Enabled = false; // the test sets the distances
            progress[i].distanceRealTime = distances[i];
            progress[i].position = before[i];
        }
        game.UpdateCircuit();
        Assert.Equal(after, progress.Select(p => p.position));
        Assert.Equal(before[2], SessionState.playerPosition); // the player's place as the ranking before it had it
    }

    [Fact]
    public void Without_opponents_nothing_is_ranked_and_the_popup_has_no_title()
    {
        Configure(controls: 0, laps: 1, opponents: 0);
        var game = Find<SessionState>();
        Assert.Equal(1, game.allCars);
        Assert.All(game.opponentCars, o => Assert.False(o.ActiveSelf));
        var progress = game.cpClass!;
        progress.lap = 2; // the last lap driven
        Host.Run(2);
        Assert.Equal(0, progress.position);
        Assert.Equal(0, SessionState.playerPosition);
        Assert.Equal(250f, SessionState.levelBonus);
        var popup = Find<PopupRaceFinished>();
        Assert.Equal("", popup.txtTitle!.Text);
        Assert.NotEqual("", popup.txtBonus!.Text);
    }

    /// <summary>The player's hands: right or left arrow towards the route's target, nothing when it lies ahead.</summary>
    void Steer(VehicleControl2 car, WaypointProgressTracker2 tracker)
    {
        Vector3 local = car.Transform.InverseTransformPoint(tracker.target!.Position);
        float angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        if (angle > 3f) { Engine.Input.Release(Key.Left); Engine.Input.Press(Key.Right); }
        else if (angle < -3f) { Engine.Input.Release(Key.Right); Engine.Input.Press(Key.Left); }
        else { Engine.Input.Release(Key.Left); Engine.Input.Release(Key.Right); }
    }
}
