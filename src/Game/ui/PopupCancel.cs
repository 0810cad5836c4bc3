using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Ui;

/// <summary>
/// On a popup with a way back (back, cancel, resume): Escape or the pad's B press that button, so the
/// keys do exactly what the click does. Popups that must be answered (a level won, a race finished) go without.
/// </summary>
public sealed class PopupCancel : Component, IClosable
{
    public UiButton? button;

    public void Close()
    {
        if (button != null && button.IsInteractableInHierarchy) button.Click();
    }

    /// <summary>Makes <paramref name="back"/> the way Escape leaves the popup it sits in.</summary>
    public static UiButton On(UiButton back)
    {
        for (var t = back.Transform; t != null; t = t.Parent)
        {
            if (t.Owner.GetComponent<PopupObject>() == null) continue;
            t.Owner.AddComponent(new PopupCancel { button = back });
            return back;
        }
        Log.Error($"'{back.Name}' is in no popup: Escape cannot press it");
        return back;
    }
}
