/*
 * Builds a headless host with a single scene, fills it from a caller's delegate and then advances
 * its physics world directly, so a test decides exactly how many fixed steps run. The constructor
 * registers the scene, starts it and syncs the world; from then on Steps and Seconds move time
 * forward. The delegate has run by the time the constructor returns, which is why tests can assign
 * objects to captured variables inside it and use them right after. Car goes through the same
 * constructor and then gives the finished car its starting speed.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Tests.Platform.Physics;

/// <summary>A headless scene with a physics world, stepped directly at the fixed step.</summary>
sealed class PhysicsRig
{
    public const float Dt = GameClock.FixedStep;

    public PhysicsRig(Action<Scene> build, bool ground = true, float groundSize = 400f)
    {
        Host = new HeadlessHost(scenes => scenes.Register("physics", scene =>
        {
            if (ground) Ground(scene, groundSize);
            build(scene);
        }));
        Host.Start("physics");
        Scene = Host.Engine.Scenes.Active;
        World = PhysicsWorld.Of(Scene);
        // Brings the world in line with the scene before any step, so a test can cast rays or
        // query overlaps on a rig it has not stepped yet.
        World.Sync();
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld World { get; }

    /// <summary>A square slab with its top at y = 0.</summary>
    public static SceneObject Ground(Scene scene, float size = 400f)
    {
        var ground = scene.CreateObject("Ground");
        ground.Tag = "street";
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return ground;
    }

    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, float mass = 0f, int layer = 0)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        // With the default mass of 0 the box gets no body and stands as a fixed obstacle.
        if (mass > 0f) obj.AddComponent(new RigidBody { Mass = mass });
        obj.AddComponent(new BoxCollider { Size = size });
        return obj;
    }

    public void Steps(int count, Action? beforeEach = null)
    {
        for (int i = 0; i < count; i++)
        {
            // Runs before the step, so inputs set here act in that same step, while values read
            // here are the result of the previous one.
            beforeEach?.Invoke();
            World.Step(Dt);
        }
    }

    /// <summary>
    /// Rounds because a float quotient such as 0.5 / 0.02 can land just below 25, and truncating it
    /// would lose a step.
    /// </summary>
    public void Seconds(float seconds, Action? beforeEach = null) => Steps((int)MathF.Round(seconds / Dt), beforeEach);

    /// <summary>The test car at ride height on flat ground, optionally already rolling forward (+Z) at <paramref name="speed"/> (m/s × 2.7).</summary>
    public static (PhysicsRig rig, TestCar car) Car(float speed = 0f, float stiffness = 2f, float? spring = null, float? damper = null, float lift = 0f, float groundSize = 400f)
    {
        TestCar car = null!;
        var rig = new PhysicsRig(scene =>
        {
            car = CarBuilder.BuildTestCar(scene, "car", new Vector3(0f, TestCar.RideHeight + lift, -150f), Quaternion.Identity, stiffness, visible: false);
            foreach (var w in car.Wheels)
            {
                w.Suspension.Spring = spring ?? TestCar.Spring;
                w.Suspension.Damper = damper ?? TestCar.Damper;
            }
        }, groundSize: groundSize);
        if (speed != 0f)
        {
            car.Body.Velocity = new Vector3(0f, 0f, speed / 2.7f);
            // Spin is v / r, so the wheels start out rolling; left at zero they would begin as
            // locked wheels dragged over the ground.
            foreach (var w in car.Wheels) w.AngularVelocity = speed / 2.7f / TestCar.WheelRadius;
        }
        return (rig, car);
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
