/*
 * Feeds keys, pad axes, pointer and touches into an InputState by hand and checks what the game
 * reads back. Raw input is set first, BeginFrame turns it into axes and touches, and EndFrame
 * closes the frame and clears key-down marks. Axis values therefore depend on how many frames have
 * run, which Frames supplies at 60 a second.
 */
using CityCircuit.Platform.Input;

namespace CityCircuit.Tests.Platform.Input;

public class InputStateTests
{
    const float Dt = 1f / 60f;

    static void Frames(InputState input, int n)
    {
        for (int i = 0; i < n; i++)
        {
            input.BeginFrame(Dt);
            input.EndFrame();
        }
    }

    [Theory]
    [InlineData(1, 0.05f)]
    [InlineData(10, 0.5f)]
    [InlineData(20, 1f)]
    [InlineData(45, 1f)]
    public void An_axis_moves_towards_a_held_key_at_its_sensitivity(int frames, float expected)
    {
        // The axis gains 3 a second, or 0.05 a frame: 10 frames give 0.5, 20 give 1, and 45 still
        // give 1. The raw axis is at 1 throughout.
        var input = new InputState();
        input.Press(Key.D);
        Frames(input, frames);
        Assert.Equal(expected, input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void An_axis_falls_back_to_zero_on_release_and_snaps_through_zero_on_reversal()
    {
        var input = new InputState();
        input.Press(Key.Up);
        // More than the 20 frames a full rise takes, so the fall starts at 1 and loses 0.05 a
        // frame, reaching 0.5 after ten.
        Frames(input, 30);
        input.Release(Key.Up);
        Frames(input, 10);
        Assert.Equal(0.5f, input.GetAxis("Vertical"), 3);
        Frames(input, 10);
        Assert.Equal(0f, input.GetAxis("Vertical"));

        input.Press(Key.W);
        Frames(input, 30);
        input.Release(Key.W);
        input.Press(Key.S);
        Frames(input, 1);
        // Without the snap, one frame would only bring the axis from 1 to 0.95. It drops to zero
        // first and then takes one step down.
        Assert.Equal(-0.05f, input.GetAxis("Vertical"), 3);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f)]          // inside the dead zone
    [InlineData(1f, 0f, 1f)]
    [InlineData(-0.595f, 0f, -0.5f)]
    [InlineData(0f, 0.8f, 0.8f)]        // the right trigger is gas
    public void The_pad_drives_the_axes_without_set_up(float stick, float trigger, float expected)
    {
        // The stick row -0.595 to -0.5 agrees with a dead zone of 0.19 whose remainder is
        // stretched to the full range: 0.405 / 0.81 = 0.5.
        var input = new InputState();
        input.SetGamepadAxis(GamepadAxis.LeftX, stick);
        input.SetGamepadAxis(GamepadAxis.LeftY, stick);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, trigger);
        Frames(input, 1);
        // In the trigger row the stick rests, so only the vertical axis may move.
        Assert.Equal(trigger == 0f ? expected : 0f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(expected, input.GetAxis("Vertical"), 3);
    }

    [Theory]
    [InlineData("r", Key.R)]
    [InlineData("page up", Key.PageUp)]
    [InlineData("Page Down", Key.PageDown)]
    [InlineData("left", Key.Left)]
    [InlineData("nonsense", Key.None)]
    public void Keys_are_found_by_name(string name, Key key)
    {
        Assert.Equal(key, KeyNames.Parse(name));
        var input = new InputState();
        // An unknown name gives Key.None, which leaves nothing to press, so that case ends here.
        if (key == Key.None) return;
        input.Press(key);
        Assert.True(input.GetKeyDown(name));
        // Ends the key-down mark but not the hold, so the key must still read as held afterwards.
        input.EndFrame();
        Assert.True(input.GetKey(name));
        Assert.False(input.GetKeyDown(name));
    }

    [Fact]
    public void The_mouse_is_one_touch_and_real_touches_replace_it()
    {
        var input = new InputState();
        input.SetPointer(new(10f, 20f), left: true);
        input.BeginFrame(Dt);
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.EndFrame();
        input.SetPointer(new(15f, 20f), left: true);
        input.BeginFrame(Dt);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new System.Numerics.Vector2(5f, 0f), input.GetTouch(0).DeltaPosition);
        input.EndFrame();
        // The left button is still down, yet the count must be 2 and not 3.
        input.SetTouches([new(1f, 1f), new(50f, 50f)]);
        input.BeginFrame(Dt);
        Assert.Equal(2, input.TouchCount);
    }
}
