/*
 * Drives the start screen with keys, pad and clicks, and follows the focus, the popups and the
 * remembered language. The tests start "intro" on the real scene catalog and run two frames before
 * they act, so that the screen is up. Tap feeds a key through the input and the frames that handle
 * it, while Click calls a button directly.
 */
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Shell;

/// <summary>Escape, the pad's Start and the remembered language on the start screen, played headless.</summary>
[Collection("static state")]
public sealed class StartScreenKeysTests : ShellFixture
{
    public StartScreenKeysTests() => NewRun(SceneCatalog.RegisterAll);

    void Tap(Key key)
    {
        Engine.Input.Press(key);
        Host.Run(1);
        Engine.Input.Release(key);
        Host.Run(1);
    }

    void Click(string button) => Engine.Find(button)!.GetComponent<UiButton>()!.Click();

    [Fact]
    public void Escape_closes_the_game_mode_popup_and_the_language_can_be_chosen_again()
    {
        Host.Start("intro");
        Host.Run(2);
        Click("btEn");
        Host.Run(2);
        Assert.NotNull(Engine.Find("popupGameMode"));

        Tap(Key.Escape);
        Assert.Null(Engine.Find("popupGameMode"));
        Assert.Null(Engine.Find("popupQuit")); // the same press does not also ask to quit
        Click("btPt");
        Host.Run(2);
        Assert.Equal(1, Settings.instance!.lang);
        Assert.NotNull(Engine.Find("popupGameMode"));
    }

    [Fact]
    public void Escape_on_the_start_screen_asks_to_quit_no_stays_and_yes_quits()
    {
        Host.Start("intro");
        Host.Run(2);
        Tap(Key.Escape);
        Assert.NotNull(Engine.Find("popupQuit"));
        // With the quit popup open, Escape answers no: the popup closes and no quit is requested.
        Tap(Key.Escape);
        Assert.Null(Engine.Find("popupQuit"));
        Assert.False(Engine.QuitRequested);

        // The pad button is a state that stays set until it is cleared, so a frame must run
        // between the two calls. btYes can be clicked below because Start has opened the quit
        // popup again.
        Engine.Input.SetButton(GamepadButton.Start, true);
        Host.Run(1);
        Engine.Input.SetButton(GamepadButton.Start, false);
        Click("btYes");
        Assert.True(Engine.QuitRequested);
    }

    // A new player's start screen: the focus keys begin on a language card, move between the cards and the
    // gear, and pass over the version text (its hidden taps take clicks only).
    [Theory]
    [InlineData("Down", "btPt")]
    [InlineData("Up", "btPt")]
    [InlineData("Right", "btPt")]
    [InlineData("Down Right", "btEn")]
    [InlineData("Right Right", "btEn")]
    [InlineData("Right Right Left", "btPt")]
    [InlineData("Right Up", "btSettings")]
    [InlineData("Right Up Down", "btEn")]
    [InlineData("Right Up Right", "btQuit")]
    public void The_focus_keys_start_on_a_language_card_and_reach_the_gear(string keys, string focused)
    {
        Host.Start("intro");
        Host.Run(2);
        // The first tap gives the focus to btPt whatever its direction, and later taps move it. So
        // "Down Right" goes to btPt and then btEn, and "Right Up" goes to btPt and then the gear.
        foreach (var key in keys.Split(' ')) Tap(Enum.Parse<Key>(key));
        Assert.Equal(focused, UiSystem.For(Engine).Focused?.Name);
    }

    [Fact]
    public void No_run_of_focus_keys_stops_on_the_version_text()
    {
        Host.Start("intro");
        Host.Run(2);
        var seen = new HashSet<string>();
        Key[] walk = [Key.Down, Key.Down, Key.Down, Key.Right, Key.Down, Key.Down, Key.Right, Key.Right, Key.Down, Key.Up, Key.Up, Key.Right, Key.Down, Key.Down];
        foreach (var key in walk)
        {
            Tap(key);
            // The focus is noted after every step, so a stop in the middle of the walk counts as
            // well as the last one. Finding btEn among them proves that the walk really moved the
            // focus.
            seen.Add(UiSystem.For(Engine).Focused?.Name ?? "(none)");
        }
        Assert.DoesNotContain("btSecret", seen);
        Assert.Contains("btEn", seen);
    }

    [Fact]
    public void A_language_chosen_once_is_not_asked_for_in_the_next_run()
    {
        Host.Start("intro");
        Host.Run(2);
        Click("btEn");
        Host.Run(2);

        // The statics are reset and the engine is new, but the data directory is the same, so the
        // language can only come from what the first run stored there.
        NewRun(SceneCatalog.RegisterAll);
        Host.Start("intro");
        Host.Run(2);
        Assert.Equal(0, Settings.instance!.lang);
        Assert.Null(Engine.Find("btEn"));
        Assert.Equal("GAME MODE", Engine.Find("gameMode")!.GetComponentInChildren<UiText>()!.Text);
    }
}
