namespace CityCircuit.Platform.Ui;

/// <summary>
/// Measures text for layout. The desktop backend measures with the loaded font; headless runs use
/// <see cref="HeadlessTextMeasurer"/>, which is close enough for layout logic and tests.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of one line of text at <paramref name="size"/> (the same units as the size).</summary>
    float Measure(ReadOnlySpan<char> text, float size, FontStyle style);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float size);
}

/// <summary>A fixed-advance approximation of a sans-serif font: narrow letters, wide capitals and digits.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float Measure(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        float width = 0f;
        foreach (char c in text) width += Advance(c);
        return width * size * (style == FontStyle.Bold ? 1.06f : 1f);
    }

    static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or 'í' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' => 0.28f,
        'm' or 'w' or 'M' or 'W' => 0.86f,
        >= 'A' and <= 'Z' => 0.68f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.56f,
    };

    public float LineHeight(float size) => size * 1.2f;
}
