using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Garage;

/// <summary>Whether the colour panel is ready: the picker reads the pointer only while it is set.</summary>
public sealed class ColorUI : Component
{
    public bool ready;

    public void ToggleColorUI() => ready = !ready;
}
