using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

public enum LightKind { Directional, Point }

/// <summary>The sun (directional, shining along its object's +Z) or a point light.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;
    public bool Shadows { get; set; } = true;
}
