using System.Numerics;

namespace CityCircuit.Platform.Rendering;

/// <summary>
/// Triangle geometry in the game's left-handed space: each triangle (a, b, c) is ordered so that
/// cross(b − a, c − a) points out of the surface. Sub-meshes index into the shared vertices, one per
/// material slot of a renderer. A backend uploads the mesh once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<Color> Colors { get; } = new();
    public List<List<int>> SubMeshes { get; } = new() { new List<int>() };
    public BoundingBox Bounds { get; private set; }
    public int Version { get; private set; }
    public int VertexCount => Positions.Count;
    /// <summary>What is drawn instead of this mesh once it is small on screen; null keeps it whole at every size.</summary>
    public DistantMesh? Distant { get; set; }
    /// <summary>
    /// What casts this mesh's shadow in the sun's map (with its own stand-ins by size), where a shadow shows less than
    /// the part: a wheel's spokes or the seats behind the glass. Null casts the mesh itself; a mesh with no triangles casts none.
    /// </summary>
    public Mesh? ShadowStandIn { get; set; }

    /// <summary>Call after changing the arrays: recomputes the bounds and tells backends to upload again.</summary>
    public void Commit()
    {
        Bounds = BoundingBox.FromPoints(Positions);
        Version++;
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in SubMeshes) n += s.Count / 3;
            return n;
        }
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public Vector3 Size => Max - Min;

    public static BoundingBox FromPoints(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return default;
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Count; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return new BoundingBox(min, max);
    }

    /// <summary>The box around this one after a transform (row-vector matrix).</summary>
    public BoundingBox Transformed(Matrix4x4 m)
    {
        Vector3 center = Vector3.Transform(Center, m);
        Vector3 e = Extents;
        Vector3 extents = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new BoundingBox(center - extents, center + extents);
    }

    public BoundingBox Encapsulate(BoundingBox other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}
