/*
 * Drives buttons, toggles, input fields, sliders, text, animators and focus through a headless
 * engine, and checks what they report. Each test builds its scene in the UiFixture callback and
 * then feeds input one frame at a time, since widgets react when a frame runs. Callbacks append to
 * a list, so both the order and the number of events are checked. The default 1280 by 720 window
 * gives a canvas scale of 1, which lets positions be worked out in pixels. Painting is tested with
 * a recorder in place of a real painter.
 */
using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Tests.Platform.Ui;

public class WidgetTests
{
    /// <summary>
    /// The centre of the fixture's default window, where elements anchored at Center with no offset
    /// lie.
    /// </summary>
    static readonly Vector2 Middle = new(640f, 360f);

    public enum Cover { LaterSibling, PlainPanel, HigherCanvas, HiddenByAnimator }

    /// <summary>
    /// An empty expected name means that no button is clicked: a plain panel has no handler, yet it
    /// still stops the pointer.
    /// </summary>
    [Theory]
    [InlineData(Cover.LaterSibling, "top")]
    [InlineData(Cover.PlainPanel, "")]
    [InlineData(Cover.HigherCanvas, "top")]
    [InlineData(Cover.HiddenByAnimator, "bottom")]
    public void A_click_reaches_only_the_topmost_element_under_the_pointer(Cover cover, string expected)
    {
        var clicks = new List<string>();
        var ui = new UiFixture((scene, canvas) =>
        {
            Button(canvas, "bottom", "B", () => clicks.Add("bottom"), Center, Vector2.Zero, new Vector2(200f, 100f));
            switch (cover)
            {
                case Cover.LaterSibling:
                    // Shifted by 50, this button spans x from 590 to 790, so it still covers the
                    // click at 640 while overlapping the other only in part.
                    Button(canvas, "top", "T", () => clicks.Add("top"), Center, new Vector2(50f, 0f), new Vector2(200f, 100f));
                    break;
                case Cover.PlainPanel:
                    Box(canvas, "panel", Center, Vector2.Zero, new Vector2(400f, 300f));
                    break;
                case Cover.HigherCanvas:
                    var popups = Canvas(scene, "Popups", sortOrder: 5).Owner;
                    Button(popups, "top", "T", () => clicks.Add("top"), Center, Vector2.Zero, new Vector2(100f, 60f));
                    break;
                case Cover.HiddenByAnimator:
                    var panel = Box(canvas, "panel", Center, Vector2.Zero, new Vector2(400f, 300f)).Owner;
                    Button(panel, "top", "T", () => clicks.Add("top"), Center, Vector2.Zero, new Vector2(100f, 60f));
                    // The hidden panel and the button inside it both cover the click point, but at
                    // alpha 0 neither takes the pointer, so the click falls through to the button
                    // behind.
                    UiAnimator.ShowHide(panel, "shown", "hidden", new Vector2(0f, -50f));   // starts hidden: alpha 0
                    break;
            }
        });
        ui.Click(Middle);
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void A_held_button_reports_press_and_release_and_clicks_only_when_let_go_over_it()
    {
        var journal = new List<string>();
        UiButton gas = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            gas = Button(canvas, "gas", "", () => journal.Add("click"), BottomRight, new Vector2(-20f, 20f), new Vector2(120f, 120f));
            gas.Pressed += () => journal.Add("press");
            gas.Released += () => journal.Add("release");
        });
        // The middle of the button: it spans x from 1140 to 1260 and y from 20 to 140.
        var on = new Vector2(1280f - 80f, 80f);
        ui.Press(on);
        // A held pointer must not report a second press, which is why the journal has one entry
        // for these two frames.
        ui.Press(on);            // still down next frame
        Assert.True(gas.IsHeld);
        ui.Release(on);
        Assert.False(gas.IsHeld);
        ui.Press(on);
        ui.Press(new Vector2(300f, 300f));   // slides off before letting go
        // Release is still reported with the pointer elsewhere, so code that reacts to holding can
        // stop. Only the click is withheld.
        ui.Release(new Vector2(300f, 300f));
        Assert.Equal(new[] { "press", "release", "click", "press", "release" }, journal);

        gas.Interactable = false;
        ui.Click(on);
        Assert.Equal(5, journal.Count);   // a disabled button ignores the pointer
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_one_stays_on()
    {
        var toggles = new UiToggle[3];
        ToggleGroup group = null!;
        var changes = new List<string>();
        var ui = new UiFixture((scene, canvas) =>
        {
            group = canvas.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                // A for loop has one variable shared by its lambdas, so capturing i would make
                // each handler report 3. The copy gives each handler its own number.
                int n = i;
                toggles[i] = Toggle(canvas, "t" + i, "T" + i, i == 0, group, TopLeft, new Vector2(10f, -10f - 60f * i), new Vector2(200f, 50f));
                toggles[i].ValueChanged += on => changes.Add($"{n}:{on}");
            }
        });
        // Toggle i has its top edge 10 + 60i below the top of the window and is 50 high, so its
        // centre is 35 + 60i down.
        Vector2 At(int i) => new(100f, 720f - 35f - 60f * i);

        ui.Click(At(2));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.Equal(new[] { "0:False", "2:True" }, changes);   // the others are off by the time the new one reports
        Assert.Same(toggles[2], group.ActiveToggle);
        Assert.False(toggles[0].Checkmark!.Enabled);

        ui.Click(At(2));   // the one that is on cannot be clicked off
        Assert.True(toggles[2].IsOn);

        // With this set, clicking the active toggle may turn it off and leave the group with none
        // on.
        group.AllowSwitchOff = true;
        ui.Click(At(2));
        Assert.Null(group.ActiveToggle);

        // Exclusivity holds for values set from code as well: turning on toggle 0 switches toggle
        // 1 off again.
        toggles[1].IsOn = true;
        toggles[0].IsOn = true;
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void An_input_field_edits_at_the_caret_and_keeps_to_its_limit()
    {
        UiInputField field = null!;
        var submitted = new List<string>();
        var ui = new UiFixture((scene, canvas) =>
        {
            field = InputField(canvas, "code", "Type a code", 6, Center, Vector2.Zero, new Vector2(300f, 50f));
            field.Submitted += submitted.Add;
        });
        ui.Engine.Input.ClipboardReader = () => "XYZ\nsecond line";
        ui.Click(Middle);
        Assert.True(field.IsEditing);

        ui.Type("abc");
        // The caret moves from 3 to 2, so d lands between b and c and the caret returns to 3.
        // Backspace then removes that d and leaves the caret at 2, where the paste goes in.
        ui.Tap(Key.Left);
        ui.Type("\u0007d");                 // control characters are dropped
        Assert.Equal("abdc", field.Text);
        ui.Tap(Key.Backspace);
        Assert.Equal("abc", field.Text);
        Assert.Equal(2, field.CaretPosition);

        // Tap presses and releases a single key, so Control is held by hand around it. Three
        // characters are present and the limit is six, which leaves room for exactly XYZ.
        ui.Engine.Input.Press(Key.LeftControl);
        ui.Tap(Key.V);                       // pastes the first line, cut at the limit
        ui.Engine.Input.Release(Key.LeftControl);
        Assert.Equal("abXYZc", field.Text);
        ui.Type("more");
        Assert.Equal("abXYZc", field.Text);

        field.Text = "a much longer text";
        // The limit applies to assigned text too: "a much" is six characters with its space.
        Assert.Equal("a much", field.Text);

        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "a much" }, submitted);
        Assert.False(field.IsEditing);
        Assert.Equal("a much", field.TextComponent!.Text);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay()
    {
        UiInputField field = null!;
        // The limit argument is 0 here and ten typed characters are accepted, so 0 acts as no
        // limit.
        var ui = new UiFixture((scene, canvas) => field = InputField(canvas, "name", "", 0, Center, Vector2.Zero, new Vector2(300f, 50f)));
        ui.Click(Middle);
        ui.Type("abcdefghij");
        // The key is never released, so the later removals come from repeating. The first press
        // leaves nine letters, and the final check wants fewer than nine but not an empty field.
        ui.Engine.Input.Press(Key.Backspace);
        ui.Host.Run(20);                      // 1/3 s: only the first press
        Assert.Equal("abcdefghi", field.Text);
        ui.Host.Run(15);                      // past the delay it repeats every few frames
        Assert.True(field.Text.Length is > 0 and < 9, field.Text);
    }

    [Fact]
    public void An_animator_trigger_reaches_its_state_even_while_the_game_is_paused()
    {
        UiAnimator animator = null!;
        RectTransform rt = null!;
        var entered = new List<string>();
        var ui = new UiFixture((scene, canvas) =>
        {
            var panel = Box(canvas, "colorUI", Right, new Vector2(-20f, 0f), new Vector2(300f, 400f)).Owner;
            rt = panel.GetComponent<RectTransform>()!;
            // The hidden position is the built one plus the offset, so x goes from -20 to 380. The
            // panel starts there, and showing it moves it back over 0.3 seconds.
            animator = UiAnimator.ShowHide(panel, "colorUiShow", "colorUiHide", new Vector2(400f, 0f), 0.3f);
            // Subscribing after the animator is built keeps its starting state out of the list.
            animator.StateEntered += entered.Add;
        });
        var group = animator.GetComponent<UiGroup>()!;
        Assert.True(animator.IsInState("colorUiHide"));
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(380f, rt.AnchoredPosition.X);

        // With game time stopped, scaled time would never advance the transition, so the animator
        // has to run on unscaled time.
        ui.Engine.Time.TimeScale = 0f;
        Assert.True(animator.SetTrigger("Show"));
        // The target state counts as current as soon as the trigger is taken, before any frame
        // runs; IsTransitioning tells whether the movement is finished.
        Assert.True(animator.IsInState("colorUiShow"));
        ui.Host.Run(6);
        Assert.True(animator.IsTransitioning);
        // Six frames are about 0.1 of the 0.3 seconds, so the panel must be strictly between its
        // two ends. Twenty more frames take it past the end.
        Assert.InRange(rt.AnchoredPosition.X, -19f, 379f);
        ui.Host.Run(20);
        Assert.False(animator.IsTransitioning);
        Assert.Equal(-20f, rt.AnchoredPosition.X, 3);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new[] { "colorUiShow" }, entered);

        Assert.False(animator.SetTrigger("Show"));   // no transition takes it: dropped, not kept for later
        animator.SetTrigger("Hide");
        ui.Host.Run(30);
        Assert.Equal("colorUiHide", animator.CurrentStateName);
        Assert.Equal(new[] { "colorUiShow", "colorUiHide" }, entered);
    }

    sealed class Popup : Component, IClosable
    {
        public int closed;
        /// <summary>
        /// Deactivating the owner takes the popup out of play, so a second Escape finds nothing to
        /// close and the count stays at 1.
        /// </summary>
        public void Close() { closed++; Owner.SetActive(false); }
    }

    [Fact]
    public void Keys_move_the_focus_confirm_and_close_the_top_popup()
    {
        var clicks = new List<string>();
        Popup popup = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            Button(canvas, "behind", "behind", () => clicks.Add("behind"), TopLeft, new Vector2(10f, -10f), new Vector2(100f, 50f));
            var box = Box(canvas, "popup", Center, Vector2.Zero, new Vector2(500f, 300f)).Owner;
            popup = box.AddComponent<Popup>();
            Button(box, "ok", "OK", () => clicks.Add("ok"), Center, new Vector2(-100f, 0f), new Vector2(120f, 50f));
            Button(box, "cancel", "Cancel", () => clicks.Add("cancel"), Center, new Vector2(100f, 0f), new Vector2(120f, 50f));
        });
        ui.Tap(Key.Down);                                  // the first press shows the focus on the popup's first control
        Assert.Equal("ok", ui.Ui.Focused?.Name);
        // "cancel" lies 200 units to the right of "ok". The button behind the popup was built
        // first, yet the focus never lands on it while the popup is open.
        ui.Tap(Key.Right);
        Assert.Equal("cancel", ui.Ui.Focused?.Name);
        ui.Tap(Key.Up);                                    // nothing above inside the popup: the focus stays
        Assert.Equal("cancel", ui.Ui.Focused?.Name);
        ui.Engine.Input.SetButton(GamepadButton.South, true);
        ui.Host.Run(1);
        ui.Engine.Input.SetButton(GamepadButton.South, false);
        ui.Host.Run(1);
        Assert.Equal(new[] { "cancel" }, clicks);

        // Pressed by hand because Tap would run a further release frame before CancelHandled could
        // be checked.
        ui.Engine.Input.Press(Key.Escape);
        ui.Host.Run(1);
        Assert.Equal(1, popup.closed);
        Assert.True(ui.Ui.CancelHandled);
        ui.Engine.Input.Release(Key.Escape);
        ui.Host.Run(1);
        ui.Tap(Key.Escape);                                // nothing open any more
        Assert.False(ui.Ui.CancelHandled);
        Assert.Equal(1, popup.closed);
        // With the popup closed, the button behind it can be reached again: Down shows the focus
        // there and Enter clicks it.
        ui.Tap(Key.Down);
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "cancel", "behind" }, clicks);
    }

    /// <summary>
    /// Carries no code of its own; having a component that implements IModal is enough to mark the
    /// panel.
    /// </summary>
    sealed class Modal : Component, IModal;

    [Fact]
    public void A_modal_panel_on_top_keeps_the_keys_from_everything_behind_it()
    {
        var clicks = new List<string>();
        Popup closable = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            Button(canvas, "behind", "behind", () => clicks.Add("behind"), TopLeft, new Vector2(10f, -10f), new Vector2(100f, 50f));
            var below = Box(canvas, "closable", Center, Vector2.Zero, new Vector2(500f, 300f)).Owner;
            closable = below.AddComponent<Popup>();
            Button(below, "inClosable", "", () => clicks.Add("inClosable"), Center, Vector2.Zero, new Vector2(120f, 50f));
            // Built last, so it is on top. It holds only text, which leaves the focus nowhere to
            // go, and Escape must not pass through to the closable panel below.
            var modal = Box(canvas, "modal", Center, Vector2.Zero, new Vector2(400f, 200f)).Owner;
            modal.AddComponent<Modal>();
            Text(modal, "message", "Restart", Center, Vector2.Zero, new Vector2(300f, 60f));
        });
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Left, Key.Up, Key.Enter, Key.Escape })
            ui.Tap(key);
        Assert.Empty(clicks);
        Assert.Null(ui.Ui.Focused);
        Assert.Equal(0, closable.closed);
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_shift_tab_back_round_the_ends()
    {
        var ui = new UiFixture((scene, canvas) =>
        {
            // two rows of two, the second row's right one placed first so the order is not the building order
            Button(canvas, "bottom right", "", null, Center, new Vector2(150f, -100f), new Vector2(120f, 50f));
            Button(canvas, "top left", "", null, Center, new Vector2(-150f, 100f), new Vector2(120f, 50f));
            Button(canvas, "top right", "", null, Center, new Vector2(150f, 100f), new Vector2(120f, 50f));
            Button(canvas, "bottom left", "", null, Center, new Vector2(-150f, -100f), new Vector2(120f, 50f));
        });
        var seen = new List<string?>();
        // Five presses over four controls, so the last one shows the wrap from the end back to the
        // start.
        for (int i = 0; i < 5; i++)
        {
            ui.Tap(Key.Tab);
            seen.Add(ui.Ui.Focused?.Name);
        }
        // the first press shows the focus on the first control; after the last it comes round again
        Assert.Equal(new[] { "top left", "top right", "bottom left", "bottom right", "top left" }, seen);
        seen.Clear();
        // Shift stays down across the three taps. The focus starts from "top left", so the first
        // step back wraps round to "bottom right".
        ui.Engine.Input.Press(Key.LeftShift);
        for (int i = 0; i < 3; i++)
        {
            ui.Tap(Key.Tab);
            seen.Add(ui.Ui.Focused?.Name);
        }
        Assert.Equal(new[] { "bottom right", "bottom left", "top right" }, seen);
    }

    [Fact]
    public void A_held_direction_moves_the_focus_once_then_repeats_after_a_delay()
    {
        var ui = new UiFixture((scene, canvas) =>
        {
            for (int i = 0; i < 4; i++) Button(canvas, "b" + i, "", null, Top, new Vector2(0f, -20f - 80f * i), new Vector2(200f, 60f));
        });
        ui.Engine.Input.SetGamepadAxis(GamepadAxis.LeftY, -1f);   // the stick held down
        ui.Host.Run(1);
        Assert.Equal("b0", ui.Ui.Focused?.Name);
        // Frame counts add up across these runs: still b0 after 21 frames, b1 by 31 and b2 by 37.
        // The first repeat therefore waits longer than the next one.
        ui.Host.Run(20);
        Assert.Equal("b0", ui.Ui.Focused?.Name);
        ui.Host.Run(10);
        Assert.Equal("b1", ui.Ui.Focused?.Name);
        ui.Host.Run(6);
        Assert.Equal("b2", ui.Ui.Focused?.Name);
        ui.Engine.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        // b3 is still free below, so staying on b2 shows that centring the stick stopped the
        // repeat, not that the list ran out.
        ui.Host.Run(30);
        Assert.Equal("b2", ui.Ui.Focused?.Name);
    }

    [Fact]
    public void A_slider_follows_a_drag_and_clamps_to_its_range()
    {
        UiSlider slider = null!;
        var values = new List<float>();
        var ui = new UiFixture((scene, canvas) =>
        {
            slider = Slider(canvas, "volume", 0f, 10f, 5f, Center, Vector2.Zero, new Vector2(400f, 20f));
            slider.WholeNumbers = true;
            slider.ValueChanged += values.Add;
        });
        // The slider spans x from 440 to 840. A point 100 pixels in is a quarter of the way, or
        // 2.5 out of 10, which is reported as the whole number 3. A point 1000 in is past the end
        // and clamps to 10; releasing there adds no further change.
        ui.Press(new Vector2(440f + 100f, 360f));
        ui.Press(new Vector2(440f + 1000f, 360f));
        ui.Release(new Vector2(440f + 1000f, 360f));
        Assert.Equal(new[] { 3f, 10f }, values);
        Assert.Equal(1f, slider.Fill!.FillAmount);
        // NaN compares false with both limits, so a plain range comparison would let it through.
        // The slider ends at 0, the bottom of this range.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Auto_sized_text_shrinks_until_it_fits_its_box()
    {
        UiText text = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            text = Text(canvas, "long", "Configurações avançadas do carro", Center, Vector2.Zero, new Vector2(240f, 40f), 30f);
            text.AutoSize = true;
            text.Wrap = false;
        });
        text.Layout();
        Assert.InRange(text.DrawnFontSize, 10f, 29f);
        // Half a unit of slack over the 240-wide box allows for rounding in the measurement.
        Assert.True(text.PreferredSize.X <= 240.5f);
        // Short text must return to the full 30, so fitting has to start from the requested size
        // and not from the last shrunken one.
        text.Text = "OK";
        text.Layout();
        Assert.Equal(30f, text.DrawnFontSize);
    }

    /// <summary>
    /// Turns drawing calls into strings so that order can be compared as a list. Transform and clip
    /// calls are ignored to keep them out of that list.
    /// </summary>
    sealed class RecordingPainter : IUiPainter
    {
        public readonly List<string> Calls = new();
        public void SetTransform(in Matrix3x2 m) { }
        public void FillRect(UiRect r, Color c, float radius = 0f) => Calls.Add($"rect {c.A:0.##}");
        public void StrokeRect(UiRect r, Color c, float w, float radius = 0f) => Calls.Add("stroke");
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("triangle");
        public void FillCircle(Vector2 c, float r, Color color) => Calls.Add("circle");
        public void StrokeArc(Vector2 c, float r, float w, float a0, float a1, Color color) => Calls.Add("arc");
        public void Line(Vector2 a, Vector2 b, float w, Color c) => Calls.Add("line");
        public void DrawTexture(Texture t, UiRect r, UiRect uv, Color c) => Calls.Add("texture");
        /// <summary>
        /// A span can't be stored in a list, so the text is copied into a string.
        /// </summary>
        public void DrawText(ReadOnlySpan<char> text, Vector2 at, float size, Color c, FontStyle s) => Calls.Add("text " + text.ToString());
        public void PushClip(UiRect r) { }
        public void PopClip() { }
    }

    [Fact]
    public void Drawing_follows_the_hierarchy_and_skips_inactive_and_faded_branches()
    {
        SceneObject hidden = null!;
        UiGroup faded = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            var back = Image(canvas, "back", Center, Vector2.Zero, new Vector2(100f, 100f), Color.White).Owner;
            Text(back, "child", "first", Center, Vector2.Zero, new Vector2(100f, 30f));
            hidden = Text(canvas, "hidden", "never", Center, Vector2.Zero, new Vector2(100f, 30f)).Owner;
            hidden.SetActive(false);
            var half = Image(canvas, "half", Center, Vector2.Zero, new Vector2(10f, 10f), Color.White).Owner;
            // The group's alpha multiplies the image's own: white at 1 becomes 0.5, which is
            // recorded as "rect 0.5".
            faded = half.AddComponent(new UiGroup { Alpha = 0.5f });
            Text(canvas, "front", "last", Center, Vector2.Zero, new Vector2(100f, 30f));
        });
        var painter = new RecordingPainter();
        ui.Ui.Paint(painter);
        // A parent is painted before its child, and the child before the parent's next sibling.
        // The inactive text makes no call at all.
        Assert.Equal(new[] { "rect 1", "text first", "rect 0.5", "text last" }, painter.Calls);

        // No frame runs before the next paint, so Paint must read the current state. At alpha 0
        // the faded image is skipped entirely, not drawn invisibly, while the reactivated text
        // appears at its own place in the hierarchy.
        faded.Alpha = 0f;
        hidden.SetActive(true);
        painter.Calls.Clear();
        ui.Ui.Paint(painter);
        Assert.Equal(new[] { "rect 1", "text first", "text never", "text last" }, painter.Calls);
    }
}
