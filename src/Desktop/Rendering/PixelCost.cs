namespace CityCircuit.Desktop.Rendering;

/// <summary>Features of the pixel shaders that a benchmark can leave out, to learn what each costs a frame.</summary>
[Flags]
public enum PixelFeature
{
    None = 0,
    SunShadow = 1, Fog = 2, Blobs = 4, Lamps = 8, Texture = 16,
    /// <summary>The paint and glass shader: without it every surface takes the matte one.</summary>
    Lit = 32,
    /// <summary>The sky's glow and disc around the sun.</summary>
    SunGlow = 64,
    /// <summary>The lookup in the moving casters' shadow map (the static casters' cache is still looked up).</summary>
    MovingShadow = 128,
}

/// <summary>
/// For benchmarks only: the shader features left out of the renderers made from now on. The game never sets it; the
/// pictures it gives are wrong on purpose.
/// </summary>
public static class PixelCost
{
    public static PixelFeature Off { get; set; }

    static readonly (PixelFeature Feature, string Name, string Define)[] Features =
    {
        (PixelFeature.SunShadow, "shadow", "NO_SUN_SHADOW"), (PixelFeature.Fog, "fog", "NO_FOG"), (PixelFeature.Blobs, "blobs", "NO_BLOBS"),
        (PixelFeature.Lamps, "lamps", "NO_LAMPS"), (PixelFeature.Texture, "texture", "NO_TEXTURE"), (PixelFeature.Lit, "lit", ""),
        (PixelFeature.SunGlow, "sunglow", "NO_SUN_GLOW"), (PixelFeature.MovingShadow, "moving", "NO_MOVING_SHADOW"),
    };

    /// <summary>Reads a comma-separated list of feature names (shadow, fog, blobs, lamps, texture, lit, sunglow, moving); unknown names are reported and skipped.</summary>
    public static PixelFeature Parse(string? list)
    {
        var off = PixelFeature.None;
        if (string.IsNullOrWhiteSpace(list)) return off;
        foreach (string part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int found = Array.FindIndex(Features, f => f.Name == part);
            if (found < 0) Console.Error.WriteLine($"unknown pixel feature '{part}' (known: {string.Join(", ", Array.ConvertAll(Features, f => f.Name))})");
            else off |= Features[found].Feature;
        }
        return off;
    }

    /// <summary>A shader's source with the features in <see cref="Off"/> compiled out.</summary>
    public static string Strip(string shader)
    {
        if (Off == PixelFeature.None) return shader;
        string defines = "";
        foreach (var f in Features)
            if ((Off & f.Feature) != 0 && f.Define.Length > 0) defines += "\n#define " + f.Define;
        int line = shader.IndexOf('\n');
        return shader[..line] + defines + shader[line..];
    }

    /// <summary>The paint and glass shader, or the matte one with lamps and blobs when <see cref="PixelFeature.Lit"/> is off.</summary>
    public static string Lit(string lit, string matteWithLocal) => (Off & PixelFeature.Lit) != 0 ? matteWithLocal : lit;
}
