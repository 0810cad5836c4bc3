namespace CityCircuit.Platform.Ui;

/// <summary>One laid-out line: a slice of the text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at every "\n", and, when wrapping, at the last space that keeps a line
/// within the width (a word longer than the width is cut between letters). Spaces at a wrap point
/// are dropped. Reuses the caller's list, so a repeated layout allocates nothing.
/// </summary>
public static class TextLayout
{
    public static void Lines(string text, float size, FontStyle style, float maxWidth, bool wrap, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            int paragraphEnd = end < 0 ? text.Length : end;
            Paragraph(text, start, paragraphEnd, size, style, maxWidth, wrap, measurer, lines);
            if (end < 0) break;
            start = end + 1;
        }
    }

    static void Paragraph(string text, int start, int end, float size, FontStyle style, float maxWidth, bool wrap, ITextMeasurer m, List<TextLine> lines)
    {
        if (end > start && text[end - 1] == '\r') end--;
        if (!wrap || maxWidth <= 0f)
        {
            lines.Add(new TextLine(start, end - start, m.Measure(text.AsSpan(start, end - start), size, style)));
            return;
        }
        int lineStart = start;
        while (true)
        {
            float full = m.Measure(text.AsSpan(lineStart, end - lineStart), size, style);
            if (full <= maxWidth)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, full));
                return;
            }
            // The longest run ending before a space that still fits.
            int cut = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (text[i] != ' ' || text[i - 1] == ' ') continue;
                if (m.Measure(text.AsSpan(lineStart, i - lineStart), size, style) <= maxWidth) cut = i;
                else break;
            }
            int next;
            if (cut < 0)
            {
                // No space fits: cut the word between letters (at least one letter per line).
                cut = lineStart + 1;
                while (cut < end && m.Measure(text.AsSpan(lineStart, cut + 1 - lineStart), size, style) <= maxWidth) cut++;
                next = cut;
            }
            else
            {
                next = cut;
                while (next < end && text[next] == ' ') next++;
            }
            lines.Add(new TextLine(lineStart, cut - lineStart, m.Measure(text.AsSpan(lineStart, cut - lineStart), size, style)));
            if (next >= end) return;
            lineStart = next;
        }
    }
}
