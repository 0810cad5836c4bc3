/*
 * Plays the garage's popups, palette and camera inside a full GarageFixture scene. A test clicks
 * buttons by name or feeds pointer, touch and key states to the engine's input, runs frames so
 * that they take effect, and then reads the UI, the car and the DataManager values. The upgrade
 * tests start from Shop, which prepares money and ownership before the garage loads and opens the
 * shop over the specifications. Skipping the frames between input changes would merge a press, a
 * move and a release into one state, so the order of input and Run matters throughout.
 */
using System.Numerics;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Garage;

/// <summary>The specifications popup, the upgrade shop, the colour picker and the garage camera.</summary>
[Collection("static state")]
public sealed class GaragePopupTests
{
    /// <summary>The garage on a bought version priced <paramref name="price"/>, the shop of <paramref name="upgrade"/> open over the specifications.</summary>
    static (GarageFixture g, PopupUpgrade shop) Shop(string upgrade, float price, float money, Action? stored = null)
    {
        // This callback runs after the new run has loaded its data and before the scene starts, so
        // loading cannot overwrite these values and the garage sees them from its first frame.
        var g = new GarageFixture(beforeGarage: () =>
        {
            DataManager.m = money;
            DataManager.dicProduct["version0"] = 1;
            stored?.Invoke();
        });
        // The price lives on the car, which exists only once the garage is up, and it has to be in
        // place before the shop works out its costs.
        g.Specs.cost[0] = price;
        var popups = g.Engine.FindFirst<PopupManager>()!;
        popups.OpenPopup(TuningPopups.Specs);
        g.Host.Run(1);
        popups.OpenPopup(TuningPopups.UpgradeShop);
        // The subject is named before the next frame runs, so the shop comes up knowing which
        // upgrade it sells.
        popups.SetPopupSubject(upgrade);
        g.Host.Run(1);
        // The caller owns the fixture and disposes it; the tests do so with a using on the
        // returned g.
        return (g, g.Engine.FindFirst<PopupUpgrade>()!);
    }

    // Speed levels cost 30 % of the price each, brakes and handling 10 %; level 0 costs nothing and is never sold.
    [Theory]
    [InlineData("speed", 20000f, 0, 0f)]
    [InlineData("speed", 20000f, 1, 6000f)]
    [InlineData("speed", 20000f, 2, 12000f)]
    [InlineData("brake", 20000f, 2, 4000f)]
    [InlineData("brake", 12345f, 1, 1234f)]
    public void Each_level_has_its_price(string upgrade, float price, int tab, float cost)
    {
        var (g, shop) = Shop(upgrade, price, 3500f);
        using var _ = g;
        shop.SetTabActive(tab);
        // Cost is price times rate times level: 20000 × 0.3 × 2 = 12000. For 12345 × 0.1 the
        // result is 1234.5 and 1234 is expected, so the half is not rounded up.
        Assert.Equal(cost, shop.UpgradeCost);
        // The buy button depends on the level alone: it shows for a cost of 6000 although only
        // 3500 is there.
        Assert.Equal(tab > 0, g.Shown("btBuyUpgrade"));
    }

    [Fact]
    public void Too_little_money_flashes_and_changes_nothing()
    {
        var (g, shop) = Shop("speed", 20000f, 5000f);
        using var _ = g;
        var money = g.Find("txtMoney")!;
        // Level one costs 6000, which is 1000 more than the player has.
        shop.SetTabActive(1);
        g.Click("btBuyUpgrade");
        var (hides, lastHide) = g.WatchBlinks(money, 3f);
        Assert.True(hides >= 8 && lastHide >= 1.5f, $"money hidden {hides} times, last at {lastHide} s");
        // The flashing must end with the text visible, or the player would lose sight of the
        // balance.
        Assert.True(money.ActiveSelf);
        Assert.Equal(5000f, DataManager.m);
        Assert.False(DataManager.dicCarTuning.ContainsKey(Upgrade.BoughtKey(0, "speed")));
        // A refused purchase must not write a save either.
        Assert.False(File.Exists(g.SavePath));
    }

    [Fact]
    public void Buying_level_two_equips_it_lets_level_one_be_equipped_for_nothing_and_stock_brings_the_figures_back()
    {
        var (g, shop) = Shop("speed", 20000f, 50000f);
        using var _ = g;
        var car = g.Car.GetComponent<CityCircuit.Game.Vehicle.VehicleControl2>()!;
        // Taken before anything is bought, as the reference for going back to level 0.
        float stockTop = car.topSpeed, stockBar = g.Engine.FindFirst<PopupSpecs>()!.SpeedBar;
        Assert.Equal(1, shop.ActiveTab);
        shop.SetTabActive(2);
        g.Click("btBuyUpgrade");
        // 50000 less 12000 for level two; level one need not be bought first.
        Assert.Equal(38000f, DataManager.m);
        Assert.Equal(("2", "2"), (DataManager.dicCarTuning[Upgrade.BoughtKey(0, "speed")], DataManager.dicCarTuning[Upgrade.EquippedKey(0, "speed")]));
        Assert.True(g.Shown("txtEquipped") && !g.Shown("btBuyUpgrade") && !g.Shown("btEquip"));
        Assert.True(car.topSpeed > stockTop && g.Engine.FindFirst<PopupSpecs>()!.SpeedBar > stockBar);
        Assert.True(File.Exists(g.SavePath));

        // The stored bought level is the highest one owned, so level one, below 2, is offered for
        // equipping and not for sale.
        shop.SetTabActive(1);
        Assert.True(g.Shown("btEquip") && !g.Shown("btBuyUpgrade"));
        shop.SetTabActive(0);
        g.Click("btEquip");
        // Equipping level 0 costs nothing, leaves the bought level at 2 and restores the top speed
        // exactly, so no rounding may creep in through the upgrade.
        Assert.Equal((38000f, stockTop, "2"), (DataManager.m, car.topSpeed, DataManager.dicCarTuning[Upgrade.BoughtKey(0, "speed")]));
        Assert.Equal(stockBar, g.Engine.FindFirst<PopupSpecs>()!.SpeedBar);
    }

    [Theory]
    [InlineData("2", 2)]
    [InlineData("0", 1)]
    public void The_shop_opens_on_the_equipped_level_or_on_level_one(string equipped, int tab)
    {
        var (g, shop) = Shop("brake", 20000f, 3500f, () =>
        {
            // Level two is owned in both rows, so only the equipped level decides the tab. With 0
            // equipped the shop opens on 1, the first level that can be sold.
            DataManager.dicCarTuning[Upgrade.BoughtKey(0, "brake")] = "2";
            DataManager.dicCarTuning[Upgrade.EquippedKey(0, "brake")] = equipped;
        });
        using var _ = g;
        Assert.Equal(tab, shop.ActiveTab);
    }

    [Fact]
    public void Free_mode_hides_the_upgrade_buttons()
    {
        using var g = new GarageFixture(gameMode: 1);
        g.Engine.FindFirst<PopupManager>()!.OpenPopup(TuningPopups.Specs);
        g.Host.Run(2);
        // Shown also returns false for an object that does not exist, so the popup itself is
        // checked first; otherwise the test would pass with nothing open.
        Assert.True(g.Find("popupSpecs") != null && !g.Shown("btUpgrade0") && !g.Shown("btUpgrade2"));
        Assert.Contains(g.Car.versions[g.Car.versionIndex], g.TextOf("txtInfo"));
    }

    // The palette is read from its lower-left corner; the upper-right corner is one past the last pixel and clamps.
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(1f, 1f, ColorPaletteSize.W - 1, ColorPaletteSize.H - 1)]
    [InlineData(0.5f, 0.25f, 128, 32)]
    [InlineData(0.1f, 0.9f, 26, 115)]
    public void The_picker_reads_the_palette_pixel_under_the_pointer(float u, float v, int column, int row)
    {
        using var g = new GarageFixture();
        var picker = g.Engine.FindFirst<ColorPicker>()!;
        var rect = picker.GetComponent<RectTransform>()!;
        var texture = picker.GetComponent<UiImage>()!.Texture!;
        var r = rect.GetWorldRect();
        // The world rectangle starts at its lower-left corner, so u and v scale its size from
        // there. The rows fit a palette of 256 × 128: 0.1 and 0.9 give 25.6 and 115.2, read as
        // column 26 and row 115, the nearest pixel.
        var at = new Vector2(r.X + u * r.Width, r.Y + v * r.Height);
        Assert.Equal(texture.GetPixel(column, row), picker.PixelAt(at));
    }

    [Fact]
    public void Dragging_over_the_palette_previews_every_frame_and_selects_once_on_release_only_while_the_panel_is_ready()
    {
        using var g = new GarageFixture(beforeGarage: () => DataManager.m = 10000f);
        g.Click("btBuy");
        var picker = g.Engine.FindFirst<ColorPicker>()!;
        int previews = 0, selects = 0;
        picker.OnColorPreview!.AddListener(_ => previews++);
        picker.OnColorSelect!.AddListener(_ => selects++);
        var input = g.Engine.Input;
        g.Click("colorPreview");
        g.Host.Run(30);
        // Measured while the panel is open and settled, so the later pointer positions land on the
        // palette where it rests.
        var r = picker.GetComponent<RectTransform>()!.GetWorldRect();
        g.Click("colorPreview");
        g.Host.Run(1);
        // The panel closing is not ready: the pointer on the palette does nothing.
        input.SetPointer(r.Center, left: true);
        g.Host.Run(2);
        Assert.Equal((0, 0), (previews, selects));
        input.SetPointer(r.Center, left: false);
        g.Host.Run(1);
        g.Click("colorPreview");
        g.Host.Run(30);
        // Only the previews are cleared; selects must still be 0 from the phase with the closing
        // panel for the count of 1 below to hold.
        previews = 0;
        for (int i = 0; i < 5; i++)
        {
            input.SetPointer(new Vector2(r.X + r.Width * (0.2f + 0.1f * i), r.Y + r.Height * 0.6f), left: true);
            g.Host.Run(1);
        }
        input.SetPointer(new Vector2(r.X + r.Width * 0.7f, r.Y + r.Height * 0.6f), left: false);
        g.Host.Run(1);
        // Five held frames and the release frame make six previews, and the release makes the one
        // selection. The release at 0.7 does not move the pick, which stays at 0.6, the last held
        // point.
        Assert.Equal((6, 1), (previews, selects));
        // The car followed the pointer: its paint is the picked colour.
        Assert.Equal(picker.color, g.Paint);
        // The marker sits where the colour was picked (the last point held down).
        var picked = new Vector2(r.X + r.Width * 0.6f, r.Y + r.Height * 0.6f);
        var markerAt = picker.marker!.GetWorldRect().Center;
        Assert.True(Vector2.Distance(picked, markerAt) < 1f, $"marker at {markerAt}, colour picked at {picked}");
    }

    [Fact]
    public void Keys_move_a_marker_over_the_palette_and_paint_what_is_under_it()
    {
        using var g = new GarageFixture(beforeGarage: () => DataManager.m = 10000f);
        g.Click("btBuy");
        var picker = g.Engine.FindFirst<ColorPicker>()!;
        var texture = picker.GetComponent<UiImage>()!.Texture!;
        g.Engine.Input.Press(CityCircuit.Platform.Input.Key.L);
        g.Host.Run(10);
        Assert.Equal(new Vector2(0.5f, 0.5f), picker.cursor);   // the panel is closed
        // Released before the panel opens, or L would start moving the marker as soon as the keys
        // count.
        g.Engine.Input.Release(CityCircuit.Platform.Input.Key.L);
        g.Click("colorPreview");
        g.Host.Run(30);
        g.Engine.Input.Press(CityCircuit.Platform.Input.Key.K);
        // Held far longer than the way down needs, so a cursor at exactly 0 shows that it stops at
        // the edge.
        g.Host.Run(300);
        g.Engine.Input.Release(CityCircuit.Platform.Input.Key.K);
        g.Host.Run(1);
        Assert.Equal(0f, picker.cursor.Y);
        Assert.InRange(picker.cursor.X, 0.5f, 0.5f);
        // Straight down from the middle: the bottom row of the palette is black, and so is the car.
        Assert.Equal(texture.GetPixel(texture.Width / 2, 0), picker.color);
        Assert.Equal(picker.color, g.Paint);
    }

    [Fact]
    public void The_camera_orbits_on_a_free_drag_but_not_from_a_button_nor_with_a_second_finger_and_never_below_the_floor()
    {
        using var g = new GarageFixture();
        var orbit = g.Engine.FindFirst<CameraMovement>()!;
        var cam = orbit.cam!.Transform;
        var input = g.Engine.Input;
        var screen = input.ScreenSize;

        // A press on the buy button does not start a drag.
        var buy = g.Find("btBuy")!.GetComponent<RectTransform>()!.GetWorldRect().Center;
        var before = cam.Rotation;
        input.SetPointer(buy, left: true);
        g.Host.Run(1);
        // Moving 300 to the left with the button still held would turn the camera if the press had
        // begun a drag.
        input.SetPointer(buy - new Vector2(300f, 0f), left: true);
        g.Host.Run(1);
        input.SetPointer(buy, left: false);
        g.Host.Run(1);
        Assert.Equal(before, cam.Rotation);

        // Half the screen's height upwards turns the camera 90 degrees about its own x axis.
        var start = new Vector2(screen.X * 0.5f, screen.Y * 0.2f);
        Vector3 forward = cam.Forward;
        input.SetPointer(start, left: true);
        g.Host.Run(1);
        // Subtracting a negative offset moves the pointer up, from 0.2 to 0.7 of the screen's
        // height.
        input.SetPointer(start - new Vector2(0f, screen.Y * 0.5f) * -1f, left: true);
        g.Host.Run(1);
        // The angle comes from the dot product of the two forward vectors; the clamp keeps
        // rounding just past 1 from turning Acos into NaN.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, cam.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(90f, turned, 1f);
        Assert.True(cam.Position.Y >= orbit.minY - 1e-4f);

        // A second finger ends the drag.
        input.SetTouches([start, start + new Vector2(50f, 0f)]);
        g.Host.Run(1);
        Assert.False(orbit.enabled);
        input.SetTouches([]);
        // The left button has been down since the drag began, so it is let go here to give the
        // loop below a fresh press.
        input.SetPointer(start, left: false);
        g.Host.Run(1);

        // However far it is dragged down, the camera stays above the floor.
        for (int i = 0; i < 4; i++)
        {
            input.SetPointer(new Vector2(screen.X * 0.5f, screen.Y * 0.9f), left: true);
            g.Host.Run(1);
            // From 0.9 to 0.1 is 0.8 of the height, which at 90 degrees per half screen asks for
            // 144 degrees in each pass, far past the floor.
            input.SetPointer(new Vector2(screen.X * 0.5f, screen.Y * 0.1f), left: true);
            g.Host.Run(1);
            // Letting go here matters: with the button held, the jump back to 0.9 in the next pass
            // would undo the drag.
            input.SetPointer(new Vector2(screen.X * 0.5f, screen.Y * 0.1f), left: false);
            g.Host.Run(1);
            Assert.True(cam.Position.Y >= orbit.minY - 1e-4f, $"camera at {cam.Position.Y}");
        }
    }
}

/// <summary>The palette's size as constants a test table can use.</summary>
static class ColorPaletteSize
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so the palette's own Width and Height
    /// have to stay const for this to build.
    /// </summary>
    public const int W = CityCircuit.Game.Content.ColorPalette.Width, H = CityCircuit.Game.Content.ColorPalette.Height;
}
