using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// Collects the city's static geometry by material and by square chunk of the map, then hands each
/// chunk's mesh to one static renderer, so the renderer batches it and still culls what lies behind
/// the camera. Boxes get uvs in metres along each face, so a tiled texture fits any size.
/// Geometry marked as detail (lane dashes, kerbs, bulbs, roof units) goes to renderers of its own, which the far level
/// of detail leaves out.
/// </summary>
sealed class CityMeshes(Scene scene, float chunkSize)
{
    readonly Dictionary<(int x, int z, Material m, bool detail), MeshBuilder> parts = new();

    public MeshBuilder For(Material material, Vector3 at, bool detail = false)
    {
        var (x, z) = ChunkOf(at);
        var key = (x, z, material, detail);
        if (!parts.TryGetValue(key, out var b)) parts[key] = b = new MeshBuilder(material.Name);
        return b;
    }

    /// <summary>The chunk a point's geometry goes to; a run of boxes merged into one stays within a chunk.</summary>
    public (int x, int z) ChunkOf(Vector3 at) => ((int)MathF.Floor(at.X / chunkSize), (int)MathF.Floor(at.Z / chunkSize));

    /// <summary>
    /// A box whose faces carry uvs of one unit per <paramref name="uvMetres"/>; the top's uvs are <paramref name="topUv"/> when given
    /// (a roof on a façade texture). Only the <paramref name="faces"/> that can be seen are built: by default no bottom, as it stands on something.
    /// </summary>
    public void Box(Material material, Vector3 center, Vector3 size, Color color, float uvMetres = 1f, Vector2? topUv = null,
        BoxFaces faces = BoxFaces.Standing, bool detail = false)
    {
        var b = For(material, center, detail);
        Vector3 h = size * 0.5f;
        float k = 1f / uvMetres;
        if ((faces & BoxFaces.East) != 0) Face(b, center, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y, color, k, null);
        if ((faces & BoxFaces.West) != 0) Face(b, center, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y, color, k, null);
        if ((faces & BoxFaces.North) != 0) Face(b, center, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y, color, k, null);
        if ((faces & BoxFaces.South) != 0) Face(b, center, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y, color, k, null);
        if ((faces & BoxFaces.Top) != 0) Face(b, center, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z, color, k, topUv);
        if ((faces & BoxFaces.Bottom) != 0) Face(b, center, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.Y, h.X, h.Z, color, k, topUv);
    }

    /// <summary>A flat rectangle facing up, uvs in metres (world x, z).</summary>
    public void Flat(Material material, Vector3 center, Vector2 size, Color color, float uvMetres = 1f, bool detail = false)
    {
        var b = For(material, center, detail);
        float k = 1f / uvMetres;
        Vector3 hx = new(size.X * 0.5f, 0f, 0f), hz = new(0f, 0f, size.Y * 0.5f);
        Vector3 p0 = center - hx - hz, p1 = center - hx + hz, p2 = center + hx + hz, p3 = center + hx - hz;
        int a = b.AddVertex(p0, Vector3.UnitY, new Vector2(p0.X, p0.Z) * k, color);
        int c = b.AddVertex(p1, Vector3.UnitY, new Vector2(p1.X, p1.Z) * k, color);
        int d = b.AddVertex(p2, Vector3.UnitY, new Vector2(p2.X, p2.Z) * k, color);
        int e = b.AddVertex(p3, Vector3.UnitY, new Vector2(p3.X, p3.Z) * k, color);
        b.AddTriangle(a, c, d);
        b.AddTriangle(a, d, e);
    }

    /// <summary>A flat quad from four corners, facing up (a ramp's deck).</summary>
    public void Deck(Material material, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, float uvMetres = 1f, bool detail = false)
    {
        var b = For(material, (p0 + p2) * 0.5f, detail);
        float k = 1f / uvMetres;
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p3 - p0));
        if (n.Y < 0f) n = -n;
        int a = b.AddVertex(p0, n, new Vector2(p0.X, p0.Z) * k, color);
        int c = b.AddVertex(p1, n, new Vector2(p1.X, p1.Z) * k, color);
        int d = b.AddVertex(p2, n, new Vector2(p2.X, p2.Z) * k, color);
        int e = b.AddVertex(p3, n, new Vector2(p3.X, p3.Z) * k, color);
        b.FacingTriangle(a, c, d, n);
        b.FacingTriangle(a, d, e, n);
    }

    static void Face(MeshBuilder b, Vector3 center, Vector3 normal, Vector3 right, Vector3 up, float hn, float hr, float hu, Color color, float k, Vector2? fixedUv)
    {
        Vector3 c = center + normal * hn, r = right * hr, u = up * hu;
        Vector3 p0 = c - r - u, p1 = c - r + u, p2 = c + r + u, p3 = c + r - u;
        int a = b.AddVertex(p0, normal, Uv(p0, right, up, k, fixedUv), color);
        int e = b.AddVertex(p1, normal, Uv(p1, right, up, k, fixedUv), color);
        int f = b.AddVertex(p2, normal, Uv(p2, right, up, k, fixedUv), color);
        int g = b.AddVertex(p3, normal, Uv(p3, right, up, k, fixedUv), color);
        b.AddTriangle(a, e, f);
        b.AddTriangle(a, f, g);
    }

    static Vector2 Uv(Vector3 p, Vector3 right, Vector3 up, float k, Vector2? fixedUv) =>
        fixedUv ?? new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up)) * k;

    /// <summary>One static renderer per chunk, material and detail mark, named after the material.</summary>
    public void Commit(SceneObject parent, bool castShadows = true)
    {
        foreach (var ((_, _, material, detail), builder) in parts)
        {
            var obj = scene.CreateObject(material.Name, parent.Transform);
            var renderer = MeshRenderer.On(obj, builder.Build(), material);
            renderer.IsStatic = true;
            renderer.IsDetail = detail;
            renderer.CastShadows = castShadows;
        }
        parts.Clear();
    }
}

/// <summary>The faces of a box, by the way each one faces: east +X, north +Z, top +Y.</summary>
[Flags]
enum BoxFaces
{
    East = 1, West = 2, North = 4, South = 8, Top = 16, Bottom = 32,
    Sides = East | West | North | South,
    /// <summary>A box standing on something: its bottom cannot be seen.</summary>
    Standing = Sides | Top,
}
