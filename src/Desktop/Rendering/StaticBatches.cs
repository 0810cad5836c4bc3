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
/// when a cheap signature of the static renderers (membership, poses, meshes, materials) changes.
/// </summary>
sealed class StaticBatches : IDisposable
{
    public const float CellSize = 48f;
    const int MaxVertices = 60000;

    public struct Batch
    {
        public Mesh Gpu;
        /// <summary>The far level of detail (see <see cref="FarDetail"/>), when it saves enough; else no vertices.</summary>
        public Mesh Far;
        public GameMaterial Material;
        public BoundingBox Bounds;
        public int Layer;
        public bool CastShadows;
        public bool ReceiveShadows;
        /// <summary>Nothing of the batch is left far away: skip it there.</summary>
        public bool FarIsEmpty;
    }

    readonly List<Batch> batches = new();
    long signature = long.MinValue;

    public int Count => batches.Count;
    public Batch this[int index] => batches[index];
    public int Rebuilds { get; private set; }
    /// <summary>Batches with a far level of detail, and the share of their vertices it keeps.</summary>
    public int FarBatches { get; private set; }
    public float FarVertexShare { get; private set; }

    /// <summary>True for renderers the batches take over (the renderer skips them).</summary>
    public static bool Takes(MeshRenderer r)
    {
        if (!r.IsStatic || r.Mesh == null || r.Materials.Count == 0) return false;
        for (int i = 0; i < r.Materials.Count; i++) if (r.Materials[i].Mode == RenderMode.Transparent) return false;
        return true;
    }

    /// <summary>Rebuilds if the static renderers among <paramref name="renderers"/> changed since the last call.</summary>
    public void Sync(List<MeshRenderer> renderers)
    {
        long s = 17;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !Takes(r)) continue;
            s = s * 31 + RuntimeHelpers.GetHashCode(r);
            s = s * 31 + r.Transform.WorldVersion;
            s = s * 31 + RuntimeHelpers.GetHashCode(r.Mesh!) + r.Mesh!.Version;
            s = s * 31 + r.Owner.Layer + (r.CastShadows ? 2 : 0) + (r.ReceiveShadows ? 1 : 0);
            for (int m = 0; m < r.Materials.Count; m++)
            {
                var mat = r.Materials[m];
                s = s * 31 + mat.Color.GetHashCode() + mat.Emission.GetHashCode() * 7 + RuntimeHelpers.GetHashCode(mat.Texture ?? (object)mat);
                s = s * 31 + mat.Tiling.GetHashCode() + mat.Offset.GetHashCode() * 3 + mat.Smoothness.GetHashCode() * 5;
            }
        }
        if (s == signature) return;
        signature = s;
        Rebuild(renderers);
    }

    /// <summary>What a batch shares: everything of a material except its colour.</summary>
    readonly record struct Surface(CityCircuit.Platform.Rendering.Texture? Texture, Vector2 Tiling, Vector2 Offset, float Smoothness, CityCircuit.Platform.Rendering.Color Emission);

    readonly record struct Key(Surface Surface, int Layer, bool Cast, bool Receive, int CellX, int CellZ);

    void Rebuild(List<MeshRenderer> renderers)
    {
        Release();
        Rebuilds++;
        var open = new Dictionary<Key, GameMesh>();
        var done = new List<(Key key, GameMesh mesh)>();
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
                var surface = new Surface(material.Texture, material.Tiling, material.Offset, material.Smoothness, material.Emission);
                var tint = material.Color;
                remap.Clear();
                GameMesh? target = null;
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
                        }
                        current = key;
                    }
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
        foreach (var (key, mesh) in done)
        {
            mesh.Commit();
            var far = FarDetail.Simplify(mesh);
            if (far != null) { FarBatches++; nearVertices += mesh.VertexCount; farVertices += far.VertexCount; }
            batches.Add(new Batch
            {
                Gpu = MeshUpload.Upload(mesh, 0),
                Far = far == null ? default : far.VertexCount == 0 ? default : MeshUpload.Upload(far, 0),
                FarIsEmpty = far != null && far.VertexCount == 0,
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
            });
        }
        FarVertexShare = nearVertices == 0 ? 1f : (float)farVertices / nearVertices;
    }

    void Release()
    {
        foreach (var b in batches)
        {
            if (b.Gpu.VertexCount > 0) Raylib.UnloadMesh(b.Gpu);
            if (b.Far.VertexCount > 0) Raylib.UnloadMesh(b.Far);
        }
        batches.Clear();
    }

    public void Dispose() => Release();
}
