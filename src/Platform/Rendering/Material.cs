using System.Numerics;

namespace CityCircuit.Platform.Rendering;

public enum RenderMode { Opaque, Transparent }

/// <summary>How a surface looks: its colour "_Color" (alpha for tinted glass), an optional texture with tiling and offset, shine and glow.</summary>
public sealed class Material
{
    public Material(string name = "material", Color? color = null)
    {
        Name = name;
        Color = color ?? Color.White;
    }

    public string Name { get; set; }
    /// <summary>The main colour, known to the scene data as "_Color".</summary>
    public Color Color { get; set; }
    public Texture? Texture { get; set; }
    public Vector2 Tiling { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public RenderMode Mode { get; set; }
    /// <summary>0 matte .. 1 mirror-like highlights (paint, glass, chrome).</summary>
    public float Smoothness { get; set; } = 0.2f;
    /// <summary>Light the surface gives off on its own (lamps, brake lights); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Where a mesh uv lands in the texture: uv × <see cref="Tiling"/> + <see cref="Offset"/> (the shader does the same).</summary>
    public Vector2 TransformUv(Vector2 uv) => uv * Tiling + Offset;

    /// <summary>The surface colour at a mesh uv: the texture (tiled, offset, wrapped) times <see cref="Color"/>.</summary>
    public Color Sample(Vector2 uv)
    {
        if (Texture == null) return Color;
        Color t = Texture.Sample(TransformUv(uv));
        return new Color(t.R * Color.R, t.G * Color.G, t.B * Color.B, t.A * Color.A);
    }

    public void SetColor(string property, Color color)
    {
        if (property == "_Color") Color = color;
        else if (property == "_EmissionColor") Emission = color;
    }

    public Color GetColor(string property) => property == "_EmissionColor" ? Emission : Color;

    public Material Clone() => (Material)MemberwiseClone();
}
