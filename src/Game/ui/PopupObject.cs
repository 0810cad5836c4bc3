using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Ui;

/// <summary>The screen that keeps the "specs" popup as its information popup (the garage screen).</summary>
public interface IInfoPopupHolder
{
    SceneObject? popupInfo { get; set; }
}

/// <summary>On every popup: what the popup is about, and closing it.</summary>
public sealed class PopupObject : Component, IModal
{
    /// <summary>Preset in the template or set by the opener right after opening.</summary>
    public string subject = "";

    protected override void OnCreate()
    {
        if (subject == "specs" && FindFirst<IInfoPopupHolder>() is { } holder) holder.popupInfo = Owner;
    }

    /// <summary>Resumes a paused game, then destroys this popup.</summary>
    public void ClosePopup()
    {
        if (Game.paused) Game.Unpause();
        Destroy(Owner);
    }
}
