using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Game.View;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The race circuit: the track from circuit.json with its furniture and checkpoints, the drivers' route
/// along its centre line, the player's car in the last grid slot and the two opponents ahead of it
/// (each with a route tracker, a race driver and its lap progress), the chase camera and the driving screen.
/// </summary>
public static class CircuitScene
{
    public const string Name = "circuit";
    public const int Opponents = 2;
    static readonly Color[] OpponentPaint = [new(0.95f, 0.75f, 0.1f), new(0.1f, 0.45f, 0.85f)];

    /// <summary>What a race needs of the built scene.</summary>
    public sealed record Parts(VehicleControl2 Player, VehicleControl2[] Opponents, WaypointCircuit Route, SceneObject RedLights, SceneObject GreenLights);

    public static void Build(Scene scene) => BuildParts(scene);

    /// <summary>The scene, and what a race needs of it; null for a run sent to the start screen first.</summary>
    public static Parts? BuildParts(Scene scene)
    {
        var common = SceneKit.AddCommon(scene);
        if (!Translate.set) return null;
        Stage.Sun(scene, new Vector3(48f, -35f, 0f), 1.05f);
        var track = CircuitDefinitions.Track;
        var world = CircuitBuilder.Build(scene, track);
        scene.CreateObject("CircuitCheckpoints").AddComponent<CircuitCheckpoints>();

        var route = RacingRoute(scene, track);

        var surfaces = Surfaces(track.Road);
        var centre = new Vector3[track.Frames.Length];
        for (int i = 0; i < centre.Length; i++) centre[i] = track.Frames[i].Position;
        var roads = new CentreLineRoads((centre, true));
        var opponents = new VehicleControl2[Opponents];
        for (int i = 0; i < Opponents; i++)
        {
            var slot = world.Grid[i];
            var car = CarBuilder.Build(scene, new CarLook { name = $"Opponent {i + 1}", paint = OpponentPaint[i] }, slot.position + Vector3.UnitY * 0.6f,
                Transform.ToEuler(slot.rotation).Y, surfaces);
            car.cpuCar = true;
            AddRaceDriver(scene, car, route, track.File.driver, route.ClosestDistance(slot.position), driving: true);
            route.cars.Add(car.Transform);
            car.Owner.AddComponent<CircuitProgress>();
            car.Owner.AddComponent(new CarRecovery { road = roads });
            opponents[i] = car;
        }
        var last = world.Grid[Math.Min(Opponents, world.Grid.Count - 1)];
        var player = CarBuilder.Build(scene, new CarLook { name = "Player Car", player = true }, last.position + Vector3.UnitY * 0.6f,
            Transform.ToEuler(last.rotation).Y, surfaces);
        // The player's own driver and tracker work the pedals under the assisted scheme only; the session switches them on.
        var (playerDriver, playerTracker) = AddRaceDriver(scene, player, route, track.File.driver, route.ClosestDistance(last.position), driving: true);
        route.cars.Add(player.Transform);
        playerDriver.Enabled = false;
        playerTracker.Enabled = false;
        player.Owner.AddComponent<CircuitProgress>();
        player.Owner.AddComponent(new CarRecovery { road = roads, showNotice = true });

        var cameraObject = Stage.MainCamera(scene, last.position + new Vector3(0f, 4f, -9f), last.position,
            new Camera { FieldOfView = 60f, NearPlane = 0.3f, FarPlane = 2500f });
        cameraObject.AddComponent<AudioListener>();
        var chase = cameraObject.AddComponent(new VehicleCamera2 { target = player.Transform });
        var canvas = DriveHud.Build(scene, chase).Owner;

        var opponentObjects = new SceneObject[Opponents];
        for (int i = 0; i < Opponents; i++) opponentObjects[i] = opponents[i].Owner;
        var game = scene.CreateObject("Game").AddComponent(new Game
        {
            playerCar = player.Owner,
            opponentCars = opponentObjects,
            startRedLights = world.RedLights,
            startGreenLights = world.GreenLights,
            txtStart = SessionPopups.TxtStart,
            popupRaceFinished = RacePopups.PopupRaceFinished,
            loadVersion = LoadVersion,
        });
        RacePopups.Counters(canvas, game);
        game.controlBts = CityScene.ControlButtons(canvas);
        IconButton(canvas, "btPause", UiIcon.Pause, () => common.Popups.OpenPopup(SessionPopups.PopupPause), TopLeft, new Vector2(250f, -24f), 72f,
            new Color(0.08f, 0.1f, 0.14f, 0.62f));
        canvas.AddComponent(new PauseKeys { popups = common.Popups, popup = SessionPopups.PopupPause });
        return new Parts(player, opponents, route, world.RedLights, world.GreenLights);
    }

    /// <summary>Waypoints every other frame of the track's racing line, with the room beside it to the tarmac's edges.</summary>
    static WaypointCircuit RacingRoute(Scene scene, CircuitTrack track)
    {
        const int every = 2;
        int count = track.Frames.Length / every;
        var points = new Vector3[count];
        var left = new float[count];
        var right = new float[count];
        for (int k = 0; k < count; k++)
        {
            points[k] = track.LinePoint(k * every);
            (left[k], right[k]) = track.LineRoom(k * every);
        }
        return scene.CreateObject("Race route").AddComponent(new WaypointCircuit { waypoints = points, roomLeft = left, roomRight = right });
    }

    /// <summary>The garage's look and figures of <paramref name="version"/> on a car.</summary>
    public static void LoadVersion(SceneObject car, int version)
    {
        car.GetComponent<CarTuning>()?.LoadTuning(car, version);
        car.GetComponent<VersionSpecs>()?.SetSpecs(car);
    }

    /// <summary>Street, grass and gravel: the run-off raises dust, sounds rough, holds less and slows the car, gravel the most.</summary>
    public static VehicleControl2.HitGround[] Surfaces(RoadDefinition road)
    {
        var surfaces = new List<VehicleControl2.HitGround>(TestTrackDrive.Surfaces());
        foreach (var s in surfaces)
            if (s.tag == CircuitBuilder.GrassTag) (s.grip, s.drag) = (road.grass.grip, road.grass.drag);
        surfaces.Add(new VehicleControl2.HitGround
        {
            tag = CircuitBuilder.GravelTag, grounded = true, brakeSound = EngineSounds.GrassSkid, groundSound = EngineSounds.GrassRoll,
            brakeColor = new Color(0.72f, 0.66f, 0.55f, 0.85f), grip = road.gravel.grip, drag = road.gravel.drag,
        });
        return [.. surfaces];
    }

    /// <summary>A route tracker and a race driver in racing mode, tuned for this circuit, chasing the tracker's target.</summary>
    public static (CarAIControl2 driver, WaypointProgressTracker2 tracker) AddRaceDriver(Scene scene, VehicleControl2 car, WaypointCircuit route,
        RaceDriverTuning tuning, float startDistance, bool driving)
    {
        var target = scene.CreateObject(car.Owner.Name + " Waypoint Target").Transform;
        var tracker = car.Owner.AddComponent(new WaypointProgressTracker2
        {
            circuit = route,
            target = target,
            startDistance = startDistance,
            lookAheadForTargetOffset = tuning.lookAheadForTargetOffset,
            lookAheadForTargetFactor = tuning.lookAheadForTargetFactor,
            lookAheadForSpeedOffset = tuning.lookAheadForSpeedOffset,
            lookAheadForSpeedFactor = tuning.lookAheadForSpeedFactor,
        });
        var sensor = scene.CreateObject("Sensor", car.Transform);
        sensor.Transform.LocalPosition = new Vector3(0f, 0.5f, 2.4f);
        var driver = car.Owner.AddComponent(new CarAIControl2
        {
            racingMode = true,
            m_Target = target,
            m_Driving = driving,
            sensorPosition = sensor.Transform,
            m_BrakeCondition = Enum.Parse<BrakeCondition>(tuning.brakeCondition),
            m_CautiousSpeedFactor = tuning.cautiousSpeedFactor,
            m_CautiousMaxAngle = tuning.cautiousMaxAngle,
            m_CautiousMaxDistance = tuning.cautiousMaxDistance,
            m_CautiousAngularVelocityFactor = tuning.cautiousAngularVelocityFactor,
            m_SteerSensitivity = tuning.steerSensitivity,
            m_SteerFadeSpeed = tuning.steerFadeSpeed,
            m_AccelSensitivity = tuning.accelSensitivity,
            m_BrakeSensitivity = tuning.brakeSensitivity,
            m_LateralWanderDistance = tuning.lateralWanderDistance,
            m_LateralWanderSpeed = tuning.lateralWanderSpeed,
            m_AccelWanderAmount = tuning.accelWanderAmount,
            m_AccelWanderSpeed = tuning.accelWanderSpeed,
            m_CornerGrip = tuning.cornerGrip,
            m_BrakeDecel = tuning.brakeDecel,
            m_FormSpread = tuning.formSpread,
            m_LateralRate = tuning.lateralRate,
        });
        // Added after the driver, so under the assisted scheme the driver, not the aids, works the player's pedals.
        car.Owner.AddComponent(new VehicleDriveAids { sensorPosition = sensor.Transform, Enabled = car.cpuCar });
        return (driver, tracker);
    }
}
