using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Vehicle;

/// <summary>Makes a lamp's lens glow as brightly as the light beside it shines (brake and reversing lights).</summary>
public sealed class LampGlow : Component
{
    public Light? light;
    public Material? lens;
    public Color glow = Color.White;
    /// <summary>Emission of the unlit lens.</summary>
    public Color idle = Color.Black;
    /// <summary>The light's intensity at which the lens glows fully.</summary>
    public float fullIntensity = VehicleControl2.LampIntensity;

    protected override void OnFrame()
    {
        if (light == null || lens == null) return;
        float k = light.IsActiveAndEnabled ? Maths.Clamp01(light.Intensity / fullIntensity) : 0f;
        lens.Emission = Color.Lerp(idle, glow, k);
    }
}
