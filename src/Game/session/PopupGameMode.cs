using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Session;

/// <summary>
/// The game mode popup of the start screen: normal mode (0) or free mode (1), then the garage. Escape, the
/// pad's B or its language button close it and bring the language buttons back; its gear opens the settings.
/// </summary>
public sealed class PopupGameMode : Component, IClosable
{
    public Template? popupSettings;

    public void SetGameMode(int mode)
    {
        Game.gameMode = mode;
        FindFirst<SceneControl>()?.GoToScene("tuning");
    }

    /// <summary>Back to the language buttons.</summary>
    public void Close()
    {
        FindFirst<Intro>()?.ShowLanguages();
        Destroy(Owner);
    }

    public void OpenSettings() => FindFirst<PopupManager>()?.OpenPopup(popupSettings);
}
