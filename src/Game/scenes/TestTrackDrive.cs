using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Game.View;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// Puts the driving into the test track: the player's police car at the start of the straight, a
/// second car to bump into, a grass verge right of the straight (a second surface with its own dust and sounds), cones and
/// concrete blocks beside the start lane, the chase camera with its listener, and the driving screen. A car that
/// still leaves the world is put back on the straight.
/// </summary>
public static class TestTrackDrive
{
    public const string GrassTag = "grass";
    public static readonly Vector3 PlayerStart = new(0f, 0.6f, 0f);

    public static VehicleControl2.HitGround[] Surfaces() =>
    [
        new VehicleControl2.HitGround
        {
            tag = Tags.Street, grounded = false, brakeSound = EngineSounds.StreetSkid, groundSound = EngineSounds.StreetRoll,
            brakeColor = new Color(0.82f, 0.82f, 0.84f, 0.6f),
        },
        new VehicleControl2.HitGround
        {
            tag = GrassTag, grounded = true, brakeSound = EngineSounds.GrassSkid, groundSound = EngineSounds.GrassRoll,
            brakeColor = new Color(0.5f, 0.4f, 0.24f, 0.85f),
        },
    ];

    /// <summary>The test track with the driving added.</summary>
    public static void Build(Scene scene) => Build(scene, PlayerStart);

    static void Build(Scene scene, Vector3 playerStart)
    {
        TestTrackScene.Build(scene);
        AddDrive(scene, playerStart);
        scene.CreateObject("Restart Key").AddComponent<RestartKey>();
    }

    /// <summary>
    /// Launchers for looking at the track's edges: "testtrack-edge" starts the player's car near the end of the
    /// straight, facing the barrier there; "testtrack-recovered" drops it from high above, beyond the ground's east
    /// edge, so that it falls out of the world and is put back on the straight after about three seconds.
    /// </summary>
    public static void RegisterPreviews(SceneManager scenes)
    {
        scenes.Register(TestTrackScene.Name + "-edge", scene => Build(scene, new Vector3(0f, 0.6f, TestTrackScene.StraightLength - 30f)));
        scenes.Register(TestTrackScene.Name + "-recovered", scene => Build(scene, new Vector3(TestTrackScene.GroundMax.X + 20f, 40f, 400f)));
    }

    /// <summary>The cars, the second surface, the obstacles, the chase camera and the driving screen.</summary>
    public static VehicleControl2 AddDrive(Scene scene) => AddDrive(scene, PlayerStart);

    static VehicleControl2 AddDrive(Scene scene, Vector3 playerStart)
    {
        var surfaces = Surfaces();
        var player = CarBuilder.Build(scene, new CarLook
        {
            name = "Player Car", paint = new Color(0.1f, 0.13f, 0.22f), police = true, player = true, tint = 0.6f,
        }, playerStart, 0f, surfaces);
        var other = CarBuilder.Build(scene, new CarLook { name = "Parked Car", paint = new Color(0.78f, 0.12f, 0.08f), tint = 0.45f },
            new Vector3(4.5f, 0.6f, 28f), 0f, surfaces);
        player.Owner.AddComponent(new CarRecovery { road = TestTrackScene.Roads(), showNotice = true });
        other.Owner.AddComponent(new CarRecovery { road = TestTrackScene.Roads() });

        GrassVerge(scene);
        Obstacles(scene);

        SceneObject? cameraObject = null;
        foreach (var o in scene.Objects)
            if (o.Name == "Main Camera") { cameraObject = o; break; }
        cameraObject ??= scene.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        if (cameraObject.GetComponent<Camera>() == null) cameraObject.AddComponent(new Camera { FieldOfView = 60f, FarPlane = 1500f });
        if (cameraObject.GetComponent<AudioListener>() == null) cameraObject.AddComponent<AudioListener>();
        var chase = cameraObject.AddComponent(new VehicleCamera2 { target = player.Transform });
        DriveHud.Build(scene, chase);
        return player;
    }

    static void GrassVerge(Scene scene)
    {
        var grass = scene.CreateObject("Grass verge");
        grass.Tag = GrassTag;
        // A hair above the track's ground, so the wheels find this surface and not the one below it.
        grass.Transform.Position = new Vector3(26f, -0.48f, 140f);
        grass.AddComponent(new BoxCollider { Size = new Vector3(28f, 1f, 280f) });
        MeshRenderer.On(grass, new MeshBuilder("grass").PlaneGrid(new Vector3(0f, 0.5f, 0f), new Vector2(28f, 280f), 6, 40, Color.White, 3f).Build(),
            new Material("rough grass", new Color(0.42f, 0.5f, 0.2f)) { Smoothness = 0.05f });
    }

    static void Obstacles(Scene scene)
    {
        var coneMesh = new MeshBuilder("cone")
            .Lathe(Vector3.Zero, Vector3.UnitY, [new(0f, 0f), new(0.22f, 0f), new(0.2f, 0.04f), new(0.05f, 0.7f), new(0f, 0.7f)], 16, Color.White)
            .Build();
        var coneMaterial = new Material("cone", new Color(1f, 0.42f, 0.05f)) { Smoothness = 0.4f };
        for (int i = 0; i < 8; i++)
        {
            var cone = scene.CreateObject("Cone");
            cone.Transform.Position = new Vector3(-3f + (i % 2) * 1.2f, 0.02f, 60f + i * 9f);
            MeshRenderer.On(cone, coneMesh, coneMaterial);
            cone.AddComponent(new RigidBody { Mass = 4f });
            cone.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.7f, 0.4f), Center = new Vector3(0f, 0.35f, 0f) });
        }
        var blockMesh = new MeshBuilder("block").RoundedBox(Vector3.Zero, new Vector3(2f, 1f, 1f), 0.08f, 2, Color.White).Build();
        var blockMaterial = new Material("concrete", new Color(0.68f, 0.67f, 0.63f)) { Smoothness = 0.1f };
        Vector3[] blocks = [new(6f, 0.5f, 140f), new(-5f, 0.5f, 175f), new(5.5f, 0.5f, 210f)];
        foreach (var p in blocks)
        {
            var block = scene.CreateObject("Concrete block");
            block.Tag = Tags.Street;
            block.Transform.Position = p;
            MeshRenderer.On(block, blockMesh, blockMaterial);
            block.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 1f) });
        }
    }
}
