/*
 * Checks on a headless host that MaterialModifier takes over a material's tiling and offset,
 * writes them back each frame, and changes them only through SetValue.
 */
using System.Numerics;
using CityCircuit.Game.Garage;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Garage;

public sealed class MaterialModifierTests
{
    [Fact]
    public void Tiling_and_offset_are_captured_on_the_first_frame_and_held_until_set()
    {
        var material = new Material("road") { Tiling = new Vector2(2f, 3f), Offset = new Vector2(0.1f, 0f) };
        MaterialModifier modifier = null!;
        var host = new HeadlessHost(scenes => scenes.Register("m", scene =>
        {
            var obj = scene.CreateObject("Sign");
            MeshRenderer.On(obj, MeshBuilder.CreateBox(Vector3.One), material);
            modifier = obj.AddComponent<MaterialModifier>();
        }));
        host.Start("m");
        // These frames let the modifier capture (2, 3) before the material is changed directly;
        // the next frame must undo that change.
        host.Run(2);
        material.Tiling = new Vector2(9f, 9f);
        host.Run(1);
        Assert.Equal(new Vector2(2f, 3f), material.Tiling);
        modifier.SetValue(0, new MaterialModifier.SubClass { tiling = new Vector2(4f, 4f), offset = new Vector2(0.5f, 0.5f) });
        host.Run(1);
        Assert.Equal((new Vector2(4f, 4f), new Vector2(0.5f, 0.5f)), (material.Tiling, material.Offset));
        Assert.Same(material, modifier.GetValue(0)!.material);
        // The object has a single material, so slot 1 is beyond the end and gives null, not an
        // exception.
        Assert.Null(modifier.GetValue(1));
    }
}
