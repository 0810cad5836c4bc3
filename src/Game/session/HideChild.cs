using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Session;

/// <summary>Switches off the mesh renderers of its object's direct children when it starts; they stay in the scene, active, undrawn.</summary>
public sealed class HideChild : Component
{
    protected override void OnStart()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var renderer = t.GetChild(i).Owner.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Enabled = false;
        }
    }
}
