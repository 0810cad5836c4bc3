/*
 * Pairs each material with an override entry at the same index. SetMaterial sizes both arrays,
 * UpdateMaterial fills or applies the entries, and SetValue and GetValue reach them between
 * frames.
 */
using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Garage;

/// <summary>Holds a texture tiling and offset for each material of its renderer, captured on its first frame and applied every frame after.</summary>
public sealed class MaterialModifier : Component
{
    public sealed class SubClass
    {
        public Material? material;
        public Vector2 tiling = Vector2.One;
        public Vector2 offset;
    }

    Material[]? objMaterial;
    SubClass?[] customMaterial = [];

    protected override void OnStart() => SetMaterial();

    protected override void OnFrame() => UpdateMaterial();

    public void SetMaterial()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        objMaterial = renderer.Materials.ToArray();
        // Slots start null, so calling this again drops earlier overrides and the next update
        // captures afresh.
        customMaterial = new SubClass?[objMaterial.Length];
    }

    public void UpdateMaterial()
    {
        if (objMaterial == null) return;
        for (int i = 0; i < objMaterial.Length; i++)
        {
            var m = objMaterial[i];
            var entry = customMaterial[i];
            if (entry == null)
            {
                customMaterial[i] = new SubClass { material = m, tiling = m.Tiling, offset = m.Offset };
                continue;
            }
            // Overwrites whatever material the caller put in an entry passed to SetValue.
            entry.material = m;
            m.Tiling = entry.tiling;
            m.Offset = entry.offset;
        }
    }

    /// <summary>
    /// Ignored for an index out of range, which is any index until SetMaterial has filled the
    /// array.
    /// </summary>
    public void SetValue(int index, SubClass subClass)
    {
        if (index >= 0 && index < customMaterial.Length) customMaterial[index] = subClass;
    }

    /// <summary>
    /// Returns the stored entry itself, so editing its tiling or offset takes effect at the next
    /// update.
    /// </summary>
    public SubClass? GetValue(int index) => index >= 0 && index < customMaterial.Length ? customMaterial[index] : null;
}
