using System.Numerics;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>What the city builder made that the scene wires further: the areas, the traffic loops and the look.</summary>
public sealed class CityLayout
{
    public required CityMap Map { get; init; }
    public required SceneObject Root { get; init; }
    /// <summary>One object per area holding its coin spots and start markers; the start district's is always shown.</summary>
    public required SceneObject[] Areas { get; init; }
    /// <summary>Per area, the barriers on the streets that lead into it; they go when it opens.</summary>
    public required SceneObject[] Barriers { get; init; }
    public required List<TrafficRoute> Routes { get; init; }
    public required LevelManager Levels { get; init; }
    /// <summary>Every street's centre line, for putting a car that left the world back on a street.</summary>
    public required IRoadQuery Roads { get; init; }
    public bool Dusk { get; init; }

    /// <summary>A traffic loop as world points in driving order along the right-hand lane, and the level from which all its streets are open.</summary>
    public sealed record TrafficRoute(string Name, Vector3[] Points, int OpensAt);
}

/// <summary>
/// Turns the city map into the scene: streets with sidewalks, kerbs, centre lines and zebra crossings,
/// buildings of varied heights, colours and windows, parks with trees, the plaza with its fountain, the
/// harbour with its quays and bridge, street lamps, the ground colliders, one area object per district
/// with its coin spots and start markers, the barriers at the districts' entries, the speed zones at the
/// crossings, and the level manager that opens the districts level by level.
/// </summary>
public static partial class CityBuilder
{
    public const float SidewalkWidth = 2.5f, SidewalkHeight = 0.15f, LaneOffset = 2.3f;
    /// <summary>Chunks of static geometry, in metres: a few cells each.</summary>
    const float Chunk = 84f;
    public const string GrassTag = "grass";

    public static CityLayout Build(Scene scene, CityMap map, bool dusk, int seed = 5)
    {
        var look = new CityLook(dusk);
        var random = new GameRandom(seed);
        var root = scene.CreateObject("City");
        var meshes = new CityMeshes(scene, Chunk);

        Ground(scene, root, map, look, meshes);
        Streets(map, look, meshes);
        Buildings(scene, root, map, look, meshes, random);
        Parks(scene, root, map, look, meshes, random);
        Harbour(scene, root, map, look, meshes);
        Lamps(scene, root, map, look, meshes, dusk);
        meshes.Commit(root);

        var areas = new SceneObject[map.areas.Count];
        var barriers = new SceneObject[map.areas.Count];
        for (int i = 0; i < areas.Length; i++)
        {
            areas[i] = scene.CreateObject("Area " + map.areas[i].id + " " + map.areas[i].name);
            barriers[i] = scene.CreateObject("Barriers " + map.areas[i].id);
        }
        CoinSpots(scene, map, look, areas);
        StartMarkers(scene, map, areas);
        Barriers(scene, map, look, barriers);
        SpeedZones(scene, map);
        var levels = LevelEntries(scene, map, areas, barriers);
        return new CityLayout
        {
            Map = map, Root = root, Areas = areas, Barriers = barriers, Routes = Routes(map), Levels = levels, Roads = StreetLines(map), Dusk = dusk,
        };
    }

    // --- the ground and its colliders ----------------------------------------------------------

    /// <summary>Row by row, runs of one surface become one collider each: streets, grass; water has a floor far below.</summary>
    static void Ground(Scene scene, SceneObject root, CityMap map, CityLook look, CityMeshes meshes)
    {
        float s = map.cellSize;
        var colliders = scene.CreateObject("Ground", root.Transform);
        for (int r = 0; r < map.Rows; r++)
        {
            int c = 0;
            while (c < map.Columns)
            {
                string tag = SurfaceTag(map.At(c, r));
                int end = c;
                while (end + 1 < map.Columns && SurfaceTag(map.At(end + 1, r)) == tag) end++;
                if (tag.Length > 0)
                {
                    Vector3 a = map.CellCentre(c, r), b = map.CellCentre(end, r);
                    var run = scene.CreateObject("Ground " + tag, colliders.Transform);
                    run.Tag = tag;
                    run.Transform.Position = (a + b) * 0.5f - new Vector3(0f, 0.5f, 0f);
                    run.AddComponent(new BoxCollider { Size = new Vector3(b.X - a.X + s, 1f, s) });
                }
                c = end + 1;
            }
        }
        Sheets(map, meshes, CityMap.Grass, look.Grass, 0f, 6f);
        Sheets(map, meshes, CityMap.Block, look.Sidewalk, SidewalkHeight, 2f);
        Sheets(map, meshes, CityMap.Plaza, look.Plaza, 0.01f, 3f);
        // A wide lawn beyond the map, so its edge never shows sky.
        float w = map.Columns * s, d = map.Rows * s;
        var outside = scene.CreateObject("Countryside", root.Transform);
        MeshRenderer.On(outside, new MeshBuilder("countryside").PlaneGrid(new Vector3(0f, -0.05f, 0f), new Vector2(w * 3f, d * 3f), 6, 6, Color.White, 12f).Build(),
            look.Grass).IsStatic = true;
        outside.Tag = GrassTag;
        outside.Transform.Position = Vector3.Zero;
        var floor = scene.CreateObject("Countryside floor", root.Transform);
        floor.Tag = GrassTag;
        floor.Transform.Position = new Vector3(0f, -0.55f, 0f);
        // below the map's own ground, so only the land beyond the grid stands on it
        floor.AddComponent(new BoxCollider { Size = new Vector3(w * 3f, 1f, d * 3f), Center = new Vector3(0f, -0.01f, 0f) });
    }

    /// <summary>The ground of every cell of <paramref name="kind"/> at <paramref name="height"/>: each run of them along a row, within a chunk, as one sheet.</summary>
    static void Sheets(CityMap map, CityMeshes meshes, char kind, Material material, float height, float uvMetres)
    {
        float s = map.cellSize;
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.At(c, r) != kind) continue;
                int last = c;
                while (last + 1 < map.Columns && map.At(last + 1, r) == kind && meshes.ChunkOf(map.CellCentre(last + 1, r)) == meshes.ChunkOf(map.CellCentre(c, r))) last++;
                var centre = (map.CellCentre(c, r) + map.CellCentre(last, r)) * 0.5f + new Vector3(0f, height, 0f);
                meshes.Flat(material, centre, new Vector2((last - c + 1) * s, s), Color.White, uvMetres);
                c = last;
            }
    }

    static string SurfaceTag(char kind) => kind switch
    {
        CityMap.Street or CityMap.Plaza or CityMap.Block => Tags.Street,
        CityMap.Grass or CityMap.Park => GrassTag,
        _ => "", // water has its own floor; bridges their decks
    };

    // --- coin spots, start markers, barriers, speed zones ----------------------------------------

    static void CoinSpots(Scene scene, CityMap map, CityLook look, SceneObject[] areas)
    {
        var mesh = new MeshBuilder("coin spot").Cylinder(Vector3.Zero, Vector3.UnitY, 0.6f, 0.05f, 12, Color.White).Build();
        int n = 0;
        foreach (var cell in map.coinSpots)
        {
            int c = cell[0], r = cell[1];
            // alternate the lanes so a row of coins does not sit on the centre line
            Vector3 p = map.CellCentre(c, r) + LaneSide(map, c, r, n % 2 == 0 ? 1f : -1f);
            p.Y = map.HeightAt(p) + 0.05f;
            var spot = scene.CreateObject("Coin spot " + n++, areas[map.AreaOf(c, r)].Transform);
            spot.Tag = Tags.ItemGizmo;
            spot.Transform.Position = p;
            MeshRenderer.On(spot, mesh, look.Marker).CastShadows = false;
            spot.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 2f), IsTrigger = true });
        }
    }

    /// <summary>The middle of a lane of a street cell: across the street's direction, to one side.</summary>
    static Vector3 LaneSide(CityMap map, int c, int r, float side)
    {
        bool alongX = map.DrivableAt(c - 1, r) || map.DrivableAt(c + 1, r);
        bool alongZ = map.DrivableAt(c, r - 1) || map.DrivableAt(c, r + 1);
        if (alongX && alongZ) return Vector3.Zero;
        return alongX ? new Vector3(0f, 0f, side * LaneOffset) : new Vector3(side * LaneOffset, 0f, 0f);
    }

    static void StartMarkers(Scene scene, CityMap map, SceneObject[] areas)
    {
        int n = 0;
        foreach (var start in map.starts)
        {
            int c = start.cell[0], r = start.cell[1];
            var heading = Transform.FromEuler(0f, start.heading, 0f);
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, heading);
            Vector3 right = new(forward.Z, 0f, -forward.X);
            Vector3 p = map.CellCentre(c, r) + right * LaneOffset;
            p.Y = map.HeightAt(p) + 0.6f;
            var marker = scene.CreateObject("Start " + n++, areas[map.AreaOf(c, r)].Transform);
            marker.Tag = Tags.StartGizmo;
            marker.Transform.SetPose(p, heading);
            marker.AddComponent(new StartGizmo { level = start.level });
        }
    }

    /// <summary>Where a street crosses from one district into another that opens later, a barrier closes it until then.</summary>
    static void Barriers(Scene scene, CityMap map, CityLook look, SceneObject[] barriers)
    {
        float s = map.cellSize;
        var boardMesh = BarrierMesh(s);
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (!map.DrivableAt(c, r)) continue;
                int a = map.AreaOf(c, r);
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    int nc = c + dc, nr = r + dr;
                    if (!map.DrivableAt(nc, nr)) continue;
                    int b = map.AreaOf(nc, nr);
                    if (a == b || map.areas[a].level == map.areas[b].level) continue;
                    int later = map.areas[a].level > map.areas[b].level ? a : b;
                    Vector3 edge = (map.CellCentre(c, r) + map.CellCentre(nc, nr)) * 0.5f;
                    edge.Y = map.HeightAt(edge);
                    var barrier = scene.CreateObject("Barrier", barriers[later].Transform);
                    barrier.Tag = Tags.Street;
                    barrier.Transform.SetPose(edge, Transform.FromEuler(0f, dc != 0 ? 90f : 0f, 0f));
                    MeshRenderer.On(barrier, boardMesh, look.Barrier).IsStatic = true;
                    barrier.AddComponent(new BoxCollider { Size = new Vector3(s, 2.2f, 0.6f), Center = new Vector3(0f, 1.1f, 0f) });
                }
            }
    }

    /// <summary>Two striped boards on posts across a whole cell.</summary>
    static Mesh BarrierMesh(float width)
    {
        var b = new MeshBuilder("barrier");
        b.Box(new Vector3(0f, 0.75f, 0f), new Vector3(width - 0.4f, 0.35f, 0.12f), Color.White);
        b.Box(new Vector3(0f, 1.35f, 0f), new Vector3(width - 0.4f, 0.35f, 0.12f), Color.White);
        for (float x = -width * 0.5f + 0.4f; x <= width * 0.5f - 0.3f; x += (width - 0.8f) / 3f)
            b.Box(new Vector3(x, 0.8f, 0f), new Vector3(0.14f, 1.6f, 0.2f), Color.White);
        var mesh = b.Build();
        for (int i = 0; i < mesh.VertexCount; i++) mesh.Uvs[i] = new Vector2(mesh.Positions[i].X * 0.35f + mesh.Positions[i].Y * 0.35f, mesh.Positions[i].Y * 0.5f);
        mesh.Commit();
        return mesh;
    }

    static void SpeedZones(Scene scene, CityMap map)
    {
        float s = map.cellSize;
        var zones = scene.CreateObject("Speed zones");
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
                // a crossing's zone reaches a cell into each street that meets it, so a car slows before it turns
                if (map.IsCrossing(c, r)) Zone(scene, zones, map.CellCentre(c, r), 3f * s - 2f, map.crossingSpeed);
        foreach (var zone in map.speedZones)
        {
            var p = map.CellCentre(zone.cell[0], zone.cell[1]);
            p.Y = map.HeightAt(p);
            Zone(scene, zones, p, s, zone.speed);
        }
    }

    static void Zone(Scene scene, SceneObject parent, Vector3 at, float size, float speed)
    {
        var zone = scene.CreateObject("Speed zone", parent.Transform);
        zone.Tag = Tags.SpeedGizmo;
        zone.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
        zone.AddComponent(new BoxCollider { Size = new Vector3(size, 3f, size), IsTrigger = true });
        zone.AddComponent(new DriveAids { speed = speed });
    }

    /// <summary>The level manager: every district but the first starts hidden; at its level it shows, and its barriers go.</summary>
    static LevelManager LevelEntries(Scene scene, CityMap map, SceneObject[] areas, SceneObject[] barriers)
    {
        var manager = scene.CreateObject("LevelManager").AddComponent<LevelManager>();
        var unlockable = new List<SceneObject>();
        int index = 0;
        for (int i = 1; i < areas.Length; i++)
        {
            unlockable.Add(areas[i]);
            int level = map.areas[i].level;
            manager.SetValue(index++, new LevelManager.SubClass { areaObject = areas[i], minLevelTo = level, show = true });
            manager.SetValue(index++, new LevelManager.SubClass { areaObject = barriers[i], minLevelTo = level, hide = true });
        }
        manager.areasUnlockable = unlockable.ToArray();
        return manager;
    }

    // --- traffic ------------------------------------------------------------------------------

    /// <summary>Each straight run of street cells along a row or a column, as a centre line at street level.</summary>
    static CentreLineRoads StreetLines(CityMap map)
    {
        var lines = new List<(Vector3[], bool)>();
        for (int pass = 0; pass < 2; pass++)
        {
            bool rows = pass == 0;
            int outer = rows ? map.Rows : map.Columns, inner = rows ? map.Columns : map.Rows;
            for (int o = 0; o < outer; o++)
            {
                int i = 0;
                while (i < inner)
                {
                    bool Road(int k) => rows ? map.At(k, o) is CityMap.Street or CityMap.Bridge : map.At(o, k) is CityMap.Street or CityMap.Bridge;
                    if (!Road(i)) { i++; continue; }
                    int end = i;
                    while (end + 1 < inner && Road(end + 1)) end++;
                    if (end - i >= 2)
                    {
                        var points = new Vector3[end - i + 1];
                        for (int k = i; k <= end; k++)
                        {
                            var p = rows ? map.CellCentre(k, o) : map.CellCentre(o, k);
                            p.Y = map.HeightAt(p);
                            points[k - i] = p;
                        }
                        lines.Add((points, false));
                    }
                    i = end + 1;
                }
            }
        }
        return new CentreLineRoads([.. lines]);
    }

    /// <summary>Each loop as points on the right-hand lane, one per cell walked, corners mitred; open once every district it crosses is.</summary>
    static List<CityLayout.TrafficRoute> Routes(CityMap map)
    {
        var routes = new List<CityLayout.TrafficRoute>();
        foreach (var loop in map.trafficLoops)
        {
            var cells = CityMap.LoopCells(loop).ToList();
            var points = new Vector3[cells.Count];
            int opensAt = 0;
            for (int i = 0; i < cells.Count; i++)
            {
                var (c, r) = cells[i];
                var prev = cells[(i + cells.Count - 1) % cells.Count];
                var next = cells[(i + 1) % cells.Count];
                Vector3 here = map.CellCentre(c, r);
                Vector3 din = Vector3.Normalize(here - map.CellCentre(prev.c, prev.r));
                Vector3 dout = Vector3.Normalize(map.CellCentre(next.c, next.r) - here);
                Vector3 rin = new(din.Z, 0f, -din.X), rout = new(dout.Z, 0f, -dout.X);
                Vector3 offset = Vector3.Dot(rin, rout) > 0.5f ? rin * LaneOffset : (rin + rout) * LaneOffset;
                Vector3 p = here + offset;
                p.Y = map.HeightAt(p);
                points[i] = p;
                opensAt = Math.Max(opensAt, map.areas[map.AreaOf(c, r)].level);
            }
            routes.Add(new CityLayout.TrafficRoute(loop.name, points, opensAt));
        }
        return routes;
    }
}
