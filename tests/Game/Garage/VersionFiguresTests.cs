/*
 * Checks how a version's figures reach a car and how upgrades raise them. Upgrade.Raise adds the
 * value divided by its divisor once per level, so a speed of 170 at level 2 becomes 170 + 2 × 170
 * / 11 = 200.909. VersionSpecs.SetSpecs takes the version from the car's CarTuning and the
 * equipped levels from DataManager.dicCarTuning, so LoadTuning has to run before it. That
 * dictionary and the fields of Upgrade are static, which is why these tests share a collection
 * that runs one test at a time.
 */
using CityCircuit.Game.Content;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Tests.Vehicle;

namespace CityCircuit.Tests.Garage;

/// <summary>The version figures and the upgrade arithmetic that raises them.</summary>
[Collection("static state")]
public sealed class VersionFiguresTests
{
    // The speed divisor grows with the value raised (10 below 160 up to 14 from 220); brake and handling always use 10.
    [Theory]
    [InlineData("speed", 150f, 2, 180f)]
    [InlineData("speed", 120f, 2, 144f)]
    [InlineData("speed", 159.9f, 1, 175.89f)]
    [InlineData("speed", 170f, 2, 200.909f)]
    [InlineData("speed", 180f, 1, 195f)]
    [InlineData("speed", 210f, 2, 242.308f)]
    [InlineData("speed", 230f, 1, 246.429f)]
    [InlineData("speed", 3000f, 2, 3428.571f)]
    [InlineData("brake", 8000f, 2, 9600f)]
    [InlineData("handling", 2f, 1, 2.2f)]
    [InlineData("speed", 150f, 0, 150f)]
    public void An_upgrade_level_raises_a_figure_by_its_divisor(string upgrade, float value, int level, float expected) =>
        Assert.Equal(expected, Upgrade.Raise(upgrade, value, level), 2);

    // Thresholds 150, 199 (not 200) and 220 choose the gear table; the last gear is the top speed, reverse the first.
    [Theory]
    [InlineData(149.9f, new[] { 55f, 80f, 120f, 149.9f })]
    [InlineData(150f, new[] { 60f, 85f, 115f, 145f, 150f })]
    [InlineData(198.9f, new[] { 60f, 85f, 115f, 145f, 198.9f })]
    [InlineData(199f, new[] { 70f, 125f, 160f, 185f, 199f })]
    [InlineData(219.9f, new[] { 70f, 125f, 160f, 185f, 219.9f })]
    [InlineData(220f, new[] { 85f, 140f, 190f, 225f, 220f })]
    public void The_gear_table_follows_the_top_speed(float topSpeed, float[] gears)
    {
        var car = new VehicleControl2();
        VersionSpecs.SetGearRatio(car, topSpeed);
        Assert.Equal(gears, car.gearSpeed);
        Assert.Equal(gears[0], car.reverseTopSpeed);
    }

    [Fact]
    public void Set_specs_gives_the_car_its_versions_figures_raised_by_what_is_equipped_on_that_version()
    {
        using var rig = new CarRig(otherCar: true);
        var car = rig.Car.Owner;
        var tuning = car.GetComponent<CarTuning>()!;
        var specs = car.GetComponent<VersionSpecs>()!;
        var v = CarLooks.Versions[3];
        tuning.LoadTuning(car, 3);
        // The car's top speed is set 10% above the version's figure, while the last gear keeps the
        // figure itself.
        specs.SetSpecs(car);
        Assert.Equal((v.topSpeed * 1.1f, v.power, v.brake, v.handling, v.turbo),
            (rig.Car.topSpeed, rig.Car.carSetting.carPower, rig.Car.carSetting.brakePower, rig.Car.carSetting.stiffness, rig.Car.turbo));
        Assert.Equal(v.topSpeed, rig.Car.gearSpeed[^1]);

        // Level 2 of speed and brakes on version 3, and a level bought but not equipped on handling.
        DataManager.dicCarTuning[Upgrade.EquippedKey(3, "speed")] = "2";
        DataManager.dicCarTuning[Upgrade.EquippedKey(3, "brake")] = "2";
        DataManager.dicCarTuning[Upgrade.BoughtKey(3, "handling")] = "2";
        // SetSpecs starts again from the version's own figures, so a second call does not stack
        // raises on the first.
        specs.SetSpecs(car);
        float raised = Upgrade.Raise("speed", v.topSpeed, 2);
        Assert.Equal(raised * 1.1f, rig.Car.topSpeed, 3);
        // The speed upgrade raises power as well, through the same divisor rule; two brake levels
        // add 2/10, hence 1.2. Handling stays as it was because its level is bought but not
        // equipped.
        Assert.Equal((Upgrade.Raise("speed", v.power, 2), v.brake * 1.2f, v.handling),
            (rig.Car.carSetting.carPower, rig.Car.carSetting.brakePower, rig.Car.carSetting.stiffness));
        // The handling figure must also arrive in the wheel colliders, as the forward friction
        // stiffness of each.
        Assert.All(rig.Car.wheels, w => Assert.Equal(v.handling, w.collider.ForwardFriction.Stiffness));

        // Another car on the same version (a race opponent) gets the same raise; one on another version does not.
        var other = rig.Other!.Owner;
        other.GetComponent<CarTuning>()!.LoadTuning(other, 3);
        other.GetComponent<VersionSpecs>()!.SetSpecs(other);
        Assert.Equal(rig.Car.topSpeed, rig.Other.topSpeed);
        // Levels are stored per version and not per car; version 4 has none equipped, so only the
        // usual 10% is added.
        other.GetComponent<CarTuning>()!.LoadTuning(other, 4);
        other.GetComponent<VersionSpecs>()!.SetSpecs(other);
        Assert.Equal(CarLooks.Versions[4].topSpeed * 1.1f, rig.Other.topSpeed);
    }

    [Fact]
    public void A_computer_car_in_the_city_keeps_its_cruising_speed_but_gets_its_versions_gears_and_upgrades()
    {
        using var rig = new CarRig();
        var car = rig.Car.Owner;
        rig.Car.cpuCar = true;
        car.AddComponent(new VehicleDriveAids { defaultSpeed = 70f });
        DataManager.dicCarTuning[Upgrade.EquippedKey(7, "brake")] = "1";
        var v = CarLooks.Versions[7];
        car.GetComponent<CarTuning>()!.LoadTuning(car, 7);
        // The scene name decides the case: in the city a computer car takes defaultSpeed, 70, as
        // its top speed, but its gears and brakes still follow the version. On the circuit the
        // same car gets the full 1.1 times the figure.
        DataManager.scene = "city";
        car.GetComponent<VersionSpecs>()!.SetSpecs(car);
        Assert.Equal((70f, v.topSpeed, v.brake * 1.1f), (rig.Car.topSpeed, rig.Car.gearSpeed[^1], rig.Car.carSetting.brakePower));
        DataManager.scene = "circuit";
        car.GetComponent<VersionSpecs>()!.SetSpecs(car);
        Assert.Equal(v.topSpeed * 1.1f, rig.Car.topSpeed);
    }

    // Shown horsepower rises by a third per speed level, torque by 2/15; weight never; one decimal.
    [Theory]
    [InlineData("hp", 0, 100f)]
    [InlineData("hp", 1, 133.3f)]
    [InlineData("hp", 2, 166.7f)]
    [InlineData("torque", 1, 22.7f)]
    [InlineData("torque", 2, 25.3f)]
    [InlineData("weight", 2, 1234f)]
    public void Shown_figures_follow_the_equipped_speed_level(string figure, int level, float expected)
    {
        using var rig = new CarRig();
        // GetSpec reads the version from these static fields. Slot 0 holds zeros, so reading the
        // wrong index would show at once. Torque 20 at level 1 gives 20 + 20 × 2/15 = 22.67, shown
        // as 22.7.
        Upgrade.ctClass = new CarTuning { versionIndex = 1, versions = ["a", "b"] };
        Upgrade.vsClass = new VersionSpecs { hp = [0f, 100f], torque = [0f, 20f], weight = [0f, 1234f], cost = [1f, 2f] };
        DataManager.dicCarTuning[Upgrade.EquippedKey(1, "speed")] = level.ToString();
        Assert.Equal(expected, Upgrade.GetSpec(figure));
        Assert.Equal("b", Upgrade.GetVersion());
    }

    [Fact]
    public void The_twelve_versions_rise_in_price_and_cover_every_gear_table()
    {
        var versions = CarLooks.Versions;
        Assert.Equal(12, versions.Count);
        // The cheapest version must be within reach of the 3500 a new game starts with.
        Assert.True(versions[0].cost <= 3500f && versions[^1].cost is >= 60000 and <= 100000);
        // The first gear identifies a table, being 55, 60, 70 or 85, so four different values mean
        // that each table is used by some version.
        var tables = new HashSet<float>();
        foreach (var v in versions)
        {
            var car = new VehicleControl2();
            VersionSpecs.SetGearRatio(car, v.topSpeed);
            tables.Add(car.gearSpeed[0]);
        }
        Assert.Equal(4, tables.Count);
        Assert.InRange(versions.Count(v => v.racing), 2, 3);
        Assert.Contains(versions, v => v.turbo);
    }
}
