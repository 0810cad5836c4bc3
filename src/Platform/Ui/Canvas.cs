using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// The root of an interface drawn over the 3D scene. Layout happens in reference units
/// (<see cref="ReferenceResolution"/>, 1280×720); the canvas scales them to the window, blending the
/// width and height ratios by <see cref="MatchWidthOrHeight"/> (0 width, 1 height, in log space), so a
/// 1920×1080 window draws everything 1.5 times larger and other shapes keep the layout on screen.
/// Children draw in hierarchy order, later siblings on top; canvases with a higher
/// <see cref="SortOrder"/> draw over lower ones. Scene data names the scene's canvas object "Canvas".
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }

    /// <summary>
    /// Arrows, the d-pad and Enter move and confirm the focus among this canvas's controls. Driving
    /// screens turn it off (the arrows steer there); an open closable popup always takes the focus keys.
    /// </summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>Screen pixels per reference unit.</summary>
    public float Scale
    {
        get
        {
            Vector2 screen = Engine.Input.ScreenSize;
            if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
            float logW = MathF.Log2(screen.X / ReferenceResolution.X);
            float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logW + (logH - logW) * m);
        }
    }

    /// <summary>The canvas's size in reference units.</summary>
    public Vector2 Size => Engine.Input.ScreenSize / Scale;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    protected override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) Owner.AddComponent<RectTransform>();
    }

    protected override void OnEnabled() => UiSystem.For(Engine).Register(this);
    protected override void OnDisabled() => UiSystem.For(Engine).Unregister(this);

    protected override void OnFrame() => UiSystem.For(Engine).Update();
}
