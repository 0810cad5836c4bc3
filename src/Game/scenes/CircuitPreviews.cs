using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// Launchers that open the circuit in a state, for looking at it without racing there: "circuit-grid-en/pt"
/// (configured: the count-down under the red lights, then the green lights and the start),
/// "circuit-corner-en/pt" (the three cars side by side into the first bend after the hairpin),
/// "circuit-hairpin-en/pt" (the pack braking into the hairpin), "circuit-finished-en/pt" (the race-finished popup).
/// In the moving states every car, the player's too, is in the race driver's hands.
/// </summary>
public static class CircuitPreviews
{
    static readonly string[] States = ["grid", "corner", "hairpin", "finished"];

    public static void Register(SceneManager scenes)
    {
        foreach (string state in States)
            foreach (var (code, lang) in new[] { ("en", 0), ("pt", 1) })
                scenes.Register($"circuit-{state}-{code}", scene =>
                {
                    scene.CreateObject("Settings").AddComponent(new Settings { lang = lang, debug = BuildSettings.Current.Debug });
                    scene.CreateObject("Launcher").AddComponent(new CircuitPreviewLauncher { state = state });
                });
    }
}

/// <summary>Loads the circuit for a preview, confirms two laps against two opponents, then puts the race in the state asked for.</summary>
public sealed class CircuitPreviewLauncher : Component
{
    public string state = "grid";
    bool loaded, done;

    protected override void OnStart()
    {
        Translate.ResetDic();
        Translate.SetDic();
        DataManager.LoadGame();
        Owner.KeepAlive();
        Scenes.Load(CircuitScene.Name);
        loaded = true;
    }

    protected override void OnFrame()
    {
        if (!loaded || done || Scenes.ActiveName != CircuitScene.Name || Scenes.IsLoading) return;
        var config = FindFirst<PopupConfig>();
        var game = FindFirst<Game>();
        if (config == null || game == null) return;
        done = true;
        config.tLaps[1].IsOn = true;
        config.tOpponents[2].IsOn = true;
        Find("btContinue")?.GetComponent<UiButton>()?.Click();
        var track = CircuitDefinitions.Track;
        switch (state)
        {
            case "corner":
                Race(game, track, 905f, 19f);
                break;
            case "hairpin":
                Race(game, track, 700f, 30f);
                break;
            case "finished":
                // A close finish: the player second, between the two opponents.
                Game.raceStart = true;
                float[] travelled = [5740f, 5700f, 5710f];
                for (int i = 0; i < game.cars.Length; i++) game.cars[i].GetComponent<CircuitProgress>()!.travelledDistance = travelled[i];
                game.cpClass!.lap = Game.laps + 1;
                game.cpClass.lastLapTime = 94.37f;
                break;
        }
    }

    /// <summary>Every car under its race driver, placed side by side <paramref name="distance"/> along the track at a running speed, the race under way.</summary>
    void Race(Game game, CircuitTrack track, float distance, float speed)
    {
        Game.raceStart = true;
        float[] lanes = [-3f, 3f, 0f];
        float[] behind = [0f, 0f, 9f];
        for (int i = 0; i < game.cars.Length; i++)
        {
            var car = game.cars[i].GetComponent<VehicleControl2>()!;
            if (car.activeControl)
            {
                var input = car.GetComponent<PlayerDriveInput>();
                if (input != null) { car.ReleaseDriveSource(input); input.Enabled = false; }
                car.cpuCar = true;
                var driver = car.GetComponent<CarAIControl2>()!;
                driver.Enabled = true;
                car.GetComponent<WaypointProgressTracker2>()!.Enabled = true;
                car.SetDriveSource(driver);
            }
            var frame = track.At(distance - behind[i]);
            var body = car.GetComponent<RigidBody>()!;
            body.Position = frame.Across(lanes[i], 0.6f);
            body.Rotation = Transform.LookRotation(frame.Forward, Vector3.UnitY);
            body.Velocity = frame.Forward * speed;
            var tracker = car.GetComponent<WaypointProgressTracker2>()!;
            tracker.startDistance = tracker.circuit!.ClosestDistance(body.Position);
            tracker.Reset();
            car.automaticGear = true;
            car.currentGear = 2;
        }
    }
}
