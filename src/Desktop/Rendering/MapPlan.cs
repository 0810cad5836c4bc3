using System.Diagnostics;
using System.Numerics;
using CityCircuit.Platform.Rendering;
using Raylib_cs;
using BoundingBox = CityCircuit.Platform.Rendering.BoundingBox;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// The map's static scenery as a top-down plan: square tiles baked once, straight down and orthographic, with
/// the map's flat shader and the light of the frame they were baked in, and drawn each frame as textured ground
/// in the inset camera's own view, so the map costs one small textured square a frame instead of the city.
/// Roofs become flat shapes seen from above. Which tiles are kept and baked when is <see cref="PlanTiles"/>'s
/// business; this class bakes and draws them. All tiles share one framebuffer and depth buffer, the tile's
/// texture swapped in for its bake.
/// </summary>
unsafe sealed class MapPlan : IDisposable
{
    /// <summary>
    /// Three texels a metre: about what the inset shows on the ground at 720p (100 m up, a 38° view, some 200
    /// pixels tall); larger windows stretch it bilinearly. The texels are centred on the whole metres, so thin
    /// paint laid along them (a centre line 16 cm wide) covers one texel instead of falling between two.
    /// </summary>
    const int TexelsPerMetre = 3;
    const int TileTexels = 504;
    const float TileMetres = TileTexels / (float)TexelsPerMetre;
    const long BytesPerTile = (long)TileTexels * TileTexels * 4;
    /// <summary>The plan keeps at most this much in tiles, dropping the farthest.</summary>
    const long MaxBytes = 48L << 20;
    /// <summary>Metres past the shown ground that are baked before they come into view.</summary>
    const float Ahead = 90f;
    /// <summary>A jump may need a few tiles at once; more than this in a frame only happens off the scenery's edge.</summary>
    const int MostAtOnce = 4;
    /// <summary>Metres between the bake's eye and the highest roof, and past the lowest surface to its far plane.</summary>
    const float Headroom = 2f;

    readonly PlanTiles tiles = new(TileMetres, (int)(MaxBytes / BytesPerTile), origin: -0.5f / TexelsPerMetre);
    readonly Texture2D[] textures;
    uint framebuffer, depth;
    int stamp = -1, mask = -1;
    float top, bottom;

    public MapPlan() => textures = new Texture2D[tiles.Capacity];

    /// <summary>The height of the ground the plan is laid on.</summary>
    public float Ground { get; private set; }
    public int Bakes { get; private set; }
    public double BakeSeconds { get; private set; }
    public long TileBytes => tiles.KeptCount * BytesPerTile;

    public void Forget() => tiles.Clear();

    /// <summary>Takes in the scenery's extent and the changed tiles after the static batches were rebuilt.</summary>
    public void Sync(StaticBatches statics, int layers)
    {
        if (stamp == statics.Rebuilds && mask == layers) return;
        if (mask != layers) tiles.Clear();
        stamp = statics.Rebuilds;
        mask = layers;
        float ground = float.MaxValue;
        top = float.MinValue;
        bottom = float.MaxValue;
        var area = new GroundRect(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if ((layers & (1 << b.Layer)) == 0) continue;
            ground = MathF.Min(ground, b.Bounds.Max.Y);
            top = MathF.Max(top, b.Bounds.Max.Y);
            bottom = MathF.Min(bottom, b.Bounds.Min.Y);
            area = new GroundRect(MathF.Min(area.MinX, b.Bounds.Min.X), MathF.Min(area.MinZ, b.Bounds.Min.Z),
                MathF.Max(area.MaxX, b.Bounds.Max.X), MathF.Max(area.MaxZ, b.Bounds.Max.Z));
        }
        Ground = ground == float.MaxValue ? 0f : ground;
        tiles.SetScenery(area);
        for (int s = 0; s < tiles.Capacity; s++)
            if (tiles[s].Kept) tiles.SetTileScenery(s, SceneryUnder(statics, tiles[s].Area));
    }

    /// <summary>A signature of the static batches over <paramref name="area"/>: it changes when what a bake would draw there does.</summary>
    long SceneryUnder(StaticBatches statics, in GroundRect area)
    {
        long s = 17;
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if ((mask & (1 << b.Layer)) == 0 || !Over(b.Bounds, area)) continue;
            s = s * 31 + b.Signature;
        }
        return s;
    }

    static bool Over(in BoundingBox box, in GroundRect area) =>
        box.Min.X < area.MaxX && box.Max.X > area.MinX && box.Min.Z < area.MaxZ && box.Max.Z > area.MinZ;

    /// <summary>Bakes what the view showing <paramref name="shown"/> needs this frame: one tile, or the missing ones it shows.</summary>
    public void Bake(in GroundRect shown, in PlanLook look, Raylib_cs.Color background, StaticBatches statics, int layers, LitProgram program, SceneRenderer renderer, bool finish)
    {
        for (int n = 0; n < MostAtOnce; n++)
        {
            if (!tiles.Next(shown, Ahead, look, out int slot, out int x, out int z, out bool urgent)) return;
            long started = Stopwatch.GetTimestamp();
            if (finish) { Rlgl.DrawRenderBatchActive(); NativeGl.Finish(); started = Stopwatch.GetTimestamp(); }
            BakeTile(slot, tiles.AreaOf(x, z), background, statics, layers, program, renderer);
            if (finish) NativeGl.Finish();
            BakeSeconds += Stopwatch.GetElapsedTime(started).TotalSeconds;
            Bakes++;
            tiles.Baked(slot, x, z, SceneryUnder(statics, tiles.AreaOf(x, z)), look);
            if (!urgent) return;
        }
    }

    void BakeTile(int slot, in GroundRect area, Raylib_cs.Color background, StaticBatches statics, int layers, LitProgram program, SceneRenderer renderer)
    {
        EnsureTarget(slot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.FramebufferAttach(framebuffer, textures[slot].Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Raylib.BeginTextureMode(new RenderTexture2D { Id = framebuffer, Texture = textures[slot] });
        Raylib.ClearBackground(background);
        // Straight down with north up: the view's x runs east and its y north, so the texture's u is east and v north.
        Vector2 centre = area.Centre;
        float height = top + Headroom;
        float half = (area.MaxX - area.MinX) * 0.5f;
        var eye = new Vector3(centre.X, height, centre.Y);
        LhView.Begin(new Camera3D(LhView.Mirror(eye), LhView.Mirror(eye - Vector3.UnitY), LhView.Mirror(Vector3.UnitZ), 45f, CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(-half, half, -half, half, 0.5, height - bottom + Headroom);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableColorBlend();
        // The cells' own batches, at full detail: a far batch would leave out the zebra crossings a map shows.
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if ((layers & (1 << b.Layer)) == 0 || !Over(b.Bounds, area)) continue;
            renderer.SetMapSurface(program, b.Material);
            MeshDraw.Draw(b.Gpu, program.Material, Matrix4x4.Identity);
        }
        Rlgl.EnableColorBlend();
        LhView.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    void EnsureTarget(int slot)
    {
        if (framebuffer == 0)
        {
            framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(framebuffer);
            depth = Rlgl.LoadTextureDepth(TileTexels, TileTexels, true);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.DisableFramebuffer();
        }
        if (textures[slot].Id != 0) return;
        var t = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, TileTexels, TileTexels, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = TileTexels, Height = TileTexels, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        textures[slot] = t;
    }

    /// <summary>Lays the kept tiles that <paramref name="shown"/> overlaps as ground, in the 3D view begun; returns how many.</summary>
    public int Draw(in GroundRect shown)
    {
        int quads = 0;
        float y = Ground;
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < tiles.Capacity; s++)
        {
            ref readonly var t = ref tiles[s];
            if (!t.Kept || !t.Area.Overlaps(shown)) continue;
            Rlgl.SetTexture(textures[s].Id);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(t.Area.MinX, y, t.Area.MinZ);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(t.Area.MaxX, y, t.Area.MinZ);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(t.Area.MaxX, y, t.Area.MaxZ);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(t.Area.MinX, y, t.Area.MaxZ);
            Rlgl.End();
            quads++;
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return quads;
    }

    const int Quads = 0x0007;   // RL_QUADS

    public void Dispose()
    {
        foreach (var t in textures) if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        // takes its depth buffer with it
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
    }
}
