using System.Numerics;

namespace CityCircuit.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of one frame, fed by a backend (the desktop window, or a headless test that injects it)
/// before the engine runs the frame. Screen positions are in pixels with the origin at the lower left.
/// "Pressed" means it went down since the previous frame. The axes "Horizontal" and "Vertical" move
/// towards the keys' value at <see cref="AxisSensitivity"/> per second and fall back to 0 at
/// <see cref="AxisGravity"/>; a gamepad's stick and triggers reach them unsmoothed.
/// </summary>
public sealed partial class InputState
{
    public const float AxisSensitivity = 3f;
    public const float AxisGravity = 3f;
    /// <summary>The sticks' dead zone to start with; the player may change <see cref="DeadZone"/>.</summary>
    public const float StickDeadZone = 0.19f;
    const int MaxTouches = 10;

    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] previousKeys = new bool[(int)Key.Count];
    readonly bool[] pad = new bool[(int)GamepadButton.Count];
    readonly bool[] previousPad = new bool[(int)GamepadButton.Count];
    readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    readonly bool[] mouse = new bool[3];
    readonly bool[] previousMouse = new bool[3];
    readonly Touch[] touches = new Touch[MaxTouches];
    readonly Vector2[] injectedTouches = new Vector2[MaxTouches];
    readonly Vector2[] previousTouchPositions = new Vector2[MaxTouches];
    readonly char[] typed = new char[64];
    int injectedTouchCount = -1;
    int previousTouchCount;
    int typedCount;
    float horizontal, vertical;
    Vector2 previousPointer;

    /// <summary>The window's size in pixels (the interface scales to it); 1280×720 until a backend says otherwise.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280f, 720f);

    /// <summary>Framebuffer pixels per window pixel (2 on a HiDPI framebuffer); text is rasterised at this density.</summary>
    public float DpiScale { get; private set; } = 1f;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public int TouchCount { get; private set; }
    public bool GamepadConnected { get; set; }
    public string GamepadName { get; set; } = "";

    /// <summary>Reads the system clipboard (set by the desktop backend); null where there is none.</summary>
    public Func<string?>? ClipboardReader { get; set; }

    /// <summary>True once in the frame the window lost focus: held controls should let go.</summary>
    public bool FocusLost { get; set; }

    /// <summary>False while the window is in the background (headless runs are always focused).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>How far a stick must lean (0..0.9 of its travel) before an axis moves; the rest of the travel is scaled to 0..1.</summary>
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : StickDeadZone;
    }
    float deadZone = StickDeadZone;

    // the keys of the two driving axes: two for each direction, so a player may bind them
    Key left = Key.Left, left2 = Key.A, right = Key.Right, right2 = Key.D;
    Key down = Key.Down, down2 = Key.S, up = Key.Up, up2 = Key.W;

    /// <summary>The keys of "Horizontal" (negative, then positive) and "Vertical"; arrows and WASD to start.</summary>
    public void SetAxisKeys(Key left, Key left2, Key right, Key right2, Key down, Key down2, Key up, Key up2)
    {
        (this.left, this.left2, this.right, this.right2) = (left, left2, right, right2);
        (this.down, this.down2, this.up, this.up2) = (down, down2, up, up2);
    }

    // --- reading -------------------------------------------------------------------------------

    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];
    public bool GetKey(string name) => GetKey(KeyNames.Parse(name));
    public bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));
    public bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    public bool GetButton(GamepadButton button) => pad[(int)button];
    public bool GetButtonDown(GamepadButton button) => pad[(int)button] && !previousPad[(int)button];
    public float GetGamepadAxis(GamepadAxis axis) => padAxes[(int)axis];

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < 3 && mouse[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && mouse[button] && !previousMouse[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !mouse[button] && previousMouse[button];

    public Touch GetTouch(int index) => touches[index];

    /// <summary>Characters typed this frame, for input fields.</summary>
    public ReadOnlySpan<char> TypedChars => typed.AsSpan(0, typedCount);

    /// <summary>"Horizontal" or "Vertical", -1..1; 0 for any other name.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Combine(horizontal, Stick(padAxes[(int)GamepadAxis.LeftX])),
        "Vertical" => Combine(vertical, Maths01(Stick(padAxes[(int)GamepadAxis.LeftY])
            + padAxes[(int)GamepadAxis.RightTrigger] - padAxes[(int)GamepadAxis.LeftTrigger])),
        _ => 0f,
    };

    /// <summary>The axis without smoothing: -1, 0 or 1 from the keys, or the stick.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Combine(KeyAxis(left, left2, right, right2), Stick(padAxes[(int)GamepadAxis.LeftX])),
        "Vertical" => Combine(KeyAxis(down, down2, up, up2), Maths01(Stick(padAxes[(int)GamepadAxis.LeftY])
            + padAxes[(int)GamepadAxis.RightTrigger] - padAxes[(int)GamepadAxis.LeftTrigger])),
        _ => 0f,
    };

    static float Maths01(float v) => v < -1f ? -1f : v > 1f ? 1f : v;
    static float Combine(float keyValue, float padValue) => MathF.Abs(padValue) > MathF.Abs(keyValue) ? padValue : keyValue;

    /// <summary>A stick's value with the dead zone applied: 0 inside it, then 0..1 over the rest of the travel.</summary>
    public float Stick(float v)
    {
        float a = MathF.Abs(v);
        if (a < deadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - deadZone) / (1f - deadZone));
    }

    float KeyAxis(Key negative, Key negative2, Key positive, Key positive2)
    {
        float value = 0f;
        if (keys[(int)positive] || keys[(int)positive2]) value += 1f;
        if (keys[(int)negative] || keys[(int)negative2]) value -= 1f;
        return value;
    }

    // --- feeding (backends and tests) ---------------------------------------------------------

    public void SetScreen(Vector2 size, float dpiScale = 1f)
    {
        ScreenSize = new Vector2(MathF.Max(1f, size.X), MathF.Max(1f, size.Y));
        DpiScale = float.IsFinite(dpiScale) && dpiScale > 0f ? Math.Clamp(dpiScale, 0.5f, 4f) : 1f;
    }

    public void SetKey(Key key, bool down) => keys[(int)key] = down;
    public void Press(Key key) => SetKey(key, true);
    public void Release(Key key) => SetKey(key, false);
    public void SetButton(GamepadButton button, bool down) => pad[(int)button] = down;
    public void SetGamepadAxis(GamepadAxis axis, float value) => padAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void SetPointer(Vector2 position, bool left, bool right = false, bool middle = false, float scroll = 0f)
    {
        PointerPosition = position;
        mouse[0] = left; mouse[1] = right; mouse[2] = middle;
        ScrollDelta = scroll;
    }

    /// <summary>Real touch points this frame; without a call the mouse's left button is the one touch.</summary>
    public void SetTouches(ReadOnlySpan<Vector2> positions)
    {
        injectedTouchCount = Math.Min(positions.Length, MaxTouches);
        positions[..injectedTouchCount].CopyTo(injectedTouches);
    }

    public void AddTypedChar(char c)
    {
        if (typedCount < typed.Length) typed[typedCount++] = c;
    }

    /// <summary>Lets go of the pad's buttons and centres its sticks (it was unplugged).</summary>
    public void ReleaseGamepad()
    {
        Array.Clear(pad);
        Array.Clear(padAxes);
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(pad);
        Array.Clear(mouse);
        Array.Clear(padAxes);
    }

    // --- frame boundaries (called by the engine) --------------------------------------------------

    internal void BeginFrame(float dt)
    {
        PointerDelta = PointerPosition - previousPointer;
        horizontal = Smooth(horizontal, KeyAxis(left, left2, right, right2), dt);
        vertical = Smooth(vertical, KeyAxis(down, down2, up, up2), dt);
        BuildTouches();
    }

    static float Smooth(float current, float target, float dt)
    {
        if (target == 0f) return MoveTowards(current, 0f, AxisGravity * dt);
        if (current != 0f && MathF.Sign(current) != MathF.Sign(target)) current = 0f; // snap through zero on reversal
        return MoveTowards(current, target, AxisSensitivity * dt);
    }

    static float MoveTowards(float current, float target, float step) =>
        MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;

    void BuildTouches()
    {
        int count;
        if (injectedTouchCount >= 0)
        {
            count = injectedTouchCount;
            for (int i = 0; i < count; i++) touches[i] = MakeTouch(i, injectedTouches[i], i < previousTouchCount);
        }
        else if (mouse[0])
        {
            count = 1;
            touches[0] = MakeTouch(0, PointerPosition, previousMouse[0]);
        }
        else count = 0;
        TouchCount = count;
        previousTouchCount = count;
        for (int i = 0; i < count; i++) previousTouchPositions[i] = touches[i].Position;
    }

    Touch MakeTouch(int id, Vector2 position, bool existed)
    {
        Vector2 delta = existed ? position - previousTouchPositions[id] : Vector2.Zero;
        var phase = !existed ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(id, position, delta, phase);
    }

    internal void EndFrame()
    {
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(pad, previousPad, pad.Length);
        Array.Copy(mouse, previousMouse, mouse.Length);
        previousPointer = PointerPosition;
        typedCount = 0;
        ScrollDelta = 0f;
        FocusLost = false;
        injectedTouchCount = -1;
    }
}
