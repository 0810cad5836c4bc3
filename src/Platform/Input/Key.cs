/*
 * Numbers the inputs that InputState stores and turns key names into those numbers. InputState
 * sizes its arrays by each enum's Count and indexes them by member value. A recorded feed stores
 * the slots in that same order, so inserting or reordering members changes what an existing
 * recording means. The string overloads of GetKey go through KeyNames, whose table is built once.
 */
namespace CityCircuit.Platform.Input;

/// <summary>Keyboard keys the game knows. Each has a name ("r", "page up", "left shift") used by <see cref="InputState.GetKey(string)"/>.</summary>
public enum Key
{
    /// <summary>
    /// Has a slot of its own, so a query for an unknown name stays in range and reads false unless
    /// something sets this key.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert,
    Left, Right, Up, Down, PageUp, PageDown, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    /// <summary>
    /// Must stay last, since its value is the number of members before it.
    /// </summary>
    Count,
}

public enum GamepadButton
{
    /// <summary>The bottom face button (A on most pads): confirms.</summary>
    South,
    /// <summary>The right face button (B): closes and goes back.</summary>
    East,
    West,
    North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    Select, Start,
    LeftStick, RightStick,
    Count,
}

public enum GamepadAxis
{
    /// <summary>Left stick, right positive.</summary>
    LeftX,
    /// <summary>Left stick, up positive.</summary>
    LeftY,
    RightX,
    RightY,
    /// <summary>0 released .. 1 fully pressed.</summary>
    LeftTrigger,
    RightTrigger,
    Count,
}

public static class KeyNames
{
    static readonly Dictionary<string, Key> ByName = Build();

    static Dictionary<string, Key> Build()
    {
        var map = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // Needs A to Z contiguous and in order: Key.C is 2 past Key.A, giving 'a' + 2, "c".
        for (var k = Key.A; k <= Key.Z; k++) map[((char)('a' + (k - Key.A))).ToString()] = k;
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map[((char)('0' + (k - Key.Digit0))).ToString()] = k;
        // F10 is 9 past F1, so 1 + 9 gives "f10".
        for (var k = Key.F1; k <= Key.F12; k++) map["f" + (1 + (k - Key.F1))] = k;
        (string, Key)[] named =
        {
            ("space", Key.Space), ("enter", Key.Enter), ("return", Key.Enter), ("escape", Key.Escape), ("esc", Key.Escape),
            ("backspace", Key.Backspace), ("tab", Key.Tab), ("delete", Key.Delete), ("insert", Key.Insert),
            ("left", Key.Left), ("right", Key.Right), ("up", Key.Up), ("down", Key.Down),
            ("page up", Key.PageUp), ("page down", Key.PageDown), ("home", Key.Home), ("end", Key.End),
            ("left shift", Key.LeftShift), ("right shift", Key.RightShift), ("left ctrl", Key.LeftControl),
            ("right ctrl", Key.RightControl), ("left alt", Key.LeftAlt), ("right alt", Key.RightAlt),
            ("-", Key.Minus), ("=", Key.Equals), (",", Key.Comma), (".", Key.Period), ("/", Key.Slash),
        };
        foreach (var (name, key) in named) map[name] = key;
        return map;
    }

    /// <summary>
    /// Ignores case but does not trim, so " r" gives None; a null name throws.
    /// </summary>
    public static Key Parse(string name) => ByName.TryGetValue(name, out var key) ? key : Key.None;
}
