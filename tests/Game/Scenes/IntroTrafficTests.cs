/*
 * Runs the start screen headless and checks the cars that drive behind its menu. The constructor
 * registers the scenes; the test collects the cars once, then measures those same objects after 20
 * s and again after 60 s.
 */
using System.Numerics;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Tests.Shell;

namespace CityCircuit.Tests.Scenes;

/// <summary>The arcade cars behind the start screen's menu.</summary>
[Collection("static state")]
public sealed class IntroTrafficTests : ShellFixture
{
    public IntroTrafficTests() => NewRun(SceneCatalog.RegisterAll);

    [Fact]
    public void The_cars_cruise_their_lanes_on_the_ground_and_come_back_round()
    {
        Host.Start("intro");
        Host.Run(2);
        var cars = new List<CarController2>();
        Engine.FindAll(cars);
        Assert.True(cars.Count >= 4);
        Host.RunSeconds(20f);
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var cruise = car.GetComponent<ArcadeCruise>()!;
            // The direction turned a quarter to the right on the ground: (0,0,1) gives (1,0,0). A
            // position's dot product with it is the sideways offset that lane is compared with.
            var right = new Vector3(cruise.direction.Z, 0f, -cruise.direction.X);
            var at = car.theRB!.Position;
            Assert.True(car.grounded, car.Name);
            Assert.InRange(at.Y, 0.3f, 0.7f);
            Assert.InRange(Vector3.Dot(at, right) - cruise.lane, -1f, 1f);          // still in its lane
            Assert.InRange(Vector3.Dot(car.Transform.Forward, cruise.direction), 0.98f, 1.01f);
            Assert.InRange(car.speed, 4f, 25f);
        }
        Host.RunSeconds(40f);                                                        // long enough to reach the end of the street
        // At 10 m/s the 60 s cover 600 m against a window of 350 m, so a car that was not brought
        // back round would be outside.
        foreach (var car in cars)
            Assert.InRange(Vector3.Dot(car.theRB!.Position, car.GetComponent<ArcadeCruise>()!.direction), -175f, 175f);
    }
}
