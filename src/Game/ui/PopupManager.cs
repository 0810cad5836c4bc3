using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Ui;

/// <summary>
/// Opens popups on the scene's canvas from templates: its own four (loading, hacked, watch an advert
/// before a test drive, race configuration) and any other one it is given. One per scene. The game's
/// pause lives above this folder, so the scene hands it in (<see cref="pauseGame"/>, <see cref="resumeGame"/>).
/// </summary>
public sealed class PopupManager : Component
{
    /// <summary>Stops the game while a popup that needs it is open (the hacked popup).</summary>
    public Action? pauseGame;
    /// <summary>Lets a paused game run again when a popup closes; does nothing to a running game.</summary>
    public Action? resumeGame;

    /// <summary>The copy made by the last <see cref="OpenPopup"/> that opened something.</summary>
    public SceneObject? instance;
    public Template? popupHacked;
    public Template? popupLoading;
    public Template? popupWatchAdToScene;
    public Template? popupConfig;
    /// <summary>Progress cannot be kept in this run: another copy holds the data directory, or it cannot be written.</summary>
    public Template? popupDataInUse;
    public Template? popupDataUnusable;

    /// <summary>
    /// Opens a copy of <paramref name="popup"/> under the scene's canvas, named exactly like the template.
    /// Nothing opens while a copy of the template is open, so a second click cannot stack a second one.
    /// </summary>
    public void OpenPopup(Template? popup)
    {
        if (popup == null) { Log.Warn($"{Name}: no popup template given"); return; }
        var canvas = SceneCanvas.Of(Owner.Scene).Owner;
        if (IsOpen(popup, canvas)) return;
        var copy = Engine.Instantiate(popup, canvas.Transform, Owner.Scene);
        copy.Name = popup.Name;
        instance = copy;
    }

    /// <summary>A copy of <paramref name="popup"/> is open: ours (the plain name) or an engine copy ("(Clone)") on the canvas or active anywhere.</summary>
    bool IsOpen(Template popup, SceneObject canvas)
    {
        string clone = popup.Name + "(Clone)";
        if (Engine.Find(clone) != null) return true;
        var t = canvas.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (child.IsDestroyed || child.IsDestroyPending) continue;
            if (child.Name == popup.Name || child.Name == clone) return true;
        }
        return false;
    }

    /// <summary>Resumes a paused game (a popup closed).</summary>
    public void ResumeGame() => resumeGame?.Invoke();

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
        pauseGame?.Invoke();
    }

    /// <summary>Says once per scene why nothing will be saved; a usable data directory opens nothing.</summary>
    public void CreatePopupStorage(CityCircuit.Platform.Services.StorageState storage)
    {
        if (storage == CityCircuit.Platform.Services.StorageState.InUse) OpenPopup(popupDataInUse);
        else if (storage == CityCircuit.Platform.Services.StorageState.Unusable) OpenPopup(popupDataUnusable);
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
