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
/// Static scenery merged into a few large meshes: one per material, layer and shadow flags within each
/// square cell of <see cref="CellSize"/> metres (so culling still drops what is behind the camera), split
/// further to stay under 16-bit indices. Vertices are baked at world positions. The batches are rebuilt
/// when a cheap signature of the static renderers (membership, poses, meshes, materials) changes.
/// </summary>
sealed class StaticBatches : IDisposable
{
    public const float CellSize = 64f;
    const int MaxVertices = 60000;

    public struct Batch
    {
        public Mesh Gpu;
        public GameMaterial Material;
        public BoundingBox Bounds;
        public int Layer;
        public bool CastShadows;
        public bool ReceiveShadows;
    }

    readonly List<Batch> batches = new();
    long signature = long.MinValue;

    public int Count => batches.Count;
    public Batch this[int index] => batches[index];
    public int Rebuilds { get; private set; }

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
            for (int m = 0; m < r.Materials.Count; m++) s = s * 31 + RuntimeHelpers.GetHashCode(r.Materials[m]);
        }
        if (s == signature) return;
        signature = s;
        Rebuild(renderers);
    }

    readonly record struct Key(GameMaterial Material, int Layer, bool Cast, bool Receive, int CellX, int CellZ);

    void Rebuild(List<MeshRenderer> renderers)
    {
        Release();
        Rebuilds++;
        var open = new Dictionary<Key, GameMesh>();
        var done = new List<(Key key, GameMesh mesh)>();
        var remap = new Dictionary<int, int>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || !Takes(r)) continue;
            var source = r.Mesh!;
            Matrix4x4 world = r.Transform.WorldMatrix;
            Matrix4x4.Invert(world, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            Vector3 centre = source.Bounds.Transformed(world).Center;
            int cx = (int)MathF.Floor(centre.X / CellSize), cz = (int)MathF.Floor(centre.Z / CellSize);
            bool hasN = source.Normals.Count == source.VertexCount, hasUv = source.Uvs.Count == source.VertexCount, hasC = source.Colors.Count == source.VertexCount;
            for (int s = 0; s < source.SubMeshes.Count; s++)
            {
                var indices = source.SubMeshes[s];
                if (indices.Count == 0) continue;
                var material = r.Materials[Math.Min(s, r.Materials.Count - 1)];
                var key = new Key(material, r.Owner.Layer, r.CastShadows, r.ReceiveShadows, cx, cz);
                if (!open.TryGetValue(key, out var target) || target.VertexCount + indices.Count > MaxVertices)
                {
                    if (target != null) done.Add((key, target));
                    target = new GameMesh("static batch");
                    open[key] = target;
                }
                remap.Clear();
                var tris = target.SubMeshes[0];
                foreach (int i in indices)
                {
                    if (!remap.TryGetValue(i, out int v))
                    {
                        v = target.Positions.Count;
                        remap[i] = v;
                        target.Positions.Add(Vector3.Transform(source.Positions[i], world));
                        target.Normals.Add(hasN ? Vector3.Normalize(Vector3.TransformNormal(source.Normals[i], normalMatrix)) : Vector3.UnitY);
                        target.Uvs.Add(hasUv ? source.Uvs[i] : Vector2.Zero);
                        target.Colors.Add(hasC ? source.Colors[i] : CityCircuit.Platform.Rendering.Color.White);
                    }
                    tris.Add(v);
                }
            }
        }
        foreach (var pair in open) done.Add((pair.Key, pair.Value));
        foreach (var (key, mesh) in done)
        {
            mesh.Commit();
            batches.Add(new Batch
            {
                Gpu = MeshUpload.Upload(mesh, 0),
                Material = key.Material,
                Bounds = mesh.Bounds,
                Layer = key.Layer,
                CastShadows = key.Cast,
                ReceiveShadows = key.Receive,
            });
        }
    }

    void Release()
    {
        foreach (var b in batches) if (b.Gpu.VertexCount > 0) Raylib.UnloadMesh(b.Gpu);
        batches.Clear();
    }

    public void Dispose() => Release();
}
