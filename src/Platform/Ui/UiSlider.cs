using System.Numerics;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// A horizontal value bar between <see cref="MinValue"/> and <see cref="MaxValue"/>: its
/// <see cref="Fill"/> image fills the share of the value, and its <see cref="Handle"/> (if any) sits at
/// it. Dragging along it, or Left/Right while it has the focus, sets the value unless it is not
/// interactable (a read-only bar, such as a car's top speed).
/// </summary>
public sealed class UiSlider : UiSelectable
{
    float min, max = 1f, value;

    public event Action<float>? ValueChanged;

    public UiImage? Fill { get; set; }
    public RectTransform? Handle { get; set; }
    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => min;
        set { min = Finite(value); Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => max;
        set { max = Finite(value); Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(Finite(value), 0f, 1f);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(Finite(v), lo, hi);
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        bool changed = v != value;
        value = v;
        ShowValue();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    void ShowValue()
    {
        float t = NormalizedValue;
        if (Fill != null) Fill.FillAmount = t;
        if (Handle != null)
        {
            Handle.AnchorMin = Handle.AnchorMin with { X = t };
            Handle.AnchorMax = Handle.AnchorMax with { X = t };
        }
    }

    protected override void OnStart() => ShowValue();

    protected internal override void OnPointerDown(Vector2 screenPoint) => SetFromPointer(screenPoint);
    protected internal override void OnPointerDrag(Vector2 screenPoint) => SetFromPointer(screenPoint);

    void SetFromPointer(Vector2 screenPoint)
    {
        if (!IsInteractableInHierarchy || !RectTransform.ScreenToLocal(screenPoint, out var local)) return;
        var r = RectTransform.Rect;
        if (r.Width <= 0f) return;
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    protected internal override bool OnMove(Vector2 direction)
    {
        if (direction.X == 0f) return false;
        float step = WholeNumbers ? 1f : (max - min) / 10f;
        Value = value + MathF.Sign(direction.X) * step;
        return true;
    }
}
