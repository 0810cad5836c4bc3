using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

// Streets: tarmac, sidewalks with kerbs, centre lines, zebra crossings, street lamps.
public static partial class CityBuilder
{
    static readonly (int dc, int dr)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>The world direction of a grid step: columns grow to the east (+X), rows to the south (−Z).</summary>
    static Vector3 Step(int dc, int dr) => new(dc, 0f, -dr);

    static void Streets(CityMap map, CityLook look, CityMeshes meshes)
    {
        float s = map.cellSize;
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.At(c, r) != CityMap.Street) continue;
                Vector3 centre = map.CellCentre(c, r);
                meshes.Flat(look.Asphalt, centre + new Vector3(0f, 0.01f, 0f), new Vector2(s, s), Color.White, 8f);
                foreach (var (dc, dr) in Sides)
                {
                    if (map.DrivableAt(c + dc, r + dr) || map.At(c + dc, r + dr) == CityMap.Water) continue;
                    Vector3 outward = Step(dc, dr);
                    Vector3 along = new(MathF.Abs(outward.Z), 0f, MathF.Abs(outward.X));
                    Vector3 size = along * s + new Vector3(MathF.Abs(outward.X), 0f, MathF.Abs(outward.Z)) * SidewalkWidth + new Vector3(0f, SidewalkHeight, 0f);
                    Vector3 walk = centre + outward * (s * 0.5f - SidewalkWidth * 0.5f) + new Vector3(0f, SidewalkHeight * 0.5f, 0f);
                    meshes.Box(look.Sidewalk, walk, size, Color.White, 2f);
                    Vector3 kerbSize = along * s + new Vector3(MathF.Abs(outward.X), 0f, MathF.Abs(outward.Z)) * 0.22f + new Vector3(0f, SidewalkHeight + 0.02f, 0f);
                    meshes.Box(look.Kerb, centre + outward * (s * 0.5f - SidewalkWidth) + new Vector3(0f, (SidewalkHeight + 0.02f) * 0.5f, 0f), kerbSize, Color.White);
                }
                if (map.IsCrossing(c, r)) continue;
                bool alongX = map.DrivableAt(c - 1, r) && map.DrivableAt(c + 1, r);
                bool alongZ = map.DrivableAt(c, r - 1) && map.DrivableAt(c, r + 1);
                if (alongX == alongZ) continue;
                Vector3 axis = alongX ? Vector3.UnitX : Vector3.UnitZ;
                Vector3 across = alongX ? Vector3.UnitZ : Vector3.UnitX;
                // two dashes of the centre line per cell
                for (int k = -1; k <= 1; k += 2)
                    meshes.Box(look.Paint, centre + axis * (k * s * 0.25f) + new Vector3(0f, 0.02f, 0f), axis * 3f + across * 0.16f + new Vector3(0f, 0.01f, 0f), Color.White);
                // a zebra crossing on the side that meets a crossing
                foreach (int k in new[] { -1, 1 })
                {
                    int nc = alongX ? c + k : c, nr = alongX ? r : r - k;
                    if (!map.IsCrossing(nc, nr)) continue;
                    Vector3 near = centre + axis * (k * (s * 0.5f - 2f));
                    float carriage = s - 2f * SidewalkWidth;
                    for (float x = -carriage * 0.5f + 0.6f; x < carriage * 0.5f - 0.3f; x += 1.1f)
                        meshes.Box(look.Paint, near + across * x + new Vector3(0f, 0.02f, 0f), axis * 3f + across * 0.55f + new Vector3(0f, 0.01f, 0f), Color.White);
                }
            }
    }

    /// <summary>A lamp on every other street cell, on a sidewalk; at dusk each one lights the street around it.</summary>
    static void Lamps(Scene scene, SceneObject root, CityMap map, CityLook look, CityMeshes meshes, bool dusk)
    {
        float s = map.cellSize;
        var lights = scene.CreateObject("Street lamps", root.Transform);
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.At(c, r) != CityMap.Street || map.IsCrossing(c, r) || (c + r) % 2 != 0) continue;
                foreach (var (dc, dr) in Sides)
                {
                    char side = map.At(c + dc, r + dr);
                    if (side is not (CityMap.Block or CityMap.Park)) continue;
                    Vector3 outward = Step(dc, dr);
                    // behind the street's own sidewalk, close to the building front: too close for a car to slip in
                    // between and wedge itself, and out of a turning car's way
                    Vector3 foot = map.CellCentre(c, r) + outward * (s * 0.5f + LampSetback) + new Vector3(0f, SidewalkHeight, 0f);
                    meshes.Box(look.LampMetal, foot + new Vector3(0f, 3f, 0f), new Vector3(0.16f, 6f, 0.16f), Color.White);
                    meshes.Box(look.LampMetal, foot + new Vector3(0f, 5.95f, 0f) - outward * 1.8f, new Vector3(0.1f, 0.1f, 0.1f) + Abs(outward) * 3.6f, Color.White);
                    Vector3 bulb = foot + new Vector3(0f, 5.8f, 0f) - outward * 3.5f;
                    meshes.Box(look.Bulb, bulb, new Vector3(0.5f, 0.16f, 0.5f), Color.White);
                    var post = scene.CreateObject("Lamp post", lights.Transform);
                    post.Tag = Tags.Street;
                    post.Transform.Position = foot + new Vector3(0f, 1.5f, 0f);
                    post.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 3f, 0.3f) });
                    if (dusk)
                    {
                        var light = scene.CreateObject("Lamp light", lights.Transform);
                        light.Transform.Position = bulb - new Vector3(0f, 0.3f, 0f);
                        light.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.8f, 0.55f), Intensity = 1.5f, Range = 14f, HaloSize = 1.4f });
                    }
                    break;
                }
            }
    }

    /// <summary>How far into the block a lamp post stands from the street cell's edge; the building fronts stand at <see cref="FrontSetback"/>.</summary>
    public const float LampSetback = 2.4f;

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
