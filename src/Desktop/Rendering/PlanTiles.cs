using System.Numerics;

namespace CityCircuit.Desktop.Rendering;

/// <summary>A rectangle on the ground, in metres east (X) and north (Z).</summary>
readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public bool IsEmpty => MaxX <= MinX || MaxZ <= MinZ;
    public Vector2 Centre => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    public GroundRect Grown(float by) => new(MinX - by, MinZ - by, MaxX + by, MaxZ + by);
    public bool Overlaps(in GroundRect o) => MinX < o.MaxX && MaxX > o.MinX && MinZ < o.MaxZ && MaxZ > o.MinZ;

    /// <summary>
    /// What a camera at <paramref name="eye"/> sees of the level ground at <paramref name="groundY"/>: the box of
    /// the points where its four corner rays meet it, or reach <paramref name="far"/> metres when they never do.
    /// </summary>
    public static GroundRect Footprint(Vector3 eye, Vector3 forward, Vector3 up, float tanHalf, float aspect, float groundY, float far)
    {
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, forward));
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            float sx = (corner & 1) == 0 ? -1f : 1f, sy = (corner & 2) == 0 ? -1f : 1f;
            Vector3 ray = forward + right * (sx * tanHalf * aspect) + up * (sy * tanHalf);
            float along = far / ray.Length();
            if (ray.Y < -1e-4f) along = MathF.Min(along, (groundY - eye.Y) / ray.Y);
            Vector3 p = eye + ray * MathF.Max(along, 0f);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        return new GroundRect(minX, minZ, maxX, maxZ);
    }
}

/// <summary>The light a plan tile was baked in: the sun's direction and colours, and the colour off the scenery.</summary>
readonly record struct PlanLook(Vector3 Sun, Vector3 SunColor, Vector3 SkyAmbient, Vector3 GroundAmbient, Vector3 Background)
{
    /// <summary>The sun may turn this far (cosine of about two degrees) before a tile shows it.</summary>
    const float SameSun = 0.99939f;
    /// <summary>A colour may drift this much in any channel (about two steps of 255) before a tile shows it.</summary>
    const float SameColour = 0.008f;

    /// <summary>True when a tile baked in <paramref name="baked"/> would look noticeably different baked in this light.</summary>
    public bool Differs(in PlanLook baked) =>
        Vector3.Dot(Vector3.Normalize(Sun), Vector3.Normalize(baked.Sun)) < SameSun
        || Far(SunColor, baked.SunColor) || Far(SkyAmbient, baked.SkyAmbient) || Far(GroundAmbient, baked.GroundAmbient)
        || Far(Background, baked.Background);

    static bool Far(Vector3 a, Vector3 b)
    {
        Vector3 d = Vector3.Abs(a - b);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > SameColour;
    }
}

/// <summary>
/// Which square tiles of the map's top-down plan are kept, and which one to bake next. The ground is cut into
/// tiles of <see cref="TileMetres"/> on a grid from <see cref="Origin"/>; only tiles over the scenery are baked.
/// A tile the view shows and that is missing is baked at once; otherwise one tile a frame, the one the view
/// needs most: missing before out of date, shown before merely near (within the look-ahead), nearest first.
/// At most <see cref="Capacity"/> tiles are kept; a new one takes the slot of the tile farthest from the view
/// that is not near it. A kept tile is out of date when the scenery under it or the light changed since its bake;
/// it is still drawn until it is baked again, so nothing blinks out.
/// </summary>
sealed class PlanTiles
{
    public struct Tile
    {
        public int X, Z;
        public bool Kept;
        /// <summary>The scenery's signature under the tile when it was baked, and now.</summary>
        public long BakedScenery, Scenery;
        public PlanLook BakedLook;
        public GroundRect Area;
    }

    public float TileMetres { get; }
    /// <summary>Where tile (0, 0) starts, east and north.</summary>
    public float Origin { get; }
    public int Capacity { get; }
    readonly Tile[] slots;
    GroundRect scenery;
    bool hasScenery;

    public PlanTiles(float tileMetres, int capacity, float origin = 0f)
    {
        TileMetres = tileMetres;
        Origin = origin;
        Capacity = Math.Max(1, capacity);
        slots = new Tile[Capacity];
    }

    public int KeptCount { get { int n = 0; foreach (ref readonly var t in slots.AsSpan()) if (t.Kept) n++; return n; } }
    public ref readonly Tile this[int slot] => ref slots[slot];

    /// <summary>Where there is scenery to bake; tiles off it are never baked (the view's background shows there).</summary>
    public void SetScenery(GroundRect area)
    {
        scenery = area;
        hasScenery = !area.IsEmpty;
    }

    /// <summary>The tile's ground area.</summary>
    public GroundRect AreaOf(int x, int z) =>
        new(Origin + x * TileMetres, Origin + z * TileMetres, Origin + (x + 1) * TileMetres, Origin + (z + 1) * TileMetres);

    /// <summary>Sets the scenery signature of a kept tile now (after the scenery was rebuilt); a changed one is out of date.</summary>
    public void SetTileScenery(int slot, long signature) => slots[slot].Scenery = signature;

    /// <summary>Forgets every tile (all are baked again as needed).</summary>
    public void Clear() => Array.Clear(slots);

    /// <summary>
    /// The tile to bake this frame for a view showing <paramref name="view"/>, looking <paramref name="ahead"/> metres
    /// past it, in light <paramref name="look"/>: false when nothing needs it. The caller bakes tile (x, z) into
    /// <paramref name="slot"/> and then calls <see cref="Baked"/>. <paramref name="urgent"/> says the view shows the
    /// tile and has nothing of it yet: the caller may then ask again this same frame.
    /// </summary>
    public bool Next(in GroundRect view, float ahead, in PlanLook look, out int slot, out int x, out int z, out bool urgent)
    {
        slot = -1; x = z = 0; urgent = false;
        if (!hasScenery || view.IsEmpty) return false;
        GroundRect near = view.Grown(ahead);
        Vector2 centre = view.Centre;
        int bestRank = int.MaxValue;
        float bestDistance = float.MaxValue;
        Range(near, out int x0, out int z0, out int x1, out int z1);
        for (int tz = z0; tz <= z1; tz++)
            for (int tx = x0; tx <= x1; tx++)
            {
                var area = AreaOf(tx, tz);
                int kept = Find(tx, tz);
                bool shown = area.Overlaps(view);
                int rank;
                if (kept < 0) rank = shown ? 0 : 2;
                else if (slots[kept].Scenery != slots[kept].BakedScenery || look.Differs(slots[kept].BakedLook)) rank = shown ? 1 : 3;
                else continue;
                float distance = Vector2.DistanceSquared(area.Centre, centre);
                if (rank > bestRank || (rank == bestRank && distance >= bestDistance)) continue;
                bestRank = rank; bestDistance = distance; x = tx; z = tz; slot = kept;
            }
        if (bestRank == int.MaxValue) return false;
        urgent = bestRank == 0;
        if (slot < 0) slot = FreeSlot(near, centre);
        return slot >= 0;
    }

    /// <summary>Records that tile (x, z) was baked into <paramref name="slot"/> over scenery <paramref name="sceneryNow"/> in <paramref name="look"/>.</summary>
    public void Baked(int slot, int x, int z, long sceneryNow, in PlanLook look) =>
        slots[slot] = new Tile { X = x, Z = z, Kept = true, BakedScenery = sceneryNow, Scenery = sceneryNow, BakedLook = look, Area = AreaOf(x, z) };

    int Find(int x, int z)
    {
        for (int i = 0; i < slots.Length; i++) if (slots[i].Kept && slots[i].X == x && slots[i].Z == z) return i;
        return -1;
    }

    /// <summary>An empty slot, or the one whose tile lies farthest from <paramref name="centre"/> outside <paramref name="near"/>; -1 when every kept tile is near.</summary>
    int FreeSlot(in GroundRect near, Vector2 centre)
    {
        int farthest = -1;
        float best = -1f;
        for (int i = 0; i < slots.Length; i++)
        {
            if (!slots[i].Kept) return i;
            if (slots[i].Area.Overlaps(near)) continue;
            float d = Vector2.DistanceSquared(slots[i].Area.Centre, centre);
            if (d > best) { best = d; farthest = i; }
        }
        return farthest;
    }

    /// <summary>The tiles that overlap <paramref name="rect"/> and the scenery, inclusive.</summary>
    void Range(in GroundRect rect, out int x0, out int z0, out int x1, out int z1)
    {
        float minX = MathF.Max(rect.MinX, scenery.MinX), minZ = MathF.Max(rect.MinZ, scenery.MinZ);
        float maxX = MathF.Min(rect.MaxX, scenery.MaxX), maxZ = MathF.Min(rect.MaxZ, scenery.MaxZ);
        x0 = (int)MathF.Floor((minX - Origin) / TileMetres); z0 = (int)MathF.Floor((minZ - Origin) / TileMetres);
        // a rect ending exactly on a tile edge does not reach into the next tile
        x1 = (int)MathF.Ceiling((maxX - Origin) / TileMetres) - 1; z1 = (int)MathF.Ceiling((maxZ - Origin) / TileMetres) - 1;
    }
}
