using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// Text in its element's rectangle: UTF-8 safe (every C# string), "\n" starts a new line, and with
/// <see cref="Wrap"/> lines break at spaces to fit the width. <see cref="AutoSize"/> shrinks the size
/// (down to <see cref="MinFontSize"/>) until the text fits the rectangle. An outline or a drop shadow
/// keeps it legible over the 3D scene. Texts do not catch the pointer unless asked.
/// </summary>
public sealed class UiText : UiGraphic
{
    readonly List<TextLine> lines = new();
    string? laidText;
    float laidWidth = -1f, laidHeight = -1f, laidSize, usedSize;
    FontStyle laidStyle;
    bool laidWrap, laidAuto;
    ITextMeasurer? laidMeasurer;

    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public FontStyle FontStyle { get; set; }
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 10f;
    /// <summary>Line step as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);
    /// <summary>Outline thickness as a share of the font size.</summary>
    public float OutlineWidth { get; set; } = 0.06f;
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>The lines of the last layout (after a draw or <see cref="Layout"/>).</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less when <see cref="AutoSize"/> shrank it.</summary>
    public float DrawnFontSize => usedSize;

    /// <summary>Lays the text out for the current rectangle; drawing calls it, and it does the work only after a change.</summary>
    public void Layout()
    {
        var ui = UiSystem.For(Engine);
        var measurer = ui.TextMeasurer;
        float fontSize = FontSize * ui.TextScale;
        var r = RectTransform.Rect;
        string text = Text ?? "";
        if (ReferenceEquals(text, laidText) || text == laidText)
        {
            if (laidWidth == r.Width && laidHeight == r.Height && laidSize == fontSize && laidStyle == FontStyle
                && laidWrap == Wrap && laidAuto == AutoSize && ReferenceEquals(measurer, laidMeasurer)) return;
        }
        laidText = text; laidWidth = r.Width; laidHeight = r.Height; laidSize = fontSize; laidStyle = FontStyle;
        laidWrap = Wrap; laidAuto = AutoSize; laidMeasurer = measurer;

        float size = MathF.Max(1f, fontSize);
        TextLayout.Lines(text, size, FontStyle, r.Width, Wrap, measurer, lines);
        if (AutoSize)
        {
            float min = MathF.Max(1f, MathF.Min(MinFontSize, size));
            while (size > min && !Fits(measurer, size, r))
            {
                size = MathF.Max(min, size - MathF.Max(1f, size * 0.05f));
                TextLayout.Lines(text, size, FontStyle, r.Width, Wrap, measurer, lines);
            }
        }
        usedSize = size;
    }

    bool Fits(ITextMeasurer measurer, float size, UiRect r)
    {
        if (lines.Count * measurer.LineHeight(size) * LineSpacing > r.Height + 0.5f) return false;
        foreach (var line in lines) if (line.Width > r.Width + 0.5f) return false;
        return true;
    }

    /// <summary>The width and height the laid-out text takes.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Layout();
            float width = 0f;
            foreach (var line in lines) width = MathF.Max(width, line.Width);
            return new Vector2(width, lines.Count * UiSystem.For(Engine).TextMeasurer.LineHeight(usedSize) * LineSpacing);
        }
    }

    protected override void OnPaint(IUiPainter painter, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        Layout();
        var color = Apply(Color, alpha);
        if (color.A <= 0f) return;
        var r = RectTransform.Rect;
        float size = usedSize;
        float lineHeight = UiSystem.For(Engine).TextMeasurer.LineHeight(size) * LineSpacing;
        float block = lines.Count * lineHeight;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + block * 0.5f,
            _ => r.Y + block,
        };
        // The glyph box (size tall) sits in the middle of the line box.
        top -= (lineHeight - size) * 0.5f;
        var shadow = ShadowColor with { A = ShadowColor.A * color.A };
        var outline = OutlineColor with { A = OutlineColor.A * color.A };
        float o = MathF.Max(1f, size * OutlineWidth);
        string text = Text!;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = column switch
            {
                0 => r.X,
                1 => r.Center.X - line.Width * 0.5f,
                _ => r.XMax - line.Width,
            };
            var at = new Vector2(x, top - i * lineHeight);
            var span = text.AsSpan(line.Start, line.Length);
            if (Shadow) painter.DrawText(span, at + new Vector2(size * 0.06f, -size * 0.08f), size, shadow, FontStyle);
            if (Outline)
            {
                foreach (var offset in TextOutline.Offsets)
                    painter.DrawText(span, at + offset * o, size, outline, FontStyle);
            }
            painter.DrawText(span, at, size, color, FontStyle);
        }
    }
}
