using System.Numerics;
using GameColor = CityCircuit.Platform.Rendering.Color;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// The colours of sky, sun and fog for a sun direction: a clear blue day with the sun high, a warm hazy
/// evening with the sun near the horizon, and a dim blue dusk once it has set.
/// </summary>
readonly struct SkyLight
{
    public Vector3 Sun { get; init; }
    public Vector3 Zenith { get; init; }
    public Vector3 Horizon { get; init; }
    public Vector3 Ground { get; init; }
    public Vector3 SkyAmbient { get; init; }
    public Vector3 GroundAmbient { get; init; }
    public Vector3 SunGlow { get; init; }
    public float FogDensity { get; init; }

    public static SkyLight ForSun(Vector3 sunDir, GameColor sunColor, float intensity)
    {
        float height = Math.Clamp(-sunDir.Y, -1f, 1f);           // sine of the sun's elevation
        float day = Smooth(-0.05f, 0.45f, height);                // 0 at the horizon, 1 well up
        float up = Smooth(-0.15f, 0.05f, height);                  // fades the sun out after it sets
        Vector3 tint = new(sunColor.R, sunColor.G, sunColor.B);

        Vector3 warm = new(1.0f, 0.55f, 0.28f), white = new(1.0f, 0.96f, 0.88f);
        Vector3 sun = Vector3.Lerp(warm, white, day) * tint * (intensity * up * (0.55f + 0.45f * day));

        Vector3 zenith = Vector3.Lerp(new Vector3(0.16f, 0.24f, 0.45f), new Vector3(0.22f, 0.45f, 0.82f), day);
        Vector3 horizon = Vector3.Lerp(new Vector3(0.93f, 0.62f, 0.42f), new Vector3(0.70f, 0.80f, 0.92f), day);
        float night = 1f - up;
        zenith = Vector3.Lerp(zenith, new Vector3(0.03f, 0.05f, 0.12f), night);
        horizon = Vector3.Lerp(horizon, new Vector3(0.10f, 0.12f, 0.20f), night);
        Vector3 ground = Vector3.Lerp(new Vector3(0.30f, 0.27f, 0.25f), new Vector3(0.38f, 0.37f, 0.36f), day) * (0.3f + 0.7f * up);

        return new SkyLight
        {
            Sun = sun,
            Zenith = zenith,
            Horizon = horizon,
            Ground = ground,
            SkyAmbient = Vector3.Lerp(horizon, zenith, 0.5f) * 0.62f + new Vector3(0.04f),
            GroundAmbient = ground * 0.55f + new Vector3(0.03f),
            SunGlow = Vector3.Lerp(warm, white, day) * (0.35f + 0.4f * (1f - day)) * up,
            FogDensity = 0.0035f + 0.002f * (1f - day),
        };
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
