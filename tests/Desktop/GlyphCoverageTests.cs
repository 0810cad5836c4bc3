/*
 * Compares the characters of on-screen text with the code points the font library lists, once for
 * the text table in both languages and once for the labels of running screens. Missing reports the
 * absent characters of one text, and the tests gather these reports before asserting, so a single
 * failure names all the texts at fault.
 */
using CityCircuit.Desktop.Ui;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;

namespace CityCircuit.Tests.Desktop;

/// <summary>Every character the screens show is one the font atlases hold, so none is drawn as the fallback box.</summary>
[Collection("static state")]
public sealed class GlyphCoverageTests
{
    /// <summary>
    /// A newline only breaks lines and needs no glyph, so it is allowed here.
    /// </summary>
    static readonly HashSet<int> Loaded = [.. FontLibrary.Codepoints(), '\n'];

    static string Missing(string text)
    {
        var missing = new System.Text.StringBuilder();
        // Steps by code point: after a surrogate pair, a step of one would land on its second
        // half, where ConvertToUtf32 throws.
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            if (!Loaded.Contains(char.ConvertToUtf32(text, i))) missing.Append($"U+{char.ConvertToUtf32(text, i):X4} ");
        return missing.ToString();
    }

    [Fact]
    public void The_text_table_uses_only_loaded_glyphs()
    {
        var bad = new List<string>();
        foreach (var (key, en, pt) in TextTable.Entries.Concat(TextTable.SettingsEntries))
            foreach (var text in new[] { en, pt })
                if (Missing(text) is { Length: > 0 } m) bad.Add($"{key}: {m}");
        Assert.Empty(bad);
    }

    // The screens' own labels (icons aside): the drive screen under each scheme, the garage, the start screen, the race.
    [Theory]
    [InlineData("intro-en")]
    [InlineData("tuning-en")]
    [InlineData("city-drive-en")]
    [InlineData("circuit-en")]
    [InlineData("settings-en")]
    public void The_labels_of_a_screen_use_only_loaded_glyphs(string launcher)
    {
        using var f = new ShellFixture();
        f.NewRun(SceneCatalog.RegisterAll);
        f.Host.Start(launcher);
        // Only labels that exist after these 30 frames are checked.
        f.Host.Run(30);
        var bad = new List<string>();
        foreach (var root in f.Engine.Scenes.Active.Roots) Collect(root.Transform, bad);
        Assert.Empty(bad);
    }

    static void Collect(Transform t, List<string> bad)
    {
        // Enabled state is not looked at, so a switched-off text still counts.
        foreach (var c in t.Owner.Components)
            if (c is UiText text && Missing(text.Text) is { Length: > 0 } m) bad.Add($"{t.Owner.Name} \"{text.Text}\": {m}");
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), bad);
    }
}
