/*
 * Checks the shell's small helper functions for times, colours, aspect classes, text and angles
 * against tables of inputs and exact results. No fixture or running game is set up, and many cases
 * sit at the edges where rounding, wrapping or a fallback sets in.
 */
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Shell;

public sealed class FunctionsTests
{
    /// <summary>
    /// Minutes are not folded into hours, so 6000 s is 100 minutes and the first field grows to
    /// three digits.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(65.25f, "01:05:25")]
    [InlineData(59.996f, "00:59:00")] // 100 hundredths become 0 and do not carry
    [InlineData(600.5f, "10:00:50")]
    [InlineData(6000f, "100:00:00")]
    [InlineData(12.125f, "00:12:12")] // half to even
    public void FormatTime(float seconds, string text) => Assert.Equal(text, Functions.FormatTime(seconds));

    /// <summary>
    /// Partial units are cut off: 3599.9 s is 59.998 minutes and shows 59, 7300 s is 2.03 hours and
    /// shows 2.
    /// </summary>
    [Theory]
    [InlineData(0f, "+0 min")]
    [InlineData(300f, "+5 min")]
    [InlineData(3599.9f, "+59 min")]
    [InlineData(3600f, "+1h")]
    [InlineData(7300f, "+2h")]
    public void FormatTime2(float seconds, string text) => Assert.Equal(text, Functions.FormatTime2(seconds));

    /// <summary>
    /// Eight digits lose their last two, so alpha stays 255; the five-digit and empty texts give
    /// white.
    /// </summary>
    [Theory]
    [InlineData("ff0000", 255, 0, 0)]
    [InlineData("FF0000AB", 255, 0, 0)]
    [InlineData("00aBcD", 0, 171, 205)]
    [InlineData("12345", 255, 255, 255)]
    [InlineData("", 255, 255, 255)]
    public void HexToColor(string hex, int r, int g, int b)
    {
        var c = Functions.HexToColor(hex);
        Assert.Equal((r, g, b, 255), (c.R8, c.G8, c.B8, c.A8));
        Assert.Equal(r / 255f, c.R, 5);
    }

    /// <summary>
    /// The white fallback does not cover bad digits: six characters reach the parser and its
    /// exception gets out.
    /// </summary>
    [Fact]
    public void HexToColor_refuses_six_characters_that_are_not_hexadecimal() =>
        Assert.Throws<FormatException>(() => Functions.HexToColor("GG0000"));

    [Fact]
    public void ColorToHex_writes_upper_case_without_alpha_and_reads_back()
    {
        Assert.Equal("FF0000", Functions.ColorToHex(Color.Red with { A = 0.2f }));
        Assert.Equal("0A7FC3", Functions.ColorToHex(Functions.HexToColor("0a7fc3")));
    }

    /// <summary>
    /// 2.17 and 2.2 lie on either side of the border between 18:9 and 21:9.
    /// </summary>
    [Theory]
    [InlineData(2.17f, "18:9")]
    [InlineData(1.78f, "16:9")]
    [InlineData(1.33f, "4:3")]
    [InlineData(2.2f, "21:9")]
    [InlineData(1.5f, "3:2")]
    [InlineData(2.0f, "18:9")]
    public void Aspect_classes(float aspect, string name) => Assert.Equal(name, Functions.GetScreenAspectRatio(aspect));

    [Theory]
    [InlineData("speed", "Speed")]
    [InlineData("s", "S")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("Brakes", "Brakes")]
    [InlineData("élan", "Élan")]
    public void UppercaseFirst(string? text, string expected) => Assert.Equal(expected, Functions.UppercaseFirst(text));

    [Theory]
    [InlineData(5f, 10f, 0f, true)]
    [InlineData(10f, 10f, 0f, true)]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(-0.1f, 0f, 10f, false)]
    [InlineData(10.1f, 10f, 0f, false)]
    public void IsBetween_includes_both_bounds_in_either_order(float value, float a, float b, bool inside) =>
        Assert.Equal(inside, Functions.IsBetween(value, a, b));

    /// <summary>
    /// Angles above 180 lose a full turn: 181 - 360 = -179, while 180 itself stays positive.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(359f, -1f)]
    public void GetNegativeAngle(float angle, float expected) => Assert.Equal(expected, Functions.GetNegativeAngle(angle), 4);

    [Theory]
    [InlineData(59.9f, 59)]
    [InlineData(61.5f, 1)]
    [InlineData(3600f, 0)]
    public void GetTimeSeconds(float time, int expected) => Assert.Equal(expected, Functions.GetTimeSeconds(time));
}
