using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Shell;

/// <summary>
/// The start screen: the language buttons with the two brand logos, then the game mode popup. Once a
/// language was chosen (in this run, or remembered from an earlier one) and debug mode is off, the screen
/// opens straight on the popup; closing the popup brings the language buttons back.
/// </summary>
public sealed class Intro : Component
{
    public static bool languageSelected;

    public SceneObject? btPt;
    public SceneObject? btEn;
    public SceneObject? logoQuorvela;
    public SceneObject? logoTavimor;
    public Template? popupGameMode;

    protected override void OnStart()
    {
        if (!languageSelected || (Settings.instance?.debug ?? false)) return;
        // a tampered state refuses every scene change, so the mode choice could lead nowhere; the
        // hacked popup, opened as the scene started, stays the topmost one and says why
        if (DataManager.wasHacked) return;
        btPt?.SetActive(false);
        btEn?.SetActive(false);
        logoQuorvela?.SetActive(false);
        logoTavimor?.SetActive(false);
        FindFirst<PopupManager>()?.OpenPopup(popupGameMode);
    }

    /// <summary>0 English, 1 Portuguese: the table is built again in that language.</summary>
    public void SetLanguage(int language) => UseLanguage(language);

    /// <summary>Chooses and remembers the language and builds the table in it; the start screen and the settings screen both call it.</summary>
    public static void UseLanguage(int language)
    {
        if (language is not (0 or 1)) { Log.Warn($"language {language} is not 0 or 1; ignored"); return; }
        if (Settings.instance != null) Settings.instance.lang = language;
        PlayerOptions.Set(Option.Language, language, ShellContext.Engine?.Services.Preferences);
        Translate.ResetDic();
        Translate.SetDic();
        languageSelected = true;
    }

    /// <summary>
    /// What the language buttons do: choose the language, then reload the start screen, which opens on
    /// the game mode popup with every text in the new language. In debug mode the screen keeps its
    /// buttons after a reload, so the popup is opened here instead.
    /// </summary>
    public void ChooseLanguage(int language)
    {
        SetLanguage(language);
        if (Settings.instance?.debug ?? false) FindFirst<PopupManager>()?.OpenPopup(popupGameMode);
        else FindFirst<SceneControl>()?.Restart();
    }

    /// <summary>Shows the language buttons and the brands again (the game mode popup was closed).</summary>
    public void ShowLanguages()
    {
        btPt?.SetActive(true);
        btEn?.SetActive(true);
        logoQuorvela?.SetActive(true);
        logoTavimor?.SetActive(true);
    }

    internal static void ResetStatics() => languageSelected = false;
}
