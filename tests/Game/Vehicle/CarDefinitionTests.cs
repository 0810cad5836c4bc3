/*
 * Checks that a car built from a changed definition really uses those figures, and that neither
 * building nor altering a car changes the shared stock definition. The rig supplies a car built
 * without a definition of its own, and a second one is built in the same scene from the changed
 * copy, driven, and then read back.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Tests.Vehicle;

[Collection("static state")]
public sealed class CarDefinitionTests
{
    [Fact]
    public void A_car_keeps_its_definitions_figures_while_it_drives()
    {
        var stock = CarDefinitions.Stock;
        var definition = stock with
        {
            mass = 1500f,
            springs = 42000f,
            gearSpeeds = [50f, 90f, 150f],
            forwardFriction = stock.forwardFriction with { asymptoteValue = 4100f, asymptoteSlip = 15f },
            sidewaysFriction = stock.sidewaysFriction with { asymptoteValue = 6900f },
            wheels = stock.wheels with { travel = 0.25f },
        };
        VehicleControl2 car = null!;
        // The callback runs while the rig builds its scene, so the car is set when the constructor
        // returns. It stands 30 units to the side, clear of the rig's car.
        using var rig = new CarRig(extra: (scene, _) => car = CarBuilder.Build(scene, new CarLook { name = "Defined", player = true },
            new Vector3(30f, 0.6f, 0f), 0f, TestTrackDrive.Surfaces(), definition));
        rig.Settled();
        rig.Engine.Input.Press(Key.Up);
        rig.Seconds(2f);

        Assert.True(car.speed > 10f, $"speed {car.speed}");
        Assert.Equal(1500f, car.GetComponent<RigidBody>()!.Mass);
        Assert.Equal(150f, car.gearSpeed[^1]);
        foreach (var w in car.wheels)
        {
            var c = w.collider;
            Assert.Equal((42000f, 0.25f), (c.Suspension.Spring, c.SuspensionDistance));
            Assert.Equal((4100f, 15f, 6900f), (c.ForwardFriction.AsymptoteValue, c.ForwardFriction.AsymptoteSlip, c.SidewaysFriction.AsymptoteValue));
        }
        // The shared stock record is not changed by a car that was built from it.
        Assert.Equal(150f, rig.Car.gearSpeed[^1]);
        // Copying a record with "with" shares its arrays, so a car has to hold its own. If it did
        // not, this write would turn the stock's first gear from 60 into 1.
        rig.Car.gearSpeed[0] = 1f;
        Assert.Equal(60f, CarDefinitions.Stock.gearSpeeds[0]);
    }
}
