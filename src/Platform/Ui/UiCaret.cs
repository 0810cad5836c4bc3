/*
 * Draws the caret as a vertical line placed after the measured width of the text before it,
 * following the field's scroll position and the text's drawn size.
 */
using System.Numerics;

namespace CityCircuit.Platform.Ui;

/// <summary>Draws an input field's blinking caret; it sits on the field's text element (left-aligned text).</summary>
public sealed class UiCaret : UiGraphic
{
    public UiCaret() => RaycastTarget = false;

    public UiInputField? Field { get; set; }

    protected override void OnPaint(IUiPainter painter, float alpha)
    {
        if (Field is not { CaretVisible: true } field || field.TextComponent is not { } text) return;
        text.Layout();
        var r = RectTransform.Rect;
        float size = text.DrawnFontSize > 0f ? text.DrawnFontSize : text.FontSize;
        string shown = text.Text ?? "";
        // The text element holds only the visible slice, so caret 12 with DisplayStart 5 measures
        // 7 characters; the clamp keeps the span inside the string.
        int upTo = Math.Clamp(field.CaretPosition - field.DisplayStart, 0, shown.Length);
        float x = r.X + UiSystem.For(Engine).TextMeasurer.Measure(shown.AsSpan(0, upTo), size, text.FontStyle);
        float half = size * 0.62f;
        float y = r.Center.Y;
        painter.Line(new Vector2(x + 1f, y - half), new Vector2(x + 1f, y + half), MathF.Max(1.5f, size * 0.08f), Apply(field.CaretColor, alpha));
    }
}
