using System.Numerics;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// A button: <see cref="Clicked"/> when pressed and let go over it (or Enter/A while focused);
/// <see cref="Pressed"/> and <see cref="Released"/> for held controls such as gas and brake, which
/// also read <see cref="UiSelectable.IsHeld"/>. Several fingers can hold different buttons at once.
/// </summary>
public sealed class UiButton : UiSelectable
{
    public event Action? Clicked;
    public event Action? Pressed;
    public event Action? Released;

    /// <summary>Raises <see cref="Clicked"/> as a click would.</summary>
    public void Click()
    {
        if (IsInteractableInHierarchy) Clicked?.Invoke();
    }

    protected internal override void OnPointerDown(Vector2 screenPoint) => Pressed?.Invoke();

    protected internal override void OnPointerUp(Vector2 screenPoint, bool over)
    {
        Released?.Invoke();
        if (over && IsInteractableInHierarchy) Clicked?.Invoke();
    }

    protected internal override void OnSubmit() => Click();
}
