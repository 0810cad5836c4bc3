using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>
/// Picks a colour from the palette picture under the pointer while the primary button (or a finger) is
/// held over it: the swatch shows it, <see cref="OnColorPreview"/> hears it every frame the pointer is on
/// the palette and <see cref="OnColorSelect"/> once, on release. It works only while the colour panel is ready.
/// </summary>
public sealed class ColorPicker : Component
{
    public UiImage? colorPreview;
    public Color color = Color.White;
    public ColorEvent? OnColorPreview;
    public ColorEvent? OnColorSelect;

    RectTransform? rect;
    Texture? colorTexture;
    ColorUI? cuiClass;

    protected override void OnStart()
    {
        rect = GetComponent<RectTransform>();
        colorTexture = GetComponent<UiImage>()?.Texture;
        cuiClass = FindFirst<ColorUI>();
        if (colorTexture == null) Log.Error($"colour picker '{Name}' has no palette picture to read");
    }

    protected override void OnFrame()
    {
        if (rect == null || colorTexture == null) return;
        Vector2 pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.PointerPosition;
        if (!rect.Contains(pointer) || cuiClass == null || !cuiClass.ready) return;
        bool held = Input.GetMouseButton(0) || Input.TouchCount > 0;
        if (held) color = PixelAt(pointer);
        if (colorPreview != null) colorPreview.Color = color;
        OnColorPreview?.Invoke(color);
        if (Input.GetMouseButtonUp(0)) OnColorSelect?.Invoke(color);
    }

    /// <summary>The palette's pixel under a screen point, counted from its lower-left corner.</summary>
    public Color PixelAt(Vector2 screenPoint)
    {
        if (rect == null || colorTexture == null || !rect.ScreenToLocal(screenPoint, out var local)) return color;
        var r = rect.Rect;
        // Local units are relative to the pivot; shift to the lower-left corner.
        float x = local.X - r.X, y = local.Y - r.Y;
        float u = Math.Clamp(x / r.Width, 0f, 1f), v = Math.Clamp(y / r.Height, 0f, 1f);
        int column = (int)MathF.Round(u * colorTexture.Width, MidpointRounding.ToEven);
        int row = (int)MathF.Round(v * colorTexture.Height, MidpointRounding.ToEven);
        // The corner one past the last pixel is clamped by the texture's addressing.
        return colorTexture.GetPixel(column, row);
    }

    /// <summary>Paints the picked colour on the garage car's selected part (the argument is not used).</summary>
    public void Colorize(SceneObject? objToColor) => FindFirst<CarTuning>()?.ChangeMaterialColor(color);
}
