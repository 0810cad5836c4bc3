/*
 * Checks the text that joins a label and a count, and that counting down within the prepared
 * figures allocates nothing. Both tests first prepare "Coins remaining" with 20. The rows with 45,
 * 2.5, -1 and the Portuguese label therefore ask for texts that the preparation did not cover, and
 * these must read just as well.
 */
namespace CityCircuit.Tests.Session;

public sealed class CountTextsTests
{
    // Kept texts must follow a change of language (a new label) and still read right off the kept table.
    [Theory]
    [InlineData("Coins remaining", 14f, "Coins remaining: 14")]
    [InlineData("Moedas restantes", 3f, "Moedas restantes: 3")]
    [InlineData("Coins remaining", 0f, "Coins remaining: 0")]
    [InlineData("Coins remaining", 45f, "Coins remaining: 45")]
    [InlineData("Coins remaining", 2.5f, "Coins remaining: 2.5")]
    [InlineData("Coins remaining", -1f, "Coins remaining: -1")]
    public void A_count_reads_label_and_figure(string label, float count, string expected)
    {
        var texts = new CityCircuit.Game.CountTexts();
        texts.Prepare("Coins remaining", 20);
        Assert.Equal(expected, texts.Text(label, count));
    }

    [Fact]
    public void Counting_down_a_prepared_level_makes_no_text()
    {
        var texts = new CityCircuit.Game.CountTexts();
        texts.Prepare("Coins remaining", 20);
        // One call goes ahead of the measurement so that work done on first use is not counted.
        texts.Text("Coins remaining", 20f);
        Assert.Equal(0, Allocations.Of(() => { for (int n = 20; n >= 0; n--) texts.Text("Coins remaining", n); }));
    }
}
