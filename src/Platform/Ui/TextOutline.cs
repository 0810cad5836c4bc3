using System.Numerics;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// Where the copies of an outlined text are drawn behind it, in units of the outline's width: four diagonal ones.
/// Each covers two sides of every stroke and the corner between them, which for outlines a few pixels wide looks the
/// same as eight copies round a circle; every copy is a pass over the text's pixels.
/// </summary>
public static class TextOutline
{
    public static ReadOnlySpan<Vector2> Offsets => offsets;

    static readonly Vector2[] offsets = [new(1f, 1f), new(1f, -1f), new(-1f, 1f), new(-1f, -1f)];
}
