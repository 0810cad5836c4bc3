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
                if (map.IsCrossing(c, r)) continue;
                bool alongX = map.DrivableAt(c - 1, r) && map.DrivableAt(c + 1, r);
                bool alongZ = map.DrivableAt(c, r - 1) && map.DrivableAt(c, r + 1);
                if (alongX == alongZ) continue;
                Vector3 axis = alongX ? Vector3.UnitX : Vector3.UnitZ;
                Vector3 across = alongX ? Vector3.UnitZ : Vector3.UnitX;
                // paint is a sheet on the tarmac: its edges are a centimetre high, nothing to see
                Vector3 paint = new(0f, PaintHeight, 0f);
                // two dashes of the centre line per cell: thin, left out far away (the zebras still show there)
                for (int k = -1; k <= 1; k += 2)
                    meshes.Flat(look.Paint, centre + axis * (k * s * 0.25f) + paint, Ground2(axis * 3f + across * 0.16f), Color.White, detail: true);
                // a zebra crossing on the side that meets a crossing
                foreach (int k in new[] { -1, 1 })
                {
                    int nc = alongX ? c + k : c, nr = alongX ? r : r - k;
                    if (!map.IsCrossing(nc, nr)) continue;
                    Vector3 near = centre + axis * (k * (s * 0.5f - 2f));
                    float carriage = s - 2f * SidewalkWidth;
                    for (float x = -carriage * 0.5f + 0.6f; x < carriage * 0.5f - 0.3f; x += 1.1f)
                        meshes.Flat(look.Paint, near + across * x + paint, Ground2(axis * 3f + across * 0.55f), Color.White);
                }
            }
        Sheets(map, meshes, CityMap.Street, look.Asphalt, 0.01f, 8f);
        foreach (var (dc, dr) in Sides) Sidewalks(map, look, meshes, dc, dr);
    }

    /// <summary>The height of road paint over the ground.</summary>
    const float PaintHeight = 0.025f;

    /// <summary>A size on the ground (x, z) from a size in the world.</summary>
    static Vector2 Ground2(Vector3 size) => new(size.X, size.Z);

    /// <summary>Whether street cell (c, r) has a sidewalk on its (dc, dr) side: where the street meets anything but road or water.</summary>
    static bool HasSidewalk(CityMap map, int c, int r, int dc, int dr) =>
        map.At(c, r) == CityMap.Street && !map.DrivableAt(c + dc, r + dr) && map.At(c + dc, r + dr) != CityMap.Water;

    /// <summary>
    /// The sidewalks and kerbs on the (dc, dr) side of the streets. Each run of cells that has one there, along the same
    /// neighbour and within one chunk, is one sidewalk box and one kerb box, built without the faces that cannot be
    /// seen: the sidewalk's far side where a block's ground meets its top and the ends that touch the next run's.
    /// The sidewalk's street side, inside the kerb near by, closes it far away where the kerb is left out.
    /// </summary>
    static void Sidewalks(CityMap map, CityLook look, CityMeshes meshes, int dc, int dr)
    {
        float s = map.cellSize;
        Vector3 outward = Step(dc, dr), across = Abs(outward), along = new(across.Z, 0f, across.X);
        // the grid step along the run
        int sc = dr != 0 ? 1 : 0, sr = dc != 0 ? 1 : 0;
        BoxFaces towardsStart = Facing(Step(-sc, -sr)), towardsEnd = Facing(Step(sc, sr));
        BoxFaces streetSide = Facing(-outward), farSide = Facing(outward);
        bool Continues(int c, int r) =>
            HasSidewalk(map, c, r, dc, dr) && HasSidewalk(map, c + sc, r + sr, dc, dr)
            && map.At(c + dc, r + dr) == map.At(c + sc + dc, r + sr + dr)
            && meshes.ChunkOf(map.CellCentre(c, r)) == meshes.ChunkOf(map.CellCentre(c + sc, r + sr));
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (!HasSidewalk(map, c, r, dc, dr) || Continues(c - sc, r - sr)) continue;
                int n = 1;
                while (Continues(c + (n - 1) * sc, r + (n - 1) * sr)) n++;
                int ec = c + (n - 1) * sc, er = r + (n - 1) * sr;
                Vector3 middle = (map.CellCentre(c, r) + map.CellCentre(ec, er)) * 0.5f;
                BoxFaces ends = (HasSidewalk(map, c - sc, r - sr, dc, dr) ? 0 : towardsStart) | (HasSidewalk(map, ec + sc, er + sr, dc, dr) ? 0 : towardsEnd);
                BoxFaces beyond = map.At(c + dc, r + dr) == CityMap.Block ? 0 : farSide;
                Vector3 size = along * (n * s) + across * SidewalkWidth + new Vector3(0f, SidewalkHeight, 0f);
                Vector3 walk = middle + outward * (s * 0.5f - SidewalkWidth * 0.5f) + new Vector3(0f, SidewalkHeight * 0.5f, 0f);
                meshes.Box(look.Sidewalk, walk, size, Color.White, 2f, faces: BoxFaces.Top | streetSide | ends | beyond);
                Vector3 kerbSize = along * (n * s) + across * 0.22f + new Vector3(0f, SidewalkHeight + 0.02f, 0f);
                meshes.Box(look.Kerb, middle + outward * (s * 0.5f - SidewalkWidth) + new Vector3(0f, (SidewalkHeight + 0.02f) * 0.5f, 0f), kerbSize, Color.White,
                    faces: BoxFaces.Top | streetSide | farSide | ends, detail: true);
            }
    }

    /// <summary>The box face that looks along a grid direction.</summary>
    static BoxFaces Facing(Vector3 direction) =>
        direction.X > 0.5f ? BoxFaces.East : direction.X < -0.5f ? BoxFaces.West : direction.Z > 0.5f ? BoxFaces.North : BoxFaces.South;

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
                    // the arm's end at the post is inside the post
                    meshes.Box(look.LampMetal, foot + new Vector3(0f, 5.95f, 0f) - outward * 1.8f, new Vector3(0.1f, 0.1f, 0.1f) + Abs(outward) * 3.6f, Color.White,
                        faces: BoxFaces.Standing & ~Facing(outward));
                    Vector3 bulb = foot + new Vector3(0f, 5.8f, 0f) - outward * 3.5f;
                    meshes.Box(look.Bulb, bulb, new Vector3(0.5f, 0.16f, 0.5f), Color.White, detail: true);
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
