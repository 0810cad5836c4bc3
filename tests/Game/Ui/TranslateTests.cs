/*
 * Checks the game's text table in both languages, and the component that puts its texts on screen
 * elements. Most tests call Build to choose a language and make the static table, set session
 * figures where a text needs them, and then look texts up by key. Settings, session, table and
 * game figures are all static, so the order of these steps matters and the class belongs to the
 * static state collection. The element tests also need a running scene, because an element takes
 * its text when it starts.
 */
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Ui;

[Collection("static state")]
public sealed class TranslateTests : ShellFixture
{
    /// <summary>
    /// The language and session are set first because the table is built from the current language.
    /// ResetDic must come before SetDic, which leaves an existing table as it is; without the reset
    /// a second Build would keep the old language.
    /// </summary>
    static void Build(int lang)
    {
        Settings.instance = new Settings { lang = lang };
        Translate.session = new GameFigures();
        Translate.ResetDic();
        Translate.SetDic();
    }

    /// <summary>
    /// English has its own endings for 1 to 3 and falls back to the º sign from 4 on, so 11 gives
    /// "11º". The Portuguese cases use the sign from 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Race Finished in 1st")]
    [InlineData(0, 2, "Race Finished in 2nd")]
    [InlineData(0, 3, "Race Finished in 3rd")]
    [InlineData(0, 4, "Race Finished in 4º")]
    [InlineData(0, 11, "Race Finished in 11º")]
    [InlineData(1, 1, "Corrida Finalizada em 1º")]
    [InlineData(1, 2, "Corrida Finalizada em 2º")]
    [InlineData(1, 4, "Corrida Finalizada em 4º")]
    public void Positions_are_ordinals_of_the_language(int lang, int position, string text)
    {
        Build(lang);
        // Set after the table is built, so the place has to be filled in at lookup and not when
        // the table is made.
        SessionState.playerPosition = position;
        Assert.Equal(text, Translate.GetTranslation("raceFinishedInX"));
    }

    /// <summary>
    /// With level 5 the completed text names level 4, the one just finished, while levelX names 5
    /// itself. The bonus keeps a decimal point in both languages, and the {$} mark of the daily
    /// reward comes back unfilled.
    /// </summary>
    [Theory]
    [InlineData(0, "levelCompleted", "LEVEL 4 COMPLETED!")]
    [InlineData(1, "levelCompleted", "NÍVEL 4 COMPLETADO!")]
    [InlineData(0, "levelX", "LEVEL 5")]
    [InlineData(0, "levelBonus", "BONUS $ 150.5")]
    [InlineData(1, "levelBonus", "BÔNUS $ 150.5")]
    [InlineData(0, "start", "iniciar")]
    [InlineData(1, "start", "Começou!")]
    [InlineData(0, "dailyRewardDescr", "Play every day and earn free money!\nToday you earn $ {$}!")]
    [InlineData(1, "txtWasHacked", "ERRO AO SALVAR.\nPOR FAVOR, REINICIE O JOGO.")]
    [InlineData(0, "txtDailyReward", "$$$ DAILY REWARD $$$\nPlay every day and earn free money!\nToday you earn $ {$}!")]
    [InlineData(0, "txtWebsite", "Visit www.tavimor.example and play hundreds of free games.")]
    [InlineData(1, "txtWebsite", "Visite www.quorvela.example e jogue centenas de jogos grátis.")]
    public void Texts_with_their_placeholders_filled(int lang, string key, string text)
    {
        Build(lang);
        SessionState.level = 5;
        SessionState.levelBonus = 150.5f;
        Assert.Equal(text, Translate.GetTranslation(key));
    }

    [Fact]
    public void The_credits_are_five_parts_joined_by_one_two_one_and_two_line_breaks()
    {
        Build(0);
        string credits = Translate.GetTranslation("txtCredits");
        Assert.Equal(Translate.GetLongText("txtCredits"), credits);
        // The fourth part holds a line break of its own, between its two lines of thanks, which is
        // not one of the four joins.
        Assert.StartsWith("GRAPHICS, PROGRAMMING & MUSIC\nIvo Pelkman\n\nTHANKS\nYou: for playing this game.\nGod: for being so great and good.\n\n\"", credits);
        Assert.EndsWith("\" Velmor", credits);
        Assert.Equal("", Translate.GetLongText("thanks"));
    }

    [Fact]
    public void Both_languages_hold_the_same_keys_and_differ_where_they_should()
    {
        Build(0);
        // Copied before the second Build, because the table is static and is made again for the
        // other language.
        var english = new Dictionary<string, string>(Translate.dic);
        Build(1);
        var portuguese = new Dictionary<string, string>(Translate.dic);

        // Superset takes the expected subset first: each key of TextTable.Entries must be in the
        // built table, which may hold more.
        Assert.Superset(TextTable.Entries.Select(e => e.Key).ToHashSet(), english.Keys.ToHashSet()); // every entry is built; others add to it
        Assert.Equal(english.Keys.Order(), portuguese.Keys.Order());
        Assert.Equal("Rodas", portuguese["wheels"]);
        Assert.Equal("Wheels", english["wheels"]);
        // The key is passed as the failure message, so a blank text is reported by name.
        Assert.All(english, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key));
        Assert.All(portuguese, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key));
    }

    [Fact]
    public void SetDic_builds_once_and_a_reset_builds_again_in_the_new_language()
    {
        Build(0);
        // Only the setting changes here while the English table stands, so SetDic must still leave
        // "Wheels" in place.
        Settings.instance!.lang = 1;
        Translate.SetDic();
        Assert.Equal("Wheels", Translate.GetTranslation("wheels"));
        Translate.ResetDic();
        Assert.False(Translate.set);
        Translate.SetDic();
        Assert.Equal("Rodas", Translate.GetTranslation("wheels"));
    }

    /// <summary>
    /// The text component is added before Translate, so it is there when Translate starts. "own"
    /// marks a text that was never replaced.
    /// </summary>
    static UiText Element(Scene scene, string key)
    {
        var text = scene.CreateObject("text " + key).AddComponent(new UiText { Text = "own" });
        text.Owner.AddComponent(new Translate { id = key });
        return text;
    }

    [Fact]
    public void Elements_take_their_text_when_they_start_and_keep_it_when_the_language_changes()
    {
        NewRun(s => s.Register("t", _ => { }));
        Host.Start("t");
        var scene = Engine.Scenes.Active;
        var early = Element(scene, "wheels");
        var unknown = Element(scene, "noSuchKey");
        var empty = Element(scene, "");
        Host.Run(1);
        Assert.Equal(("own", "own"), (early.Text, unknown.Text)); // no table yet

        Build(0);
        var english = Element(scene, "wheels");
        Host.Run(1);
        Build(1);
        var portuguese = Element(scene, "wheels");
        Host.Run(1);

        // The early element keeps "own" although a table exists by now, and the English one keeps
        // "Wheels" after the switch: an element reads the table once, at its start. An unknown or
        // empty key leaves the text alone. Only a direct TranslateText call, as below, reads the
        // table again.
        Assert.Equal(("own", "Wheels", "Rodas", "own", "own"), (early.Text, english.Text, portuguese.Text, unknown.Text, empty.Text));
        english.GetComponent<Translate>()!.TranslateText();
        Assert.Equal("Rodas", english.Text);
    }

    [Fact]
    public void A_missing_key_is_logged_and_abandons_the_lookup()
    {
        using var expect = LogExpect.Errors("noSuchKey");
        Build(0);
        // No fallback text comes back: the lookup logs the key as an error and then throws, so a
        // caller has to be ready for the exception.
        Assert.Throws<KeyNotFoundException>(() => Translate.GetTranslation("noSuchKey"));
        Assert.True(Logged(LogLevel.Error, "noSuchKey"));
    }
}
