using System.Numerics;
using BoundingBox = CityCircuit.Platform.Rendering.BoundingBox;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Where this frame's moving casters can throw their shadows: each caster's box swept along the sun's rays. A static
/// batch outside every sweep looks its shadow up in the static casters' cache only, which saves one of the two depth
/// lookups for every pixel of it (most of a street is far from any car).
/// </summary>
sealed class MovingShadowReach
{
    /// <summary>
    /// Metres added around every sweep: the lookup is taken a texel and a half off the surface and blends a 2×2 block,
    /// so a shadow may lie a little outside its caster's sweep.
    /// </summary>
    public const float Margin = 1f;

    BoundingBox[] casters = new BoundingBox[64];
    int count;
    Vector3 sun;

    /// <summary>Forgets the casters of the frame before; <paramref name="sunDir"/> points from the sun (downwards).</summary>
    public void Begin(Vector3 sunDir)
    {
        sun = sunDir;
        count = 0;
    }

    /// <summary>A caster's world box, as drawn into one of the sun's maps this frame.</summary>
    public void Add(in BoundingBox bounds)
    {
        if (count == casters.Length) Array.Resize(ref casters, count * 2);
        casters[count++] = bounds;
    }

    /// <summary>True when a caster's shadow may fall somewhere in <paramref name="box"/>.</summary>
    public bool Reaches(in BoundingBox box)
    {
        // a sun at or below the horizon throws no shadow the maps hold
        if (sun.Y >= 0f) return false;
        float down = -sun.Y;
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref casters[i];
            // the shadow goes down the rays from the caster's top to the box's bottom, never up
            float drop = c.Max.Y - box.Min.Y;
            if (drop < 0f) continue;
            Vector3 end = sun * (drop / down);
            float x0 = MathF.Min(c.Min.X, c.Min.X + end.X) - Margin, x1 = MathF.Max(c.Max.X, c.Max.X + end.X) + Margin;
            float z0 = MathF.Min(c.Min.Z, c.Min.Z + end.Z) - Margin, z1 = MathF.Max(c.Max.Z, c.Max.Z + end.Z) + Margin;
            if (x0 <= box.Max.X && x1 >= box.Min.X && z0 <= box.Max.Z && z1 >= box.Min.Z) return true;
        }
        return false;
    }
}
