/*
 * Copies the devices' current state into a shared InputState once per Poll. Poll first handles a
 * loss of focus, then reads keys, typed characters, screen size, pointer, touches and gamepad.
 * Keys and mouse buttons are merged from two readings, down now and presses since the last frame,
 * by latches that remember what was reported before. Gamepad values skip the latches and are only
 * remapped to the engine's axes, ranges and buttons. Vertical positions are flipped on the way, so
 * y grows upwards in the engine.
 */
using System.Numerics;
using CityCircuit.Platform.Input;
using GamepadButton = CityCircuit.Platform.Input.GamepadButton;
using GamepadAxis = CityCircuit.Platform.Input.GamepadAxis;
using Raylib_cs;

namespace CityCircuit.Desktop.Input;

/// <summary>
/// Reads the keyboard, mouse, touches and the first gamepad into the engine's input each frame. Keys and
/// mouse buttons pass through a <see cref="PressLatch"/>, so a tap or click shorter than a frame, or two of
/// them in quick succession, each reach the game as a press.
/// </summary>
sealed class RaylibInput
{
    /// <summary>
    /// Must stay above KeyByRaylib: static initialisers run in textual order, and BuildReverseMap
    /// would otherwise loop over a null KeyMap.
    /// </summary>
    static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> KeyByRaylib = BuildReverseMap();
    /// <summary>
    /// The order sets the indices used by Mouse and the slots of mouseLatch, whose size must match.
    /// </summary>
    static readonly MouseButton[] MouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    readonly InputState state;
    readonly IDeviceReader devices;
    readonly Vector2[] touchBuffer = new Vector2[10];
    readonly int[] keyPresses = new int[(int)Key.Count];
    readonly bool[] keyDown = new bool[(int)Key.Count];
    readonly PressLatch keyLatch = new((int)Key.Count);
    readonly PressLatch mouseLatch = new(3);
    /// <summary>
    /// Starts true so that a window without focus at the first Poll is treated as having just lost
    /// it.
    /// </summary>
    bool wasFocused = true;
    /// <summary>
    /// The pad read in the last Poll, or -1 for none; Set reads its buttons from this index.
    /// </summary>
    int padIndex = -1;

    public RaylibInput(InputState state) : this(state, new RaylibDevices()) { }

    internal RaylibInput(InputState state, IDeviceReader devices)
    {
        this.state = state;
        this.devices = devices;
        state.ClipboardReader = devices.Clipboard;
    }

    static Dictionary<KeyboardKey, Key> BuildReverseMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var (key, raylib) in KeyMap) map[raylib] = key;
        return map;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Relies on the letters being consecutive in both enums: i = 2 pairs C with C. The digits
        // and function keys below work the same way.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        });
        // Enter now has two raylib keys. The reverse map holds both, as it is keyed by the raylib
        // side, and PollKeys combines their states.
        map.Add((Key.Enter, KeyboardKey.KpEnter));
        return map.ToArray();
    }

    public void Poll()
    {
        bool focused = devices.IsWindowFocused();
        // Runs only on the frame focus goes. The latches are cleared together with the state, or
        // presses still owed would come out as new ones on later frames.
        if (!focused && wasFocused)
        {
            state.ReleaseAll();
            keyLatch.Clear();
            mouseLatch.Clear();
            state.FocusLost = true;
        }
        wasFocused = focused;
        state.WindowFocused = focused;

        PollKeys();
        // Empties the character queue, where 0 marks the end. Code points that need more than one
        // char are dropped, as the cast would turn 0x1F600 into the unrelated 0xF600.
        for (int c = devices.NextCharPressed(); c != 0; c = devices.NextCharPressed())
            if (c < 0x10000) state.AddTypedChar((char)c);

        Vector2 screen = devices.ScreenSize();
        float height = screen.Y;
        // Framebuffer pixels per window unit: above 1 only when the window runs with a HiDPI framebuffer.
        float width = MathF.Max(1f, screen.X);
        // The width is at least 1 here, so a window of zero width cannot cause a division by zero.
        // A render width of 2560 over a window width of 1280 gives a scale of 2.
        state.SetScreen(new Vector2(width, height), devices.RenderWidth() / width);
        Vector2 mouse = devices.MousePosition();
        // Each call advances a latch and uses up counted presses, so call Mouse once per button
        // per frame and keep the result.
        bool left = Mouse(0), right = Mouse(1), middle = Mouse(2);
        // raylib measures y from the top: at height 720, a mouse y of 100 becomes 620.
        state.SetPointer(new Vector2(mouse.X, height - mouse.Y), left, right, middle, devices.MouseWheelMove());

        // Touches beyond the buffer's ten are ignored.
        int touches = Math.Min(devices.TouchPointCount(), touchBuffer.Length);
        // With no touch or just one, SetTouches is not called and only the pointer above is
        // reported.
        if (touches > 1)
        {
            for (int i = 0; i < touches; i++)
            {
                Vector2 p = devices.TouchPosition(i);
                touchBuffer[i] = new Vector2(p.X, height - p.Y);
            }
            state.SetTouches(touchBuffer.AsSpan(0, touches));
        }
        PollGamepad();
    }

    bool Mouse(int i) => mouseLatch.Next(i, devices.IsMouseButtonDown(MouseButtons[i]), devices.MouseButtonPresses(MouseButtons[i]));

    /// <summary>
    /// Combines the queue of presses with the keys' present state. A tap that began and ended
    /// between polls has a count of 1 but is not down, and the latch still reports it for one
    /// frame. Two such taps come out as down, up, down, up over four frames.
    /// </summary>
    void PollKeys()
    {
        Array.Clear(keyPresses);
        Array.Clear(keyDown);
        // Every press is queued, even one released before this frame: the queue counts the presses.
        for (int k = devices.NextKeyPressed(); k != 0; k = devices.NextKeyPressed())
            if (KeyByRaylib.TryGetValue((KeyboardKey)k, out var pressed)) keyPresses[(int)pressed]++;
        // Uses |= because a key may appear twice in KeyMap: with keypad Enter held and main Enter
        // up, plain assignment would let one entry overwrite the other.
        foreach (var (key, raylib) in KeyMap) keyDown[(int)key] |= devices.IsKeyDown(raylib);
        // Goes through the latch even for idle keys, since a reported press needs a later call to
        // be released and an owed one to come out. Slot 0 is left out.
        for (int k = 1; k < (int)Key.Count; k++) state.SetKey((Key)k, keyLatch.Next(k, keyDown[k], keyPresses[k]));
    }

    void PollGamepad()
    {
        // The first pad the native library knows (its built-in mapping table covers the common pads).
        int pad = -1;
        // Stops at the lowest available index from 0 to 3.
        for (int i = 0; i < 4 && pad < 0; i++) if (devices.IsGamepadAvailable(i)) pad = i;
        bool connected = pad >= 0;
        // GamepadConnected still holds the previous Poll's value here. The second test catches a
        // switch from one pad to another with no unconnected frame between, so the name is read
        // again.
        if (connected != state.GamepadConnected || (connected && padIndex != pad))
        {
            state.GamepadName = connected ? devices.GamepadName(pad) : "";
            if (connected) Platform.Core.Log.Info($"gamepad {pad}: {state.GamepadName}");
            else state.ReleaseGamepad();
        }
        // Set before the buttons are read below, because Set takes the pad from this field.
        padIndex = pad;
        state.GamepadConnected = connected;
        // Nothing is left to read; the branch above released the pad's state on the frame it went
        // away.
        if (!connected) return;
        state.SetGamepadAxis(GamepadAxis.LeftX, devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.LeftX));
        // Negated because raylib reports a stick pushed up as negative, whereas the engine's y
        // grows upwards.
        state.SetGamepadAxis(GamepadAxis.LeftY, -devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.LeftY));
        state.SetGamepadAxis(GamepadAxis.RightX, devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.RightX));
        state.SetGamepadAxis(GamepadAxis.RightY, -devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at -1 and reach +1 when pressed.
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, (devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        // Maps -1 to 0, 0 to 0.5 and +1 to 1.
        state.SetGamepadAxis(GamepadAxis.RightTrigger, (devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        Set(GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown);
        Set(GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight);
        Set(GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft);
        Set(GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp);
        Set(GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp);
        Set(GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown);
        Set(GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
        Set(GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight);
        Set(GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1);
        Set(GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1);
        Set(GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft);
        Set(GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
        Set(GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb);
        Set(GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb);
    }

    /// <summary>
    /// Passes on whether the button is down at this moment, with no latch and no press count.
    /// </summary>
    void Set(GamepadButton button, Raylib_cs.GamepadButton raylib) => state.SetButton(button, devices.IsGamepadButtonDown(padIndex, raylib));
}
