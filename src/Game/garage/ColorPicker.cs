using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>
/// Picks a colour from the palette picture under the pointer while the primary button (or a finger) is
/// held over it: the swatch shows it, <see cref="OnColorPreview"/> hears it every frame the pointer is on
/// the palette and <see cref="OnColorSelect"/> once, on release. Without a pointer, I J K L or the pad's left
/// stick move a marker over the palette and pick under it the same way. It works only while the colour panel is ready.
/// </summary>
public sealed class ColorPicker : Component
{
    public UiImage? colorPreview;
    public Color color = Color.White;
    public ColorEvent? OnColorPreview;
    public ColorEvent? OnColorSelect;

    /// <summary>The marker the keys and the stick move, and where it is on the palette (0..1 from the lower left).</summary>
    public RectTransform? marker;
    public Vector2 cursor = new(0.5f, 0.5f);
    /// <summary>Palette widths per second at full key or stick.</summary>
    public float cursorRate = 0.6f;

    RectTransform? rect;
    Texture? colorTexture;
    ColorUI? cuiClass;

    protected override void OnStart()
    {
        rect = GetComponent<RectTransform>();
        colorTexture = GetComponent<UiImage>()?.Texture;
        cuiClass = FindFirst<ColorUI>();
        if (colorTexture == null) Log.Error($"colour picker '{Name}' has no palette picture to read");
        PlaceMarker();
    }

    protected override void OnFrame()
    {
        if (rect == null || colorTexture == null) return;
        if (cuiClass != null && cuiClass.ready && CursorMove() is { } move && move != Vector2.Zero)
        {
            cursor = Vector2.Clamp(cursor + move * cursorRate * Time.UnscaledDeltaTime, Vector2.Zero, Vector2.One);
            color = PixelAtUv(cursor);
            PlaceMarker();
            if (colorPreview != null) colorPreview.Color = color;
            OnColorPreview?.Invoke(color);
            return;
        }
        Vector2 pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.PointerPosition;
        if (!rect.Contains(pointer) || cuiClass == null || !cuiClass.ready) return;
        bool held = Input.GetMouseButton(0) || Input.TouchCount > 0;
        if (held && UvAt(pointer) is { } uv)
        {
            // The marker follows the pointer, so the keys and the stick go on from the picked spot.
            cursor = uv;
            color = PixelAtUv(uv);
            PlaceMarker();
        }
        if (colorPreview != null) colorPreview.Color = color;
        OnColorPreview?.Invoke(color);
        if (Input.GetMouseButtonUp(0)) OnColorSelect?.Invoke(color);
    }

    Vector2 CursorMove()
    {
        var input = Input;
        float x = (input.GetKey(Platform.Input.Key.L) ? 1f : 0f) - (input.GetKey(Platform.Input.Key.J) ? 1f : 0f);
        float y = (input.GetKey(Platform.Input.Key.I) ? 1f : 0f) - (input.GetKey(Platform.Input.Key.K) ? 1f : 0f);
        float sx = input.GetGamepadAxis(Platform.Input.GamepadAxis.LeftX), sy = input.GetGamepadAxis(Platform.Input.GamepadAxis.LeftY);
        if (MathF.Abs(sx) >= Platform.Input.InputState.StickDeadZone) x += sx;
        if (MathF.Abs(sy) >= Platform.Input.InputState.StickDeadZone) y += sy;
        return new Vector2(x, y);
    }

    void PlaceMarker()
    {
        if (marker == null || rect == null) return;
        // The marker hangs from the palette's lower-left corner by its centre.
        marker.AnchoredPosition = cursor * rect.Rect.Size;
    }

    /// <summary>The palette's pixel at (u, v) from its lower-left corner, as the pointer would pick it.</summary>
    public Color PixelAtUv(Vector2 uv)
    {
        if (colorTexture == null) return color;
        int column = (int)MathF.Round(Math.Clamp(uv.X, 0f, 1f) * colorTexture.Width, MidpointRounding.ToEven);
        int row = (int)MathF.Round(Math.Clamp(uv.Y, 0f, 1f) * colorTexture.Height, MidpointRounding.ToEven);
        return colorTexture.GetPixel(column, row);
    }

    /// <summary>The palette's pixel under a screen point, counted from its lower-left corner.</summary>
    public Color PixelAt(Vector2 screenPoint) => UvAt(screenPoint) is { } uv ? PixelAtUv(uv) : color;

    /// <summary>Where a screen point lies on the palette, 0..1 from its lower-left corner.</summary>
    Vector2? UvAt(Vector2 screenPoint)
    {
        if (rect == null || colorTexture == null || !rect.ScreenToLocal(screenPoint, out var local)) return null;
        var r = rect.Rect;
        // Local units are relative to the pivot; shift to the lower-left corner.
        float x = local.X - r.X, y = local.Y - r.Y;
        // The corner one past the last pixel is clamped by the texture's addressing.
        return Vector2.Clamp(new Vector2(x / r.Width, y / r.Height), Vector2.Zero, Vector2.One);
    }

    /// <summary>Paints the picked colour on the garage car's selected part (the argument is not used).</summary>
    public void Colorize(SceneObject? objToColor) => FindFirst<CarTuning>()?.ChangeMaterialColor(color);
}
