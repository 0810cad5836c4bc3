using System.Numerics;
using CityCircuit.Platform.Input;
using GamepadButton = CityCircuit.Platform.Input.GamepadButton;
using GamepadAxis = CityCircuit.Platform.Input.GamepadAxis;
using Raylib_cs;

namespace CityCircuit.Desktop.Input;

/// <summary>Reads the keyboard, mouse, touches and the first gamepad from raylib into the engine's input each frame.</summary>
sealed class RaylibInput
{
    static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> KeyByRaylib = BuildReverseMap();
    readonly InputState state;
    readonly Vector2[] touchBuffer = new Vector2[10];
    bool wasFocused = true;
    int padIndex = -1;

    public RaylibInput(InputState state)
    {
        this.state = state;
        state.ClipboardReader = () => Raylib.GetClipboardText_();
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
        map.Add((Key.Enter, KeyboardKey.KpEnter));
        return map.ToArray();
    }

    public void Poll()
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused && wasFocused)
        {
            state.ReleaseAll();
            state.FocusLost = true;
        }
        wasFocused = focused;

        foreach (var (key, raylib) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(raylib) || Raylib.IsKeyPressed(raylib);
            if (key == Key.Enter && raylib == KeyboardKey.KpEnter) { if (down) state.SetKey(key, true); continue; }
            state.SetKey(key, down);
        }
        // A tap pressed and released between two frames leaves no held state; raylib still queues it,
        // so it counts as held for this one frame and reads as pressed.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyByRaylib.TryGetValue((KeyboardKey)k, out var tapped)) state.SetKey(tapped, true);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) state.AddTypedChar((char)c);

        int height = Raylib.GetScreenHeight();
        // Framebuffer pixels per window unit: above 1 only when the window runs with a HiDPI framebuffer.
        int width = Math.Max(1, Raylib.GetScreenWidth());
        state.SetScreen(new Vector2(width, height), (float)Raylib.GetRenderWidth() / width);
        Vector2 mouse = Raylib.GetMousePosition();
        state.SetPointer(new Vector2(mouse.X, height - mouse.Y),
            Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.GetMouseWheelMove());

        int touches = Math.Min(Raylib.GetTouchPointCount(), touchBuffer.Length);
        if (touches > 1)
        {
            for (int i = 0; i < touches; i++)
            {
                Vector2 p = Raylib.GetTouchPosition(i);
                touchBuffer[i] = new Vector2(p.X, height - p.Y);
            }
            state.SetTouches(touchBuffer.AsSpan(0, touches));
        }

        // The first pad the native library knows (its built-in mapping table covers the common pads).
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
        bool connected = pad >= 0;
        if (connected != state.GamepadConnected || (connected && padIndex != pad))
        {
            state.GamepadName = connected ? Raylib.GetGamepadName_(pad) ?? "gamepad" : "";
            if (connected) Platform.Core.Log.Info($"gamepad {pad}: {state.GamepadName}");
            else state.ReleaseGamepad();
        }
        padIndex = pad;
        state.GamepadConnected = connected;
        if (!connected) return;
        state.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
        state.SetGamepadAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
        state.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
        state.SetGamepadAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at -1 and reach +1 when pressed.
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        state.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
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

    void Set(GamepadButton button, Raylib_cs.GamepadButton raylib) => state.SetButton(button, Raylib.IsGamepadButtonDown(padIndex, raylib));
}
