/*
 * Checks how a graphics quality choice is saved, loaded, kept in range and overridden by command
 * line options. Load returns usable settings and reports whether a valid preset was stored;
 * QualityStart.Resolve combines the store with parsed arguments and reports whether a measurement
 * is wanted. Each case that needs a store creates its own, so no choice carries over, and results
 * are compared as whole values.
 */
using CityCircuit.Desktop;
using CityCircuit.Desktop.Host;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Services;

namespace CityCircuit.Tests.Platform.Rendering;

public class GraphicsQualityTests
{
    [Fact]
    public void A_saved_choice_loads_back_and_a_fresh_store_asks_for_a_measurement()
    {
        var store = new PreferenceStore(null);
        var fresh = GraphicsQuality.Load(store, out bool chosen);
        Assert.False(chosen);
        Assert.Equal(GraphicsQuality.Default, fresh);

        // All three values differ from the Medium, 1 and true that an empty store resolves to, so
        // a field lost in saving or loading would show.
        new GraphicsQuality(QualityPreset.High, 0.75f, dynamicResolution: false).Save(store);
        var loaded = GraphicsQuality.Load(store, out chosen);
        Assert.True(chosen);
        Assert.Equal(new GraphicsQuality(QualityPreset.High, 0.75f, false), loaded);
    }

    /// <summary>
    /// An unknown preset such as 9 counts as no choice and gives Medium. A scale of 20 % rises to
    /// 0.5 and 400 % drops to 1, while any nonzero dynamic value here, even 7, means on.
    /// </summary>
    [Theory]
    // stored quality, render scale %, dynamic; expected chosen, preset, scale, dynamic
    [InlineData(9, 100, 1, false, QualityPreset.Medium, 1f, true)]
    [InlineData(1, 20, 1, true, QualityPreset.Low, 0.5f, true)]
    [InlineData(3, 400, 0, true, QualityPreset.High, 1f, false)]
    [InlineData(2, 80, 7, true, QualityPreset.Medium, 0.8f, true)]
    public void Bad_stored_values_are_replaced_by_sound_ones(int quality, int percent, int dynamic, bool chosen, QualityPreset preset, float scale, bool dynamicOn)
    {
        var store = new PreferenceStore(null);
        store.SetInt(GraphicsQuality.PresetKey, quality);
        store.SetInt(GraphicsQuality.ScaleKey, percent);
        store.SetInt(GraphicsQuality.DynamicKey, dynamic);
        var loaded = GraphicsQuality.Load(store, out bool wasChosen);
        Assert.Equal(chosen, wasChosen);
        Assert.Equal(new GraphicsQuality(preset, scale, dynamicOn), loaded);
    }

    /// <summary>
    /// A with expression sets the property after the copy is made, so a limit applied only in the
    /// constructor would miss it. NaN needs its own handling, as it passes through an ordinary
    /// clamp.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_changed_copy_keeps_its_scale_within_range(float asked, float kept) =>
        Assert.Equal(kept, (GraphicsQuality.Default with { RenderScale = asked }).RenderScale);

    /// <summary>
    /// With --frames or --screenshot, dynamic resolution and measuring are off unless an option
    /// asks for them. An explicit "auto" measures even over a stored preset, which still supplies
    /// the starting quality.
    /// </summary>
    [Theory]
    // stored preset (0 none), command line; expected preset, scale, dynamic, measure
    [InlineData(0, new string[0], QualityPreset.Medium, 1f, true, true)]
    [InlineData(0, new[] { "--quality", "low" }, QualityPreset.Low, 1f, true, false)]
    [InlineData(0, new[] { "--frames", "60" }, QualityPreset.Medium, 1f, false, false)]
    [InlineData(0, new[] { "--frames", "60", "--quality", "auto" }, QualityPreset.Medium, 1f, false, true)]
    [InlineData(0, new[] { "--screenshot", "a.png", "--dynamic-resolution", "on" }, QualityPreset.Medium, 1f, true, false)]
    [InlineData(3, new string[0], QualityPreset.High, 1f, true, false)]
    [InlineData(3, new[] { "--quality", "auto" }, QualityPreset.High, 1f, true, true)]
    [InlineData(3, new[] { "--render-scale", "0.7", "--dynamic-resolution", "off" }, QualityPreset.High, 0.7f, false, false)]
    public void The_command_line_goes_over_the_stored_choice(int stored, string[] args, QualityPreset preset, float scale, bool dynamic, bool measure)
    {
        var store = new PreferenceStore(null);
        // Zero leaves the key unset, which tests a store without a choice rather than a stored
        // invalid preset.
        if (stored != 0) store.SetInt(GraphicsQuality.PresetKey, stored);
        var options = CommandLine.Parse(args);
        Assert.Null(options.Error);
        var quality = QualityStart.Resolve(store, options, out bool measured);
        Assert.Equal(new GraphicsQuality(preset, scale, dynamic), quality);
        Assert.Equal(measure, measured);
    }
}
