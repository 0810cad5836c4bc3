using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// Text on a sign in the 3D world: drawn in its object's x-y plane (x right, y up), readable from the
/// object's front, looking along its +z, and hidden by what stands in front of it.
/// <see cref="Height"/> is the height of one line in metres; "\n" starts a new line.
/// </summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public float Height { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public FontStyle FontStyle { get; set; } = FontStyle.Bold;
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);
}
