using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.View;

/// <summary>In whose axes an offset is given: the world's, or the object's own.</summary>
public enum Space { World, Self }

/// <summary>
/// Keeps its object (usually a camera) at a fixed offset from a target, every frame: in the target's own
/// axes (it swings round as the target turns) or in the world's, and either turned towards the target or
/// turned as the target is.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public Vector3 offsetPosition;
    public Space offsetPositionSpace = Space.Self;
    public bool lookAt = true;

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (target == null)
        {
            Log.Warn($"Missing target ref ! ({this})");
            return;
        }
        Transform.Position = offsetPositionSpace == Space.Self ? target.TransformPoint(offsetPosition) : target.Position + offsetPosition;
        if (lookAt) Transform.LookAt(target);
        else Transform.Rotation = target.Rotation;
    }
}
