namespace CityCircuit.Platform.Rendering;

/// <summary>
/// An image kept on the CPU so the game can read its pixels. Pixel (0, 0) is the lower-left one.
/// Backends upload it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    readonly Color[] pixels;

    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Version { get; private set; }
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;
    public ReadOnlySpan<Color> Pixels => pixels;

    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = color;
    }

    /// <summary>Reads by uv (0..1 from the lower left), nearest pixel.</summary>
    public Color GetPixelBilinear(float u, float v) =>
        GetPixel((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height));

    public void Apply() => Version++;
}
