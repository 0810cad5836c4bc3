/*
 * Checks how TextLayout.Lines splits a string, using a fake measurer so that widths can be counted
 * by hand.
 */
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Platform.Ui;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide, so widths are character counts.</summary>
    sealed class Monospace : ITextMeasurer
    {
        public float Measure(ReadOnlySpan<char> text, float size, FontStyle style) => text.Length * size;
        public float LineHeight(float size) => size;
    }

    /// <summary>
    /// At width 9, "one two" takes 7 and adding " three" would take 13, so the line breaks and the
    /// space is dropped. A word wider than the line is cut: "abcdefgh" at width 3 gives abc, def,
    /// gh.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100f, true, new[] { "one two three" })]
    [InlineData("one two three", 9f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 5f, true, new[] { "one", "two", "three" })]
    [InlineData("first\nsecond line", 100f, true, new[] { "first", "second line" })]
    [InlineData("a\n\nb", 100f, true, new[] { "a", "", "b" })]
    [InlineData("abcdefgh ij", 3f, true, new[] { "abc", "def", "gh", "ij" })]
    [InlineData("no wrap at all here", 4f, false, new[] { "no wrap at all here" })]
    [InlineData("Ação: 1º lugar", 6f, true, new[] { "Ação:", "1º", "lugar" })]
    public void Lines_break_at_newlines_and_at_spaces_that_fit(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Lines(text, 1f, FontStyle.Normal, width, wrap, new Monospace(), lines);
        // A TextLine holds a start and length into the source text, so the line's content has to
        // be cut out here.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        Assert.All(lines, l => Assert.Equal(l.Length, l.Width));
    }
}
