using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Game.View;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The city drive: the map of content/data/city.json built by <see cref="CityBuilder"/>, the player's car
/// with the coin collector, the coin detector's arrow and the drive aids, the chase camera with the
/// driving screen and the city's counters, and the session controller. Every third level is driven at dusk.
/// </summary>
public static class CityScene
{
    public const string Name = "city";

    public static void Build(Scene scene) => Build(scene, DataManager.levelCity % 3 == 0 && DataManager.levelCity > 0);

    public static void Build(Scene scene, bool dusk)
    {
        var common = SceneKit.AddCommon(scene);
        // A run that did not begin on the start screen is sent there first: nothing to build for it.
        if (!Translate.set) return;
        if (dusk) Stage.Sun(scene, new Vector3(8f, -60f, 0f), 0.9f, new Color(1f, 0.72f, 0.5f));
        else Stage.Sun(scene, new Vector3(55f, 30f, 0f));

        // The session starts first: the coins and the detector read what its set-up decides.
        var game = scene.CreateObject("Game").AddComponent(new Game
        {
            txtStart = SessionPopups.TxtStart,
            popupLevelCompleted = SessionPopups.PopupLevelCompleted,
        });
        var city = CityBuilder.Build(scene, CityMaps.City, dusk);
        var surfaces = Surfaces();
        var first = city.Map.starts[0];
        var startAt = city.Map.CellCentre(first.cell[0], first.cell[1]) + new Vector3(0f, 0.6f, 0f);
        var player = CarBuilder.Build(scene, new CarLook { name = "Player Car", player = true, paint = new Color(0.85f, 0.12f, 0.1f) }, startAt, first.heading, surfaces);
        var playerCar = player.Owner;
        playerCar.AddComponent(new VehicleDriveAids { Enabled = false });
        playerCar.AddComponent(new CarRecovery { road = city.Roads, showNotice = true, laneOffset = CityBuilder.LaneOffset });
        playerCar.AddComponent(new GetItem { itemMoney = Coin, itemMoneyGot = CoinGot });
        var detector = DetectorArrow(scene, playerCar);
        CityTraffic.Build(scene, city, Math.Max(1, DataManager.levelCity), surfaces, new GameRandom(17 + DataManager.levelCity));

        var cameraObject = Stage.MainCamera(scene, startAt + new Vector3(0f, 4f, -8f), startAt, new Camera { FieldOfView = 60f, NearPlane = 0.3f, FarPlane = 900f });
        cameraObject.AddComponent<AudioListener>();
        var chase = cameraObject.AddComponent(new VehicleCamera2 { target = playerCar.Transform });
        var canvas = DriveHud.Build(scene, chase).Owner;
        MapCorner.Add(scene, canvas, playerCar.Transform, cameraObject.GetComponent<Camera>()!);

        game.playerCar = playerCar;
        CityHud(canvas, game, detector, common.Popups);
        game.controlBts = ControlButtons(canvas);
        GateShifts(game, chase);
    }

    /// <summary>The wheels' surfaces: the streets, and the grass of parks and fields with its own dust and sound.</summary>
    static VehicleControl2.HitGround[] Surfaces() =>
    [
        new VehicleControl2.HitGround
        {
            tag = Tags.Street, grounded = false, brakeSound = EngineSounds.StreetSkid, groundSound = EngineSounds.StreetRoll,
            brakeColor = new Color(0.82f, 0.82f, 0.84f, 0.6f),
        },
        new VehicleControl2.HitGround
        {
            tag = CityBuilder.GrassTag, grounded = true, brakeSound = EngineSounds.GrassSkid, groundSound = EngineSounds.GrassRoll,
            brakeColor = new Color(0.5f, 0.4f, 0.24f, 0.85f),
        },
    ];

    /// <summary>The coin detector: a gold arrow above the car, and its message line on the screen.</summary>
    static PointTo DetectorArrow(Scene scene, SceneObject car)
    {
        var arrow = scene.CreateObject("Detector arrow", car.Transform);
        // a flat, thick arrow just over the roof, pointing along its forward axis: the chase camera looks down on it
        Vector2[] shape = [new(-0.2f, -0.8f), new(0.2f, -0.8f), new(0.2f, 0.05f), new(0.6f, 0.05f), new(0f, 0.85f), new(-0.6f, 0.05f), new(-0.2f, 0.05f)];
        var mesh = new MeshBuilder("detector arrow").Extrude(shape, Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 0.14f, Color.White).Build();
        var renderer = MeshRenderer.On(arrow, mesh, new Material("detector arrow", new Color(1f, 0.78f, 0.1f)) { Emission = new Color(0.45f, 0.3f, 0f), Smoothness = 0.8f });
        renderer.CastShadows = false;
        return arrow.AddComponent(new PointTo { arrow = renderer, arrowPosition = new Vector3(0f, 1.95f, 0.2f) });
    }

    /// <summary>The counters of the city, the detector's button and line, and the pause button.</summary>
    static void CityHud(SceneObject canvas, Game game, PointTo detector, PopupManager popups)
    {
        var info = Text(canvas, "txtInfo", "", Top, new Vector2(0f, -18f), new Vector2(560f, 44f), 32f, style: FontStyle.Bold);
        info.Outline = true;
        var level = Text(canvas, "txtLevel", "", Top, new Vector2(0f, -62f), new Vector2(400f, 36f), 26f, color: UiTheme.Accent, style: FontStyle.Bold);
        level.Outline = true;
        var gps = Text(canvas, "txtGps", "", Top, new Vector2(0f, -100f), new Vector2(560f, 32f), 22f);
        gps.Outline = true;
        detector.txtGps = gps;
        game.txtInfo = info;
        game.txtLevel = level;

        var offerPopup = RewardPopups.PopupGps(detector.AddDuration);
        var offer = IconButton(canvas, "btGpsPointTo", UiIcon.ArrowUp, () => popups.OpenPopup(offerPopup), TopRight, new Vector2(-24f, -110f), 72f,
            new Color(0.75f, 0.55f, 0.05f, 0.9f));
        game.btGpsPointTo = offer.Owner;
        canvas.AddComponent(new ActionClick { button = offer, action = DriveAction.CoinDetector });
        IconButton(canvas, "btPause", UiIcon.Pause, () => popups.OpenPopup(SessionPopups.PopupPause), TopLeft, new Vector2(250f, -24f), 72f,
            new Color(0.08f, 0.1f, 0.14f, 0.62f));
        canvas.AddComponent(new PauseKeys { popups = popups, popup = SessionPopups.PopupPause });
    }

    /// <summary>The driving screen's buttons the control schemes switch; the shift buttons go through the session's gear check.</summary>
    internal static Game.ControlBts ControlButtons(SceneObject canvas)
    {
        SceneObject? Named(string name)
        {
            foreach (var child in canvas.GetComponentsInChildren<RectTransform>(includeInactive: true))
                if (child.Owner.Name == name) return child.Owner;
            return null;
        }
        return new Game.ControlBts
        {
            left = Named("Left"), right = Named("Right"), accel = Named("Gas"), brake = Named("Brake"),
            shiftUp = Named("ShiftUp"), shiftDown = Named("ShiftDown"),
        };
    }

    /// <summary>The shift buttons ask the session, which shifts only between the start and the finish.</summary>
    public static void GateShifts(Game game, VehicleCamera2 chase)
    {
        foreach (var (button, shift) in new[] { (game.controlBts.shiftUp, 1), (game.controlBts.shiftDown, -1) })
        {
            var b = button?.GetComponent<UiButton>();
            if (b == null) continue;
            b.Clicked -= shift == 1 ? chase.ShiftUp : chase.ShiftDown;
            b.Clicked += () => game.CarShift(shift);
        }
    }

    // --- coins ------------------------------------------------------------------------------

    static readonly Material Gold = new("coin gold", new Color(1f, 0.78f, 0.18f)) { Smoothness = 0.9f, Emission = new Color(0.3f, 0.2f, 0f) };
    static readonly Material Beam = new("coin beam", new Color(1f, 0.82f, 0.25f, 0.45f)) { Mode = RenderMode.Transparent, Emission = new Color(0.9f, 0.65f, 0.1f) };
    static readonly Material MapCoin = new("map coin", new Color(1f, 0.8f, 0.15f)) { Emission = new Color(0.8f, 0.55f, 0f) };

    // one set of meshes for every coin: a new coin only places objects
    static readonly Mesh CoinFace = new MeshBuilder("coin").Cylinder(Vector3.Zero, Vector3.UnitZ, 1.3f, 0.22f, 24, Color.White)
        .Cylinder(Vector3.Zero, Vector3.UnitZ, 0.85f, 0.28f, 20, new Color(0.85f, 0.6f, 0.1f)).Build();
    static readonly Mesh BeamMesh = new MeshBuilder("coin beam").Cylinder(Vector3.Zero, Vector3.UnitY, 0.35f, BeamHeight, 10, Color.White, capped: false).Build();
    static readonly Mesh MapDot = new MeshBuilder("map coin").Cylinder(Vector3.Zero, Vector3.UnitY, 3.5f, 0.3f, 16, Color.White).Build();

    /// <summary>How high a coin's beam of light reaches: it shows over the parked cars and the lower roofs.</summary>
    public const float BeamHeight = 40f;

    /// <summary>
    /// A gold coin standing on its edge, turning, with a trigger the car collects it through. It is big
    /// enough to read from the far end of a block, and a tall beam of light over it shows where it stands
    /// from streets away; a gold dot marks it on the map corner.
    /// </summary>
    public static readonly Template Coin = new("itemMoney", root =>
    {
        var coin = root.Scene.CreateObject("Coin", root.Transform);
        coin.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        MeshRenderer.On(coin, CoinFace, Gold).CastShadows = false;
        coin.AddComponent(new Spin { degreesPerSecond = 140f });
        var beam = root.Scene.CreateObject("Beam", root.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, BeamHeight * 0.5f + 1.8f, 0f);
        var beamLook = MeshRenderer.On(beam, BeamMesh, Beam);
        beamLook.CastShadows = false;
        beamLook.ReceiveShadows = false;
        var dot = root.Scene.CreateObject("Map Coin", root.Transform);
        dot.Layer = MapCorner.MapLayer;
        dot.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        var dotLook = MeshRenderer.On(dot, MapDot, MapCoin);
        dotLook.CastShadows = false;
        dotLook.ReceiveShadows = false;
        root.AddComponent(new SphereCollider { Radius = 2.2f, IsTrigger = true });
        root.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.8f, 0.3f), Intensity = 1.2f, Range = 6f, HaloSize = 2f });
        FacingLabel(root, "$", new Vector3(0f, 2.6f, 0f), 1.2f, new Color(1f, 0.85f, 0.25f));
    });

    /// <summary>A word over an object that turns to face the camera, so it reads from every side.</summary>
    static void FacingLabel(SceneObject parent, string text, Vector3 at, float height, Color color)
    {
        var sign = parent.Scene.CreateObject("Label", parent.Transform);
        sign.Transform.LocalPosition = at;
        sign.AddComponent<LookAtCamera>();
        // a sign reads looking along its +Z, and the component points +Z at the camera: the words face back
        var words = parent.Scene.CreateObject("Words", sign.Transform);
        words.Transform.LocalRotation = Transform.FromEuler(0f, 180f, 0f);
        words.AddComponent(new WorldText { Text = text, Height = height, Color = color, Outline = true });
    }

    /// <summary>The pick-up: a short burst of gold sparks.</summary>
    public static readonly Template CoinGot = new("itemMoneyGot", root => root.AddComponent(new ParticleEmitter
    {
        Rate = 400f, Lifetime = 0.5f, StartSpeed = 5f, SpreadAngle = 180f, StartSize = 0.3f, EndSize = 0.05f,
        StartColor = new Color(1f, 0.85f, 0.3f, 1f), EndColor = new Color(1f, 0.7f, 0.1f, 0f), MaxParticles = 80,
    }));
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 90f;
    float angle;

    protected override void OnFrame()
    {
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = Transform.FromEuler(0f, angle, 0f);
    }
}

/// <summary>A drive key or pad button clicks an on-screen button while it is shown and no popup is open.</summary>
public sealed class ActionClick : Component
{
    public UiButton? button;
    public DriveAction action;

    protected override void OnFrame()
    {
        if (button == null || !button.Owner.ActiveInHierarchy || !DriveBindings.Pressed(Input, action)) return;
        if (Owner.GetComponentInChildren<PopupObject>() != null) return;
        button.Click();
    }
}

/// <summary>Escape or the pad's Start opens the pause popup while no popup is open.</summary>
public sealed class PauseKeys : Component
{
    public PopupManager? popups;
    public Template? popup;

    protected override void OnFrame()
    {
        if (popups == null || popup == null) return;
        if (!Input.GetKeyDown(Platform.Input.Key.Escape) && !Input.GetButtonDown(Platform.Input.GamepadButton.Start)) return;
        if (Owner.GetComponentInChildren<PopupObject>() != null) return;
        popups.OpenPopup(popup);
    }
}
