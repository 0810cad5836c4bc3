using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Ui;

/// <summary>On every popup: what the popup is about, and closing it.</summary>
public sealed class PopupObject : Component, IModal
{
    /// <summary>Preset in the template or set by the opener right after opening.</summary>
    public string subject = "";

    /// <summary>Resumes a paused game through the scene's popup manager, then destroys this popup.</summary>
    public void ClosePopup()
    {
        FindFirst<PopupManager>()?.ResumeGame();
        Destroy(Owner);
    }
}
