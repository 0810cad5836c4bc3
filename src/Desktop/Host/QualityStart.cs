using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Services;

namespace CityCircuit.Desktop.Host;

/// <summary>The drawing quality a run starts with: the stored choice, with this run's command-line options over it.</summary>
static class QualityStart
{
    /// <summary>
    /// Returns the quality to start with. <paramref name="measure"/> is true when <c>--quality auto</c> asks to
    /// measure again, or when no preset was ever stored (a first start) and the command line names none. A scripted
    /// run (<c>--frames</c>, <c>--screenshot</c>) is no player's first start: it draws at medium and with a fixed
    /// scale unless told otherwise, so its pictures do not depend on how busy the machine was.
    /// </summary>
    public static GraphicsQuality Resolve(PreferenceStore preferences, CommandLine options, out bool measure)
    {
        var quality = GraphicsQuality.Load(preferences, out bool chosen);
        bool scripted = options.Frames != null || options.Screenshot != null;
        measure = options.Quality == null && (options.QualityAuto || (!chosen && !scripted));
        if (options.Quality is { } preset) quality = quality with { Preset = preset };
        if (options.RenderScale is { } scale) quality = quality with { RenderScale = scale };
        if (options.DynamicResolution is { } dynamic) quality = quality with { DynamicResolution = dynamic };
        else if (scripted) quality = quality with { DynamicResolution = false };
        return quality;
    }
}
