using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// Settings for a whole branch of the interface: an alpha that multiplies every element below,
/// whether the controls below take input, and whether the branch blocks the pointer at all.
/// Animators fade through it.
/// </summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
}
