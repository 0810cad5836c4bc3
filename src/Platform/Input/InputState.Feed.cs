using System.Numerics;

namespace CityCircuit.Platform.Input;

/// <summary>
/// Everything a backend feeds in one frame, written and read back in a fixed layout: a recording keeps
/// it, and a replay that feeds it again gets the same frame. The derived state (axes, touches, presses)
/// is not part of it; the engine builds that from the feed as it always does.
/// </summary>
public sealed partial class InputState
{
    public void WriteFeed(BinaryWriter w)
    {
        WriteBits(w, keys);
        WriteBits(w, pad);
        for (int i = 0; i < padAxes.Length; i++) w.Write(padAxes[i]);
        w.Write((byte)((mouse[0] ? 1 : 0) | (mouse[1] ? 2 : 0) | (mouse[2] ? 4 : 0)
            | (FocusLost ? 8 : 0) | (WindowFocused ? 16 : 0) | (GamepadConnected ? 32 : 0)));
        w.Write(PointerPosition.X); w.Write(PointerPosition.Y);
        w.Write(ScrollDelta);
        w.Write(ScreenSize.X); w.Write(ScreenSize.Y); w.Write(DpiScale);
        w.Write((sbyte)injectedTouchCount);
        for (int i = 0; i < injectedTouchCount; i++) { w.Write(injectedTouches[i].X); w.Write(injectedTouches[i].Y); }
        w.Write((byte)typedCount);
        for (int i = 0; i < typedCount; i++) w.Write((ushort)typed[i]);
    }

    /// <summary>Replaces this frame's feed with one <see cref="WriteFeed"/> wrote; throws on a feed that does not fit.</summary>
    public void ReadFeed(BinaryReader r)
    {
        ReadBits(r, keys);
        ReadBits(r, pad);
        for (int i = 0; i < padAxes.Length; i++) padAxes[i] = Finite(r.ReadSingle());
        byte flags = r.ReadByte();
        mouse[0] = (flags & 1) != 0; mouse[1] = (flags & 2) != 0; mouse[2] = (flags & 4) != 0;
        FocusLost = (flags & 8) != 0;
        WindowFocused = (flags & 16) != 0;
        GamepadConnected = (flags & 32) != 0;
        PointerPosition = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        ScrollDelta = Finite(r.ReadSingle());
        float w = r.ReadSingle(), h = r.ReadSingle();
        SetScreen(new Vector2(Finite(w), Finite(h)), r.ReadSingle());
        int touchCount = r.ReadSByte();
        if (touchCount < -1 || touchCount > MaxTouches) throw new InvalidDataException($"a frame with {touchCount} touches");
        injectedTouchCount = touchCount;
        for (int i = 0; i < touchCount; i++) injectedTouches[i] = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        int typedChars = r.ReadByte();
        if (typedChars > typed.Length) throw new InvalidDataException($"a frame with {typedChars} typed characters");
        typedCount = typedChars;
        for (int i = 0; i < typedChars; i++) typed[i] = (char)r.ReadUInt16();
    }

    static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("a number that is not finite");

    static void WriteBits(BinaryWriter w, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = 0;
            for (int j = 0; j < 8 && i + j < bits.Length; j++) if (bits[i + j]) b |= 1 << j;
            w.Write((byte)b);
        }
    }

    static void ReadBits(BinaryReader r, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            int b = r.ReadByte();
            for (int j = 0; j < 8 && i + j < bits.Length; j++) bits[i + j] = (b & (1 << j)) != 0;
        }
    }
}
