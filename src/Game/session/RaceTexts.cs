using System.Globalization;
using CityCircuit.Game.Shell;

namespace CityCircuit.Game;

/// <summary>
/// The lap clock's texts ("mm:ss:hh"), all made before the race and kept, so the clock running in a
/// step builds no text.
/// </summary>
static class RaceClock
{
    /// <summary>Ten minutes of hundredths; a longer lap's clock is made afresh each time.</summary>
    const int Kept = 60000;
    static string?[] texts = new string?[Kept];

    internal static void ResetStatics() => texts = new string?[Kept];

    /// <summary>Makes every kept text that is not made yet (a few milliseconds, once per run).</summary>
    public static void Prepare()
    {
        for (int i = 0; i < Kept; i++) texts[i] ??= Format(i);
    }

    public static int Hundredths(float seconds)
    {
        int whole = (int)MathF.Truncate(seconds);
        int hundredths = (int)MathF.Round(seconds * 100f % 100f, MidpointRounding.ToEven);
        if (hundredths == 100) hundredths = 0;
        return whole * 100 + hundredths;
    }

    public static string Text(int hundredths)
    {
        if ((uint)hundredths >= Kept) return Functions.FormatTime(hundredths / 100f);
        return texts[hundredths] ??= Format(hundredths);
    }

    /// <summary>"mm:ss:hh" as <see cref="Functions.FormatTime"/> writes it, made without boxing the figures.</summary>
    static string Format(int hundredths) => string.Create(8, hundredths, static (span, h) =>
    {
        int minutes = h / 6000 % 100, seconds = h / 100 % 60, rest = h % 100;
        span[0] = (char)('0' + minutes / 10); span[1] = (char)('0' + minutes % 10); span[2] = ':';
        span[3] = (char)('0' + seconds / 10); span[4] = (char)('0' + seconds % 10); span[5] = ':';
        span[6] = (char)('0' + rest / 10); span[7] = (char)('0' + rest % 10);
    });
}

/// <summary>
/// "Label n/m" texts kept per figure pair; a new label (the language changed) starts the table afresh.
/// Figures beyond the table are made each time.
/// </summary>
sealed class CounterTexts
{
    public const int Most = 8;
    readonly string?[,] texts = new string?[Most + 1, Most + 1];
    string? label;

    /// <summary>Makes the texts 0/<paramref name="of"/> … <paramref name="of"/>/<paramref name="of"/> for every m up to it.</summary>
    public void Prepare(string label, int of)
    {
        for (int m = 0; m <= of; m++)
            for (int n = 0; n <= m; n++) Text(label, n, m);
    }

    public string Text(string label, int n, int of)
    {
        if (!ReferenceEquals(label, this.label))
        {
            Array.Clear(texts);
            this.label = label;
        }
        if ((uint)n > Most || (uint)of > Most) return Make(label, n, of);
        return texts[n, of] ??= Make(label, n, of);
    }

    static string Make(string label, int n, int of) =>
        label + " " + n.ToString(CultureInfo.InvariantCulture) + "/" + of.ToString(CultureInfo.InvariantCulture);
}
