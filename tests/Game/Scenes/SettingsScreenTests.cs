/*
 * Works the settings screen through key taps, pad buttons, direct button clicks and slider values,
 * and reads the results from the objects on screen and from the stored options. The constructor
 * prepares a run; most tests then call Open, which starts the start screen and opens the popup.
 * Input and changed values take effect only when frames run, so a Host.Run stands between an
 * action and its check.
 */
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;

namespace CityCircuit.Tests.Scenes;

/// <summary>The settings screen over the start screen, worked with the keys and the pad as a player would.</summary>
[Collection("static state")]
public sealed class SettingsScreenTests : ShellFixture
{
    public SettingsScreenTests() => NewRun(SceneCatalog.RegisterAll);

    void Tap(Key key)
    {
        // The key is down for one frame and up for another, so that a second Tap of the same key
        // counts as a new press and not as one long hold.
        Engine.Input.Press(key);
        Host.Run(1);
        Engine.Input.Release(key);
        Host.Run(1);
    }

    void Click(string name) => Engine.Find(name)!.GetComponent<UiButton>()!.Click();

    /// <summary>A part of a named line or of the screen: "rowlanguage/Value".</summary>
    CityCircuit.Platform.Core.SceneObject Part(string path)
    {
        // Only the first slash splits: the part before it is looked up among the active objects,
        // and the rest goes whole to Transform.Find as a path below that object.
        var parts = path.Split('/', 2);
        var root = Engine.Find(parts[0]);
        Assert.True(root != null, $"no active '{parts[0]}'");
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])!.Owner;
    }

    string Text(string path) => Part(path).GetComponent<UiText>()!.Text;

    void Open()
    {
        Host.Start("intro");
        Host.Run(2);
        Click("btSettings");
        Host.Run(2);
        Assert.NotNull(Engine.Find("popupSettings"));
    }

    [Fact]
    public void Keys_alone_change_a_volume_and_it_is_kept_for_the_next_run()
    {
        Open();
        Tap(Key.Down); // the focus lands on the topmost control: the first line's bar
        Assert.Same(Part("rowmasterVolume/Bar").GetComponent<UiSlider>(), UiSystem.For(Engine).Focused);
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal(90, PlayerOptions.Get(Option.MasterVolume));
        Assert.Equal("90 %", Text("rowmasterVolume/Value"));

        // Stands for starting the game again: the slider is not touched after this, so the 90 has
        // to come from what the first run stored.
        NewRun(SceneCatalog.RegisterAll);
        Host.Start("intro");
        Host.Run(1);
        Assert.Equal(90, PlayerOptions.Get(Option.MasterVolume));
    }

    [Fact]
    public void The_pad_shoulders_step_through_the_groups()
    {
        Open();
        var menu = Engine.FindFirst<SettingsMenu>()!;
        Engine.Input.SetButton(GamepadButton.LeftShoulder, true);
        Host.Run(1);
        Engine.Input.SetButton(GamepadButton.LeftShoulder, false);
        Host.Run(1);
        // One step back from group 0 would be -1, which has to wrap to Groups.Length - 1; the rows
        // found below confirm that the contents changed with the index.
        Assert.Equal(SettingsRows.Groups.Length - 1, menu.shown); // round to the last group
        Assert.NotNull(Engine.Find("rowspeedUnit"));
        Assert.Null(Engine.Find("rowmasterVolume"));
    }

    [Fact]
    public void Escape_closes_the_screen_and_the_next_escape_asks_to_quit()
    {
        Open();
        Click("tabcontrols");
        Host.Run(1);
        Assert.True(Part("rowcontrolScheme/Bar").GetComponent<UiSlider>()!.IsInteractableInHierarchy); // chosen here for the next drive
        // One press may close only one layer. If the same press also reached the start screen,
        // popupQuit would already be open at the next check.
        Tap(Key.Escape);
        Assert.Null(Engine.Find("popupSettings"));
        Assert.Null(Engine.Find("popupQuit"));
        Tap(Key.Escape);
        Assert.NotNull(Engine.Find("popupQuit"));
    }

    [Fact]
    public void Choosing_the_language_turns_every_text_at_once_and_is_remembered()
    {
        Open();
        Click("tabinterface");
        Host.Run(1);
        var bar = Part("rowlanguage/Bar").GetComponent<UiSlider>()!;
        // Goes to 0 first, so that the later step to 1 is a real change and the title is seen
        // turning while the screen stays open.
        bar.Value = 0;
        Host.Run(1);
        Assert.Equal("SETTINGS", Text("txtSettings"));
        Assert.Equal("English", Text("rowlanguage/Value"));
        bar.Value = 1;
        Host.Run(1);
        Assert.Equal("AJUSTES", Text("txtSettings"));
        Assert.Equal(1, PlayerOptions.Get(Option.Language));
        Assert.True(Intro.languageSelected);
    }

    [Fact]
    public void From_the_pause_popup_the_settings_open_and_close_with_the_game_still_paused()
    {
        Host.Start("city-pause-en");
        // The scene opens the pause popup by itself after some frames; the wait gives up after 60,
        // and the click then fails on the missing popup.
        for (int i = 0; i < 60 && Engine.Find("popupPause") == null; i++) Host.Run(1);
        Click("btSettings");
        Host.Run(2);
        Assert.NotNull(Engine.Find("popupSettings"));
        Click("tabcontrols");
        Host.Run(1);
        // the drive keeps the scheme it was configured with
        Assert.False(Part("rowcontrolScheme/Bar").GetComponent<UiSlider>()!.IsInteractableInHierarchy);
        Tap(Key.Escape);
        Assert.Null(Engine.Find("popupSettings"));
        Assert.NotNull(Engine.Find("popupPause"));
        Assert.True(CityCircuit.Game.Game.paused);
    }

    [Fact]
    public void Fullscreen_flipped_while_the_screen_is_open_shows_on_its_line()
    {
        Open();
        Click("tabdisplay");
        Host.Run(1);
        var toggle = Part("rowfullscreen/Toggle").GetComponent<UiToggle>()!;
        Assert.False(toggle.IsOn);
        // Changed at the display service and not through the toggle, so the line has to pick up
        // the new state by itself.
        Engine.Services.Display.Fullscreen = true; // F11
        Host.Run(2);
        Assert.True(toggle.IsOn);
    }
}
