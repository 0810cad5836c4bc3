using System.Numerics;
using GameMesh = CityCircuit.Platform.Rendering.Mesh;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// The far level of detail of a static batch: the same world-space mesh without what cannot be seen from far
/// away: triangles smaller than <see cref="SmallArea"/> (lamp posts, kerb ends, railings, small props, a few
/// pixels at that distance), faces turned down at the ground (a block's underside) and the triangles marked as
/// detail (lane dashes, kerbs, bulbs: large but thin, a pixel or less at that distance). Returns null when
/// nothing is detail and leaving out the rest saves too little to be worth a second mesh.
/// </summary>
static class FarDetail
{
    /// <summary>Square metres under which a triangle is left out far away.</summary>
    public const float SmallArea = 0.6f;
    const float GroundLevel = 0.3f;
    const float WorthKeepingBelow = 0.85f;

    /// <param name="detail">Per triangle of <paramref name="near"/>, whether it is detail; null when none is.</param>
    public static GameMesh? Simplify(GameMesh near, IReadOnlyList<bool>? detail = null)
    {
        var source = near.SubMeshes[0];
        var positions = near.Positions;
        int triangles = source.Count / 3, kept = 0;
        bool anyDetail = false;
        var keep = new bool[triangles];
        for (int t = 0; t < triangles; t++)
        {
            Vector3 a = positions[source[3 * t]], b = positions[source[3 * t + 1]], c = positions[source[3 * t + 2]];
            Vector3 cross = Vector3.Cross(b - a, c - a);
            float area = cross.Length() * 0.5f;
            bool underside = area > 0f && cross.Y / (2f * area) < -0.7f && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < GroundLevel;
            bool marked = detail != null && detail[t];
            keep[t] = area >= SmallArea && !underside && !marked;
            if (keep[t]) kept++;
            if (marked) anyDetail = true;
        }
        // detail never goes far; the rest only when leaving it out saves enough
        if (!anyDetail && kept > triangles * WorthKeepingBelow) return null;

        var far = new GameMesh(near.Name + " far");
        var remap = new Dictionary<int, int>();
        var indices = far.SubMeshes[0];
        bool hasNormals = near.Normals.Count == positions.Count, hasUvs = near.Uvs.Count == positions.Count, hasColors = near.Colors.Count == positions.Count;
        for (int t = 0; t < triangles; t++)
        {
            if (!keep[t]) continue;
            for (int k = 0; k < 3; k++)
            {
                int i = source[3 * t + k];
                if (!remap.TryGetValue(i, out int v))
                {
                    v = far.Positions.Count;
                    remap[i] = v;
                    far.Positions.Add(positions[i]);
                    if (hasNormals) far.Normals.Add(near.Normals[i]);
                    if (hasUvs) far.Uvs.Add(near.Uvs[i]);
                    if (hasColors) far.Colors.Add(near.Colors[i]);
                }
                indices.Add(v);
            }
        }
        far.Commit();
        return far;
    }
}
