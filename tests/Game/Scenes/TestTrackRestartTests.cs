/*
 * Drops the test track's car far below the ground, presses R and expects a car within 1 m of the
 * start. The statics are reset before the scene starts and again in the finally block, so that a
 * failed check leaves no state to the next test.
 */
using System.Numerics;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;

namespace CityCircuit.Tests.Scenes;

[Collection("static state")]
public sealed class TestTrackRestartTests
{
    [Fact]
    public void The_r_key_puts_a_lost_car_back_at_the_start()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(SceneCatalog.RegisterAll);
        Statics.ResetAll(host.Engine);
        try
        {
            host.Start(TestTrackScene.Name);
            host.Run(2);
            var lost = host.Engine.Find("Player Car")!;
            lost.Transform.Position = new Vector3(400f, -300f, 50f); // fallen off the edge of the ground
            host.Engine.Input.Press(Key.R);
            host.Run(1);
            host.Engine.Input.Release(Key.R);
            host.Run(2);
            // Looked up again because the restart makes a new car object; the old reference still
            // means the lost one.
            var car = host.Engine.Find("Player Car")!;
            Assert.NotSame(lost, car);
            Assert.True(Vector3.Distance(TestTrackDrive.PlayerStart, car.Transform.Position) < 1f, $"the car is at {car.Transform.Position}");
        }
        finally
        {
            Statics.ResetAll(null);
        }
    }
}
