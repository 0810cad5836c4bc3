using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle. Units are the canvas's
/// reference units (1280×720 at any window size); the origin is at the lower left and y is up.
/// The anchors (0..1 of the parent's rectangle) give the area the element is laid out against:
/// equal anchors pin a point, different anchors stretch. <see cref="SizeDelta"/> is added to the
/// anchored area's size, and <see cref="AnchoredPosition"/> moves the pivot from its anchored spot.
/// The object's transform adds its local scale and its rotation about z (counter-clockwise, degrees)
/// around the pivot; its local position is not used.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Pins the element to one anchor point with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Stretches the element over the anchor area, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(Vector2 anchorMin, Vector2 anchorMax, float inset = 0f)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public UiRect Rect
    {
        get
        {
            if (Owner.GetComponent<Canvas>() is { } canvas) return new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            var parent = ParentRect();
            Vector2 size = (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
            return new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Sets <see cref="SizeDelta"/> so that the rectangle gets this size with the current anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (AnchorMax - AnchorMin) * ParentRect().Size;

    /// <summary>The nearest element above; plain objects in between (a template's root, say) are looked through.</summary>
    RectTransform? ParentTransform
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Owner.GetComponent<RectTransform>() is { } rt) return rt;
            return null;
        }
    }

    UiRect ParentRect()
    {
        var parent = ParentTransform;
        if (parent != null) return parent.Rect;
        Vector2 screen = Engine.Input.ScreenSize;
        return new UiRect(0f, 0f, screen.X, screen.Y);
    }

    /// <summary>Where the pivot sits in the parent's units.</summary>
    Vector2 PivotInParent()
    {
        var parent = ParentRect();
        Vector2 min = parent.Min + AnchorMin * parent.Size;
        Vector2 max = parent.Min + AnchorMax * parent.Size;
        return min + (max - min) * Pivot + AnchoredPosition;
    }

    /// <summary>Maps this element's local units to its parent's.</summary>
    public Matrix3x2 LocalToParent
    {
        get
        {
            if (Owner.GetComponent<Canvas>() is { } canvas) return Matrix3x2.CreateScale(canvas.Scale);
            Matrix4x4 m = Transform.LocalMatrix;
            Vector2 p = PivotInParent();
            return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, p.X, p.Y);
        }
    }

    /// <summary>Maps this element's local units to screen pixels (origin lower left, y up).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            var own = LocalToParent;
            if (Owner.GetComponent<Canvas>() != null) return own;
            var parent = ParentTransform;
            return parent == null ? own : own * parent.LocalToScreen;
        }
    }

    /// <summary>Converts a screen point (pixels, origin lower left) to this element's local units (relative to its pivot).</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>True when the screen point lies on the element's rectangle (its rotation and scale included).</summary>
    public bool Contains(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>The four corners in screen pixels: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToScreen;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The screen-pixel bounds of the element.</summary>
    public UiRect GetWorldRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>The pivot in screen pixels. Setting it moves <see cref="AnchoredPosition"/> so the pivot lands there.</summary>
    public Vector2 ScreenPosition
    {
        get => LocalToScreen.Translation;
        set
        {
            var parent = ParentTransform;
            Matrix3x2 parentToScreen = parent?.LocalToScreen ?? Matrix3x2.Identity;
            if (!Matrix3x2.Invert(parentToScreen, out var inverse)) return;
            Vector2 target = Vector2.Transform(value, inverse);
            AnchoredPosition += target - PivotInParent();
        }
    }

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();
}
