using System.Globalization;

namespace CityCircuit.Game;

/// <summary>
/// "Label: n" texts kept per whole count; a new label (the language changed) starts the table afresh.
/// A count that is not a whole number from zero up is made each time.
/// </summary>
sealed class CountTexts
{
    string?[] texts = [];
    string? label;

    /// <summary>Makes the texts for 0 … <paramref name="most"/>, so counting down makes none.</summary>
    public void Prepare(string label, int most)
    {
        if (most + 1 > texts.Length) Array.Resize(ref texts, most + 1);
        for (int n = 0; n <= most; n++) Text(label, n);
    }

    public string Text(string label, float count)
    {
        if (!ReferenceEquals(label, this.label))
        {
            Array.Clear(texts);
            this.label = label;
        }
        int n = (int)count;
        if (n != count || n < 0 || n >= texts.Length) return Make(label, count);
        return texts[n] ??= Make(label, count);
    }

    static string Make(string label, float count) => label + ": " + count.ToString(CultureInfo.InvariantCulture);
}
