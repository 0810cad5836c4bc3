using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityCircuit.Platform.Core;
using Raylib_cs;

namespace CityCircuit.Desktop.Input;

/// <summary>
/// Counts mouse-button presses as the window library delivers them. raylib keeps only the button's last
/// state between two frames, so a click whose press and release arrive together (a touchpad tap, a fast
/// click, a slow frame) never shows. The window library inside raylib's native library tells every press
/// to a callback, which <see cref="HiddenGlfw"/> finds. Elsewhere, or when anything does not match, there is
/// no hook and raylib's own press test is used.
/// </summary>
sealed unsafe class NativeMouseButtons
{
    const int Buttons = 8;
    static NativeMouseButtons? active;
    static nint hookedWindow;
    readonly int[] presses = new int[Buttons];
    delegate* unmanaged[Cdecl]<nint, int, int, int, void> chained;

    NativeMouseButtons() { }

    /// <summary>Presses of <paramref name="button"/> since the last call.</summary>
    public int TakePresses(int button)
    {
        if ((uint)button >= Buttons) return 0;
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    /// <summary>Hooks the window's mouse-button callback; null where that cannot be done safely. Call after the window is open.</summary>
    public static NativeMouseButtons? TryHook()
    {
        if (!HiddenGlfw.Searchable) return null;
        var found = HiddenGlfw.Find(out string problem, "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        if (found == null) return Fail(problem);
        var current = (delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"];
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
            found["glfwSetMouseButtonCallback"];
        nint window = current();
        if (window == 0) return Fail("no window is open");
        // asked twice for one window: the hook already there serves, it never chains to itself
        if (active != null && hookedWindow == window) return active;
        var hook = new NativeMouseButtons();
        hook.chained = setCallback(window, &OnButton);
        active = hook;
        hookedWindow = window;
        return hook;
    }

    static NativeMouseButtons? Fail(string why)
    {
        Log.Info($"mouse clicks shorter than a frame may be missed: {why}");
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        var hook = active;
        if (hook == null) return;
        if (action == 1 && (uint)button < Buttons) hook.presses[button]++;
        if (hook.chained != null) hook.chained(window, button, action, mods);
    }
}

/// <summary>Reads chosen symbols' values from an ELF64 file's full symbol table.</summary>
static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        byte[] file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException("not a little-endian ELF64 file");
        ulong sectionTable = U64(span, 0x28);
        int entrySize = U16(span, 0x3A), count = U16(span, 0x3C);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wantedBytes = new byte[names.Length][];
        for (int n = 0; n < names.Length; n++) wantedBytes[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
        for (int i = 0; i < count; i++)
        {
            int header = Checked(file, sectionTable + (ulong)(i * entrySize), 64);
            if (U32(span, header + 4) != 2) continue; // the full symbol table
            int link = (int)U32(span, header + 0x28);
            int strings = Checked(file, sectionTable + (ulong)(link * entrySize), 64);
            ulong stringsAt = U64(span, strings + 0x18), stringsSize = U64(span, strings + 0x20);
            ulong at = U64(span, header + 0x18), size = U64(span, header + 0x20);
            Checked(file, at, (int)Math.Min(size, int.MaxValue));
            Checked(file, stringsAt, (int)Math.Min(stringsSize, int.MaxValue));
            for (ulong s = at; s + 24 <= at + size; s += 24)
            {
                uint nameAt = U32(span, (int)s);
                if (nameAt >= stringsSize) continue;
                var name = span[(int)(stringsAt + nameAt)..(int)(stringsAt + stringsSize)];
                int end = name.IndexOf((byte)0);
                if (end < 0) continue;
                for (int n = 0; n < names.Length; n++)
                    if (!found.ContainsKey(names[n]) && name[..end].SequenceEqual(wantedBytes[n]))
                        found[names[n]] = U64(span, (int)s + 8);
            }
        }
        return found;
    }

    static int Checked(byte[] file, ulong offset, int length)
    {
        if (offset + (ulong)length > (ulong)file.Length) throw new InvalidDataException("a section lies outside the file");
        return (int)offset;
    }

    static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
