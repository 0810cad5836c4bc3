using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Vehicle;

/// <summary>
/// A police light bar on a car's roof: while <see cref="on"/> its red and blue halves flash in turn,
/// twice each, and light the street around them.
/// </summary>
public sealed class PoliceLightBar : Component
{
    /// <summary>The bar's switch.</summary>
    public bool on;
    /// <summary>Flash cycles per second.</summary>
    public float rate = 1.6f;
    public Material? redLamp;
    public Material? blueLamp;
    public Light? redLight;
    public Light? blueLight;

    static readonly Color Red = new(1f, 0.08f, 0.05f);
    static readonly Color Blue = new(0.1f, 0.3f, 1f);
    float phase;

    protected override void OnFrame()
    {
        phase = on ? (phase + Time.DeltaTime * rate) % 1f : 0f;
        bool red = on && Flash(phase);
        bool blue = on && Flash((phase + 0.5f) % 1f);
        Set(redLamp, redLight, red, Red);
        Set(blueLamp, blueLight, blue, Blue);
    }

    /// <summary>Two short flashes in the first half of each cycle.</summary>
    internal static bool Flash(float phase) => phase is < 0.12f or (>= 0.2f and < 0.32f);

    static void Set(Material? lamp, Light? light, bool lit, Color color)
    {
        if (lamp != null) lamp.Emission = lit ? color * 2.5f : color * 0.08f;
        if (light != null)
        {
            light.Enabled = lit;
            light.Intensity = lit ? 3f : 0f;
        }
    }
}
