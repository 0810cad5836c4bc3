using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>The interface's shared colours.</summary>
public static class UiTheme
{
    public static readonly Color Panel = new(0.09f, 0.11f, 0.15f, 0.92f);
    public static readonly Color PanelOutline = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Button = new(0.16f, 0.45f, 0.86f);
    public static readonly Color ButtonOutline = new(1f, 1f, 1f, 0.22f);
    public static readonly Color Accent = new(1f, 0.74f, 0.16f);
    public static readonly Color Text = new(0.96f, 0.97f, 1f);
    public static readonly Color DarkText = new(0.1f, 0.11f, 0.14f);
    public static readonly Color Field = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.16f);
    public const float Radius = 12f;
}

/// <summary>
/// Short forms for laying out screens in code. Positions and sizes are in the canvas's reference units
/// (1280×720, origin lower left, y up). An <c>anchor</c> is a point of the parent (0..1; see the
/// named anchors) that the element is pinned to; the element's pivot is the same point of itself
/// unless given, so <c>Image(p, "x", TopRight, new(-20, -20), new(100, 40))</c> sits 20 units in from
/// the parent's top-right corner. Each call returns the main component; its <c>Owner</c> is the new object.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);

    /// <summary>A screen canvas as a root object of the scene (scene data names the scene's one "Canvas").</summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent(new Canvas { SortOrder = sortOrder });
    }

    /// <summary>An empty element pinned to <paramref name="anchor"/>.</summary>
    public static RectTransform Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.Scene.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    /// <summary>An empty element stretched over the parent's area from <paramref name="anchorMin"/> to <paramref name="anchorMax"/>.</summary>
    public static RectTransform Area(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, float inset = 0f)
    {
        var obj = parent.Scene.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.Stretch(anchorMin, anchorMax, inset);
        return rt;
    }

    /// <summary>A rounded, outlined panel stretched over an area of the parent (the whole of it by default).</summary>
    public static UiImage Panel(SceneObject parent, string name, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Color? color = null, float inset = 0f, float cornerRadius = UiTheme.Radius, bool shadow = true)
    {
        var rt = Area(parent, name, anchorMin ?? BottomLeft, anchorMax ?? TopRight, inset);
        return rt.Owner.AddComponent(new UiImage
        {
            Color = color ?? UiTheme.Panel, CornerRadius = cornerRadius, Shadow = shadow,
            OutlineColor = UiTheme.PanelOutline, OutlineWidth = 1.5f,
        });
    }

    /// <summary>A panel of a fixed size pinned to an anchor (popups, cards).</summary>
    public static UiImage Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float cornerRadius = UiTheme.Radius, bool shadow = true)
    {
        var rt = Element(parent, name, anchor, position, size);
        return rt.Owner.AddComponent(new UiImage
        {
            Color = color ?? UiTheme.Panel, CornerRadius = cornerRadius, Shadow = shadow,
            OutlineColor = UiTheme.PanelOutline, OutlineWidth = 1.5f,
        });
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float cornerRadius = 0f, Texture? texture = null)
    {
        var rt = Element(parent, name, anchor, position, size);
        return rt.Owner.AddComponent(new UiImage { Color = color, CornerRadius = cornerRadius, Texture = texture });
    }

    public static UiImage Icon(SceneObject parent, string name, UiIcon icon, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Element(parent, name, anchor, position, size);
        return rt.Owner.AddComponent(new UiImage { Icon = icon, Color = color ?? UiTheme.Text, RaycastTarget = false });
    }

    /// <summary>A text of a fixed box pinned to an anchor, outlined for legibility over the scene.</summary>
    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24f, TextAlign align = TextAlign.MiddleCenter, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var rt = Element(parent, name, anchor, position, size);
        return rt.Owner.AddComponent(new UiText
        {
            Text = text, FontSize = fontSize, Alignment = align, Color = color ?? UiTheme.Text, FontStyle = style,
        });
    }

    /// <summary>A text filling its parent, inset by <paramref name="inset"/>; it shrinks to fit if it must.</summary>
    public static UiText Label(SceneObject parent, string name, string text, float fontSize = 24f,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null, FontStyle style = FontStyle.Normal, float inset = 0f)
    {
        var rt = Area(parent, name, BottomLeft, TopRight, inset);
        return rt.Owner.AddComponent(new UiText
        {
            Text = text, FontSize = fontSize, Alignment = align, Color = color ?? UiTheme.Text, FontStyle = style,
            AutoSize = true, MinFontSize = MathF.Min(12f, fontSize),
        });
    }

    /// <summary>A rounded button with a centred label; <paramref name="onClick"/> may be null (held controls use Pressed/Released).</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Action? onClick, Vector2 anchor, Vector2 position,
        Vector2 size, Color? color = null, float fontSize = 24f)
    {
        var rt = Element(parent, name, anchor, position, size);
        rt.Owner.AddComponent(new UiImage
        {
            Color = color ?? UiTheme.Button, CornerRadius = MathF.Min(UiTheme.Radius, size.Y * 0.5f), Shadow = true,
            OutlineColor = UiTheme.ButtonOutline, OutlineWidth = 1.5f,
        });
        var button = rt.Owner.AddComponent<UiButton>();
        if (onClick != null) button.Clicked += onClick;
        if (label.Length > 0) Label(rt.Owner, "Text", label, fontSize, style: FontStyle.Bold, inset: 6f);
        return button;
    }

    /// <summary>A round button showing one of the code-drawn icons.</summary>
    public static UiButton IconButton(SceneObject parent, string name, UiIcon icon, Action? onClick, Vector2 anchor, Vector2 position,
        float size = 72f, Color? color = null, Color? iconColor = null)
    {
        var rt = Element(parent, name, anchor, position, new Vector2(size, size));
        rt.Owner.AddComponent(new UiImage
        {
            Color = color ?? new Color(0.1f, 0.12f, 0.16f, 0.72f), CornerRadius = size * 0.5f,
            OutlineColor = new Color(1f, 1f, 1f, 0.5f), OutlineWidth = 2f,
        });
        var button = rt.Owner.AddComponent<UiButton>();
        if (onClick != null) button.Clicked += onClick;
        var glyph = Area(rt.Owner, "Icon", BottomLeft, TopRight, size * 0.2f);
        glyph.Owner.AddComponent(new UiImage { Icon = icon, Color = iconColor ?? UiTheme.Text, RaycastTarget = false });
        return button;
    }

    /// <summary>A check box with a label on its right; pass a group to make it one of several exclusive choices.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, string label, bool isOn, ToggleGroup? group, Vector2 anchor,
        Vector2 position, Vector2 size, float fontSize = 22f)
    {
        var rt = Element(parent, name, anchor, position, size);
        // A clear background over the whole row, so a click on the label flips it too.
        rt.Owner.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0.06f), CornerRadius = 8f });
        float box = MathF.Min(size.Y - 8f, 36f);
        var frame = Element(rt.Owner, "Box", Left, new Vector2(6f, 0f), new Vector2(box, box));
        frame.Owner.AddComponent(new UiImage { Color = UiTheme.Field, CornerRadius = group != null ? box * 0.5f : 6f, RaycastTarget = false });
        var mark = Area(frame.Owner, "Checkmark", BottomLeft, TopRight, box * 0.14f);
        var check = mark.Owner.AddComponent(group != null
            ? new UiImage { Color = UiTheme.Button, CornerRadius = box * 0.4f, RaycastTarget = false }
            : new UiImage { Icon = UiIcon.Check, Color = UiTheme.Button, RaycastTarget = false });
        var text = Area(rt.Owner, "Label", BottomLeft, TopRight);
        text.SizeDelta = new Vector2(-(box + 22f), 0f);
        text.AnchoredPosition = new Vector2((box + 22f) * 0.5f, 0f);
        text.Owner.AddComponent(new UiText { Text = label, FontSize = fontSize, Alignment = TextAlign.MiddleLeft, Color = UiTheme.Text, AutoSize = true, MinFontSize = 12f });
        var toggle = rt.Owner.AddComponent(new UiToggle { Checkmark = check });
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A value bar; <paramref name="interactable"/> false makes it read-only.</summary>
    public static UiSlider Slider(SceneObject parent, string name, float min, float max, float value, Vector2 anchor, Vector2 position,
        Vector2 size, bool interactable = true, Color? fill = null)
    {
        var rt = Element(parent, name, anchor, position, size);
        rt.Owner.AddComponent(new UiImage { Color = UiTheme.Track, CornerRadius = size.Y * 0.5f });
        var bar = Area(rt.Owner, "Fill", BottomLeft, TopRight);
        var fillImage = bar.Owner.AddComponent(new UiImage { Color = fill ?? UiTheme.Accent, CornerRadius = size.Y * 0.5f, RaycastTarget = false });
        RectTransform? handle = null;
        if (interactable)
        {
            float d = size.Y + 12f;
            handle = Element(rt.Owner, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(d, d), new Vector2(0.5f, 0.5f));
            handle.Owner.AddComponent(new UiImage { Color = UiTheme.Text, CornerRadius = d * 0.5f, Shadow = true, RaycastTarget = false });
        }
        var slider = rt.Owner.AddComponent(new UiSlider { Fill = fillImage, Handle = handle, Interactable = interactable });
        if (!interactable) slider.DisabledTint = Color.White;   // a read-only bar shows its value at full strength
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text box with a placeholder shown while it is empty.</summary>
    public static UiInputField InputField(SceneObject parent, string name, string placeholder, int characterLimit, Vector2 anchor,
        Vector2 position, Vector2 size, float fontSize = 24f)
    {
        var rt = Element(parent, name, anchor, position, size);
        rt.Owner.AddComponent(new UiImage { Color = UiTheme.Field, CornerRadius = 8f, OutlineColor = new Color(0f, 0f, 0f, 0.25f), OutlineWidth = 2f });
        var hint = Area(rt.Owner, "Placeholder", BottomLeft, TopRight, 12f);
        var hintText = hint.Owner.AddComponent(new UiText
        {
            Text = placeholder, FontSize = fontSize, Alignment = TextAlign.MiddleLeft, Wrap = false,
            Color = new Color(0.35f, 0.37f, 0.42f), AutoSize = true, MinFontSize = 12f,
        });
        var area = Area(rt.Owner, "Text", BottomLeft, TopRight, 12f);
        var text = area.Owner.AddComponent(new UiText { FontSize = fontSize, Alignment = TextAlign.MiddleLeft, Wrap = false, Color = UiTheme.DarkText });
        var field = rt.Owner.AddComponent(new UiInputField { TextComponent = text, Placeholder = hintText, CharacterLimit = characterLimit });
        area.Owner.AddComponent(new UiCaret { Field = field });
        return field;
    }
}
