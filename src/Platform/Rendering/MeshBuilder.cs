using System.Numerics;

namespace CityCircuit.Platform.Rendering;

/// <summary>Builds meshes from simple parts. Every part keeps the outward winding rule of <see cref="Mesh"/>.</summary>
public sealed partial class MeshBuilder
{
    readonly Mesh mesh;
    int subMesh;

    public MeshBuilder(string name = "mesh") => mesh = new Mesh(name);

    /// <summary>
    /// For stand-ins seen from afar: round shapes take at most this many segments around (and four across a tube),
    /// rounded boxes come out plain. 0 builds every shape as asked.
    /// </summary>
    public int CoarseSegments { get; init; }
    public bool Coarse => CoarseSegments > 0;

    /// <summary>
    /// For meshes seen at a middle distance, where fewer facets still look round: round shapes take at most this many
    /// segments around, tubes four across and rounded boxes one step across their bands, every piece kept. 0 builds
    /// every shape as asked.
    /// </summary>
    public int SegmentLimit { get; init; }
    bool Limited => Coarse || SegmentLimit > 0;

    int Around(int segments) => Coarse ? Math.Min(segments, CoarseSegments) : SegmentLimit > 0 ? Math.Min(segments, SegmentLimit) : segments;

    /// <summary>Further triangles go to sub-mesh <paramref name="index"/> (material slot).</summary>
    public MeshBuilder SubMesh(int index)
    {
        while (mesh.SubMeshes.Count <= index) mesh.SubMeshes.Add(new List<int>());
        subMesh = index;
        return this;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        mesh.Positions.Add(position);
        mesh.Normals.Add(normal);
        mesh.Uvs.Add(uv);
        mesh.Colors.Add(color);
        return mesh.Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var list = mesh.SubMeshes[subMesh];
        list.Add(a); list.Add(b); list.Add(c);
    }

    /// <summary>A rectangle seen from outside: <paramref name="right"/> and <paramref name="up"/> as the viewer sees them.</summary>
    public MeshBuilder Quad(Vector3 center, Vector3 normal, Vector3 right, Vector3 up, float halfRight, float halfUp, Color color, Vector2? uvScale = null)
    {
        Vector2 s = uvScale ?? Vector2.One;
        Vector3 r = right * halfRight, u = up * halfUp;
        int a = AddVertex(center - r - u, normal, new Vector2(0, 0), color);
        int b = AddVertex(center - r + u, normal, new Vector2(0, s.Y), color);
        int c = AddVertex(center + r + u, normal, new Vector2(s.X, s.Y), color);
        int d = AddVertex(center + r - u, normal, new Vector2(s.X, 0), color);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color)
    {
        Vector3 h = size * 0.5f, x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        Quad(center - z * h.Z, -z, x, y, h.X, h.Y, color);
        Quad(center + z * h.Z, z, -x, y, h.X, h.Y, color);
        Quad(center + x * h.X, x, z, y, h.Z, h.Y, color);
        Quad(center - x * h.X, -x, -z, y, h.Z, h.Y, color);
        Quad(center + y * h.Y, y, x, z, h.X, h.Z, color);
        Quad(center - y * h.Y, -y, x, -z, h.X, h.Z, color);
        return this;
    }

    /// <summary>A flat rectangle facing +Y, with uvs tiled once per <paramref name="uvTile"/> metres.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color color, float uvTile = 0f)
    {
        Vector2 uv = uvTile > 0 ? size / uvTile : Vector2.One;
        return Quad(center, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X * 0.5f, size.Y * 0.5f, color, uv);
    }

    public Mesh Build()
    {
        mesh.Commit();
        return mesh;
    }

    public static Mesh CreateBox(Vector3 size, Color? color = null) => new MeshBuilder("box").Box(Vector3.Zero, size, color ?? Color.White).Build();
}
