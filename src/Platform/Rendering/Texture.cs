using System.Numerics;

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

    /// <summary>The pixel under a uv (0..1 from the lower left): wrapped when <see cref="Repeat"/>, clamped otherwise.</summary>
    public Color Sample(Vector2 uv)
    {
        float u = uv.X, v = uv.Y;
        if (Repeat)
        {
            u -= MathF.Floor(u);
            v -= MathF.Floor(v);
        }
        return GetPixel((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height));
    }

    /// <summary>Fills every pixel from a function of (x, y), then marks the texture changed.</summary>
    public void Fill(Func<int, int, Color> pixel)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) pixels[y * Width + x] = pixel(x, y);
        Apply();
    }

    /// <summary>
    /// Writes RGBA bytes with the TOP row first, the order image files and GPU uploads expect, so that
    /// pixel (0, 0) (lower left) ends up at the bottom of the picture.
    /// </summary>
    public void CopyRgbaTopDown(Span<byte> destination)
    {
        if (destination.Length < Width * Height * 4) throw new ArgumentException("The destination is too small.", nameof(destination));
        int k = 0;
        for (int y = Height - 1; y >= 0; y--)
            for (int x = 0; x < Width; x++)
            {
                Color c = pixels[y * Width + x];
                destination[k++] = c.R8; destination[k++] = c.G8; destination[k++] = c.B8; destination[k++] = c.A8;
            }
    }

    public void Apply() => Version++;
}
