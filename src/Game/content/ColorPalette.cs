using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// The garage's colour palette picture: hue from left to right, pale at the top through the full colour
/// in the middle to dark at the bottom, and a strip of greys from white to black on the right.
/// </summary>
public static class ColorPalette
{
    public const int Width = 256, Height = 128, GreyStrip = 20;

    public static Texture Make()
    {
        var texture = new Texture(Width, Height, "colour palette") { Repeat = false, Smooth = false };
        texture.Fill((x, y) =>
        {
            float v = y / (Height - 1f);
            if (x >= Width - GreyStrip) return Grey(v);
            var hue = Hue(x / (float)(Width - GreyStrip));
            // v 0 black .. 0.5 full colour .. 1 nearly white.
            return v < 0.5f ? Color.Lerp(Color.Black, hue, v * 2f) : Color.Lerp(hue, Color.White, (v - 0.5f) * 1.7f);
        });
        texture.Apply();
        return texture;
    }

    static Color Grey(float v) => new(v, v, v);

    /// <summary>The fully saturated colour of hue <paramref name="h"/> (0..1 round the colour wheel).</summary>
    public static Color Hue(float h)
    {
        float k = h * 6f;
        float r = Math.Clamp(MathF.Abs(k - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(k - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(k - 4f), 0f, 1f);
        return new Color(r, g, b);
    }
}
