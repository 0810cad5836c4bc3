using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.View;

/// <summary>
/// Turns a sign or a label about the vertical only, so its front faces the scene's camera and stays
/// readable without tilting. With the camera straight above, it keeps the heading it has.
/// </summary>
public sealed class LookAtCamera : Component
{
    Transform? target;

    // The main camera: the map corner's camera hangs straight above the car and would leave labels as they are.
    protected override void OnStart() => target = (Engine.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? FindFirst<Camera>())?.Transform;

    protected override void OnFrame()
    {
        if (target == null) return;
        Vector3 own = Transform.Position, eye = target.Position;
        var point = new Vector3(eye.X, own.Y, eye.Z);
        if ((point - own).LengthSquared() < 1e-8f) return;
        Transform.LookAt(point);
    }
}
