using System.Numerics;
using Raylib_cs;
using GameMesh = CityCircuit.Platform.Rendering.Mesh;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// The moving shadow casters of a frame gathered into a few world-space meshes of positions only, so each shadow
/// map draws them in one or two calls instead of one per part: a software rasteriser pays dearly for every
/// draw call, and a street of cars has hundreds of parts. The meshes are made once and refilled every frame.
/// </summary>
unsafe sealed class CasterBatch : IDisposable
{
    const int MaxVertices = 16384, MaxIndices = 3 * 16384;
    // Raylib's buffer slots of a mesh: positions first, indices at 6.
    const int PositionBuffer = 0, IndexBuffer = 6;

    sealed class Chunk
    {
        public Mesh Gpu;
        public int Vertices, Indices;
    }

    readonly List<Chunk> chunks = new();
    int used;

    /// <summary>Starts a new frame's casters.</summary>
    public void Clear()
    {
        used = 0;
        if (chunks.Count > 0) { chunks[0].Vertices = 0; chunks[0].Indices = 0; }
    }

    /// <summary>Adds one part: the triangles of <paramref name="subMesh"/> of <paramref name="mesh"/> placed by <paramref name="world"/>.</summary>
    public void Add(GameMesh mesh, int subMesh, in Matrix4x4 world)
    {
        var indices = mesh.SubMeshes[subMesh];
        var positions = mesh.Positions;
        if (indices.Count == 0 || positions.Count > MaxVertices || indices.Count > MaxIndices) return;
        var chunk = Current();
        if (chunk.Vertices + positions.Count > MaxVertices || chunk.Indices + indices.Count > MaxIndices) chunk = Next();
        float* v = chunk.Gpu.Vertices + chunk.Vertices * 3;
        for (int i = 0; i < positions.Count; i++)
        {
            Vector3 p = Vector3.Transform(positions[i], world);
            v[0] = p.X; v[1] = p.Y; v[2] = p.Z;
            v += 3;
        }
        ushort* n = chunk.Gpu.Indices + chunk.Indices;
        int start = chunk.Vertices;
        for (int i = 0; i < indices.Count; i++) n[i] = (ushort)(start + indices[i]);
        chunk.Vertices += positions.Count;
        chunk.Indices += indices.Count;
    }

    /// <summary>
    /// Adds the box of <paramref name="local"/> placed by <paramref name="world"/>: twelve triangles that stand in for a
    /// part in a coarse map, where its exact outline is lost in the texels anyway (a car is hundreds of triangles,
    /// and a software rasteriser sets up every one).
    /// </summary>
    public void AddBox(in CityCircuit.Platform.Rendering.BoundingBox local, in Matrix4x4 world)
    {
        var chunk = Current();
        if (chunk.Vertices + 8 > MaxVertices || chunk.Indices + BoxIndices.Length > MaxIndices) chunk = Next();
        float* v = chunk.Gpu.Vertices + chunk.Vertices * 3;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            Vector3 p = Vector3.Transform(corner, world);
            v[0] = p.X; v[1] = p.Y; v[2] = p.Z;
            v += 3;
        }
        ushort* n = chunk.Gpu.Indices + chunk.Indices;
        for (int i = 0; i < BoxIndices.Length; i++) n[i] = (ushort)(chunk.Vertices + BoxIndices[i]);
        chunk.Vertices += 8;
        chunk.Indices += BoxIndices.Length;
    }

    // The twelve triangles of a box over corners numbered by bits (x, y, z), each wound to face outwards.
    static readonly ushort[] BoxIndices =
    {
        0, 2, 3, 0, 3, 1,   4, 5, 7, 4, 7, 6,   0, 4, 6, 0, 6, 2,
        1, 3, 7, 1, 7, 5,   0, 1, 5, 0, 5, 4,   2, 6, 7, 2, 7, 3,
    };

    /// <summary>Sends this frame's casters to the GPU; call once after the last <see cref="Add"/>.</summary>
    public void Upload()
    {
        for (int c = 0; c <= used && c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            if (chunk.Indices == 0) continue;
            Raylib.UpdateMeshBuffer(chunk.Gpu, PositionBuffer, chunk.Gpu.Vertices, chunk.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(chunk.Gpu, IndexBuffer, chunk.Gpu.Indices, chunk.Indices * sizeof(ushort), 0);
        }
    }

    /// <summary>Draws the casters with <paramref name="material"/> into the bound target; returns the draw calls made.</summary>
    public int Draw(Material material)
    {
        int calls = 0;
        for (int c = 0; c <= used && c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            if (chunk.Indices == 0) continue;
            var mesh = chunk.Gpu;
            mesh.TriangleCount = chunk.Indices / 3;
            MeshDraw.Draw(mesh, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    Chunk Current() => chunks.Count == 0 ? Next() : chunks[used];

    Chunk Next()
    {
        if (chunks.Count > 0 && chunks[used].Indices > 0) used++;
        if (used < chunks.Count)
        {
            chunks[used].Vertices = chunks[used].Indices = 0;
            return chunks[used];
        }
        // A new chunk: positions and indices sized for the most it can hold, uploaded once as dynamic buffers.
        var mesh = new Mesh { VertexCount = MaxVertices, TriangleCount = MaxIndices / 3 };
        mesh.AllocVertices();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        var chunk = new Chunk { Gpu = mesh };
        chunks.Add(chunk);
        used = chunks.Count - 1;
        return chunk;
    }

    public void Dispose()
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Gpu);
        chunks.Clear();
    }
}
