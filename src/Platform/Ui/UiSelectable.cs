using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// Base of the controls: takes presses from the pointer or a finger, the keyboard focus, and gives
/// its graphic a look for hover, press and disabled. The <see cref="UiSystem"/> calls the pointer and
/// focus methods; game code reads <see cref="IsHeld"/> and the controls' events.
/// </summary>
public abstract class UiSelectable : Component
{
    bool interactable = true;
    UiGraphic? target;

    /// <summary>A control that is not interactable still blocks the pointer, but ignores it and looks dimmed.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && Owner != null) UiSystem.For(Engine).Release(this);
        }
    }

    /// <summary>The graphic that shows the look; the first graphic on the same object unless set.</summary>
    public UiGraphic? TargetGraphic
    {
        get => target ??= GetComponent<UiGraphic>();
        set => target = value;
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.9f, 0.94f, 1f);
    public Color PressedTint { get; set; } = new(0.72f, 0.74f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.62f, 0.62f, 0.62f, 0.55f);

    public bool IsHovered { get; internal set; }

    /// <summary>False for a control the focus keys pass over (a hidden tap area on a plain text, say): it still takes clicks.</summary>
    public bool FocusStop { get; set; } = true;

    /// <summary>Where the focus keys start on a screen when nothing has the focus yet; among several, the reading order decides.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>True while a finger or the mouse button that pressed it is still down.</summary>
    public bool IsHeld => HoldCount > 0;
    internal int HoldCount { get; set; }

    public bool HasFocus => Owner != null && UiSystem.For(Engine).Focused == this;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    /// <summary>Interactable, active, and no group above it turned input off.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Owner.GetComponent<UiGroup>() is { } g && (!g.Interactable || g.Alpha <= 0f)) return false;
            return true;
        }
    }

    protected override void OnEnabled() => UiSystem.For(Engine).Register(this);

    protected override void OnDisabled()
    {
        var system = UiSystem.For(Engine);
        system.Release(this);
        system.Unregister(this);
        if (TargetGraphic is { } g) g.StateTint = NormalTint;
    }

    bool lookDisabled;

    internal void UpdateLook()
    {
        if (TargetGraphic is not { } g) return;
        bool disabled = !IsInteractableInHierarchy;
        g.StateTint = disabled ? DisabledTint
            : IsHeld ? PressedTint
            : IsHovered || HasFocus ? HoverTint
            : NormalTint;
        if (disabled == lookDisabled) return;
        // The label and icon inside dim with the control.
        lookDisabled = disabled;
        DimChildren(Transform, disabled);
    }

    void DimChildren(Transform t, bool disabled)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Owner.GetComponent<UiSelectable>() != null) continue;
            foreach (var c in child.Owner.Components)
                if (c is UiGraphic graphic) graphic.StateTint = disabled ? DisabledTint : Color.White;
            DimChildren(child, disabled);
        }
    }

    /// <summary>A finger or the mouse went down on the control.</summary>
    protected internal virtual void OnPointerDown(Vector2 screenPoint) { }

    /// <summary>The finger that pressed the control moved (called every frame while it is down).</summary>
    protected internal virtual void OnPointerDrag(Vector2 screenPoint) { }

    /// <summary>The finger let go; <paramref name="over"/> is true when it let go over the control (a click).</summary>
    protected internal virtual void OnPointerUp(Vector2 screenPoint, bool over) { }

    /// <summary>Enter or the pad's A while the control has the focus.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>A focus key while focused; return true to keep the focus here (a slider takes left and right).</summary>
    protected internal virtual bool OnMove(Vector2 direction) => false;

    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>True for controls that keep the focus after a click (input fields).</summary>
    protected internal virtual bool KeepsFocusOnClick => false;
}

/// <summary>A popup or panel that Escape or the pad's B closes when it is the topmost one open.</summary>
public interface IClosable
{
    void Close();
}

/// <summary>
/// A popup or panel that keeps the focus keys to its own controls while it is the topmost one open,
/// whether or not Escape closes it: nothing behind it can be focused or confirmed.
/// </summary>
public interface IModal;
