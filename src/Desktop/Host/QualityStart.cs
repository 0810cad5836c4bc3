using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Services;

namespace CityCircuit.Desktop.Host;

/// <summary>The drawing quality a run starts with: the stored choice, with this run's command-line options over it.</summary>
static class QualityStart
{
    /// <summary>
    /// Returns the quality to start with. <paramref name="measure"/> is true when no preset was ever stored (a first
    /// start) or <c>--quality auto</c> asks to measure again, and the command line names no preset.
    /// </summary>
    public static GraphicsQuality Resolve(PreferenceStore preferences, CommandLine options, out bool measure)
    {
        var quality = GraphicsQuality.Load(preferences, out bool chosen);
        measure = (options.QualityAuto || !chosen) && options.Quality == null;
        if (options.Quality is { } preset) quality = quality with { Preset = preset };
        if (options.RenderScale is { } scale) quality = quality with { RenderScale = scale };
        if (options.DynamicResolution is { } dynamic) quality = quality with { DynamicResolution = dynamic };
        return quality;
    }
}
