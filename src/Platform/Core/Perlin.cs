/*
 * Hashes the four lattice corners around a point into gradients and blends their contributions
 * into one smooth value. The permutation table is built once by the static initializer and only
 * read afterwards, so Noise keeps no state between calls. The pattern repeats every 256 units on
 * both axes.
 */
namespace CityCircuit.Platform.Core;

/// <summary>Improved 2-D gradient noise, rescaled to 0..1 (0.5 on every integer lattice point).</summary>
public static class Perlin
{
    static readonly byte[] P = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // A fixed shuffle so that noise is the same in every run and on every machine.
        var values = new byte[256];
        for (int i = 0; i < 256; i++) values[i] = (byte)i;
        // The seed must not be zero, since shifts and xors of zero would give zero for ever.
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (values[i], values[j]) = (values[j], values[i]);
        }
        // Doubling spares a second mask: the largest index, P[xi] + yi + 1, is 255 + 255 + 1 =
        // 511.
        var doubled = new byte[512];
        for (int i = 0; i < 512; i++) doubled[i] = values[i & 255];
        return doubled;
    }

    public static float Noise(float x, float y)
    {
        // The mask also wraps negative cells: x = -0.25 floors to -1, giving cell 255 and xf 0.75.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Gradient(aa, xf, yf), Gradient(ba, xf - 1, yf), u);
        float x2 = Lerp(Gradient(ab, xf, yf - 1), Gradient(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // about -0.71..0.71 in 2-D
        return Maths.Clamp01(n * 0.70710677f + 0.5f);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float a, float b, float t) => a + t * (b - a);

    static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
