using System.Numerics;

namespace CityCircuit.Platform.Rendering;

// Curved and swept shapes. Triangles go through FacingQuad/FacingTriangle, which order them so that
// cross(b − a, c − a) agrees with the intended outward normal, so no shape gets its winding right by hand.
public sealed partial class MeshBuilder
{
    const int MaxSegments = 256;

    /// <summary>
    /// A box of <paramref name="size"/> whose edges and corners are rounded to <paramref name="radius"/>,
    /// with <paramref name="segments"/> steps across each rounded band.
    /// </summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius, int segments, Color color)
    {
        if (Coarse) return Box(center, size, color);
        Vector3 half = Vector3.Abs(size) * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        segments = SegmentLimit > 0 ? 1 : Math.Clamp(segments, 1, 16);
        Vector3 inner = half - new Vector3(radius);
        Vector3 x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        RoundedFace(center, -z, x, y, inner, radius, segments, color);
        RoundedFace(center, z, -x, y, inner, radius, segments, color);
        RoundedFace(center, x, z, y, inner, radius, segments, color);
        RoundedFace(center, -x, -z, y, inner, radius, segments, color);
        RoundedFace(center, y, x, z, inner, radius, segments, color);
        RoundedFace(center, -y, x, -z, inner, radius, segments, color);
        return this;
    }

    void RoundedFace(Vector3 center, Vector3 normal, Vector3 right, Vector3 up, Vector3 inner, float radius, int segments, Color color)
    {
        // A grid on the face of the box that encloses the rounding; each grid point is pushed out from the
        // nearest point of the inner box by the radius, which rounds edges and corners alike.
        int n = 2 * (segments + 1), first = mesh.Positions.Count;
        float innerRight = MathF.Abs(Vector3.Dot(inner, right)), innerUp = MathF.Abs(Vector3.Dot(inner, up));
        float innerNormal = MathF.Abs(Vector3.Dot(inner, normal));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float a = GridCoordinate(i, segments, innerRight, radius), b = GridCoordinate(j, segments, innerUp, radius);
                Vector3 p = right * a + up * b + normal * (innerNormal + radius);
                Vector3 core = Vector3.Clamp(p, -inner, inner);
                Vector3 dir = p - core;
                Vector3 nrm = radius > 0 && dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : normal;
                Vector3 pos = radius > 0 ? core + nrm * radius : p;
                AddVertex(center + pos, nrm, new Vector2((a / (innerRight + radius) + 1f) * 0.5f, (b / (innerUp + radius) + 1f) * 0.5f), color);
            }
        for (int j = 0; j + 1 < n; j++)
            for (int i = 0; i + 1 < n; i++)
            {
                int v00 = first + j * n + i, v10 = v00 + 1, v01 = v00 + n, v11 = v01 + 1;
                FacingQuad(v00, v01, v11, v10, normal);
            }
    }

    // Grid lines 0..segments cross the negative rounded band, segments+1..2·segments+1 the positive one.
    static float GridCoordinate(int index, int segments, float inner, float radius) =>
        index <= segments ? -inner - radius * (1f - (float)index / segments)
                          : inner + radius * ((float)(index - segments - 1) / segments);

    /// <summary>
    /// Sweeps a profile about <paramref name="axis"/> through the base <paramref name="center"/>. Each profile
    /// point is (distance from the axis, height along it); consecutive points make a band with its own normal,
    /// so corners in the profile stay sharp while the sweep around is smooth. Points on the axis close the shape.
    /// </summary>
    public MeshBuilder Lathe(Vector3 center, Vector3 axis, IReadOnlyList<Vector2> profile, int segments, Color color)
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        segments = Math.Clamp(Around(segments), 3, MaxSegments);
        axis = Unit(axis);
        Basis(axis, out Vector3 u, out Vector3 v);
        Vector2 centroid = Vector2.Zero;
        for (int i = 0; i < profile.Count; i++) centroid += profile[i];
        centroid /= profile.Count;
        for (int p = 0; p + 1 < profile.Count; p++)
        {
            Vector2 a = profile[p], b = profile[p + 1];
            Vector2 d = b - a;
            if (d.LengthSquared() < 1e-12f) continue;
            // The band's normal in the profile plane, pointing away from the profile's middle.
            Vector2 n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
            if (Vector2.Dot(n2, (a + b) * 0.5f - centroid) < 0) n2 = -n2;
            int first = mesh.Positions.Count;
            for (int s = 0; s <= segments; s++)
            {
                float angle = MathF.Tau * s / segments;
                Vector3 radial = u * MathF.Cos(angle) + v * MathF.Sin(angle);
                Vector3 nrm = Vector3.Normalize(radial * n2.X + axis * n2.Y);
                float texU = (float)s / segments;
                AddVertex(center + radial * a.X + axis * a.Y, nrm, new Vector2(texU, (float)p / (profile.Count - 1)), color);
                AddVertex(center + radial * b.X + axis * b.Y, nrm, new Vector2(texU, (float)(p + 1) / (profile.Count - 1)), color);
            }
            for (int s = 0; s < segments; s++)
            {
                int a0 = first + 2 * s, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                Vector3 mid = Vector3.Normalize(mesh.Normals[a0] + mesh.Normals[a1]);
                FacingQuad(a0, b0, b1, a1, mid);
            }
        }
        return this;
    }

    /// <summary>A closed cylinder of <paramref name="length"/> along <paramref name="axis"/>, centred on <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color color, bool capped = true)
    {
        float h = length * 0.5f;
        Vector2[] profile = capped
            ? new[] { new Vector2(0, -h), new Vector2(radius, -h), new Vector2(radius, h), new Vector2(0, h) }
            : new[] { new Vector2(radius, -h), new Vector2(radius, h) };
        return Lathe(center, axis, profile, segments, color);
    }

    /// <summary>A ring about <paramref name="axis"/>: <paramref name="majorRadius"/> to the tube's middle, tube radius <paramref name="minorRadius"/>.</summary>
    public MeshBuilder Torus(Vector3 center, Vector3 axis, float majorRadius, float minorRadius, int majorSegments, int minorSegments, Color color)
    {
        majorSegments = Math.Clamp(Around(majorSegments), 3, MaxSegments);
        minorSegments = Math.Clamp(Limited ? Math.Min(minorSegments, 4) : minorSegments, 3, MaxSegments);
        axis = Unit(axis);
        Basis(axis, out Vector3 u, out Vector3 v);
        int first = mesh.Positions.Count, ring = minorSegments + 1;
        for (int i = 0; i <= majorSegments; i++)
        {
            float a = MathF.Tau * i / majorSegments;
            Vector3 radial = u * MathF.Cos(a) + v * MathF.Sin(a);
            for (int j = 0; j <= minorSegments; j++)
            {
                float b = MathF.Tau * j / minorSegments;
                Vector3 nrm = radial * MathF.Cos(b) + axis * MathF.Sin(b);
                AddVertex(center + radial * majorRadius + nrm * minorRadius, nrm, new Vector2((float)i / majorSegments, (float)j / minorSegments), color);
            }
        }
        for (int i = 0; i < majorSegments; i++)
            for (int j = 0; j < minorSegments; j++)
            {
                int p00 = first + i * ring + j, p01 = p00 + 1, p10 = p00 + ring, p11 = p10 + 1;
                FacingQuad(p00, p01, p11, p10, Vector3.Normalize(mesh.Normals[p00] + mesh.Normals[p11]));
            }
        return this;
    }

    /// <summary>
    /// Extrudes a closed polygon (convex or not, either winding) by <paramref name="depth"/>, centred on
    /// <paramref name="center"/>. Profile x runs along <paramref name="profileX"/>, y along <paramref name="profileY"/>;
    /// the extrusion runs along their cross product. A car body is its side outline extruded across its width.
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> profile, Vector3 center, Vector3 profileX, Vector3 profileY, float depth, Color color, bool capped = true)
    {
        if (profile.Count < 3) throw new ArgumentException("An extrusion profile needs at least three points.", nameof(profile));
        profileX = Unit(profileX);
        profileY = Unit(profileY);
        Vector3 along = Unit(Vector3.Cross(profileX, profileY));
        float h = depth * 0.5f, perimeter = 0f;
        bool counterClockwise = SignedArea(profile) > 0;
        for (int i = 0; i < profile.Count; i++)
        {
            Vector2 a = profile[i], b = profile[(i + 1) % profile.Count];
            Vector2 d = b - a;
            float length = d.Length();
            if (length < 1e-6f) continue;
            Vector2 n2 = new Vector2(d.Y, -d.X) / length;  // outward for a counter-clockwise outline
            if (!counterClockwise) n2 = -n2;
            Vector3 nrm = profileX * n2.X + profileY * n2.Y;
            Vector3 pa = center + profileX * a.X + profileY * a.Y, pb = center + profileX * b.X + profileY * b.Y;
            int v0 = AddVertex(pa - along * h, nrm, new Vector2(perimeter, 0), color);
            int v1 = AddVertex(pa + along * h, nrm, new Vector2(perimeter, depth), color);
            int v2 = AddVertex(pb + along * h, nrm, new Vector2(perimeter + length, depth), color);
            int v3 = AddVertex(pb - along * h, nrm, new Vector2(perimeter + length, 0), color);
            FacingQuad(v0, v1, v2, v3, nrm);
            perimeter += length;
        }
        if (!capped) return this;
        var triangles = new List<int>();
        Triangulate(profile, triangles);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 nrm = along * side;
            int first = mesh.Positions.Count;
            for (int i = 0; i < profile.Count; i++)
                AddVertex(center + profileX * profile[i].X + profileY * profile[i].Y + along * (h * side), nrm, profile[i], color);
            for (int t = 0; t < triangles.Count; t += 3)
                FacingTriangle(first + triangles[t], first + triangles[t + 1], first + triangles[t + 2], nrm);
        }
        return this;
    }

    /// <summary>
    /// A flat grid facing +Y of <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells, uvs tiled once per
    /// <paramref name="uvTile"/> metres (once over the whole grid when 0). Fine grids light and fog more evenly.
    /// </summary>
    public MeshBuilder PlaneGrid(Vector3 center, Vector2 size, int cellsX, int cellsZ, Color color, float uvTile = 0f)
    {
        cellsX = Math.Clamp(cellsX, 1, MaxSegments);
        cellsZ = Math.Clamp(cellsZ, 1, MaxSegments);
        Vector2 uvScale = uvTile > 0 ? size / uvTile : Vector2.One;
        int first = mesh.Positions.Count, row = cellsX + 1;
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float fx = (float)i / cellsX, fz = (float)j / cellsZ;
                var p = center + new Vector3((fx - 0.5f) * size.X, 0, (fz - 0.5f) * size.Y);
                AddVertex(p, Vector3.UnitY, new Vector2(fx * uvScale.X, fz * uvScale.Y), color);
            }
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int p00 = first + j * row + i;
                FacingQuad(p00, p00 + row, p00 + row + 1, p00 + 1, Vector3.UnitY);
            }
        return this;
    }

    // --- winding helpers ---------------------------------------------------------------------

    /// <summary>Adds the triangle, reversed if needed so that it faces along <paramref name="outward"/>.</summary>
    public void FacingTriangle(int a, int b, int c, Vector3 outward)
    {
        Vector3 pa = mesh.Positions[a];
        Vector3 n = Vector3.Cross(mesh.Positions[b] - pa, mesh.Positions[c] - pa);
        if (Vector3.Dot(n, outward) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>Adds the quad a-b-c-d (in order around its edge) as two triangles facing along <paramref name="outward"/>.</summary>
    public void FacingQuad(int a, int b, int c, int d, Vector3 outward)
    {
        // The diagonals' cross product is sound even when one edge has collapsed (a pole of a lathe).
        Vector3 n = Vector3.Cross(mesh.Positions[c] - mesh.Positions[a], mesh.Positions[d] - mesh.Positions[b]);
        if (Vector3.Dot(n, outward) >= 0) { AddTriangle(a, b, c); AddTriangle(a, c, d); }
        else { AddTriangle(a, c, b); AddTriangle(a, d, c); }
    }

    static Vector3 Unit(Vector3 v) =>
        v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : throw new ArgumentException("A direction must not be zero.");

    static void Basis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        Vector3 helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }

    static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        float area = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector2 a = polygon[i], b = polygon[(i + 1) % polygon.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    /// <summary>Ear clipping of a simple polygon into index triples (any winding).</summary>
    internal static void Triangulate(IReadOnlyList<Vector2> polygon, List<int> triangles)
    {
        var remaining = new List<int>(polygon.Count);
        for (int i = 0; i < polygon.Count; i++) remaining.Add(i);
        float orientation = SignedArea(polygon) >= 0 ? 1f : -1f;
        int guard = polygon.Count * polygon.Count;
        while (remaining.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < remaining.Count; k++)
            {
                int ip = remaining[(k + remaining.Count - 1) % remaining.Count], ic = remaining[k], inx = remaining[(k + 1) % remaining.Count];
                Vector2 p = polygon[ip], c = polygon[ic], n = polygon[inx];
                if (Cross(c - p, n - c) * orientation <= 1e-9f) continue;   // reflex or flat corner
                bool empty = true;
                for (int m = 0; m < remaining.Count && empty; m++)
                {
                    int q = remaining[m];
                    if (q == ip || q == ic || q == inx) continue;
                    if (InTriangle(polygon[q], p, c, n)) empty = false;
                }
                if (!empty) continue;
                triangles.Add(ip); triangles.Add(ic); triangles.Add(inx);
                remaining.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;   // not a simple polygon: leave the rest open rather than loop
        }
        if (remaining.Count == 3) { triangles.Add(remaining[0]); triangles.Add(remaining[1]); triangles.Add(remaining[2]); }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, q - a), d2 = Cross(c - b, q - b), d3 = Cross(a - c, q - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
