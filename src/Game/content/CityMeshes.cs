using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// Collects the city's static geometry by material and by square chunk of the map, then hands each
/// chunk's mesh to one static renderer, so the renderer batches it and still culls what lies behind
/// the camera. Boxes get uvs in metres along each face, so a tiled texture fits any size.
/// </summary>
sealed class CityMeshes(Scene scene, float chunkSize)
{
    readonly Dictionary<(int x, int z, Material m), MeshBuilder> parts = new();

    public MeshBuilder For(Material material, Vector3 at)
    {
        var key = ((int)MathF.Floor(at.X / chunkSize), (int)MathF.Floor(at.Z / chunkSize), material);
        if (!parts.TryGetValue(key, out var b)) parts[key] = b = new MeshBuilder(material.Name);
        return b;
    }

    /// <summary>A box whose faces carry uvs of one unit per <paramref name="uvMetres"/>; the top's uvs are <paramref name="topUv"/> when given (a roof on a façade texture).</summary>
    public void Box(Material material, Vector3 center, Vector3 size, Color color, float uvMetres = 1f, Vector2? topUv = null, bool bottom = false)
    {
        var b = For(material, center);
        Vector3 h = size * 0.5f;
        float k = 1f / uvMetres;
        Face(b, center, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y, color, k, null);
        Face(b, center, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y, color, k, null);
        Face(b, center, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y, color, k, null);
        Face(b, center, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y, color, k, null);
        Face(b, center, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z, color, k, topUv);
        if (bottom) Face(b, center, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.Y, h.X, h.Z, color, k, topUv);
    }

    /// <summary>A flat rectangle facing up, uvs in metres (world x, z).</summary>
    public void Flat(Material material, Vector3 center, Vector2 size, Color color, float uvMetres = 1f)
    {
        var b = For(material, center);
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
    public void Deck(Material material, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, float uvMetres = 1f)
    {
        var b = For(material, (p0 + p2) * 0.5f);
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

    /// <summary>One static renderer per chunk and material, named after the material.</summary>
    public void Commit(SceneObject parent, bool castShadows = true)
    {
        foreach (var ((_, _, material), builder) in parts)
        {
            var obj = scene.CreateObject(material.Name, parent.Transform);
            var renderer = MeshRenderer.On(obj, builder.Build(), material);
            renderer.IsStatic = true;
            renderer.CastShadows = castShadows;
        }
        parts.Clear();
    }
}
