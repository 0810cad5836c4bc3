using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Vehicle;

/// <summary>
/// Chooses where a car's blob shadow falls: over a surface of <see cref="whatIsShadow"/> (found by a short
/// ray down) it falls on every layer; elsewhere it skips the layers of <see cref="projectorLayerToIgnore"/>.
/// </summary>
public sealed class UpdateShadow : Component
{
    public int whatIsShadow;
    public int projectorLayerToIgnore;
    public ShadowProjector? shadowProjector;
    public Transform? groundRayPoint;
    public float groundRayLength = 0.5f;
    public bool onShadow;

    protected override void OnStep()
    {
        if (groundRayPoint == null) return;
        onShadow = PhysicsWorld.Of(Owner.Scene).Raycast(groundRayPoint.Position, -Transform.Up, groundRayLength, out _, whatIsShadow);
        if (shadowProjector != null) shadowProjector.IgnoreLayers = onShadow ? 0 : projectorLayerToIgnore;
    }
}
