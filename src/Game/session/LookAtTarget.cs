using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Session;

/// <summary>Keeps its object's forward axis pointed at <see cref="target"/>, every physics step; without a target it does nothing.</summary>
public sealed class LookAtTarget : Component
{
    public SceneObject? target;

    protected override void OnStep()
    {
        if (target != null && !target.IsDestroyed) Transform.LookAt(target.Transform.Position);
    }
}
