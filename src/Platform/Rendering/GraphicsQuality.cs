using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Platform.Rendering;

/// <summary>The three levels of drawing work a player can pick; each fixes the costs listed on <see cref="GraphicsQuality"/>.</summary>
public enum QualityPreset { Low = 1, Medium = 2, High = 3 }

/// <summary>
/// How much drawing work the desktop renderer does: a preset (shadow maps, draw distance, particles and how far
/// the render scale may fall), the 3D render scale (the scene drawn at that fraction of the window and scaled up;
/// the interface is always drawn at full size) and whether the scale follows the frame time. Kept in the
/// preference store; the settings screen and the command line change it through <see cref="AppServices.Graphics"/>.
/// </summary>
public sealed record GraphicsQuality
{
    public const string PresetKey = "quality", ScaleKey = "renderScale", DynamicKey = "dynamicResolution";
    public const float MinScale = 0.5f, MaxScale = 1f;

    readonly QualityPreset preset;
    readonly float renderScale;

    public GraphicsQuality(QualityPreset preset, float renderScale = MaxScale, bool dynamicResolution = true)
    {
        Preset = preset;
        RenderScale = renderScale;
        DynamicResolution = dynamicResolution;
    }

    /// <summary>What a first start uses until the warm-up has measured the machine.</summary>
    public static GraphicsQuality Default { get; } = new(QualityPreset.Medium);

    /// <summary>An undefined preset (a bad number from elsewhere) is taken as medium.</summary>
    public QualityPreset Preset { get => preset; init => preset = Enum.IsDefined(value) ? value : QualityPreset.Medium; }
    /// <summary>The fixed render scale, or the ceiling of the dynamic one; kept within 0.5..1.</summary>
    public float RenderScale { get => renderScale; init => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : MaxScale; }
    public bool DynamicResolution { get; init; }

    /// <summary>Texels along the side of the near shadow map; the far one has half as many.</summary>
    public int ShadowMapSize => Preset switch { QualityPreset.Low => 512, QualityPreset.High => 2048, _ => 1024 };
    /// <summary>1: only the fine map near the eye; 2: also the coarse one further out.</summary>
    public int ShadowCascades => Preset == QualityPreset.Low ? 1 : 2;
    /// <summary>Metres beyond which static scenery is not drawn (the camera's far plane still applies).</summary>
    public float DrawDistance => Preset switch { QualityPreset.Low => 260f, QualityPreset.High => float.PositiveInfinity, _ => 600f };
    /// <summary>Share of the live particles drawn.</summary>
    public float ParticleFactor => Preset == QualityPreset.Low ? 0.5f : 1f;
    /// <summary>
    /// The lowest render scale dynamic resolution may choose. The scale only comes down when frames run over, so a
    /// low floor costs no sharpness where there is room; on a busy machine a softer picture beats dropped frames.
    /// High keeps a sharper floor for the machines it is picked for.
    /// </summary>
    public float ScaleFloor => Preset == QualityPreset.High ? 0.6f : MinScale;

    public static string Name(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => "low", QualityPreset.High => "high", _ => "medium",
    };

    public static QualityPreset? Parse(string text) => text.ToLowerInvariant() switch
    {
        "low" => QualityPreset.Low, "medium" => QualityPreset.Medium, "high" => QualityPreset.High, _ => null,
    };

    /// <summary>
    /// The stored choice. <paramref name="chosen"/> is false when no preset was ever stored (a first start, or
    /// the choice was forgotten): the desktop host then measures the machine and stores one.
    /// </summary>
    public static GraphicsQuality Load(PreferenceStore preferences, out bool chosen)
    {
        int preset = preferences.GetInt(PresetKey, 0);
        chosen = preset != 0;
        if (chosen && !Enum.IsDefined((QualityPreset)preset))
        {
            Log.Warn($"preference '{PresetKey}' = {preset} is not a quality preset (1 low, 2 medium, 3 high); measuring the machine again");
            chosen = false;
        }
        int percent = preferences.GetInt(ScaleKey, 100);
        if (percent < MinScale * 100 || percent > MaxScale * 100)
        {
            Log.Warn($"preference '{ScaleKey}' = {percent} is outside 50..100; using {Math.Clamp(percent, 50, 100)}");
            percent = Math.Clamp(percent, 50, 100);
        }
        int dynamic = preferences.GetInt(DynamicKey, 1);
        if (dynamic is not (0 or 1))
        {
            Log.Warn($"preference '{DynamicKey}' = {dynamic} is neither 0 nor 1; dynamic resolution stays on");
            dynamic = 1;
        }
        return new GraphicsQuality(chosen ? (QualityPreset)preset : Default.Preset, percent / 100f, dynamic == 1);
    }

    public void Save(PreferenceStore preferences)
    {
        preferences.SetInt(PresetKey, (int)Preset);
        preferences.SetInt(ScaleKey, (int)MathF.Round(RenderScale * 100f));
        preferences.SetInt(DynamicKey, DynamicResolution ? 1 : 0);
    }
}
