using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

/// <summary>A view into the scene from its object's drawn pose, looking along +Z.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearPlane { get; set; } = 0.3f;
    public float FarPlane { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.55f, 0.7f, 0.85f);
    /// <summary>Cameras draw from low to high depth; the highest is the main one.</summary>
    public float Depth { get; set; }
    /// <summary>Viewport on the screen, 0..1 from the lower left.</summary>
    public float ViewportX { get; set; }
    public float ViewportY { get; set; }
    public float ViewportWidth { get; set; } = 1f;
    public float ViewportHeight { get; set; } = 1f;
    /// <summary>Layers drawn by this camera.</summary>
    public int CullingMask { get; set; } = -1;
}
