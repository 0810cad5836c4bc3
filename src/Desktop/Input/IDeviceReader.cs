using System.Numerics;
using Raylib_cs;

namespace CityCircuit.Desktop.Input;

/// <summary>What the desktop input reads from the devices each frame: raylib in the game, a script in tests.</summary>
interface IDeviceReader
{
    bool IsWindowFocused();
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next queued key press since the last frame, 0 when none are left.</summary>
    int NextKeyPressed();
    int NextCharPressed();
    Vector2 ScreenSize();
    float RenderWidth();
    Vector2 MousePosition();
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>Times the button went down since the last frame, quick clicks within a frame included where the system lets us see them.</summary>
    int MouseButtonPresses(MouseButton button);
    float MouseWheelMove();
    int TouchPointCount();
    Vector2 TouchPosition(int index);
    bool IsGamepadAvailable(int pad);
    string GamepadName(int pad);
    float GamepadAxis(int pad, Raylib_cs.GamepadAxis axis);
    bool IsGamepadButtonDown(int pad, Raylib_cs.GamepadButton button);
    string? Clipboard();
}
