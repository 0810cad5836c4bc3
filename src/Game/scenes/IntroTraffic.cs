using System.Numerics;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// A few arcade cars cruising the start screen's two crossing streets behind the menu. Each keeps to its
/// lane and comes back in at the far end of the street when it leaves the picture. Their blob shadows
/// fall on everything over the road and skip the lane markings elsewhere.
/// </summary>
static class IntroTraffic
{
    public const int RoadLayer = 9, MarkingLayer = 10, CarLayer = 11;
    const float BallRadius = 0.45f;

    /// <summary>The street's ground as colliders, and the cars.</summary>
    public static void Build(Scene scene, Color[] paints)
    {
        var world = PhysicsWorld.Of(scene);
        world.SetLayerCollision(CarLayer, CarLayer, false); // they pass each other at the crossing
        var ground = scene.CreateObject("Ground Collider");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
        // the two streets, a touch above the ground: what the shadows look for
        foreach (var (name, size) in new[] { ("Road X Collider", new Vector3(400f, 0.02f, 9f)), ("Road Z Collider", new Vector3(9f, 0.02f, 400f)) })
        {
            var road = scene.CreateObject(name);
            road.Layer = RoadLayer;
            road.Transform.Position = new Vector3(0f, 0.01f, 0f);
            road.AddComponent(new BoxCollider { Size = size });
        }

        (Vector3 Direction, float Lane, float Start)[] lanes =
        [
            (Vector3.UnitX, -2f, -60f), (-Vector3.UnitX, 2f, 30f), (Vector3.UnitZ, 2f, -90f), (-Vector3.UnitZ, -2f, 10f), (Vector3.UnitX, -2f, 70f),
        ];
        for (int i = 0; i < lanes.Length; i++)
        {
            var (direction, lane, start) = lanes[i];
            var side = new Vector3(direction.Z, 0f, -direction.X); // the lane's right, as the car drives
            Car(scene, "Arcade Car " + i, direction * start + side * lane + new Vector3(0f, BallRadius, 0f), direction, paints[i % paints.Length],
                new ArcadeCruise { direction = direction, lane = lane, throttle = 0.45f + 0.05f * (i % 3) });
        }
    }

    static void Car(Scene scene, string name, Vector3 at, Vector3 forward, Color paint, ArcadeCruise cruise)
    {
        var car = scene.CreateObject(name);
        car.Transform.Position = at;
        car.Transform.Rotation = Transform.LookRotation(forward, Vector3.UnitY);
        var look = scene.CreateObject("Body", car.Transform);
        look.Layer = CarLayer;
        look.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        MeshRenderer.On(look, MeshBuilder.CreateBox(new Vector3(1.9f, 0.9f, 4.2f)), new Material(name, paint) { Smoothness = 0.5f });
        var cabin = scene.CreateObject("Cabin", look.Transform);
        cabin.Layer = CarLayer;
        cabin.Transform.LocalPosition = new Vector3(0f, 0.75f, -0.2f);
        MeshRenderer.On(cabin, MeshBuilder.CreateBox(new Vector3(1.7f, 0.6f, 2.2f)), new Material(name + " Glass", new Color(0.15f, 0.18f, 0.22f)) { Smoothness = 0.8f });
        var ray = scene.CreateObject("Ray Point", car.Transform);

        var ball = scene.CreateObject("Ball", car.Transform);
        ball.Layer = CarLayer;
        var body = ball.AddComponent(new RigidBody { Mass = 150f, AngularDrag = 0.5f });
        ball.AddComponent(new SphereCollider { Radius = BallRadius });

        var shadow = car.AddComponent(new ShadowProjector { Size = new Vector2(2.1f, 4.4f), Opacity = 0.55f, IgnoreLayers = 1 << CarLayer });
        car.AddComponent(new UpdateShadow
        {
            whatIsShadow = 1 << RoadLayer, projectorLayerToIgnore = (1 << CarLayer) | (1 << MarkingLayer),
            shadowProjector = shadow, groundRayPoint = ray.Transform, groundRayLength = BallRadius + 0.3f,
        });
        cruise.body = body;
        car.AddComponent(cruise);
        car.AddComponent(new CarController2
        {
            theRB = body, groundRayPoint = ray.Transform, groundRayLength = BallRadius + 0.3f, whatIsGround = 1 | (1 << RoadLayer), driver = cruise,
        });
    }
}

/// <summary>
/// Drives an arcade car down one lane of a straight street: steady throttle, steering back onto the lane's
/// line, and a return to the street's far end once past <see cref="wrapAt"/>.
/// </summary>
public sealed class ArcadeCruise : Component, IArcadeDriver
{
    public Vector3 direction = Vector3.UnitZ;
    /// <summary>Distance of the lane's line to the right of the street's middle.</summary>
    public float lane;
    public float throttle = 0.5f;
    public float wrapAt = 170f;
    public RigidBody? body;

    public void Read(out float vertical, out float horizontal)
    {
        vertical = throttle;
        horizontal = 0f;
        if (body == null) return;
        var right = new Vector3(direction.Z, 0f, -direction.X);
        float off = Vector3.Dot(body.Position, right) - lane;            // metres right of the line
        float drift = Vector3.Dot(Transform.Forward, right);              // heading towards the right
        horizontal = Maths.Clamp(-0.25f * off - 2f * drift, -1f, 1f);
    }

    protected override void OnStep()
    {
        if (body == null) return;
        float along = Vector3.Dot(body.Position, direction);
        if (along < wrapAt) return;
        var right = new Vector3(direction.Z, 0f, -direction.X);
        body.Position = direction * -wrapAt + right * lane + new Vector3(0f, body.Position.Y, 0f);
        Transform.Position = body.Position;
    }
}
