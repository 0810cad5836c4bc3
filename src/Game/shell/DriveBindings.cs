using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Services;

namespace CityCircuit.Game.Shell;

/// <summary>What a key or pad button does while driving.</summary>
public enum DriveAction
{
    SteerLeft, SteerRight, Throttle, Brake, HandBrake, RearView, Camera, ResetCar, PoliceLights, ShiftUp, ShiftDown, CoinDetector,
    Count,
}

/// <summary>
/// The driving keys and pad buttons: two keys and one pad button per action. A key or button serves one
/// action at most: binding one that another action holds is refused and names that action, so a conflict
/// is never kept. Escape, F11, Enter, "r" and the pad's Start stay with the game. Kept in the preferences
/// under "bind.ACTION.key0", ".key1" and ".pad" (-1 for none); a stored set that is invalid or conflicts is
/// logged and the defaults are used.
/// </summary>
public static class DriveBindings
{
    public const int KeySlots = 2;
    public const int NoButton = -1;

    static readonly (Key, Key, int)[] Defaults =
    [
        (Key.Left, Key.A, NoButton),
        (Key.Right, Key.D, NoButton),
        (Key.Up, Key.W, NoButton),
        (Key.Down, Key.S, NoButton),
        (Key.Space, Key.None, (int)GamepadButton.East),
        (Key.B, Key.None, (int)GamepadButton.North),
        (Key.C, Key.None, (int)GamepadButton.Select),
        (Key.G, Key.None, (int)GamepadButton.West),
        (Key.E, Key.None, NoButton),
        (Key.PageUp, Key.None, (int)GamepadButton.RightShoulder),
        (Key.PageDown, Key.None, (int)GamepadButton.LeftShoulder),
        (Key.F, Key.None, (int)GamepadButton.DpadDown),
    ];

    static readonly Key[] ReservedKeys = [Key.Escape, Key.F11, Key.Enter, Key.R];

    static Key[] keys = DefaultKeys();
    static int[] pads = DefaultPads();

    static Key[] DefaultKeys()
    {
        var k = new Key[(int)DriveAction.Count * KeySlots];
        for (int a = 0; a < (int)DriveAction.Count; a++) (k[a * KeySlots], k[a * KeySlots + 1], _) = Defaults[a];
        return k;
    }

    static int[] DefaultPads()
    {
        var p = new int[(int)DriveAction.Count];
        for (int a = 0; a < p.Length; a++) p[a] = Defaults[a].Item3;
        return p;
    }

    public static Key KeyOf(DriveAction action, int slot) => keys[(int)action * KeySlots + slot];

    /// <summary>The pad button of an action, or <see cref="NoButton"/>.</summary>
    public static int PadOf(DriveAction action) => pads[(int)action];

    public static bool Held(InputState input, DriveAction action)
    {
        int a = (int)action * KeySlots;
        return input.GetKey(keys[a]) || input.GetKey(keys[a + 1]) || (pads[(int)action] is var b && b >= 0 && input.GetButton((GamepadButton)b));
    }

    public static bool Pressed(InputState input, DriveAction action)
    {
        int a = (int)action * KeySlots;
        return input.GetKeyDown(keys[a]) || input.GetKeyDown(keys[a + 1]) || (pads[(int)action] is var b && b >= 0 && input.GetButtonDown((GamepadButton)b));
    }

    /// <summary>True when a key of the action, not its pad button, is held or pressed (the on-screen controls fade on keyboard driving).</summary>
    public static bool KeyHeld(InputState input, DriveAction action) =>
        input.GetKey(keys[(int)action * KeySlots]) || input.GetKey(keys[(int)action * KeySlots + 1]);

    /// <summary>The action that holds <paramref name="key"/>, other than the given slot; null when it is free.</summary>
    public static DriveAction? Holder(Key key, DriveAction except, int exceptSlot)
    {
        if (key == Key.None) return null;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] == key && i != (int)except * KeySlots + exceptSlot) return (DriveAction)(i / KeySlots);
        return null;
    }

    public static DriveAction? Holder(GamepadButton button, DriveAction except)
    {
        for (int a = 0; a < pads.Length; a++)
            if (pads[a] == (int)button && a != (int)except) return (DriveAction)a;
        return null;
    }

    public static bool IsReserved(Key key) => Array.IndexOf(ReservedKeys, key) >= 0;
    public static bool IsReserved(GamepadButton button) => button == GamepadButton.Start;

    /// <summary>Binds a key to a slot of an action, unless the game keeps it or another action holds it (then <paramref name="holder"/> says which).</summary>
    public static bool TryBind(DriveAction action, int slot, Key key, PreferenceStore? prefs, out DriveAction? holder)
    {
        holder = Holder(key, action, slot);
        if (holder != null || IsReserved(key) || (uint)slot >= KeySlots) return false;
        keys[(int)action * KeySlots + slot] = key;
        Save(prefs);
        return true;
    }

    public static bool TryBind(DriveAction action, GamepadButton button, PreferenceStore? prefs, out DriveAction? holder)
    {
        holder = Holder(button, action);
        if (holder != null || IsReserved(button)) return false;
        pads[(int)action] = (int)button;
        Save(prefs);
        return true;
    }

    /// <summary>Every key and button as the game ships them, in memory and in the store.</summary>
    public static void ResetToDefaults(PreferenceStore? prefs)
    {
        keys = DefaultKeys();
        pads = DefaultPads();
        Save(prefs);
    }

    /// <summary>Puts the driving axes' keys on the input (the axes "Horizontal" and "Vertical" follow the bindings).</summary>
    public static void ApplyTo(InputState input) => input.SetAxisKeys(
        KeyOf(DriveAction.SteerLeft, 0), KeyOf(DriveAction.SteerLeft, 1), KeyOf(DriveAction.SteerRight, 0), KeyOf(DriveAction.SteerRight, 1),
        KeyOf(DriveAction.Brake, 0), KeyOf(DriveAction.Brake, 1), KeyOf(DriveAction.Throttle, 0), KeyOf(DriveAction.Throttle, 1));

    static string Name(int action) => ((DriveAction)action).ToString();

    static void Save(PreferenceStore? prefs)
    {
        if (prefs == null) return;
        for (int a = 0; a < (int)DriveAction.Count; a++)
        {
            for (int s = 0; s < KeySlots; s++) prefs.SetInt($"bind.{Name(a)}.key{s}", (int)keys[a * KeySlots + s]);
            prefs.SetInt($"bind.{Name(a)}.pad", pads[a]);
        }
        prefs.Save();
    }

    /// <summary>Reads the stored bindings; a set that is not valid (unknown values, a key or button twice, a kept key) is logged and the defaults used.</summary>
    public static void Load(PreferenceStore prefs)
    {
        var k = DefaultKeys();
        var p = DefaultPads();
        string? problem = null;
        for (int a = 0; a < (int)DriveAction.Count && problem == null; a++)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                int v = prefs.GetInt($"bind.{Name(a)}.key{s}", (int)k[a * KeySlots + s]);
                if (v < 0 || v >= (int)Key.Count || IsReserved((Key)v)) problem ??= $"'bind.{Name(a)}.key{s}' holds {v}";
                else k[a * KeySlots + s] = (Key)v;
            }
            int b = prefs.GetInt($"bind.{Name(a)}.pad", p[a]);
            if (b < NoButton || b >= (int)GamepadButton.Count || b == (int)GamepadButton.Start) problem ??= $"'bind.{Name(a)}.pad' holds {b}";
            else p[a] = b;
        }
        for (int i = 0; i < k.Length && problem == null; i++)
            for (int j = i + 1; j < k.Length; j++)
                if (k[i] != Key.None && k[i] == k[j]) { problem = $"the key {k[i]} is bound twice"; break; }
        for (int i = 0; i < p.Length && problem == null; i++)
            for (int j = i + 1; j < p.Length; j++)
                if (p[i] >= 0 && p[i] == p[j]) { problem = $"the pad button {(GamepadButton)p[i]} is bound twice"; break; }
        if (problem != null)
        {
            Log.Warn($"preference bindings: {problem}; the default keys and buttons are used");
            keys = DefaultKeys();
            pads = DefaultPads();
            return;
        }
        keys = k;
        pads = p;
    }

    internal static void ResetStatics()
    {
        keys = DefaultKeys();
        pads = DefaultPads();
    }
}
