using CityCircuit.Desktop.Benchmarks;

namespace CityCircuit.Tests.Desktop;

/// <summary>A short seeded fuzzing of the settings, preferences and save readers; `--bench fuzz` runs it for longer.</summary>
[Collection("static state")]
public sealed class ReaderFuzzTests
{
    [Fact]
    public void Damaged_settings_preferences_and_saves_never_throw_hang_or_load_a_value_out_of_range()
    {
        using var expect = LogExpect.Errors(""); // damaged files are logged: that is the point
        const int Cases = 2400;
        var figures = ReaderFuzz.Run(seed: 20261224, Cases, budget: TimeSpan.FromSeconds(30), hangLimit: TimeSpan.FromSeconds(5));
        string found = string.Join("\n", figures.Findings.Take(10));
        Assert.True(figures.Crashes == 0 && figures.Hangs == 0 && figures.OutOfRangeAccepted == 0, found);
        Assert.Equal(Cases, figures.Cases);
    }
}
