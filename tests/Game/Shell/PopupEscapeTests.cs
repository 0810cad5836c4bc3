/*
 * Drives popups through simulated key and gamepad input, one frame at a time, and checks which
 * popups are left and which scene is active. The garage tests open popups through the PopupManager
 * or by clicks, while the last test plays the real scenes from the start into a city drive. The
 * static pause flag is part of what is checked, so the class stays in the collection that is not
 * run in parallel.
 */
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Garage;

namespace CityCircuit.Tests.Shell;

/// <summary>Escape and the pad's B leave a popup the way its back, cancel or resume button does.</summary>
[Collection("static state")]
public sealed class PopupEscapeTests
{
    /// <summary>
    /// The frame between press and release lets the game see the key go down; the frame after the
    /// release lets the popup finish closing and makes the next tap a new press.
    /// </summary>
    static void Tap(ShellFixture f, Key key)
    {
        f.Engine.Input.Press(key);
        f.Host.Run(1);
        f.Engine.Input.Release(key);
        f.Host.Run(1);
    }

    static void TapB(ShellFixture f)
    {
        f.Engine.Input.SetButton(GamepadButton.East, true);
        f.Host.Run(1);
        f.Engine.Input.SetButton(GamepadButton.East, false);
        f.Host.Run(1);
    }

    static Template Named(string name) => name switch
    {
        "popupSpecs" => TuningPopups.Specs,
        "popupTestDrive" => TuningPopups.TestDrive,
        "popupSecret" => RewardPopups.PopupSecret,
        "popupLink" => RewardPopups.PopupLinkTemplate,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Apart from popupSpecs itself, each popup is opened over popupSpecs, so one press that closed
    /// two layers would be caught.
    /// </summary>
    [Theory]
    [InlineData("popupSpecs", false)]
    [InlineData("popupTestDrive", false)]
    [InlineData("popupSecret", true)]
    [InlineData("popupLink", true)]
    public void A_garage_popup_closes_on_Escape_or_B_and_only_the_top_one(string popup, bool pad)
    {
        using var g = new GarageFixture();
        var popups = g.Engine.FindFirst<PopupManager>()!;
        popups.OpenPopup(TuningPopups.Specs);
        g.Host.Run(1);
        if (popup != "popupSpecs") popups.OpenPopup(Named(popup));
        g.Host.Run(1);
        Assert.NotNull(g.Find(popup));

        if (pad) TapB(g);
        else Tap(g, Key.Escape);
        Assert.Null(g.Find(popup));
        // The popup under it stays (the specifications, when they were under it).
        Assert.Equal(popup != "popupSpecs", g.Find("popupSpecs") != null);
        Assert.Equal(TuningScene.Name, g.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_free_drive_offer_closes_on_Escape_and_the_garage_stays()
    {
        using var g = new GarageFixture(gameMode: 1);
        g.Click("btTestDrive");
        g.Click("btCity");
        Assert.True(g.Shown("popupWatchAdToScene"));
        Tap(g, Key.Escape);
        Assert.Null(g.Find("popupWatchAdToScene"));
        Assert.Equal(TuningScene.Name, g.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void In_a_drive_Escape_pauses_and_Escape_again_resumes()
    {
        using var f = new ShellFixture();
        f.NewRun(SceneCatalog.RegisterAll);
        f.Host.Start("city-drive-en");
        // Waits up to 300 frames until the city is active and popupConfig is gone, because an
        // Escape sent earlier would not meet the plain driving state.
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveName == CityScene.Name && f.Engine.Find("popupConfig") == null, 300);
        f.Host.Run(5);
        Assert.False(CityCircuit.Game.Game.paused);
        // The second round shows that resuming leaves everything ready for another pause.
        for (int round = 0; round < 2; round++)
        {
            Tap(f, Key.Escape);
            Assert.NotNull(f.Engine.Find("popupPause"));
            Assert.True(CityCircuit.Game.Game.paused);
            Tap(f, Key.Escape);
            Assert.Null(f.Engine.Find("popupPause"));
            Assert.False(CityCircuit.Game.Game.paused);
        }
    }
}
