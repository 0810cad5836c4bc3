using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Ui;

/// <summary>The maker's six outside pages, as the build names them.</summary>
public sealed record OutsideLinks(string WebsiteEn, string WebsitePt, string FacebookEn, string FacebookPt, string Youtube, string Googleplay);

/// <summary>
/// A popup about one of the maker's outside pages: its subject ("website", "youtube", "facebook",
/// "googleplay") chooses the description and the page the visit button opens; any other subject keeps
/// the template's text and opens the video channel. The language, read at the click, chooses between the
/// two brands' sites and social pages. Links go through the app's opener, which takes only http and https.
/// The build's links and the language live above this folder, so the scene hands them in.
/// </summary>
public sealed class PopupLink : Component
{
    public string subject = "";
    public UiText? txt;
    public UiButton? btVisit;
    public OutsideLinks? links;
    /// <summary>0 English, 1 Portuguese.</summary>
    public Func<int>? language;

    protected override void OnStart()
    {
        subject = GetComponent<PopupObject>()?.subject ?? "";
        string? key = subject switch
        {
            "website" => "txtWebsite",
            "youtube" => "txtYoutube",
            "facebook" => "txtFacebook",
            "googleplay" => "txtGoogleplay",
            _ => null,
        };
        if (key != null && txt != null) txt.Text = Translate.GetTranslation(key);
        if (btVisit != null) btVisit.Clicked += OpenLink;
    }

    /// <summary>The page of the subject in the language of this moment.</summary>
    public string? Link()
    {
        if (links == null) return null;
        bool portuguese = (language?.Invoke() ?? 1) == 1;
        return subject switch
        {
            "website" => portuguese ? links.WebsitePt : links.WebsiteEn,
            "facebook" => portuguese ? links.FacebookPt : links.FacebookEn,
            "googleplay" => links.Googleplay,
            _ => links.Youtube,
        };
    }

    public void OpenLink()
    {
        string? link = Link();
        if (link == null)
        {
            Log.Warn("links popup: no links handed in");
            return;
        }
        Engine.Services.OpenLink(link);
    }
}
