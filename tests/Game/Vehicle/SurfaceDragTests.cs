/*
 * Measures how fast the same car gets on three ground tags and checks their order. CoastOn builds
 * a fresh headless scene for each tag, so one run leaves nothing to the next, and the test
 * compares the three speeds with a margin.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Tests.Vehicle;

/// <summary>
/// CoastOn resets process-wide statics, so these tests share a collection, which xUnit runs one
/// test at a time.
/// </summary>
[Collection("static state")]
public sealed class SurfaceDragTests
{
    /// <summary>The speed (m/s) a car reaches at full throttle from rest in four seconds on a long flat stretch of <paramref name="tag"/>.</summary>
    static float CoastOn(string tag)
    {
        Log.ToConsole = false;
        VehicleControl2 car = null!;
        var host = new HeadlessHost(scenes => scenes.Register("rig", scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Tag = tag;
            // With a height of 1 the top lies at y = 0, and the length of 1000 runs from z = -100
            // to 900.
            floor.Transform.Position = new Vector3(0f, -0.5f, 400f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 1000f) });
            car = CarBuilder.Build(scene, new CarLook { name = "Coasting car", player = true }, new Vector3(0f, 0.55f, 0f), 0f,
                CircuitScene.Surfaces(CircuitDefinitions.Track.Road));
        }));
        try
        {
            Statics.ResetAll(host.Engine);
            host.FrameTime = GameClock.FixedStep;
            host.Start("rig");
            // At 0.02 s a frame this is 1.5 s to come to rest; the 200 frames below are the four
            // seconds measured.
            host.Run(75);
            var body = car.GetComponent<RigidBody>()!;
            host.Engine.Input.Press(Key.Up);
            host.Run(200);
            return body.Velocity.Length();
        }
        finally { Statics.ResetAll(null); }
    }

    [Fact]
    public void Gravel_holds_a_car_back_more_than_grass_and_grass_more_than_tarmac()
    {
        float street = CoastOn(Tags.Street), grass = CoastOn(CircuitBuilder.GrassTag), gravel = CoastOn(CircuitBuilder.GravelTag);
        Assert.True(street > grass + 0.5f && grass > gravel + 2f, $"after four seconds: street {street:0.0}, grass {grass:0.0}, gravel {gravel:0.0} m/s");
    }
}
