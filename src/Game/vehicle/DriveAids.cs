using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Vehicle;

/// <summary>A speed zone: its collider is tagged "speedGizmo", and a car passing through it should hold <see cref="speed"/>.</summary>
public sealed class DriveAids : Component
{
    public float speed = 80f;
}
