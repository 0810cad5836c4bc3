/*
 * Opens the links popup on the intro scene and checks its description and the address its button
 * hands on. The host is built with a LinkOpener whose launch callback adds to the opened list, so
 * no browser starts and an address the opener refuses leaves no entry. Begin loads the settings
 * and starts the scene, Open sets the language and shows the popup, and Visit clicks its button.
 */
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Rewards;

/// <summary>The links popup on the start screen, with the browser replaced by a recorder.</summary>
[Collection("static state")]
public sealed class LinkTests : IDisposable
{
    readonly List<string> opened = new();
    readonly HeadlessHost host;

    public LinkTests()
    {
        host = new HeadlessHost(SceneCatalog.RegisterAll, services: new AppServices(null, new LinkOpener((_, url) => opened.Add(url))));
        // The game's statics are bound to this host's engine here and released again in Dispose,
        // so nothing carries over to the next test.
        Statics.ResetAll(host.Engine);
    }

    public void Dispose() => Statics.ResetAll(null);

    void Begin(string settingsJson = "{}")
    {
        BuildSettings.Use(BuildSettings.FromJson(settingsJson));
        host.Start("intro");
        host.Run(2);
    }

    /// <summary>Opens the popup from its button on the start screen, in <paramref name="lang"/>, and returns its description.</summary>
    string Open(string subject, int lang)
    {
        // The language goes first because the dictionary is rebuilt from it, and both must be done
        // before the popup fills in its text.
        Settings.instance!.lang = lang;
        Translate.ResetDic();
        Translate.SetDic();
        var popups = host.Engine.FindFirst<PopupManager>()!;
        popups.OpenPopup(RewardPopups.PopupLinkTemplate);
        popups.SetPopupSubject(subject);
        host.Run(1);
        // Walking down from the popup's own transform avoids picking up another object that is
        // also called "txt".
        return host.Engine.Find("popupLink")!.Transform.Find("Box")!.Find("txt")!.Owner.GetComponent<UiText>()!.Text;
    }

    void Visit() => host.Engine.Find("btVisit")!.GetComponent<UiButton>()!.Click();

    /// <summary>
    /// Language 0 is English and 1 Portuguese. Website and facebook have a page for each language,
    /// while credits shares the youtube page and has no description.
    /// </summary>
    [Theory]
    [InlineData("website", 0, "https://www.tavimor.example/?ref=app_kqzp", "Visit www.tavimor.example and play hundreds of free games.")]
    [InlineData("website", 1, "https://www.quorvela.example/?ref=app_kqzp", "Visite www.quorvela.example e jogue centenas de jogos grátis.")]
    [InlineData("facebook", 0, "https://social.example/tavimor", "Like the Tavimor fanpage on Facebook.")]
    [InlineData("facebook", 1, "https://social.example/quorvela", "Curta a página Quorvela no Facebook.")]
    [InlineData("youtube", 0, "https://video.example/quorvela", "Visit the Youtube channel to follow game launches, updates and more.")]
    [InlineData("googleplay", 1, "https://store.example/developer/quorvela", "Ver todos os jogos do desenvolvedor na Google Play Store.")]
    [InlineData("credits", 0, "https://video.example/quorvela", "")]
    public void Each_subject_describes_and_opens_its_page(string subject, int lang, string link, string text)
    {
        Begin();
        Assert.Equal(text, Open(subject, lang));
        Visit();
        Assert.Equal([link], opened);
    }

    [Fact]
    public void The_language_is_read_when_the_button_is_clicked()
    {
        Begin();
        Open("website", 0);
        // Only the setting changes; the dictionary and the open popup stay as they were, so the
        // Portuguese address can only come from reading the language at the click.
        Settings.instance!.lang = 1;
        Visit();
        Assert.Equal(["https://www.quorvela.example/?ref=app_kqzp"], opened);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://video.example/x")]
    [InlineData("https://video.example/a b")]
    public void A_link_that_is_not_plain_http_or_https_is_never_opened(string bad)
    {
        // The rejected setting logs an error, which is expected just while the settings load.
        using (LogExpect.Errors("build setting 'linkYoutube' from test has a bad value"))
            Begin($$"""{"linkYoutube": "{{bad}}"}""");
        Open("youtube", 0);
        Visit();
        var popup = host.Engine.Find("popupLink")!.GetComponent<PopupLink>()!;
        // The with expression copies the links and replaces a single one, so the bad address
        // reaches the opener without passing the settings' check. The second visit must then add
        // nothing to the list.
        popup.links = popup.links! with { Youtube = bad }; // past the settings' own check too
        Visit();
        Assert.Equal(["https://video.example/quorvela"], opened); // the settings kept their default; the opener refused the rest
    }
}
