/*
 * Checks that driving keys and pad buttons can be rebound without two actions sharing one, and
 * that the result is stored and drives the input axes. Most tests call DriveBindings directly; the
 * last one goes through the on-screen question with simulated key presses. TryBind refuses a key
 * that is taken and reports its holder, or null when the game itself keeps the key. The bindings
 * are static, so the class belongs to the "static state" collection.
 */
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Shell;

/// <summary>Rebinding the driving keys and pad buttons: refused conflicts, what is stored, and the axes following.</summary>
[Collection("static state")]
public sealed class DriveBindingsTests : ShellFixture
{
    /// <summary>
    /// The columns are action, slot, key and expected holder. The slots need not match: S sits in
    /// the brake's second slot and is still refused for the throttle's first.
    /// </summary>
    public static TheoryData<DriveAction, int, Key, DriveAction?> Refused => new()
    {
        { DriveAction.Throttle, 0, Key.S, DriveAction.Brake },       // the brake's second key
        { DriveAction.HandBrake, 1, Key.Left, DriveAction.SteerLeft },
        { DriveAction.Camera, 0, Key.G, DriveAction.ResetCar },
        { DriveAction.Camera, 1, Key.Escape, null },                  // kept by the game: pause and close
        { DriveAction.ShiftUp, 1, Key.R, null },                      // restart
        { DriveAction.ShiftUp, 1, Key.F11, null },                    // fullscreen
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_key_another_action_or_the_game_holds_is_refused_and_nothing_changes(DriveAction action, int slot, Key key, DriveAction? holder)
    {
        var before = Snapshot();
        Assert.False(DriveBindings.TryBind(action, slot, key, Engine.Services.Preferences, out var taken));
        Assert.Equal(holder, taken);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_pad_button_another_action_holds_is_refused_and_start_stays_with_the_game()
    {
        // No preferences are passed here, and binding still works for the running game.
        Assert.False(DriveBindings.TryBind(DriveAction.PoliceLights, GamepadButton.East, null, out var taken));
        Assert.Equal(DriveAction.HandBrake, taken);
        Assert.False(DriveBindings.TryBind(DriveAction.PoliceLights, GamepadButton.Start, null, out _));
        Assert.True(DriveBindings.TryBind(DriveAction.PoliceLights, GamepadButton.DpadUp, null, out _));
        Assert.Equal((int)GamepadButton.DpadUp, DriveBindings.PadOf(DriveAction.PoliceLights));
    }

    [Fact]
    public void Rebound_keys_drive_the_axes_and_come_back_in_the_next_run()
    {
        var prefs = Engine.Services.Preferences;
        // Passing the preferences is what stores the change, so that it can be found again after
        // NewRun.
        Assert.True(DriveBindings.TryBind(DriveAction.Throttle, 1, Key.I, prefs, out _));
        NewRun(s => s.Register("one", scene => scene.CreateObject("Settings").AddComponent<Settings>()));
        Host.Start("one");
        Host.Run(1);
        Assert.Equal(Key.I, DriveBindings.KeyOf(DriveAction.Throttle, 1));

        Engine.Input.Press(Key.W);
        Host.Run(1);
        Assert.Equal(0f, Engine.Input.GetAxisRaw("Vertical"));
        Engine.Input.Release(Key.W);
        Engine.Input.Press(Key.I);
        Host.Run(1);
        Assert.Equal(1f, Engine.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void A_stored_set_with_a_key_twice_is_logged_and_the_defaults_are_used()
    {
        var prefs = Engine.Services.Preferences;
        // The clash is written straight into the preferences because TryBind would refuse it. Load
        // has to notice it and bring the camera back to C.
        prefs.SetInt("bind.Camera.key0", (int)Key.Space); // the hand brake's key
        DriveBindings.Load(prefs);
        Assert.Equal(Key.C, DriveBindings.KeyOf(DriveAction.Camera, 0));
        Assert.True(Logged(CityCircuit.Platform.Core.LogLevel.Warning, "bound twice"));
    }

    [Fact]
    public void The_question_on_screen_stays_open_after_a_refusal_and_escape_gives_up()
    {
        // The test sends no key before the first checks: the scene itself opens with the question
        // already refused, and six frames let it get there.
        NewRun(SceneCatalog.RegisterAll);
        Host.Start("settings-rebind-en");
        Host.Run(6);
        var capture = Engine.FindFirst<BindingCapture>();
        Assert.NotNull(capture);
        Assert.Equal("Already used by \"Brake / reverse\": choose another", capture.refused!.Text);
        Assert.Equal(Key.W, DriveBindings.KeyOf(DriveAction.Throttle, 1));

        Engine.Input.Press(Key.Escape);
        Host.Run(1);
        Engine.Input.Release(Key.Escape);
        Host.Run(1);
        Assert.Null(Engine.Find("popupBindingPrompt"));
        Assert.NotNull(Engine.Find("popupBindings")); // one Escape closes the question only

        // The question is gone, so it has to be asked again through the button in the list that
        // stayed open. Two frames let it appear before K is pressed; K is free, so this time the
        // key is taken and the question closes.
        Engine.Find("bindThrottle")!.Transform.Find("slot1")!.Owner.GetComponent<UiButton>()!.Click();
        Host.Run(2);
        Engine.Input.Press(Key.K);
        Host.Run(1);
        Engine.Input.Release(Key.K);
        Host.Run(1);
        Assert.Equal(Key.K, DriveBindings.KeyOf(DriveAction.Throttle, 1));
        Assert.Null(Engine.Find("popupBindingPrompt"));
    }

    /// <summary>
    /// Puts both keys and the pad button of every action into one string, so two states compare by
    /// value. DriveAction.Count serves as the end mark, so a new action must stand before it to be
    /// covered.
    /// </summary>
    static string Snapshot()
    {
        var parts = new List<string>();
        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
            parts.Add($"{DriveBindings.KeyOf(a, 0)}/{DriveBindings.KeyOf(a, 1)}/{DriveBindings.PadOf(a)}");
        return string.Join(" ", parts);
    }
}
