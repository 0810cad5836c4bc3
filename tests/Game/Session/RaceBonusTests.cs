using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Session;

public sealed class RaceBonusTests
{
    [Theory]
    //          laps cars place cap    → bonus
    [InlineData(2, 3, 1, 9999f, 1500f)]
    [InlineData(2, 3, 2, 9999f, 750f)]
    [InlineData(2, 3, 3, 9999f, 500f)]
    [InlineData(4, 2, 1, 9999f, 2000f)]
    [InlineData(4, 2, 2, 9999f, 1000f)]
    [InlineData(1, 0, 0, 9999f, 250f)]    // no opponents: 250 a lap
    [InlineData(4, 0, 0, 9999f, 1000f)]
    [InlineData(1, 3, 2, 9999f, 375f)]
    [InlineData(4, 3, 1, 2500f, 2500f)]   // capped
    [InlineData(1, 3, 0, 9999f, 250f)]    // never ranked: paid as last, not divided by nought
    public void The_bonus_follows_laps_cars_and_place(int laps, int cars, int place, float cap, float bonus) =>
        Assert.Equal(bonus, SessionState.RaceBonus(laps, cars, place, cap));
}

public sealed class RaceClockTests
{
    // The lap clock writes its texts itself, without boxing; they must read exactly as the common time format.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(9.99f)]
    [InlineData(59.5f)]
    [InlineData(61.23f)]
    [InlineData(94.37f)]
    [InlineData(599.99f)]
    public void The_clock_reads_as_the_common_time_format(float seconds)
    {
        int hundredths = CityCircuit.Game.RaceClock.Hundredths(seconds);
        Assert.Equal(CityCircuit.Game.Shell.Functions.FormatTime(seconds), CityCircuit.Game.RaceClock.Text(hundredths));
    }
}

public sealed class CounterTextsTests
{
    // Kept texts must follow a change of language (a new label) and still read right beyond the kept table.
    [Theory]
    [InlineData("Position", 2, 3, "Position 2/3")]
    [InlineData("Posição", 2, 3, "Posição 2/3")]
    [InlineData("Lap", 12, 12, "Lap 12/12")]
    [InlineData("Lap", 0, 4, "Lap 0/4")]
    public void A_counter_reads_label_figure_and_total(string label, int n, int of, string expected)
    {
        var texts = new CityCircuit.Game.CounterTexts();
        texts.Prepare("Position", 3);
        Assert.Equal(expected, texts.Text(label, n, of));
    }
}
