using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

/// <summary>
/// Solid opaque boxes in world space that hide whatever lies behind them from the main view: a city's building
/// blocks. Each box must lie wholly inside what is drawn there (shrink it a little rather than let it poke out),
/// or the renderer would leave out something that shows. A scene without occluders culls by its view alone.
/// </summary>
public sealed class Occluders : Component
{
    public List<BoundingBox> Boxes { get; } = new();
}
