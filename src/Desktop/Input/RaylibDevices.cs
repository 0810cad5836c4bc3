/*
 * Answers the input poll's questions about window, keys, mouse, touches and pads with direct
 * raylib calls, so RaylibInput can also run on another IDeviceReader. Only the mouse press count
 * and the pad name do more than pass raylib's answer on.
 */
using System.Numerics;
using Raylib_cs;

namespace CityCircuit.Desktop.Input;

/// <summary>The devices as raylib sees them, with the mouse presses raylib alone would miss added by <see cref="NativeMouseButtons"/>.</summary>
sealed class RaylibDevices : IDeviceReader
{
    /// <summary>
    /// Null when TryHook gives no hook; MouseButtonPresses then relies on raylib alone.
    /// </summary>
    readonly NativeMouseButtons? nativeButtons = NativeMouseButtons.TryHook();

    public bool IsWindowFocused() => Raylib.IsWindowFocused();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    /// <summary>
    /// Takes one key off raylib's queue and gives 0 once it is empty, so callers loop until 0.
    /// </summary>
    public int NextKeyPressed() => Raylib.GetKeyPressed();
    public int NextCharPressed() => Raylib.GetCharPressed();
    public Vector2 ScreenSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public float RenderWidth() => Raylib.GetRenderWidth();
    public Vector2 MousePosition() => Raylib.GetMousePosition();
    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    /// <summary>
    /// The fallback runs only without a hook, and yields at most 1 however many clicks fell within
    /// the frame.
    /// </summary>
    public int MouseButtonPresses(MouseButton button) =>
        nativeButtons?.TakePresses((int)button) ?? (Raylib.IsMouseButtonPressed(button) ? 1 : 0);

    public float MouseWheelMove() => Raylib.GetMouseWheelMove();
    public int TouchPointCount() => Raylib.GetTouchPointCount();
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);
    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);
    public string GamepadName(int pad) => Raylib.GetGamepadName_(pad) ?? "gamepad";
    public float GamepadAxis(int pad, Raylib_cs.GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
    public bool IsGamepadButtonDown(int pad, Raylib_cs.GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public string? Clipboard() => Raylib.GetClipboardText_();
}
