/*
 * Drives the garage scene as a player would: a GarageFixture starts it, tests click buttons by
 * name, and the results are read from shown texts, the car's parts and the static DataManager.
 * Because money, owned versions and tunings live in that shared static state, the class belongs to
 * a collection whose tests do not run in parallel with each other. A part chosen with SetTuningUI
 * decides what btPrev, btNext and the colour picker act on. The private helpers CityCar and Look
 * reduce a car to a tuple, so a look in the garage can be compared by value with the one in the
 * city.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Garage;

/// <summary>The garage scene: browsing in price order, buying, recording the tuning, free mode.</summary>
[Collection("static state")]
public sealed class GarageTests
{
    [Fact]
    public void Versions_are_browsed_by_price_and_the_counter_counts_in_that_order()
    {
        using var g = new GarageFixture();
        var garage = g.Garage;
        float[] costs = (float[])g.Specs.cost.Clone();
        // Prices 9000, 3000 and 6000 sort to the order 1, 2, 0; the others start at 10003 and so
        // stay behind these three.
        g.Specs.cost[0] = 9000f; g.Specs.cost[1] = 3000f; g.Specs.cost[2] = 6000f;
        for (int i = 3; i < costs.Length; i++) g.Specs.cost[i] = 10000f + i;
        // The order is kept in versionOrder, so it has to be built again after the prices change.
        garage.SetVersionOrderByCost();
        Assert.Equal([1, 2, 0], garage.versionOrder[..3]);
        // Version 1 is now the cheapest, so the counter must read 1/12; counting by version index
        // would give 2/12.
        g.Car.versionIndex = 1;
        garage.LockUnlockCar();
        garage.SetTuningUI("version");
        Assert.Equal("1/12", g.TextOf("txtPartNumber"));
        Assert.Equal("Version " + CarLooks.Versions[1].name, g.TextOf("txtPartTitle"));
    }

    [Fact]
    public void A_new_game_buys_the_cheapest_version_but_not_the_next_and_the_bought_one_keeps_its_shown_paint()
    {
        using var g = new GarageFixture();
        Assert.Equal(("$ 3500", "BUY FOR $ 3000"), (g.TextOf("txtMoney"), g.TextOf("btBuy")));
        Assert.False(g.Shown("btTestDrive") || g.Shown("btsTuning"));
        // Taken before the purchase, because buying must record the paint on show at that moment
        // and leave it on the car.
        string shownPaint = Functions.ColorToHex(g.Paint);

        g.Click("btBuy");
        // 3500 at the start less the price of 3000 leaves 500, too little for the next version.
        Assert.Equal(500f, DataManager.m);
        Assert.Equal(1, DataManager.dicProduct["version0"]);
        Assert.Equal(0, DataManager.carSelected);
        Assert.True(File.Exists(g.SavePath));
        Assert.Equal(shownPaint, DataManager.dicCarTuning[CarTuning.PaintColorKey(0)]);
        Assert.Equal(shownPaint, Functions.ColorToHex(g.Paint));
        Assert.True(g.Shown("btTestDrive") && g.Shown("btTuning") && !g.Shown("btBuy"));

        g.Click("btNext");
        Assert.Equal(1, g.Car.versionIndex);
        var money = g.Find("txtMoney")!;
        // The bytes are kept so that the refused purchase can be shown to leave the save exactly
        // as it was.
        var save = File.ReadAllBytes(g.SavePath);
        g.Click("btBuy");
        // The money blinks long enough to be seen (about two seconds) and ends shown.
        var (hides, lastHide) = g.WatchBlinks(money, 3f);
        Assert.True(hides >= 8 && lastHide >= 1.5f, $"money hidden {hides} times, last at {lastHide} s");
        Assert.True(money.ActiveSelf);
        Assert.Equal(500f, DataManager.m);
        Assert.False(DataManager.dicProduct.ContainsKey("version1"));
        Assert.Equal(save, File.ReadAllBytes(g.SavePath));
    }

    [Fact]
    public void A_new_game_that_bought_a_car_finds_it_again_when_it_comes_back_to_the_garage()
    {
        // 10000 pays for the two cheapest versions; the usual 3500 would cover only the first.
        using var g = new GarageFixture(beforeGarage: () => DataManager.m = 10000f);
        g.Click("btBuy");
        g.Click("btNext");
        g.Click("btBuy");
        Assert.Equal(1, DataManager.carSelected);
        g.Engine.FindFirst<SceneControl>()!.GoToScene(CityScene.Name);
        g.Host.RunUntil(() => g.Engine.Scenes.ActiveName == CityScene.Name, 300);
        g.Engine.FindFirst<SceneControl>()!.GoToScene(TuningScene.Name);
        // The scene name alone is not enough to wait for: the checks below read the car, which
        // must have been handed to TuningUI first.
        g.Host.RunUntil(() => g.Engine.Scenes.ActiveName == TuningScene.Name && g.Engine.FindFirst<TuningUI>()?.Car != null, 300);
        g.Host.Run(2);
        Assert.Equal((1, "2/12"), (g.Car.versionIndex, g.TextOf("txtPartNumber")));
        Assert.True(g.Product.unlocked);
    }

    // A price with a half is shown and charged as its even neighbour.
    [Theory]
    [InlineData(2501.5f, 2502f)]
    [InlineData(2500.5f, 2500f)]
    public void A_price_with_a_half_is_made_whole_to_the_even_neighbour(float price, float charged)
    {
        using var g = new GarageFixture();
        g.Specs.cost[0] = price;
        // SetProduct brings the changed price to the buy button; the click must then charge the
        // same whole amount, so 2501.5 leaves 3500 - 2502 = 998.
        g.Product.SetProduct();
        Assert.Equal("BUY FOR $ " + charged, g.TextOf("btBuy"));
        g.Click("btBuy");
        Assert.Equal(3500f - charged, DataManager.m);
    }

    [Fact]
    public void Leaving_a_bought_version_records_its_tuning_and_leaving_an_unbought_one_records_nothing()
    {
        using var g = new GarageFixture(beforeGarage: () => DataManager.m = 100000f);
        g.Click("btBuy");
        // With wheels chosen, btPrev steps the wheel index instead of the version, so two clicks
        // take it from wheel to wheel - 2.
        g.Garage.SetTuningUI("wheels");
        int wheel = g.Car.wheelIndex;
        g.Click("btPrev");
        g.Click("btPrev");
        Assert.Equal(wheel - 2, g.Car.wheelIndex);
        // Browsing has to be back on versions before btNext, since it is leaving version 0 that
        // writes its tuning under WheelsKey(0).
        g.Garage.SetTuningUI("version");
        g.Click("btNext");
        Assert.Equal((wheel - 2).ToString(), DataManager.dicCarTuning[CarTuning.WheelsKey(0)]);
        // A copy is needed, as comparing the live dictionary with itself could not reveal an entry
        // added by the next click.
        var afterFirst = new Dictionary<string, string>(DataManager.dicCarTuning);
        // This click leaves version 1, which was never bought, for version 2.
        g.Click("btNext");
        Assert.Equal(2, g.Car.versionIndex);
        Assert.Equal(afterFirst, DataManager.dicCarTuning);
        Assert.False(DataManager.dicCarTuning.ContainsKey(CarTuning.WheelsKey(1)));
    }

    [Fact]
    public void Wheel_size_and_suspension_have_no_colour_so_choosing_them_closes_the_colour_panel()
    {
        using var g = new GarageFixture(beforeGarage: () => DataManager.m = 10000f);
        g.Click("btBuy");
        g.Click("colorPreview");
        g.Host.Run(30);
        Assert.True(g.Garage.ColorPanelOpen && g.Find("colorUI")!.GetComponent<ColorUI>()!.ready);
        // Choosing a part without colour must hide the preview, clear both the open and the ready
        // flag and play the hide animation; the 30 frames give that time to finish.
        g.Garage.SetTuningUI("wheelSize");
        g.Host.Run(30);
        Assert.False(g.Shown("colorPreview"));
        Assert.False(g.Garage.ColorPanelOpen || g.Find("colorUI")!.GetComponent<ColorUI>()!.ready);
        Assert.True(g.Find("colorUI")!.GetComponent<UiAnimator>()!.IsInState("colorUiHide"));
        g.Garage.SetTuningUI("windows");
        Assert.True(g.Shown("colorPreview"));
    }

    [Fact]
    public void Free_mode_shows_every_version_up_to_its_limit_sells_nothing_and_keeps_its_tuning_apart()
    {
        using var g = new GarageFixture(gameMode: 1);
        var garage = g.Garage;
        // A limit of 4 allows order positions 0 to 3. Six steps from 0 must stop at 3, whereas
        // wrapping round would end at 2.
        garage.allVersionsFree = 4;
        garage.SetTuning();
        Assert.Equal("", g.TextOf("txtMoney"));
        for (int i = 0; i < 6; i++)
        {
            Assert.True(g.Product.unlocked && !g.Shown("btBuy") && g.Shown("btTestDrive"));
            garage.NextVersion();
        }
        Assert.Equal(3, garage.versionOrderIndex);
        g.Garage.SaveTuning();
        // Called directly because the buy button is hidden in free mode; even so, no product may
        // be recorded and no money taken.
        g.Product.CheckBuyProduct();
        Assert.Empty(DataManager.dicProduct);
        Assert.Empty(DataManager.dicCarTuning);
        // Free mode writes to its own dictionary and its own selected car, so the normal game's
        // progress and save file stay untouched.
        Assert.Contains(CarTuning.WheelsKey(3), DataManager.dicCarTuningFree.Keys);
        Assert.Equal((3, 3500f), (DataManager.carSelectedFree, DataManager.m));
        Assert.False(File.Exists(g.SavePath));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_test_drive_starts_at_once_in_normal_mode_and_in_free_mode_first_offers_a_rewarded_advert(int mode, bool drives)
    {
        using var g = new GarageFixture(gameMode: mode, beforeGarage: () => DataManager.m = 10000f);
        // In normal mode the test drive button appears only once the version is owned; in free
        // mode it is there from the start.
        if (mode == 0) g.Click("btBuy");
        g.Click("btTestDrive");
        Assert.False(g.Shown("txtNoAdvert"));
        Assert.Equal(mode == 0 ? "City: Take coins and unlock new areas." : "City: Free drive in the city.", g.TextOf("txtDescription1"));
        g.Click("btCity");
        g.Host.Run(10);
        Assert.Equal(drives ? CityScene.Name : TuningScene.Name, g.Engine.Scenes.ActiveName);
        if (!drives) Assert.True(g.Shown("popupWatchAdToScene"));
    }

    [Fact]
    public void A_look_made_in_the_garage_is_the_look_of_the_players_car_after_the_test_drive_starts()
    {
        using var g = new GarageFixture();
        g.Click("btBuy");
        g.Garage.SetTuningUI("wheels");
        int wheel = g.Car.wheelIndex;
        g.Click("btPrev");
        g.Garage.SetTuningUI("windows");
        // Three steps forward from the first tint give the index 3 expected below.
        for (int i = 0; i < 3; i++) g.Click("btNext");
        // Paint: the picker's colour goes on the car and is recorded with the version selected.
        g.Garage.SetTuningUI("version");
        var picker = g.Engine.FindFirst<ColorPicker>()!;
        picker.color = Functions.HexToColor("2D4468");
        picker.Colorize(null);
        // The chosen part decides where Colorize puts the colour: 2D4468 went on the body under
        // version, and EE1111 now goes on the rims.
        g.Garage.SetTuningUI("wheels");
        picker.color = Functions.HexToColor("EE1111");
        picker.Colorize(null);
        g.Garage.SetTuningUI("version");
        picker.color = Functions.HexToColor("2D4468");
        var garageLook = Look(g.Car);
        Assert.Equal((wheel - 1, 3, "2D4468", "EE1111"), (garageLook.wheel, garageLook.tint, garageLook.paint, garageLook.wheels));

        g.Click("btTestDrive");
        g.Click("btCity");
        g.Host.RunUntil(() => g.Engine.Scenes.ActiveName == CityScene.Name, 300);
        Assert.Equal(CityScene.Name, g.Engine.Scenes.ActiveName);
        Assert.Equal(garageLook, CityCar(g));

        // A later run reads the same look from the save.
        g.Enter();
        // Nothing is bought this time: the test drive button can be clicked at once only because
        // ownership came back from the save.
        g.Click("btTestDrive");
        g.Click("btCity");
        g.Host.RunUntil(() => g.Engine.Scenes.ActiveName == CityScene.Name, 300);
        Assert.Equal(garageLook, CityCar(g));
    }

    /// <summary>The city's own player car, once the city has set it up with the selected version and its recorded tuning.</summary>
    static (int version, int wheel, int size, int suspension, int tint, string paint, string wheels, string windows) CityCar(GarageFixture g)
    {
        g.Host.Run(5);
        // The search goes by PlayerDriveInput, since a computer car can carry a CarTuning too.
        var player = g.Engine.FindFirst<CityCircuit.Game.Vehicle.PlayerDriveInput>()?.Owner.GetComponent<CarTuning>();
        Assert.True(player != null, "the city has no player's car with a tuning");
        return Look(player);
    }

    /// <summary>
    /// Reads the indices from the tuning but the colours from the materials, so a recorded colour
    /// that never reached the car shows up as a difference. Body material 0 is the paint and
    /// material 1 the windows, whose alpha is appended because the six hex digits leave it out; the
    /// first wheel stands for all.
    /// </summary>
    static (int version, int wheel, int size, int suspension, int tint, string paint, string wheels, string windows) Look(CarTuning t)
    {
        var body = CarTuning.BodyRenderer(t.Owner)!;
        var rim = t.wheelObjects[0].GetComponent<MeshRenderer>()!;
        return (t.versionIndex, t.wheelIndex, t.wheelScaleIndex, t.suspensionIndex, t.windowsIndex,
            Functions.ColorToHex(body.Materials[0].Color), Functions.ColorToHex(rim.Materials[0].Color),
            Functions.ColorToHex(body.Materials[1].Color) + body.Materials[1].Color.A8);
    }
}
