using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// A filled rectangle: a flat colour or a texture, with rounded corners, an outline and a soft drop
/// shadow if asked; or, when <see cref="Icon"/> is set, one of the code-drawn icons in <see cref="Color"/>.
/// <see cref="FillAmount"/> below 1 fills only that share of the width from the left (value bars).
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Texture { get; set; }
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = new(1f, 1f, 1f, 0f);
    public float OutlineWidth { get; set; }
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);
    public Vector2 ShadowOffset { get; set; } = new(3f, -4f);
    public UiIcon Icon { get; set; }

    float fillAmount = 1f;
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    protected override void OnPaint(IUiPainter painter, float alpha)
    {
        var r = RectTransform.Rect;
        var color = Apply(Color, alpha);
        if (Icon != UiIcon.None)
        {
            UiIcons.Paint(painter, Icon, r, color);
            return;
        }
        float radius = MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (Shadow && ShadowColor.A > 0f)
        {
            var shadow = ShadowColor with { A = ShadowColor.A * alpha * StateTint.A };
            painter.FillRect(r.Offset(ShadowOffset + new Vector2(1f, -1f)), shadow with { A = shadow.A * 0.5f }, radius + 2f);
            painter.FillRect(r.Offset(ShadowOffset), shadow, radius);
        }
        var filled = fillAmount < 1f ? r with { Width = r.Width * fillAmount } : r;
        if (filled.Width > 0f)
        {
            if (Texture != null) painter.DrawTexture(Texture, filled, new UiRect(0f, 0f, fillAmount, 1f), color);
            else if (color.A > 0f) painter.FillRect(filled, color, MathF.Min(radius, filled.Width * 0.5f));
        }
        if (OutlineWidth > 0f && OutlineColor.A > 0f) painter.StrokeRect(r, Apply(OutlineColor, alpha), OutlineWidth, radius);
    }
}
