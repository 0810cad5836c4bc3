using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Desktop.Rendering;

/// <summary>Where on screen lamps can light: the pixel rectangle that the boxes of their reach project to.</summary>
static class LampScissor
{
    /// <summary>
    /// The pixels of a <paramref name="width"/> × <paramref name="height"/> view (from the lower left, ends exclusive)
    /// that the boxes in <paramref name="reach"/> chosen by <paramref name="mask"/> can cover; false when a box reaches
    /// behind the eye (its picture is not bounded by its corners) or the rectangle would hold <paramref name="most"/>
    /// of the view or more.
    /// </summary>
    public static bool Rectangle(in Matrix4x4 viewProjection, ReadOnlySpan<BoundingBox> reach, int mask, int width, int height, float most,
        out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < reach.Length; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var box = reach[i];
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) != 0 ? box.Max.X : box.Min.X, (c & 2) != 0 ? box.Max.Y : box.Min.Y, (c & 4) != 0 ? box.Max.Z : box.Min.Z);
                Vector3 p = CameraMath.WorldToViewport(viewProjection, corner);
                if (p.Z <= 0.05f) return false;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        }
        // a pixel of margin each side: a covered pixel's centre may lie just outside the projected box
        x0 = Math.Clamp((int)MathF.Floor(minX * width) - 1, 0, width);
        x1 = Math.Clamp((int)MathF.Ceiling(maxX * width) + 1, 0, width);
        y0 = Math.Clamp((int)MathF.Floor(minY * height) - 1, 0, height);
        y1 = Math.Clamp((int)MathF.Ceiling(maxY * height) + 1, 0, height);
        return (long)(x1 - x0) * (y1 - y0) < most * width * height;
    }
}
