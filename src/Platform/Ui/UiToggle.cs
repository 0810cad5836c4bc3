using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// An on/off control. A click flips it, except that a toggle that is on in a group which must keep one
/// on stays on. <see cref="Checkmark"/> is drawn only while it is on.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    bool isOn;
    ToggleGroup? group;

    public event Action<bool>? ValueChanged;

    /// <summary>The graphic shown while the toggle is on.</summary>
    public UiGraphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Toggles in one group are exclusive: turning one on turns the others off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnOffOthers(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowCheckmark(); return; }
        isOn = value;
        ShowCheckmark();
        if (value) group?.TurnOffOthers(this);
        if (notify) ValueChanged?.Invoke(value);
    }

    void ShowCheckmark()
    {
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }

    protected override void OnStart() => ShowCheckmark();

    protected override void OnDestroyed() => Group = null;

    void Flip()
    {
        if (!IsInteractableInHierarchy) return;
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    protected internal override void OnPointerUp(System.Numerics.Vector2 screenPoint, bool over)
    {
        if (over) Flip();
    }

    protected internal override void OnSubmit() => Flip();
}

/// <summary>Makes its toggles exclusive. With <see cref="AllowSwitchOff"/> false (the default) one of them always stays on once one is.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<UiToggle> toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<UiToggle> Toggles => toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public UiToggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles) if (t.IsOn) return t;
            return null;
        }
    }

    internal void Add(UiToggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Remove(UiToggle toggle) => toggles.Remove(toggle);

    internal void TurnOffOthers(UiToggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].IsOn) toggles[i].IsOn = false;
    }
}
