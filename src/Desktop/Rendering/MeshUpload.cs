/*
 * Builds a self-contained raylib mesh from one sub-mesh's index list: the vertices it uses are
 * gathered in order of first use, their attributes copied in that order, and the indices rewritten
 * through the same map before the upload.
 */
using System.Numerics;
using Raylib_cs;
using GameMesh = CityCircuit.Platform.Rendering.Mesh;

namespace CityCircuit.Desktop.Rendering;

/// <summary>Copies one sub-mesh of a game mesh into raylib-owned arrays and uploads it (≤ 65,535 vertices).</summary>
static unsafe class MeshUpload
{
    public static Mesh Upload(GameMesh source, int subMesh)
    {
        var indices = source.SubMeshes[subMesh];
        // An empty sub-mesh yields a zeroed mesh with no arrays and nothing uploaded.
        if (indices.Count == 0) return default;
        // Only the vertices this sub-mesh uses, renumbered, so each part stays within 16-bit indices.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        // Indices 7, 9, 7, 4 make order 7, 9, 4 and are written below as 0, 1, 0, 2.
        foreach (int i in indices)
            if (!remap.ContainsKey(i)) { remap[i] = order.Count; order.Add(i); }
        // At the limit the highest new index is 65,534, so the ushort cast below cannot wrap.
        if (order.Count > ushort.MaxValue) throw new InvalidOperationException($"mesh '{source.Name}' has more than 65,535 vertices in one part");

        var mesh = new Mesh(order.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Color>();
        var uv = mesh.TexCoordsAs<Vector2>();
        // A list whose length differs from the positions' is ignored whole, and the defaults below
        // stand in.
        bool hasNormals = source.Normals.Count == source.Positions.Count;
        bool hasColors = source.Colors.Count == source.Positions.Count;
        bool hasUvs = source.Uvs.Count == source.Positions.Count;
        for (int v = 0; v < order.Count; v++)
        {
            int i = order[v];
            pos[v] = source.Positions[i];
            nrm[v] = hasNormals ? source.Normals[i] : Vector3.UnitY;
            var c = hasColors ? source.Colors[i] : Platform.Rendering.Color.White;
            col[v] = new Color(c.R8, c.G8, c.B8, c.A8);
            uv[v] = hasUvs ? source.Uvs[i] : Vector2.Zero;
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int k = 0; k < indices.Count; k++) idx[k] = (ushort)remap[indices[k]];
        // Upload stores the GPU ids in this struct, so the arrays must be filled before it and the
        // struct returned after.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
