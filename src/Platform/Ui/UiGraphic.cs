using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// Something drawn on a canvas in its element's rectangle. <see cref="RaycastTarget"/> says whether it
/// catches the pointer: the topmost catching graphic under the pointer gets a press, and blocks
/// everything below it even when it is no control (a panel behind a popup's buttons).
/// </summary>
public abstract class UiGraphic : Component
{
    RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The look a control gives its graphic (hover, pressed, disabled); multiplies <see cref="Color"/>.</summary>
    internal Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    protected override void OnCreate() => _ = RectTransform;

    internal void Paint(IUiPainter painter, float alpha) => OnPaint(painter, alpha);

    /// <summary>Draws in local units; the painter's transform is already this element's.</summary>
    protected abstract void OnPaint(IUiPainter painter, float alpha);

    /// <summary><paramref name="color"/> with the control's look and the branch's alpha applied.</summary>
    protected Color Apply(Color color, float alpha)
    {
        var t = StateTint;
        return new Color(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A * alpha);
    }
}
