using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

// Buildings, parks, the plaza's fountain, the harbour and its bridge.
public static partial class CityBuilder
{
    /// <summary>The façade texture's wall colour sits at this uv, so roofs and caps take the wall's tint.</summary>
    static readonly Vector2 WallUv = new(0.02f, 0.02f);

    static void Buildings(Scene scene, SceneObject root, CityMap map, CityLook look, CityMeshes meshes, GameRandom random)
    {
        float s = map.cellSize;
        var colliders = scene.CreateObject("Building colliders", root.Transform);
        var occluders = scene.CreateObject("Building occluders", root.Transform).AddComponent(new Occluders());
        for (int r = 0; r < map.Rows; r++)
        {
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.At(c, r) != CityMap.Block) continue;
                Vector3 centre = map.CellCentre(c, r);
                // set back from the streets, nearly touching the next building of the block
                float west = Setback(map, c - 1, r), east = Setback(map, c + 1, r), north = Setback(map, c, r - 1), south = Setback(map, c, r + 1);
                float width = s - west - east, depth = s - north - south;
                Vector3 foot = centre + new Vector3((west - east) * 0.5f, SidewalkHeight, (south - north) * 0.5f);
                float height = Height(map, c, r, random);
                var color = CityLook.FacadeColors[random.Range(0, CityLook.FacadeColors.Length)];
                var facade = look.Facades[random.Range(0, look.Facades.Length)];
                meshes.Box(facade, foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(width, height, depth), color, 1f, WallUv);
                // the building's solid body hides what is behind it; kept inside its walls and roof
                occluders.Boxes.Add(new BoundingBox(
                    foot + new Vector3(-width * 0.5f + OccluderInset, 0f, -depth * 0.5f + OccluderInset),
                    foot + new Vector3(width * 0.5f - OccluderInset, height - OccluderInset, depth * 0.5f - OccluderInset)));
                meshes.Box(look.Roof, foot + new Vector3(0f, height + 0.2f, 0f), new Vector3(width - 0.6f, 0.4f, depth - 0.6f), Color.White);
                if (height > 20f && random.Value < 0.6f)
                {
                    var unit = new Vector3(random.Range(1.5f, 3.5f), random.Range(1.2f, 3f), random.Range(1.5f, 3.5f));
                    meshes.Box(look.Roof, foot + new Vector3(random.Range(-2f, 2f), height + 0.4f + unit.Y * 0.5f, random.Range(-2f, 2f)), unit, new Color(0.8f, 0.8f, 0.8f), detail: true);
                }
            }
            // one collider per run of blocks along the row, closed up to the rows of the same block beside it
            // (a gap between two rows' colliders would let a car drive into the buildings and wedge there)
            int start = 0;
            while (start < map.Columns)
            {
                if (map.At(start, r) != CityMap.Block) { start++; continue; }
                int end = start;
                while (end + 1 < map.Columns && map.At(end + 1, r) == CityMap.Block) end++;
                float north = RowSetback(map, start, end, r - 1), south = RowSetback(map, start, end, r + 1);
                Vector3 a = map.CellCentre(start, r), b = map.CellCentre(end, r);
                var box = scene.CreateObject("Block", colliders.Transform);
                box.Tag = Tags.Street;
                box.Transform.Position = (a + b) * 0.5f + new Vector3(0f, 5f, (south - north) * 0.5f);
                box.AddComponent(new BoxCollider { Size = new Vector3(b.X - a.X + s - 2f * ColliderSetback, 10f, s - north - south) });
                start = end + 1;
            }
        }
    }

    /// <summary>Metres by which a building's occluder stays inside its walls and under its roof.</summary>
    const float OccluderInset = 0.3f;

    /// <summary>How far a building stands back from a cell edge: behind the sidewalk at a street, a narrow gap at a neighbour.</summary>
    static float Setback(CityMap map, int c, int r) => map.At(c, r) == CityMap.Block ? 0.6f : FrontSetback;

    /// <summary>The building fronts along a street, from the block cell's edge.</summary>
    public const float FrontSetback = SidewalkWidth + 1f;
    /// <summary>A block's collider stands a little in front of its building fronts.</summary>
    const float ColliderSetback = FrontSetback - 0.5f;

    /// <summary>Where a row's collider ends towards the row <paramref name="r"/> beside it: at the cell edge when that row is blocks along the whole run.</summary>
    static float RowSetback(CityMap map, int start, int end, int r)
    {
        for (int c = start; c <= end; c++)
            if (map.At(c, r) != CityMap.Block) return ColliderSetback;
        return 0f;
    }

    /// <summary>Downtown rises highest near its middle; the other districts stay lower, with low shops here and there.</summary>
    static float Height(CityMap map, int c, int r, GameRandom random)
    {
        if (random.Value < 0.12f) return random.Range(4.5f, 7f);
        int area = map.AreaOf(c, r);
        if (area == 0)
        {
            float dx = c - map.Columns * 0.5f, dz = r - map.Rows * 0.5f;
            float near = 1f - Math.Clamp(MathF.Sqrt(dx * dx + dz * dz) / 24f, 0f, 1f);
            return random.Range(12f, 26f) + near * random.Range(10f, 55f);
        }
        return random.Range(7f, 24f);
    }

    static void Parks(Scene scene, SceneObject root, CityMap map, CityLook look, CityMeshes meshes, GameRandom random)
    {
        float s = map.cellSize;
        var trees = scene.CreateObject("Trees", root.Transform);
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.At(c, r) != CityMap.Park) continue;
                Vector3 centre = map.CellCentre(c, r);
                meshes.Flat(look.Park, centre + new Vector3(0f, 0.03f, 0f), new Vector2(s, s), Color.White, 5f);
                foreach (var (dc, dr) in Sides)
                {
                    if (!map.DrivableAt(c + dc, r + dr)) continue;
                    Vector3 outward = Step(dc, dr);
                    Vector3 along = new(MathF.Abs(outward.Z), 0f, MathF.Abs(outward.X));
                    meshes.Box(look.Hedge, centre + outward * (s * 0.5f - 0.6f) + new Vector3(0f, 0.45f, 0f), along * (s - 3f) + Abs(outward) * 0.9f + new Vector3(0f, 0.9f, 0f), Color.White);
                }
                int count = random.Range(1, 3);
                for (int i = 0; i < count; i++)
                {
                    var at = centre + new Vector3(random.Range(-4f, 4f), 0f, random.Range(-4f, 4f));
                    Tree(scene, trees, look, meshes, at, random.Range(0.8f, 1.3f));
                }
            }
        Fountain(scene, root, map, look, meshes);
    }

    static void Tree(Scene scene, SceneObject parent, CityLook look, CityMeshes meshes, Vector3 at, float size)
    {
        // the trunk's top is inside the crown
        meshes.Box(look.Trunk, at + new Vector3(0f, 1.6f * size, 0f), new Vector3(0.4f, 3.2f, 0.4f) * size, Color.White, faces: BoxFaces.Sides);
        meshes.Box(look.Leaves, at + new Vector3(0f, 4.2f * size, 0f), new Vector3(3.4f, 2.6f, 3.4f) * size, Color.White);
        meshes.Box(look.Leaves, at + new Vector3(0f, 5.6f * size, 0f), new Vector3(2.2f, 1.6f, 2.2f) * size, new Color(0.9f, 1f, 0.9f));
        var trunk = scene.CreateObject("Tree", parent.Transform);
        trunk.Tag = Tags.Street;
        trunk.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
        trunk.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 3f, 0.5f) * size });
    }

    /// <summary>A fountain in the middle of the plaza's cells.</summary>
    static void Fountain(Scene scene, SceneObject root, CityMap map, CityLook look, CityMeshes meshes)
    {
        int minC = int.MaxValue, maxC = -1, minR = int.MaxValue, maxR = -1;
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
                if (map.At(c, r) == CityMap.Plaza) { minC = Math.Min(minC, c); maxC = Math.Max(maxC, c); minR = Math.Min(minR, r); maxR = Math.Max(maxR, r); }
        if (maxC < 0) return;
        Vector3 centre = (map.CellCentre(minC, minR) + map.CellCentre(maxC, maxR)) * 0.5f;
        var fountain = scene.CreateObject("Fountain", root.Transform);
        fountain.Tag = Tags.Street;
        fountain.Transform.Position = centre;
        var basin = new MeshBuilder("fountain")
            .Cylinder(new Vector3(0f, 0.4f, 0f), Vector3.UnitY, 6f, 0.8f, 28, Color.White)
            .Cylinder(new Vector3(0f, 1.8f, 0f), Vector3.UnitY, 0.9f, 3.6f, 16, Color.White)
            .Cylinder(new Vector3(0f, 3.6f, 0f), Vector3.UnitY, 2.2f, 0.3f, 20, Color.White);
        MeshRenderer.On(fountain, basin.Build(), look.Fountain).IsStatic = true;
        var water = scene.CreateObject("Fountain water", fountain.Transform);
        MeshRenderer.On(water, new MeshBuilder("fountain water").Cylinder(new Vector3(0f, 0.78f, 0f), Vector3.UnitY, 5.7f, 0.04f, 28, Color.White).Build(),
            look.FountainWater).IsStatic = true;
        fountain.AddComponent(new BoxCollider { Size = new Vector3(11f, 1.6f, 11f), Center = new Vector3(0f, 0.8f, 0f) });
    }

    /// <summary>The water: its surface, a floor far below, quay walls with railings, and the bridges over it.</summary>
    static void Harbour(Scene scene, SceneObject root, CityMap map, CityLook look, CityMeshes meshes)
    {
        float s = map.cellSize;
        var harbour = scene.CreateObject("Harbour", root.Transform);
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                char kind = map.At(c, r);
                if (kind is not (CityMap.Water or CityMap.Bridge)) continue;
                Vector3 centre = map.CellCentre(c, r);
                meshes.Flat(look.Water, centre + new Vector3(0f, -1.2f, 0f), new Vector2(s, s), Color.White, 10f);
                var floor = scene.CreateObject("Harbour floor", harbour.Transform);
                floor.Transform.Position = centre + new Vector3(0f, -3.5f, 0f);
                floor.AddComponent(new BoxCollider { Size = new Vector3(s, 1f, s) });
                foreach (var (dc, dr) in Sides)
                {
                    if (!HasQuay(map, c, r, dc, dr)) continue;
                    Vector3 outward = Step(dc, dr);
                    Vector3 along = new(MathF.Abs(outward.Z), 0f, MathF.Abs(outward.X));
                    // the ends that meet the next cell's quay wall and railing are hidden
                    int sc = dr != 0 ? 1 : 0, sr = dc != 0 ? 1 : 0;
                    var faces = BoxFaces.Standing;
                    if (HasQuay(map, c - sc, r - sr, dc, dr)) faces &= ~Facing(Step(-sc, -sr));
                    if (HasQuay(map, c + sc, r + sr, dc, dr)) faces &= ~Facing(Step(sc, sr));
                    meshes.Box(look.Quay, centre + outward * (s * 0.5f - 0.2f) + new Vector3(0f, -1.5f, 0f), along * s + Abs(outward) * 0.4f + new Vector3(0f, 3f, 0f), Color.White, faces: faces);
                    // a railing on the quay, so that a car does not drive into the water
                    var rail = scene.CreateObject("Quay railing", harbour.Transform);
                    rail.Tag = Tags.Street;
                    rail.Transform.Position = centre + outward * (s * 0.5f + 0.3f) + new Vector3(0f, 0.55f, 0f);
                    Vector3 size = along * s + Abs(outward) * 0.3f + new Vector3(0f, 1.1f, 0f);
                    rail.AddComponent(new BoxCollider { Size = size });
                    meshes.Box(look.LampMetal, rail.Transform.Position, size - new Vector3(0f, 0.2f, 0f), Color.White, faces: faces);
                }
            }
        Bridges(scene, harbour, map, look, meshes);
    }

    /// <summary>Whether water or bridge cell (c, r) has a quay wall on its (dc, dr) side: towards the land of the map.</summary>
    static bool HasQuay(CityMap map, int c, int r, int dc, int dr)
    {
        char kind = map.At(c, r), side = map.At(c + dc, r + dr);
        if (kind is not (CityMap.Water or CityMap.Bridge) || side is CityMap.Water or CityMap.Bridge || !map.Inside(c + dc, r + dr)) return false;
        // where a bridge meets its street the road runs on: no quay across it
        return !(kind == CityMap.Bridge && CityMap.Drivable(side));
    }

    /// <summary>Each run of bridge cells: a ramp up over its first cell, a level deck, a ramp down over its last, with railings.</summary>
    static void Bridges(Scene scene, SceneObject parent, CityMap map, CityLook look, CityMeshes meshes)
    {
        float s = map.cellSize, h = map.bridgeHeight;
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.At(c, r) != CityMap.Bridge) continue;
                var (horizontal, start, end) = map.BridgeSpan(c, r);
                if ((horizontal ? c : r) != start) continue;
                Vector3 a = horizontal ? map.CellCentre(start, r) : map.CellCentre(c, start);
                Vector3 b = horizontal ? map.CellCentre(end, r) : map.CellCentre(c, end);
                Vector3 axis = Vector3.Normalize(b - a), across = new(axis.Z, 0f, -axis.X);
                Vector3 first = a - axis * (s * 0.5f), last = b + axis * (s * 0.5f);
                Vector3 up = new(0f, h, 0f);
                // the deck's centre line: first, top of the up ramp, top of the down ramp, last
                Vector3[] line = [first, first + axis * s + up, last - axis * s + up, last];
                float half = s * 0.5f - 0.5f;
                for (int k = 0; k < 3; k++)
                {
                    Vector3 p = line[k], q = line[k + 1];
                    meshes.Deck(look.Asphalt, p - across * half, p + across * half, q + across * half, q - across * half, Color.White, 8f);
                    // the ramps' feet run on under the street, so no edge of them stands above it
                    Slab(scene, parent, k == 0 ? p - (q - p) * 0.2f : p, k == 2 ? q + (q - p) * 0.2f : q, across, s - 1f);
                    for (int side = -1; side <= 1; side += 2)
                    {
                        Vector3 rp = p + across * (side * (half + 0.2f)), rq = q + across * (side * (half + 0.2f));
                        RailSegment(scene, parent, look, meshes, rp, rq);
                    }
                }
                // the centre line over the bridge
                for (int k = 0; k < 3; k++)
                    meshes.Deck(look.Paint, line[k] - across * 0.08f + new Vector3(0f, 0.02f, 0f), line[k] + across * 0.08f + new Vector3(0f, 0.02f, 0f),
                        line[k + 1] + across * 0.08f + new Vector3(0f, 0.02f, 0f), line[k + 1] - across * 0.08f + new Vector3(0f, 0.02f, 0f), Color.White);
            }
    }

    /// <summary>A deck collider from <paramref name="p"/> to <paramref name="q"/>, its top face through both.</summary>
    static void Slab(Scene scene, SceneObject parent, Vector3 p, Vector3 q, Vector3 across, float width)
    {
        Vector3 d = q - p;
        float length = d.Length();
        var forward = d / length;
        var upAxis = Vector3.Normalize(Vector3.Cross(forward, across));
        if (upAxis.Y < 0f) upAxis = -upAxis;
        var rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -forward, upAxis));
        var deck = scene.CreateObject("Bridge deck", parent.Transform);
        deck.Tag = Tags.Street;
        deck.Transform.SetPose((p + q) * 0.5f - upAxis * 0.5f, rotation);
        deck.AddComponent(new BoxCollider { Size = new Vector3(width, 1f, length + 0.05f) });
    }

    static void RailSegment(Scene scene, SceneObject parent, CityLook look, CityMeshes meshes, Vector3 p, Vector3 q)
    {
        Vector3 d = q - p;
        float length = d.Length();
        var forward = d / length;
        var side = Vector3.Normalize(new Vector3(forward.Z, 0f, -forward.X));
        var upAxis = Vector3.Cross(forward, side);
        if (upAxis.Y < 0f) upAxis = -upAxis;
        Vector3 lift = upAxis * 0.55f;
        meshes.Deck(look.LampMetal, p - side * 0.15f + lift * 2f, p + side * 0.15f + lift * 2f, q + side * 0.15f + lift * 2f, q - side * 0.15f + lift * 2f, Color.White);
        var rail = scene.CreateObject("Bridge railing", parent.Transform);
        rail.Tag = Tags.Street;
        var rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -forward, upAxis));
        rail.Transform.SetPose((p + q) * 0.5f + lift, rotation);
        rail.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 1.1f, length) });
    }
}
