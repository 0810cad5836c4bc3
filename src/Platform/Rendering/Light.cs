using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

public enum LightKind { Directional, Point }

/// <summary>
/// The sun (directional, shining along its object's +Z) or a point light. Changing <see cref="Intensity"/>
/// brightens or dims it from one frame to the next; a point light of intensity 0 costs nothing.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;
    public bool Shadows { get; set; } = true;
    /// <summary>Diameter in metres of the soft glow drawn around a point light (brake lamps, street lamps); 0 for none.</summary>
    public float HaloSize { get; set; }

    /// <summary>Colour × intensity: what the light adds at full strength.</summary>
    public Color Radiance => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, 1f);
}
