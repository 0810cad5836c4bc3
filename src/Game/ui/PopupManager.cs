using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Ui;

/// <summary>
/// Opens popups on the scene's canvas from templates: its own four (loading, hacked, watch an advert
/// before a test drive, race configuration) and any other one it is given. One per scene.
/// </summary>
public sealed class PopupManager : Component
{
    /// <summary>The copy made by the last <see cref="OpenPopup"/> that opened something.</summary>
    public SceneObject? instance;
    public Template? popupHacked;
    public Template? popupLoading;
    public Template? popupWatchAdToScene;
    public Template? popupConfig;

    /// <summary>
    /// Opens a copy of <paramref name="popup"/> under the object named "Canvas", named exactly like the
    /// template. Nothing opens while an object named after the template with "(Clone)" exists; copies
    /// carry the plain name, so opening the same template twice gives two copies.
    /// </summary>
    public void OpenPopup(Template? popup)
    {
        if (popup == null) { Log.Warn($"{Name}: no popup template given"); return; }
        if (Functions.ObjectExists(Engine, popup.Name)) return;
        var canvas = Find("Canvas");
        var copy = Engine.Instantiate(popup, canvas?.Transform, Owner.Scene);
        copy.Name = popup.Name;
        instance = copy;
    }

    /// <summary>Sets the subject of the last opened copy, if it still exists.</summary>
    public void SetPopupSubject(string subject)
    {
        if (instance == null || instance.IsDestroyed || instance.IsDestroyPending) return;
        var popup = instance.GetComponent<PopupObject>();
        if (popup != null) popup.subject = subject;
    }

    public void CreatePopupLoading() => OpenPopup(popupLoading);

    /// <summary>Destroys the first active object named like the loading template.</summary>
    public void DestroyPopupLoading()
    {
        if (popupLoading == null) return;
        var scene = Owner.Scene;
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || o.IsDestroyPending || !o.ActiveInHierarchy || o.Name != popupLoading.Name) continue;
            Destroy(o);
            return;
        }
    }

    public void CreatePopupHacked()
    {
        OpenPopup(popupHacked);
        Game.Pause();
    }

    public void CreatePopupWatchAdToScene(string scene)
    {
        OpenPopup(popupWatchAdToScene);
        SetPopupSubject(scene);
    }

    public void CreatePopupConfig(string scene)
    {
        OpenPopup(popupConfig);
        SetPopupSubject(scene);
    }
}
