/*
 * Exercises CarTuning on a car from CarRig and checks what ends up on it: part indices, meshes,
 * materials, wheel offsets and suspension figures. Several tests write strings into
 * DataManager.dicCarTuning, or into dicCarTuningFree for free mode, under keys made per version,
 * and then let LoadTuning read and apply them; others call SetVersion or the single-part methods
 * directly. Results are read from renderers and wheel colliders as well as from the indices, so an
 * index that changes without reaching the car is caught. The maps, the game mode and the
 * translation session are static, so these tests must not overlap.
 */
using System.Numerics;
using CityCircuit.Game;
using CityCircuit.Game.Content;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Rendering;
using CityCircuit.Tests.Vehicle;

namespace CityCircuit.Tests.Garage;

/// <summary>The look of a car built by the game's one builder, loaded from the tuning map.</summary>
[Collection("static state")]
public sealed class CarTuningTests
{
    sealed class Rig : IDisposable
    {
        public readonly CarRig Car = new();
        public CarTuning Tuning => Car.Car.GetComponent<CarTuning>()!;
        public MeshRenderer Body => CarTuning.BodyRenderer(Car.Car.Owner)!;
        /// <summary>
        /// Field initialisers run before the constructor body, so the car is already built when the
        /// session is set; loading a tuning comes after both.
        /// </summary>
        public Rig() => Translate.session = new GameFigures();
        public void Dispose() => Car.Dispose();
    }

    /// <summary>
    /// All seven values are strings, as in the maps, so swapped arguments would still compile: part
    /// indices come first, then the three colours as hex without a prefix. Nothing is validated
    /// here, which the test of unusable values depends on.
    /// </summary>
    static void Store(Dictionary<string, string> map, int v, string wheels, string size, string suspension, string windows,
        string paint, string wheelsColor, string windowsColor)
    {
        map[CarTuning.WheelsKey(v)] = wheels;
        map[CarTuning.WheelSizeKey(v)] = size;
        map[CarTuning.SuspensionKey(v)] = suspension;
        map[CarTuning.WindowsKey(v)] = windows;
        map[CarTuning.PaintColorKey(v)] = paint;
        map[CarTuning.WheelsColorKey(v)] = wheelsColor;
        map[CarTuning.WindowsColorKey(v)] = windowsColor;
    }

    [Fact]
    public void A_version_without_keys_loads_the_first_parts_all_in_white()
    {
        using var rig = new Rig();
        var t = rig.Tuning;
        // Every index starts away from zero, so the zeros below prove that loading resets the
        // parts and does not merely leave them alone.
        t.wheelIndex = 4; t.wheelScaleIndex = 2; t.suspensionIndex = 3; t.windowsIndex = 5;
        t.LoadTuning(t.Owner, 3);

        Assert.Equal((3, 0, 0, 0, 0), (t.versionIndex, t.wheelIndex, t.wheelScaleIndex, t.suspensionIndex, t.windowsIndex));
        Assert.Equal(Color.White, rig.Body.Materials[0].Color);
        // The window part supplies the opacity and the colour key only the tint: index 0 picks the
        // first alpha, and the missing key gives white.
        Assert.Equal(Color.White.WithAlpha(CarLooks.WindowsAlpha[0]), rig.Body.Materials[1].Color);
        Assert.All(t.wheelObjects, w => Assert.Equal(Color.White, w.GetComponent<MeshRenderer>()!.Materials[0].Color));
    }

    [Fact]
    public void Stored_tuning_reaches_meshes_materials_wheels_and_suspension()
    {
        using var rig = new Rig();
        Store(DataManager.dicCarTuning, 4, "6", "2", "3", "4", "2D4468", "EE1111", "030303");
        var t = rig.Tuning;
        t.LoadTuning(t.Owner, 4);

        Assert.Same(CarLooks.Bodies[4], rig.Body.Mesh);
        Assert.Equal(Functions.HexToColor("2D4468"), rig.Body.Materials[0].Color);
        Assert.Equal(Functions.HexToColor("030303").WithAlpha(CarLooks.WindowsAlpha[4]), rig.Body.Materials[1].Color);
        for (int i = 0; i < 4; i++)
        {
            var rim = t.wheelObjects[i];
            var renderer = rim.GetComponent<MeshRenderer>()!;
            Assert.Same(CarLooks.Rims[6], renderer.Mesh);
            // All four rims hold the same material instance from wheelMaterials, so one colour
            // change reaches them together.
            Assert.Same(t.wheelMaterials[6], renderer.Materials[0]);
            Assert.Equal(Functions.HexToColor("EE1111"), renderer.Materials[0].Color);
            // Size scales only the rim's diameter, Y and Z; X runs along the axle and stays 1, so
            // a larger rim does not get wider.
            Assert.Equal(new Vector3(1f, CarWheels.Sizes[2], CarWheels.Sizes[2]), rim.Transform.LocalScale);
            Assert.Same(CarLooks.Tyres[2], t.tireObjects[i].GetComponent<MeshRenderer>()!.Mesh);
        }
        // Exactly one version's body parts and steering wheel may be active, so loading 4 must
        // also switch the others off.
        for (int v = 0; v < t.versions.Length; v++)
        {
            Assert.Equal(v == 4, t.versionObjects[v].ActiveSelf);
            Assert.Equal(v == 4, t.steerWheels[v].ActiveSelf);
        }
        var car = rig.Car.Car;
        // Stored suspension 3 means springs 50000, dampers 5000 and a centre of mass at 0.09. The
        // car's settings and the wheel colliders hold separate copies of the spring figure, so
        // both are checked.
        Assert.Equal((50000f, 5000f, 0.09f), (car.carSetting.springs, car.carSetting.dampers, car.carSetting.centerOfMass.Y));
        Assert.All(car.wheels, w => Assert.Equal((50000f, CarLooks.SuspensionDistance[3]), (w.collider.Suspension.Spring, w.collider.SuspensionDistance)));
        // The version's parts share the body's paint, so they carry its colour.
        Assert.Same(rig.Body.Materials[0], t.versionObjects[4].GetComponent<MeshRenderer>()!.Materials[0]);
    }

    [Fact]
    public void Free_mode_reads_its_own_map_and_a_car_never_stored_there_gets_black_windows()
    {
        using var rig = new Rig();
        CityCircuit.Game.Game.gameMode = 1;
        // A decoy in the normal map: if free mode read it, the wheel size below would be 1 and not
        // 0.
        Store(DataManager.dicCarTuning, 2, "5", "1", "1", "3", "EE1111", "EE1111", "EE1111");
        DataManager.dicCarTuningFree[CarTuning.WheelsKey(2)] = "8";
        DataManager.dicCarTuningFree[CarTuning.WindowsColorKey(2)] = "FFFFFF";
        var t = rig.Tuning;
        t.LoadTuning(t.Owner, 2);

        Assert.Equal((8, 0), (t.wheelIndex, t.wheelScaleIndex));
        // The stored FFFFFF is passed over because version 2 has no paint key in the free map yet;
        // that key is what marks a car as stored there. Once it is added below, the same window
        // colour is honoured and the windows turn white.
        Assert.Equal(Color.Black.WithAlpha(CarLooks.WindowsAlpha[0]), rig.Body.Materials[1].Color);

        DataManager.dicCarTuningFree[CarTuning.PaintColorKey(2)] = "123456";
        t.LoadTuning(t.Owner, 2);
        Assert.Equal(Color.White.WithAlpha(CarLooks.WindowsAlpha[0]), rig.Body.Materials[1].Color);
    }

    [Fact]
    public void A_computer_car_wears_its_fixed_look_whatever_is_stored_and_changes_nothing_stored()
    {
        using var rig = new Rig();
        Store(DataManager.dicCarTuning, 9, "1", "3", "4", "0", "123456", "654321", "FFFFFF");
        // A copy is needed, since comparing the map with itself would pass whatever LoadTuning
        // wrote.
        var before = new Dictionary<string, string>(DataManager.dicCarTuning);
        // Must be set before LoadTuning, which decides there whether to use the fixed look or the
        // stored values.
        rig.Car.Car.cpuCar = true;
        var t = rig.Tuning;
        t.LoadTuning(t.Owner, 9);

        Assert.Equal((8, 0, 0, CarTuning.CpuWindowsIndex), (t.wheelIndex, t.wheelScaleIndex, t.suspensionIndex, t.windowsIndex));
        // Which palette colour the car gets is not fixed, so only membership is checked, ignoring
        // the case of the hex digits.
        Assert.Contains(Functions.ColorToHex(rig.Body.Materials[0].Color), CarTuning.RandomPalette, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(Color.Black.WithAlpha(CarLooks.WindowsAlpha[5]), rig.Body.Materials[1].Color);
        Assert.Equal(Color.White, t.wheelsColor);
        Assert.Equal(before, DataManager.dicCarTuning);
    }

    // The default parts a version shows untuned, after version 7 (wheel size 3, suspension 2) was shown: "keep" versions leave those two.
    [Theory]
    [InlineData(0, 7, 0, 0)]
    [InlineData(1, 7, 3, 2)]
    [InlineData(2, 0, 3, 2)]
    [InlineData(6, 4, 2, 2)]
    [InlineData(9, 8, 1, 1)]
    public void An_untuned_version_shows_its_default_parts(int version, int wheel, int size, int suspension)
    {
        using var rig = new Rig();
        var t = rig.Tuning;
        t.SetVersion(t.Owner, 7);
        Assert.Equal((6, 3, 2), (t.wheelIndex, t.wheelScaleIndex, t.suspensionIndex));
        // Coming from version 7, the rows for 1 and 2 expect size 3 and suspension 2 still in
        // place, while the row for 0 expects both back at 0.
        t.SetVersion(t.Owner, version);
        Assert.Equal((version, wheel, size, suspension, 0), (t.versionIndex, t.wheelIndex, t.wheelScaleIndex, t.suspensionIndex, t.windowsIndex));
        // SetVersion gives black windows and a palette paint, where LoadTuning without keys gives
        // white for both.
        Assert.Equal(Color.Black.WithAlpha(CarLooks.WindowsAlpha[0]), rig.Body.Materials[1].Color);
        Assert.Contains(Functions.ColorToHex(t.paintColor), CarTuning.RandomPalette, StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void Part_steps_stop_at_both_ends()
    {
        using var rig = new Rig();
        var t = rig.Tuning;
        t.LoadTuning(t.Owner, 0);
        t.PrevWheel(); t.PrevWheelSize(); t.PrevSuspension(); t.PrevWindows();
        Assert.Equal((0, 0, 0, 0), (t.wheelIndex, t.wheelScaleIndex, t.suspensionIndex, t.windowsIndex));
        // Twenty steps have to be enough to reach the end of the longest list; with more than 21
        // entries the next assertion would fail although the stop itself works.
        for (int i = 0; i < 20; i++) { t.NextWheel(); t.NextWheelSize(); t.NextSuspension(); t.NextWindows(); }
        Assert.Equal((t.wheelMaterials.Length - 1, t.wheelScale.Length - 1, t.suspensionDistance.Length - 1, t.windowsAlpha.Length - 1),
            (t.wheelIndex, t.wheelScaleIndex, t.suspensionIndex, t.windowsIndex));
        // The lower bounds cover the highest indices used by the other tests: wheel 8, size 3 and
        // window 5. Suspension needs exactly five entries, one for each level from 0 to 4.
        Assert.True(t.wheelMaterials.Length >= 9 && t.wheelScale.Length >= 4 && t.suspensionDistance.Length == 5 && t.windowsAlpha.Length >= 6);
        Assert.Same(CarLooks.Rims[^1], t.wheelObjects[0].GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(CarLooks.WindowsAlpha[^1], rig.Body.Materials[1].Color.A);
    }

    [Fact]
    public void A_racing_version_pushes_its_wheels_out_by_side_and_a_normal_one_brings_them_back()
    {
        using var rig = new Rig();
        var t = rig.Tuning;
        int racing = Array.FindIndex(CarLooks.Versions.ToArray(), v => v.racing);
        DataManager.dicCarTuning[CarTuning.WheelSizeKey(racing)] = "2";
        t.LoadTuning(t.Owner, racing);
        Assert.True(t.racing && t.interiorRacing!.ActiveSelf && !t.interior!.ActiveSelf);
        for (int i = 0; i < 4; i++)
        {
            // The sign of the wheel's X tells its side, so a wheel at positive X has its rim moved
            // by +0.3 and its tyre by +0.1, and one on the other side by -0.3 and -0.1.
            float side = t.tireWheel[i].LocalPosition.X > 0f ? 1f : -1f;
            Assert.Equal(new Vector3(0.3f * side, 0f, 0f), t.wheelObjects[i].Transform.LocalPosition);
            Assert.Equal(new Vector3(0.1f * side, 0f, 0f), t.tireObjects[i].Transform.LocalPosition);
            Assert.Same(CarLooks.RacingTyres[2], t.tireObjects[i].GetComponent<MeshRenderer>()!.Mesh);
        }
        // Makes sure the loop met a wheel at negative X; otherwise the mirrored offset would go
        // untested.
        Assert.Contains(t.tireWheel, w => w.LocalPosition.X < 0f);

        // Going back to version 0 has to set the offsets to zero, or the wheels would keep
        // standing out on a normal body.
        t.LoadTuning(t.Owner, 0);
        Assert.False(t.racing);
        Assert.All(t.wheelObjects, w => Assert.Equal(Vector3.Zero, w.Transform.LocalPosition));
        Assert.All(t.tireObjects, w => Assert.Equal(Vector3.Zero, w.Transform.LocalPosition));
    }

    /// <summary>
    /// Across the rows the dampers are a tenth of the springs, and each level lowers the centre of
    /// mass by 0.01, from 0.12 to 0.08.
    /// </summary>
    [Theory]
    [InlineData(0, 20000f, 2000f, 0.12f)]
    [InlineData(1, 30000f, 3000f, 0.11f)]
    [InlineData(2, 40000f, 4000f, 0.10f)]
    [InlineData(3, 50000f, 5000f, 0.09f)]
    [InlineData(4, 80000f, 8000f, 0.08f)]
    public void Each_suspension_level_sets_springs_dampers_and_centre_of_mass(int level, float springs, float dampers, float centerY)
    {
        using var rig = new Rig();
        var t = rig.Tuning;
        t.suspensionIndex = level;
        t.SetSuspensionPhysics();
        var car = rig.Car.Car;
        Assert.Equal((springs, dampers, new Vector3(0f, centerY, 0f)), (car.carSetting.springs, car.carSetting.dampers, car.carSetting.centerOfMass));
        Assert.All(car.wheels, w => Assert.Equal((springs, dampers), (w.collider.Suspension.Spring, w.collider.Suspension.Damper)));
        // SetSuspensionPhysics writes the car's setting; the body's own centre of mass is read
        // only after the car has made a step.
        rig.Car.Steps(1);
        Assert.Equal(centerY, rig.Car.Body.CenterOfMass.Y);
    }

    [Fact]
    public void A_new_rim_design_keeps_the_tyre_and_hub_materials_in_their_slots_and_the_rims_colour()
    {
        using var rig = new Rig();
        var t = rig.Tuning;
        var renderer = t.wheelObjects[0].GetComponent<MeshRenderer>()!;
        var tyre = new Material("tire rubber");
        var hub = new Material("wheelTala cap");
        // The renderer now has three slots. A new rim may replace only slot 0, and the very same
        // tyre and hub instances must stay in slots 1 and 2.
        renderer.Materials.Add(tyre);
        renderer.Materials.Add(hub);
        // Coloured before the rim changes, so the material of rim 3 has to take over the current
        // colour; the tyre and hub are tinted as well.
        t.ChangeWheelsColor(Functions.HexToColor("123456"));
        t.ChangeWheel(3);
        Assert.Equal([t.wheelMaterials[3], tyre, hub], renderer.Materials);
        Assert.All(renderer.Materials, m => Assert.Equal(Functions.HexToColor("123456"), m.Color));
        // One past the last rim: the call is ignored and rim 3 stays on.
        t.ChangeWheel(t.wheelMaterials.Length);
        Assert.Same(t.wheelMaterials[3], renderer.Materials[0]);
    }

    [Fact]
    public void Stored_values_that_are_not_parts_read_as_the_defaults()
    {
        using var rig = new Rig();
        // Each bad value falls back on its own: 99 and -1 are out of range, x is no number, window
        // 6 also reads as 0, zzzzzz is not hex and 12 is too short for a colour.
        Store(DataManager.dicCarTuning, 1, "99", "-1", "x", "6", "zzzzzz", "12", "FF00FF");
        var t = rig.Tuning;
        t.LoadTuning(t.Owner, 1);
        Assert.Equal((0, 0, 0, 0), (t.wheelIndex, t.wheelScaleIndex, t.suspensionIndex, t.windowsIndex));
        Assert.Equal(Color.White, t.paintColor);
        Assert.Equal(Color.White, t.wheelsColor);
    }
}
