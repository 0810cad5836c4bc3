using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Session;

/// <summary>A start marker (tagged "startGizmo"): the player may start here from city level <see cref="level"/> on.</summary>
public sealed class StartGizmo : Component
{
    public int level;
}
