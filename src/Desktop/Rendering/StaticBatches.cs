using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using BoundingBox = CityCircuit.Platform.Rendering.BoundingBox;
using GameMaterial = CityCircuit.Platform.Rendering.Material;
using GameMesh = CityCircuit.Platform.Rendering.Mesh;
using MeshRenderer = CityCircuit.Platform.Rendering.MeshRenderer;
using RenderMode = CityCircuit.Platform.Rendering.RenderMode;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Static scenery merged into a few large meshes: one per surface kind, layer and shadow flags within each
/// square cell of <see cref="CellSize"/> metres (so culling still drops what is behind the camera), split
/// further to stay under 16-bit indices. Materials that differ only in colour share a batch: their colour
/// is baked into the vertex colours. Vertices are baked at world positions. The batches are rebuilt
/// when a cheap signature of the static renderers (membership, poses, meshes, materials) changes (<see cref="StaticWatch"/>).
/// Far away a software rasteriser's cost is the number of draw calls, so the cells are also gathered into groups
/// of <see cref="GroupCells"/>² cells, each drawn far away as one batch per surface of its far detail
/// (<see cref="FarDetail"/>). A group is drawn either wholly near (its cells' batches) or wholly far, so nothing
/// is drawn twice or left out at the seam.
/// </summary>
sealed class StaticBatches : IDisposable
{
    public const float CellSize = 64f;
    public const int GroupCells = 3;
    const int MaxVertices = 60000;

    public struct Batch
    {
        public Mesh Gpu;
        /// <summary>The group of cells the batch belongs to (see <see cref="GroupIsNear"/>).</summary>
        public int Group;
        public GameMaterial Material;
        public BoundingBox Bounds;
        public int Layer;
        public bool CastShadows;
        public bool ReceiveShadows;
        /// <summary>A hash of what the batch draws (positions, colours, surface): equal across rebuilds when the cell did not change.</summary>
        public long Signature;
    }

    readonly List<Batch> batches = new(), farBatches = new();
    BoundingBox[] groupBounds = Array.Empty<BoundingBox>();
    bool[] groupNear = Array.Empty<bool>();
    readonly StaticWatch watch = new();

    public int Count => batches.Count;
    public Batch this[int index] => batches[index];
    /// <summary>The groups' far batches.</summary>
    public int FarCount => farBatches.Count;
    public Batch Far(int index) => farBatches[index];

    /// <summary>Marks each group near when any of it lies within <paramref name="distance"/> of <paramref name="eye"/>.</summary>
    public void MarkNear(Vector3 eye, float distance)
    {
        float d2 = distance * distance;
        for (int g = 0; g < groupBounds.Length; g++)
            groupNear[g] = Vector3.DistanceSquared(Vector3.Clamp(eye, groupBounds[g].Min, groupBounds[g].Max), eye) <= d2;
    }

    /// <summary>True when the group is drawn from its cells' batches, false when from its far batches (see <see cref="MarkNear"/>).</summary>
    public bool GroupIsNear(int group) => groupNear[group];
    public int Rebuilds { get; private set; }
    /// <summary>The groups' far batches, and the share of the cells' vertices they keep.</summary>
    public int FarBatches { get; private set; }
    public float FarVertexShare { get; private set; }

    /// <summary>True for renderers the batches take over (the renderer skips them).</summary>
    public static bool Takes(MeshRenderer r)
    {
        if (!r.IsStatic || r.Mesh == null || r.Materials.Count == 0) return false;
        for (int i = 0; i < r.Materials.Count; i++) if (r.Materials[i].Mode == RenderMode.Transparent) return false;
        return true;
    }

    /// <summary>Rebuilds if the static renderers among <paramref name="renderers"/> changed (see <see cref="StaticWatch"/>).</summary>
    public void Sync(List<MeshRenderer> renderers, int activity)
    {
        if (watch.Changed(renderers, activity)) Rebuild(renderers);
    }

    /// <summary>The renderers the batches leave to be drawn one by one (see <see cref="StaticWatch.Others"/>), as of the last <see cref="Sync"/>.</summary>
    public List<MeshRenderer> Others => watch.Others;

    /// <summary>What a batch shares: everything of a material except its colour (and its smoothness on matte surfaces, whose shaders do not read it).</summary>
    readonly record struct Surface(CityCircuit.Platform.Rendering.Texture? Texture, Vector2 Tiling, Vector2 Offset, float Smoothness, CityCircuit.Platform.Rendering.Color Emission);

    readonly record struct Key(Surface Surface, int Layer, bool Cast, bool Receive, int CellX, int CellZ);

    void Rebuild(List<MeshRenderer> renderers)
    {
        Release();
        Rebuilds++;
        var open = new Dictionary<Key, GameMesh>();
        var done = new List<(Key key, GameMesh mesh)>();
        // per batch mesh, whether each of its triangles is detail (left out far away)
        var details = new Dictionary<GameMesh, List<bool>>(ReferenceEqualityComparer.Instance);
        var remap = new Dictionary<(GameMesh, int), int>();
        var worldPositions = new List<Vector3>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || !Takes(r)) continue;
            var source = r.Mesh!;
            Matrix4x4 world = r.Transform.WorldMatrix;
            Matrix4x4.Invert(world, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            bool hasN = source.Normals.Count == source.VertexCount, hasUv = source.Uvs.Count == source.VertexCount, hasC = source.Colors.Count == source.VertexCount;
            worldPositions.Clear();
            for (int i = 0; i < source.VertexCount; i++) worldPositions.Add(Vector3.Transform(source.Positions[i], world));
            // Small meshes go whole into the cell of their middle; a large one (a road, the ground) is cut
            // up by triangles, so that culling and local lights treat its parts separately.
            var bounds = source.Bounds.Transformed(world);
            bool cut = MathF.Max(bounds.Size.X, bounds.Size.Z) > CellSize;
            int wholeX = (int)MathF.Floor(bounds.Center.X / CellSize), wholeZ = (int)MathF.Floor(bounds.Center.Z / CellSize);
            for (int s = 0; s < source.SubMeshes.Count; s++)
            {
                var indices = source.SubMeshes[s];
                if (indices.Count == 0) continue;
                var material = r.Materials[Math.Min(s, r.Materials.Count - 1)];
                float smoothness = material.Smoothness > SceneRenderer.MatteBelow ? material.Smoothness : 0f;
                var surface = new Surface(material.Texture, material.Tiling, material.Offset, smoothness, material.Emission);
                var tint = material.Color;
                remap.Clear();
                GameMesh? target = null;
                List<bool>? targetDetail = null;
                Key current = default;
                for (int t = 0; t + 2 < indices.Count; t += 3)
                {
                    int cx = wholeX, cz = wholeZ;
                    if (cut)
                    {
                        Vector3 mid = (worldPositions[indices[t]] + worldPositions[indices[t + 1]] + worldPositions[indices[t + 2]]) / 3f;
                        cx = (int)MathF.Floor(mid.X / CellSize); cz = (int)MathF.Floor(mid.Z / CellSize);
                    }
                    var key = new Key(surface, r.Owner.Layer, r.CastShadows, r.ReceiveShadows, cx, cz);
                    if (target == null || key != current || target.VertexCount + 3 > MaxVertices)
                    {
                        if (!open.TryGetValue(key, out target) || target.VertexCount + (cut ? 3 : indices.Count) > MaxVertices)
                        {
                            if (target != null) done.Add((key, target));
                            target = new GameMesh("static batch");
                            open[key] = target;
                            details[target] = new List<bool>();
                        }
                        current = key;
                        targetDetail = details[target];
                    }
                    targetDetail!.Add(r.IsDetail);
                    var tris = target.SubMeshes[0];
                    for (int k = 0; k < 3; k++)
                    {
                        int i = indices[t + k];
                        if (!remap.TryGetValue((target, i), out int v))
                        {
                            v = target.Positions.Count;
                            remap[(target, i)] = v;
                            target.Positions.Add(worldPositions[i]);
                            target.Normals.Add(hasN ? Vector3.Normalize(Vector3.TransformNormal(source.Normals[i], normalMatrix)) : Vector3.UnitY);
                            target.Uvs.Add(hasUv ? source.Uvs[i] : Vector2.Zero);
                            var c = hasC ? source.Colors[i] : CityCircuit.Platform.Rendering.Color.White;
                            target.Colors.Add(new CityCircuit.Platform.Rendering.Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
                        }
                        tris.Add(v);
                    }
                }
            }
        }
        foreach (var pair in open) done.Add((pair.Key, pair.Value));
        long nearVertices = 0, farVertices = 0;
        FarBatches = 0;
        var groups = new Dictionary<(int, int), int>();
        var spans = new List<BoundingBox>();
        var farOpen = new Dictionary<(Surface, int Layer, bool Cast, bool Receive, int Group), GameMesh>();
        var farDone = new List<(Key key, int group, GameMesh mesh)>();
        foreach (var (key, mesh) in done)
        {
            mesh.Commit();
            var cell = (FloorDiv(key.CellX, GroupCells), FloorDiv(key.CellZ, GroupCells));
            if (!groups.TryGetValue(cell, out int group))
            {
                group = groups.Count;
                groups[cell] = group;
                spans.Add(mesh.Bounds);
            }
            else spans[group] = spans[group].Encapsulate(mesh.Bounds);
            var batch = Describe(key, mesh);
            batch.Gpu = MeshUpload.Upload(mesh, 0);
            batch.Group = group;
            batches.Add(batch);

            // The group's far batch of this surface takes the cell's far detail (or all of it, when that saves little).
            var far = FarDetail.Simplify(mesh, details[mesh]) ?? mesh;
            nearVertices += mesh.VertexCount;
            farVertices += far.VertexCount;
            if (far.VertexCount == 0) continue;
            var farKey = (key.Surface, key.Layer, key.Cast, key.Receive, group);
            if (!farOpen.TryGetValue(farKey, out var target) || target.VertexCount + far.VertexCount > MaxVertices)
            {
                if (target != null) farDone.Add((key, group, target));
                farOpen[farKey] = target = new GameMesh("static far batch");
            }
            Append(target, far);
        }
        foreach (var pair in farOpen) farDone.Add((new Key(pair.Key.Item1, pair.Key.Layer, pair.Key.Cast, pair.Key.Receive, 0, 0), pair.Key.Group, pair.Value));
        foreach (var (key, group, mesh) in farDone)
        {
            mesh.Commit();
            var batch = Describe(key, mesh);
            batch.Gpu = MeshUpload.Upload(mesh, 0);
            batch.Group = group;
            farBatches.Add(batch);
        }
        groupBounds = spans.ToArray();
        groupNear = new bool[groupBounds.Length];
        FarBatches = farBatches.Count;
        FarVertexShare = nearVertices == 0 ? 1f : (float)farVertices / nearVertices;
    }

    static Batch Describe(Key key, GameMesh mesh) => new()
    {
        Material = new GameMaterial("static batch")
        {
            Texture = key.Surface.Texture, Tiling = key.Surface.Tiling, Offset = key.Surface.Offset,
            Smoothness = key.Surface.Smoothness, Emission = key.Surface.Emission,
        },
        Bounds = mesh.Bounds,
        Layer = key.Layer,
        // A flat sheet (road, ground) shades nothing but what lies under it: skip it in the sun's map.
        CastShadows = key.Cast && mesh.Bounds.Size.Y > 0.05f,
        ReceiveShadows = key.Receive,
        Signature = Sign(key, mesh),
    };

    static long Sign(Key key, GameMesh mesh)
    {
        var hash = new HashCode();
        hash.Add(key.Surface);
        hash.Add(key.Layer);
        foreach (var p in mesh.Positions) hash.Add(p);
        foreach (var c in mesh.Colors) hash.Add(c);
        foreach (var uv in mesh.Uvs) hash.Add(uv);
        return ((long)hash.ToHashCode() << 32) ^ (uint)mesh.VertexCount;
    }

    static void Append(GameMesh target, GameMesh part)
    {
        int start = target.Positions.Count;
        target.Positions.AddRange(part.Positions);
        target.Normals.AddRange(part.Normals);
        target.Uvs.AddRange(part.Uvs);
        target.Colors.AddRange(part.Colors);
        foreach (int i in part.SubMeshes[0]) target.SubMeshes[0].Add(start + i);
    }

    static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    void Release()
    {
        foreach (var b in batches) if (b.Gpu.VertexCount > 0) Raylib.UnloadMesh(b.Gpu);
        foreach (var b in farBatches) if (b.Gpu.VertexCount > 0) Raylib.UnloadMesh(b.Gpu);
        batches.Clear();
        farBatches.Clear();
    }

    public void Dispose() => Release();
}
