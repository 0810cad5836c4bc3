using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Shell;

/// <summary>
/// On the start screen, Escape or the pad's Start asks whether to quit, unless a popup is open (then
/// Escape closes that popup instead).
/// </summary>
public sealed class QuitKey : Component
{
    public Template? popupQuit;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetButtonDown(GamepadButton.Start)) return;
        var ui = UiSystem.For(Engine);
        if (ui.CancelHandled || ui.TopPanel() != null) return;
        Ask();
    }

    public void Ask() => FindFirst<PopupManager>()?.OpenPopup(popupQuit);
}

/// <summary>The quit question: yes ends the run (the preferences are saved on the way out), no or Escape closes it.</summary>
public sealed class PopupQuit : Component, IClosable
{
    public void Quit()
    {
        Log.Info("quit from the start screen");
        Engine.Quit();
    }

    public void Close() => GetComponent<PopupObject>()?.ClosePopup();
}
