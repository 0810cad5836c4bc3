using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Tests.Vehicle;

/// <summary>A driver that only tells the car whether it races.</summary>
public sealed class StubDriver : Component, IRaceDriver
{
    public bool racing;
    public bool RacingMode => racing;
}

/// <summary>
/// A fresh run with the game's car (figures as the test track gives them) resting on a flat
/// street, optionally a second car ahead of it and a race driver on it. One frame is one physics step.
/// </summary>
public sealed class CarRig : IDisposable
{
    public CarRig(bool otherCar = false, bool? racingDriver = null, Action<Scene, VehicleControl2>? extra = null)
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(scenes => scenes.Register("rig", scene =>
        {
            var floor = scene.CreateObject("Street");
            floor.Tag = Tags.Street;
            floor.Transform.Position = new Vector3(0f, -0.5f, 400f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 1000f) });
            var grass = scene.CreateObject("Grass");
            grass.Tag = TestTrackDrive.GrassTag;
            grass.Transform.Position = new Vector3(-150f, -0.5f, 0f);
            grass.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
            Car = CarBuilder.Build(scene, new CarLook { name = "Test car", player = true, police = true }, new Vector3(0f, 0.55f, 0f), 0f,
                TestTrackDrive.Surfaces());
            if (racingDriver is { } racing) Car.Owner.AddComponent(new StubDriver { racing = racing });
            if (otherCar)
                Other = CarBuilder.Build(scene, new CarLook { name = "Other car" }, new Vector3(0f, 0.55f, 12f), 0f, TestTrackDrive.Surfaces());
            extra?.Invoke(scene, Car);
        }));
        Statics.ResetAll(Host.Engine);
        Host.FrameTime = GameClock.FixedStep;
        Host.Start("rig");
        Host.Run(1);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public VehicleControl2 Car { get; private set; } = null!;
    public VehicleControl2? Other { get; private set; }
    public RigidBody Body => Car.GetComponent<RigidBody>()!;

    /// <summary>Runs physics steps (one frame each).</summary>
    public void Steps(int n) => Host.Run(n);

    public void Seconds(float s) => Host.Run((int)MathF.Round(s / GameClock.FixedStep));

    /// <summary>Lets the car settle on its springs with the brake on.</summary>
    public CarRig Settled()
    {
        Seconds(1.5f);
        return this;
    }

    /// <summary>Stops the car's own physics-step work so a test can call its operations one by one.</summary>
    public VehicleControl2 Frozen()
    {
        Car.Enabled = false;
        return Car;
    }

    /// <summary>The car's speed along its own forward axis, in the car's unit (negative when rolling back).</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Car.Transform.Forward) * VehicleControl2.SpeedFactor;

    public void Dispose() => Statics.ResetAll(null);
}
